using System.Globalization;
using System.Reflection;
using Prismfall.Art;
using Prismfall.Platform;
using Prismfall.Scenes;

namespace Prismfall;

/// <summary>Everything a run does before its first frame: settings, folders, log, scenes, then the host.</summary>
public static class Boot
{
    /// <summary>Every character the screens may show beyond ASCII: Latin-1 and Latin Extended-A cover the five text tables.</summary>
    public static string FontCharacters { get; } = BuildFontCharacters();

    /// <summary>The game's own command-line options (--autoplay, --autoplay-miss, --write-icons, --script) with their help lines.</summary>
    public static void DeclareOptions()
    {
        LaunchOptions.Declare(Play.AutoPlayer.Option, "SECONDS",
            "play by itself: answer every piece right, SECONDS after it enters the column (benchmarks, soaks)");
        LaunchOptions.Declare(Play.AutoPlayer.MissOption, "N", "with --autoplay: answer wrong once the score is N");
        LaunchOptions.Declare(Play.AutoPlayer.FillOption, null, "with --autoplay: fill the column with moving pieces when a game starts");
        LaunchOptions.Declare(Desktop.DesktopIcons.Option, "DIR", "draw the program's icon at each desktop size into DIR/NxN/apps/prismfall.png, then quit");
        LaunchOptions.Declare(ScriptedRun.Option, "\"STEP; ...\"",
            "the run plays itself: tap NAME, key NAME, wait SECONDS, scene NAME, visible NAME, hidden NAME, shot FILE.png");
    }

    public static int Run(LaunchOptions options)
    {
        Play.AutoPlayer.Configure(options.Extra);
        Log.Verbose = options.Verbose;
        try
        {
            if (options.Extra.TryGetValue(Desktop.DesktopIcons.Option, out var icons))
            {
                Desktop.DesktopIcons.Write(icons!);
                return 0;
            }
            if (!options.Headless)
            {
                // Loading the OpenGL driver to see that it works overlaps the rest of the start.
                DisplayCheck.Begin();
                // A bad --lang stops the run before a window opens, as the other options do.
                if (options.Language != null) LanguageOf(options.Language);
                return RunWindow(options);
            }
            // The window host does these while its window opens (RunWindow).
            Settings.Root = options.BuildSettings(SettingsFile);
            Settle(options);
            ReadSettings(options);
            return RunHeadless(options);
        }
        finally
        {
            Log.Close();
        }
    }

    // The folders, the log file, the language and the version.
    private static void Settle(LaunchOptions options)
    {
        Application.PersistentDataPath = AppDirectories.Data(options.DataDir);
        Application.TemporaryCachePath = AppDirectories.Cache(options.CacheDir);
        MakeFolder(Application.PersistentDataPath, options.DataDir != null ? "option --data-dir" : "the data folder");
        MakeFolder(Application.TemporaryCachePath, options.CacheDir != null ? "option --cache-dir" : "the cache folder");
        Log.OpenFile(Path.Combine(AppDirectories.State(), "prismfall.log"));
        // A run killed while it wrote leaves its temporary file beside the save, the records or a screenshot.
        AtomicFile.RemoveStale(Application.PersistentDataPath);
        AtomicFile.RemoveStale(Application.TemporaryCachePath);
        Application.SystemLanguage = LanguageOf(options.Language) ?? Application.LanguageName(CultureInfo.CurrentUICulture);
        // A language on the command line wins over the one chosen on the settings screen, for this run.
        Desktop.PlayerSettings.LanguageGiven = options.Language != null;
        Application.Version = typeof(Boot).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0] ?? "1.0.0";
    }

    // A folder that cannot be made stops the run with one line, before anything is read or written.
    private static void MakeFolder(string path, string what)
    {
        try { Directory.CreateDirectory(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            throw new LaunchException($"{what}: cannot make the folder '{path}': {e.Message}");
        }
    }

    // A setting the game would refuse stops the run with one line, as a bad option does.
    private static void CheckSettings(Func<string, string?> setting) =>
        SettingsCheck.Run([.. SettingsCheck.Platform, SettingsCheck.Whole(Guide.Tutorial.StartAtSetting, 0, 15), SettingsCheck.Switch(Desktop.ColorBlind.Setting)], setting);

    private static void ReadSettings(LaunchOptions options)
    {
        CheckSettings(key => Settings.Root[key]);
        GameStartup.ChooseGameService();
        WarnUnknownSettings(options);
    }

    /// <summary>Settings the game reads that the settings file does not list.</summary>
    internal static readonly string[] SettingsNotInFile = [Guide.Tutorial.StartAtSetting, Desktop.ColorBlind.Setting, "ServiceDemo:Show", Watch.WatchFile.Setting];

    private static void WarnUnknownSettings(LaunchOptions options)
    {
        foreach (var key in options.UnknownSettings(SettingsFile, SettingsNotInFile))
            Log.Warning($"setting {key} is not one the game knows: it changes nothing (see the Settings table in README.md)");
    }

    private static string SettingsFile => Path.Combine(AppContext.BaseDirectory, "appsettings.json");

    /// <summary>Registers the scenes and resources of the game on an engine.</summary>
    public static void Prepare(Engine engine)
    {
        SceneRegistry.RegisterAll(engine.Scenes);
        PrepareResources();
    }

    private static void PrepareResources()
    {
        Sprites.RegisterResources();
        Platform.Services.ServiceHub.Ads = Online.HousePromotions.Service();
    }

    /// <summary>The scene a run opens first: the option, else the setting.</summary>
    public static string FirstScene(Engine engine, string? requested) => FirstScene(engine, requested, Settings.Root["Game:FirstScene"]);

    private static string FirstScene(Engine engine, string? requested, string? setting)
    {
        if (requested != null)
            return engine.Scenes.Resolve(requested) ?? throw new LaunchException(
                $"option --scene: no scene named '{requested}' (known: {string.Join(", ", engine.Scenes.Registered.Select(p => p[(p.LastIndexOf('/') + 1)..]))})");
        var first = string.IsNullOrEmpty(setting) ? "Scene/Menu" : setting;
        return engine.Scenes.Resolve(first) ?? throw new LaunchException($"setting Game:FirstScene: no scene named '{first}'");
    }

    private static int RunHeadless(LaunchOptions options)
    {
        var host = new HeadlessHost(seed: options.Seed);
        State.Preferences.Load(Application.PersistentDataPath);
        Prepare(host.Engine);
        ScriptedRun.From(options)?.Attach(host.Engine);
        var first = FirstScene(host.Engine, options.Scene);
        GameStartup.BeforeFirstScene(first);
        host.Start(first);
        for (var i = 0L; i < options.Frames && !host.Engine.QuitRequested; i++) host.Frame();
        return 0;
    }

    private static int RunWindow(LaunchOptions options)
    {
        GameRandom.Seed(options.Seed);
        var window = new WindowOptions
        {
            FontPath = Fonts.Bold,
            FontCharacters = FontCharacters,
            Icon = () => Sprites.AppIcon,
            Frames = options.Frames,
            Uncapped = options.Uncapped,
            FixedStep = options.FixedStep ? 1f / 60 : 0,
            Report = options.Report ? Console.WriteLine : null,
            BeforeCollect = Canvas.ReleaseBuffers,
        };
        var failed = false;
        if (options.Screenshot is { } file)
        {
            window.AfterLastFrame = h =>
            {
                try { AtomicFile.Write(file, Png.Encode(h.Capture())); Log.Info("screenshot: " + file); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Console.Error.WriteLine($"prismfall: option --screenshot: cannot write '{file}': {e.Message}");
                    failed = true;
                }
            };
        }
        var script = ScriptedRun.From(options);
        using var host = new WindowHost(window);
        // Every option, and every setting given on the command line or in the environment, is checked before a
        // window flashes up; building the settings takes a while, so the other thread does that, and checks the
        // settings file's values again.
        SceneRegistry.RegisterAll(host.Engine.Scenes);
        var peek = options.PeekSettings();
        CheckSettings(peek);
        FirstScene(host.Engine, options.Scene, peek("Game:FirstScene"));
        // Opening the window takes a while: meanwhile another thread makes the folders, opens the log (the
        // window's first lines wait for it), reads the settings and the files, and builds the first scene with
        // its pictures. None of it touches the window, and the frames wait for all of it; a settings file that
        // does not parse, or holds a value the game refuses, stops the run once the window is open.
        var first = "";
        var ahead = Task.Run(() =>
        {
            Settle(options);
            Settings.Root = options.BuildSettings(SettingsFile);
            ReadSettings(options);
            first = FirstScene(host.Engine, options.Scene);
            // One picture after another: each drawing's buffers serve the next, and go once the start's are all drawn.
            var held = Canvas.HoldBuffers();
            PrepareResources();
            script?.Attach(host.Engine);
            GameStartup.BeforeFirstScene(first);
            // The first scene's first frame posts to the web service: its address is parsed once here, so that
            // the parsing (and what it loads) is ready by then.
            _ = Platform.Services.HttpService.IsAllowed(Online.WebServer.server_url, out _, out _);
            host.PrepareTextures(host.Engine.Scenes.Prebuild(first));
            // The drawing buffers of those pictures are done with: hand their memory back while the window still opens.
            held.Dispose();
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        });
        // How long the start waits for the display check (it began on its own thread): a figure of --report.
        var checking = System.Diagnostics.Stopwatch.GetTimestamp();
        WindowHost.Unavailable();
        window.Report?.Invoke($"display_check_wait_ms={System.Diagnostics.Stopwatch.GetElapsedTime(checking).TotalMilliseconds.ToString("0.0", CultureInfo.InvariantCulture)}");
        try { host.Open(); }
        catch (WindowUnavailableException)
        {
            // Nothing was shown; the other thread's work ends before the log closes.
            try { ahead.Wait(); }
            catch (AggregateException) { }
            throw;
        }
        ahead.GetAwaiter().GetResult();
        var prefs = State.Preferences.Current;
        // A scripted run (screenshots, tests) keeps the default window so its pictures do not depend on the last session.
        var remember = options.Frames == 0;
        if (remember && prefs.Window is { } wp) host.Restore(wp.X, wp.Y, wp.Width, wp.Height, wp.FullScreen);
        host.Engine.Start(first);
        host.Run();
        if (remember)
        {
            var (x, y, w, h, full) = host.Placement;
            prefs.Window = new State.Preferences.WindowPlacement { X = x, Y = y, Width = w, Height = h, FullScreen = full };
            State.Preferences.Save(Application.PersistentDataPath);
        }
        return failed ? 2 : 0;
    }

    private static string? LanguageOf(string? option)
    {
        if (option == null) return null;
        try
        {
            // Only languages the system knows: a made-up tag ("zz") would otherwise pass and change nothing.
            var c = CultureInfo.GetCultureInfo(option, predefinedOnly: true);
            if (c.TwoLetterISOLanguageName != "iv" && !string.IsNullOrEmpty(c.Name)) return Application.LanguageName(c);
        }
        catch (CultureNotFoundException) { }
        foreach (var c in CultureInfo.GetCultures(CultureTypes.NeutralCultures))
            if (string.Equals(c.EnglishName, option, StringComparison.OrdinalIgnoreCase)) return c.EnglishName;
        throw new LaunchException($"option --lang: '{option}' is not a language (try it, en, Italian, English)");
    }

    private static string BuildFontCharacters()
    {
        var sb = new System.Text.StringBuilder();
        for (var c = 0xA0; c <= 0x17F; c++) sb.Append((char)c);
        sb.Append("€…–—‘’“”•");
        return sb.ToString();
    }
}
