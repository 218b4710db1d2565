using System.Diagnostics;
using System.IO.Compression;
using System.Text;
using Prismfall.Art;
using Prismfall.Desktop;
using Prismfall.Platform;

namespace Prismfall.Tests.Release;

/// <summary>
/// The Windows release: the zip that tools/package.sh makes, unpacked and run under Wine with Mesa's software
/// OpenGL, as a player named "Zoë Ünal" who keeps games in a folder whose name has spaces and accents.
/// PRISMFALL_WINDOWS_PACKAGE names the zip (.ci/run makes one and sets it); without it, or without wine, they
/// skip with a line saying so. Under Wine they show the program works, not how fast.
/// </summary>
public sealed class WindowsReleaseTests : IClassFixture<WindowsReleaseTests.Wine>, IDisposable
{
    private const string Player = "Zoë Ünal";

    private readonly Wine wine;
    private readonly string work = Directory.CreateTempSubdirectory("pf-winrelease").FullName;

    public WindowsReleaseTests(Wine wine) => this.wine = wine;

    public void Dispose()
    {
        try { Directory.Delete(work, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private static string Zip()
    {
        var zip = Environment.GetEnvironmentVariable("PRISMFALL_WINDOWS_PACKAGE");
        Skip.IfNot(OperatingSystem.IsLinux(), "the Windows release is tested under Wine on Linux");
        Skip.If(string.IsNullOrEmpty(zip), "no Windows release: run tools/package.sh and set PRISMFALL_WINDOWS_PACKAGE to the .zip it makes");
        Assert.True(File.Exists(zip), $"PRISMFALL_WINDOWS_PACKAGE names '{zip}', which does not exist");
        return zip!;
    }

    /// <summary>The zip unpacked where the player keeps games, as Explorer's "Extract all" would.</summary>
    private string Unpacked()
    {
        var into = Path.Combine(work, "Zoë's Spiele & mehr");
        ZipFile.ExtractToDirectory(Zip(), into);
        return Assert.Single(Directory.GetDirectories(into));
    }

    [SkippableFact]
    public void The_zip_holds_the_program_with_its_icon_its_files_raylib_and_the_licences()
    {
        var root = Unpacked();
        Assert.Matches(@"^prismfall-\d+\.\d+\.\d+-win-x64$", Path.GetFileName(root));
        foreach (var f in new[] { "Prismfall.exe", "raylib.dll", "appsettings.json", "LICENSE.txt", "assets/fonts/Quicksand-Bold.ttf", "assets/fonts/Quicksand-Regular.ttf", "assets/fonts/OFL.txt" })
            Assert.True(File.Exists(Path.Combine(root, f)), f + " is missing");
        Assert.Contains("All rights reserved", File.ReadAllText(Path.Combine(root, "LICENSE.txt")));
        Assert.Empty(Directory.GetFiles(root, "*.pdb", SearchOption.AllDirectories));
        // Self-contained: the runtime is there, nothing asks for an installed .NET.
        Assert.True(File.Exists(Path.Combine(root, "coreclr.dll")));
        Assert.Contains("\"includedFrameworks\"", File.ReadAllText(Path.Combine(root, "Prismfall.runtimeconfig.json")));

        var raylib = new PeFile(File.ReadAllBytes(Path.Combine(root, "raylib.dll")));
        Assert.Equal(PeFile.Amd64, raylib.Machine);
        var exe = new PeFile(File.ReadAllBytes(Path.Combine(root, "Prismfall.exe")));
        Assert.Equal(PeFile.Amd64, exe.Machine);
        // A window program: no console opens beside it.
        Assert.Equal(PeFile.WindowsGui, exe.Subsystem);

        // The icon Explorer and the taskbar show is the game's own drawing, at every size Windows asks for.
        var icons = exe.Icons();
        Assert.Equal(DesktopIcons.WindowsSizes, icons.Keys.Order());
        foreach (var size in DesktopIcons.WindowsSizes.Where(s => s < 256))
        {
            var (w, h, rgba) = PeFile.DecodeIconBitmap(icons[size]);
            Assert.Equal((size, size), (w, h));
            Assert.Equal(SceneryArt.AppIcon(size).Pixels, rgba);
        }
        Assert.Equal((256, 256, 8, 6), Png.ReadHeader(icons[256]));

        // Its manifest: files found in folders with accents whatever the code page, sharp at any scale, no elevation.
        var manifest = Encoding.UTF8.GetString(Assert.Single(exe.Resources(24)).Value);
        Assert.Matches(@"<activeCodePage[^>]*>UTF-8</activeCodePage>", manifest);
        Assert.Matches(@"<dpiAwareness[^>]*>PerMonitorV2", manifest);
        Assert.Contains("level=\"asInvoker\"", manifest);
    }

    [SkippableFact]
    public void A_seeded_game_under_Wine_reaches_40_points_and_saves_in_the_players_AppData()
    {
        var exe = Path.Combine(Unpacked(), "Prismfall.exe");
        var r = wine.Run(exe, ["--headless", "--scene", "Level1", "--seed", "7", "--autoplay", "0.3", "--autoplay-miss", "40", "--frames", "20000"], cwd: work);
        Assert.True(r.Code == 0, r.Output);

        // Where Windows programs keep them: %APPDATA% for the data, %LOCALAPPDATA% for the log and the cache.
        var profile = wine.Profile;
        var save = Path.Combine(profile, "AppData", "Roaming", "Prismfall", "prismfall.qvn");
        Assert.True(File.Exists(save), "no save file in " + Path.GetDirectoryName(save));
        Assert.True(Prismfall.State.PlayerData.Decode(new MemoryStream(File.ReadAllBytes(save))).best_scores![0] >= 40);
        Assert.True(File.Exists(Path.Combine(profile, "AppData", "Local", "Prismfall", "log", "prismfall.log")));
        Assert.True(Directory.Exists(Path.Combine(profile, "AppData", "Local", "Prismfall", "cache")));
    }

    [SkippableFact]
    public void The_Windows_program_writes_the_same_save_file_as_the_Linux_one_for_the_same_play()
    {
        var exe = Path.Combine(Unpacked(), "Prismfall.exe");
        var jit = Path.Combine(AppContext.BaseDirectory, "Prismfall.dll");
        string[] Play(string data) =>
        [
            "--headless", "--scene", "Level1", "--seed", "5", "--autoplay", "0.3", "--autoplay-miss", "155", "--frames", "30000",
            "--data-dir", data, "--cache-dir", Path.Combine(work, "cache"),
        ];
        string a = Path.Combine(work, "windows ü"), b = Path.Combine(work, "linux");
        var env = new Dictionary<string, string?> { ["XDG_STATE_HOME"] = Path.Combine(work, "state") };
        // Twice each: the second run loads what the first saved, plays on and saves again.
        for (var i = 0; i < 2; i++)
        {
            var w = wine.Run(exe, Play(Wine.WindowsPath(a)));
            Assert.True(w.Code == 0, w.Output);
            var l = Wine.Exec(Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet", [jit, .. Play(b)], env);
            Assert.True(l.Code == 0, l.Output);
            var saved = File.ReadAllBytes(Path.Combine(a, "prismfall.qvn"));
            Assert.Equal(File.ReadAllBytes(Path.Combine(b, "prismfall.qvn")), saved);
            Assert.Equal(155, Prismfall.State.PlayerData.Decode(new MemoryStream(saved)).best_scores![0]);
        }
    }

    [SkippableFact]
    public void The_Windows_program_draws_the_menu_in_a_window_under_Wine()
    {
        var exe = Path.Combine(Unpacked(), "Prismfall.exe");
        var shot = Path.Combine(work, "menu.png");
        var r = wine.Run(exe, ["--scene", "Menu", "--frames", "90", "--screenshot", Wine.WindowsPath(shot), "--data-dir", Wine.WindowsPath(Path.Combine(work, "data"))]);

        Assert.True(r.Code == 0, r.Output);
        var (w, h, rgb) = Support.PngReader.Read(shot);
        Assert.True(w > 300 && h > 500, $"a window of {w} x {h}");
        var colours = new HashSet<int>();
        for (var i = 0; i < rgb.Length; i += 3) colours.Add(rgb[i] << 16 | rgb[i + 1] << 8 | rgb[i + 2]);
        Assert.True(colours.Count > 500, $"{colours.Count} colours: the window looks blank");
    }

    [SkippableFact]
    public void Where_no_window_can_open_the_Windows_program_says_so_in_one_line()
    {
        var exe = Path.Combine(Unpacked(), "Prismfall.exe");
        var r = wine.RunWithoutDesktop(exe, ["--scene", "Menu", "--frames", "10"]);
        // Not the window library's crash.
        Assert.True(r.Code == 1, r.Output);
        Assert.Equal("prismfall: cannot open the window: no desktop to open a window on",
            Assert.Single(r.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)));
    }

    /// <summary>
    /// One Wine prefix for the class, made at first use for a player with a space and accents in the name, with a
    /// persistent wine server so that Wine's own background programs start once, away from the tests' pipes; and an
    /// X display (the session's, else a private Xvfb) for every run: Wine's desktop starts with the first program
    /// and keeps the display it found then, so a headless run without one would leave the window none.
    /// </summary>
    public sealed class Wine : IDisposable
    {
        // The player's prefix, whose desktop has the display; and one that never had a display, made when asked for.
        private string? prefix, bare;
        private string? display;
        private Process? xvfb;

        public string Profile => Path.Combine(prefix!, "drive_c", "users", Player);

        /// <summary>The path as a Windows program sees it: Wine maps the Linux root to drive Z.</summary>
        public static string WindowsPath(string linux) => "Z:" + linux.Replace('/', '\\');

        public (int Code, string Output) Run(string exe, string[] args, string? cwd = null)
        {
            Skip.If(Which("wine") == null, "wine is not installed (apt-get install wine64): the Windows release is not tested");
            Display();
            prefix ??= Boot(display);
            return Exec("wine", [exe, .. args], Environment(prefix, display), cwd);
        }

        /// <summary>The same on a Windows with no desktop to open a window on (a prefix that never had a display).</summary>
        public (int Code, string Output) RunWithoutDesktop(string exe, string[] args)
        {
            Skip.If(Which("wine") == null, "wine is not installed (apt-get install wine64): the Windows release is not tested");
            bare ??= Boot(null);
            return Exec("wine", [exe, .. args], Environment(bare, null));
        }

        private static Dictionary<string, string?> Environment(string prefix, string? display) => new()
        {
            ["WINEPREFIX"] = prefix,
            ["USER"] = Player,
            ["WINEDEBUG"] = "-all",
            // Wine 8 cannot run .NET's write-xor-execute code pages.
            ["DOTNET_EnableWriteXorExecute"] = "0",
            ["LIBGL_ALWAYS_SOFTWARE"] = "1",
            ["DISPLAY"] = display,
        };

        private static string Boot(string? display)
        {
            var prefix = Path.Combine(Directory.CreateTempSubdirectory("pf-wine").FullName, "prefix");
            Directory.CreateDirectory(prefix);
            // Wine's server and its services outlive the command that starts them: their output goes nowhere.
            // No Mono or Gecko installers while the prefix is made (the program brings its own runtime); the
            // program itself runs without that override: Wine's loader hands plain IL images to its mscoree.
            var env = Environment(prefix, display);
            env["WINEDLLOVERRIDES"] = "mscoree=;mshtml=";
            var boot = Exec("sh", ["-c", "wineserver -p >/dev/null 2>&1 </dev/null && wineboot -i >/dev/null 2>&1 </dev/null"], env);
            Assert.True(boot.Code == 0 && Directory.Exists(Path.Combine(prefix, "drive_c")), "wineboot could not make a Wine prefix: " + boot.Output);
            return prefix;
        }

        private void Display()
        {
            if (display == null)
            {
                display = System.Environment.GetEnvironmentVariable("DISPLAY");
                if (string.IsNullOrEmpty(display))
                {
                    var server = Which("Xvfb");
                    Skip.If(server == null, "no display and no Xvfb (apt-get install xvfb): the Windows release is not tested");
                    var psi = new ProcessStartInfo(server!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
                    foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
                    xvfb = Process.Start(psi)!;
                    xvfb.StandardError.ReadToEndAsync();
                    var line = xvfb.StandardOutput.ReadLineAsync();
                    Assert.True(line.Wait(30_000) && int.TryParse(line.Result, out _), "Xvfb did not start");
                    display = ":" + line.Result;
                }
            }
        }

        public void Dispose()
        {
            foreach (var p in new[] { prefix, bare })
            {
                if (p == null) continue;
                Exec("sh", ["-c", "wineserver -k >/dev/null 2>&1 </dev/null"], Environment(p, null));
                try { Directory.Delete(Path.GetDirectoryName(p)!, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            }
            if (xvfb != null)
            {
                try { xvfb.Kill(); xvfb.WaitForExit(5000); } catch (InvalidOperationException) { }
                xvfb.Dispose();
            }
        }

        /// <summary>
        /// Runs a program to its end. Its output is what it wrote by then: a Wine program's helpers can hold the
        /// pipes open after it has ended, so the end of the output is not waited for.
        /// </summary>
        public static (int Code, string Output) Exec(string file, string[] args, IReadOnlyDictionary<string, string?>? env = null, string? cwd = null)
        {
            var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            if (cwd != null) psi.WorkingDirectory = cwd;
            foreach (var a in args) psi.ArgumentList.Add(a);
            if (env != null)
                foreach (var (k, v) in env)
                    if (v == null) psi.Environment.Remove(k); else psi.Environment[k] = v;
            var output = new StringBuilder();
            using var p = new Process { StartInfo = psi };
            p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
            p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
            p.Start();
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            if (!p.WaitForExit(180_000)) { p.Kill(true); throw new TimeoutException(file + " did not finish in 180 s"); }
            Thread.Sleep(100);
            lock (output) return (p.ExitCode, output.ToString());
        }

        private static string? Which(string exe)
        {
            foreach (var dir in (System.Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
                if (Path.IsPathFullyQualified(dir) && File.Exists(Path.Combine(dir, exe))) return Path.Combine(dir, exe);
            return null;
        }
    }
}
