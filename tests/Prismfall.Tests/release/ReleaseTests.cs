using System.Diagnostics;
using Prismfall.Desktop;
using Prismfall.Platform;

namespace Prismfall.Tests.Release;

/// <summary>
/// The release players install: the archive that tools/package.sh makes, its native program, its desktop and
/// software-centre entries and its install script. They need the archive: PRISMFALL_PACKAGE names it (.ci/run makes one and sets it);
/// without it they skip with a line saying so.
/// </summary>
public sealed class ReleaseTests : IDisposable
{
    private readonly string work = Directory.CreateTempSubdirectory("pf-release").FullName;

    public void Dispose()
    {
        try { Directory.Delete(work, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>The unpacked archive's folder, as a player would have it after tar -xzf.</summary>
    private string Unpacked()
    {
        var archive = Environment.GetEnvironmentVariable("PRISMFALL_PACKAGE");
        Skip.IfNot(OperatingSystem.IsLinux(), "the release archive is for Linux");
        Skip.If(string.IsNullOrEmpty(archive), "no release archive: run tools/package.sh and set PRISMFALL_PACKAGE to the .tar.gz it makes");
        Assert.True(File.Exists(archive), $"PRISMFALL_PACKAGE names '{archive}', which does not exist");
        var into = Path.Combine(work, "unpacked");
        Directory.CreateDirectory(into);
        Assert.Equal(0, Run("tar", ["-xzf", archive!, "-C", into]).Code);
        return Assert.Single(Directory.GetDirectories(into));
    }

    private const string Id = DesktopIcons.AppId;

    [SkippableFact]
    public void The_archive_holds_the_program_its_files_the_entry_the_icons_and_the_licences()
    {
        var root = Unpacked();
        Assert.Matches(@"^prismfall-\d+\.\d+\.\d+-linux-x64$", Path.GetFileName(root));
        foreach (var exe in new[] { "Prismfall", "install.sh" })
            Assert.True(OperatingSystem.IsLinux() && File.GetUnixFileMode(Path.Combine(root, exe)).HasFlag(UnixFileMode.UserExecute), exe + " is not executable");
        foreach (var f in new[] { "libraylib.so", "appsettings.json", "LICENSE", Id + ".desktop", Id + ".metainfo.xml", "assets/fonts/Quicksand-Bold.ttf", "assets/fonts/Quicksand-Regular.ttf", "assets/fonts/OFL.txt" })
            Assert.True(File.Exists(Path.Combine(root, f)), f + " is missing");
        Assert.False(ElfFile.HasSymbolTable(File.ReadAllBytes(Path.Combine(root, "libraylib.so"))), "libraylib.so is not stripped");
        Assert.Empty(Directory.GetFiles(root, "*.ico", SearchOption.AllDirectories));
        Assert.Contains("All rights reserved", File.ReadAllText(Path.Combine(root, "LICENSE")));
        Assert.Contains("SIL OPEN FONT LICENSE", File.ReadAllText(Path.Combine(root, "assets/fonts/OFL.txt")), StringComparison.OrdinalIgnoreCase);
        // Nothing of the build beyond what runs.
        Assert.Empty(Directory.GetFiles(root, "*.dbg").Concat(Directory.GetFiles(root, "*.pdb")).Concat(Directory.GetFiles(root, "*.dll")));

        foreach (var size in DesktopIcons.Sizes)
        {
            var png = File.ReadAllBytes(Path.Combine(root, "icons/hicolor", $"{size}x{size}", "apps", DesktopIcons.Name + ".png"));
            Assert.Equal((size, size, 8, 6), Png.ReadHeader(png));
        }

        var entry = Entry(File.ReadAllText(Path.Combine(root, Id + ".desktop")));
        Assert.Equal("Application", entry["Type"]);
        Assert.Equal("Prismfall", entry["Name"]);
        Assert.False(string.IsNullOrWhiteSpace(entry["Comment"]));
        Assert.Equal("Game;ArcadeGame;", entry["Categories"]);
        Assert.Equal(DesktopIcons.Name, entry["Icon"]);
        // The desktop ties the running window to the entry by its class, which the window takes from its title.
        Assert.Equal(new WindowOptions().Title, entry["StartupWMClass"]);
        Validate(Path.Combine(root, Id + ".desktop"));
    }

    [SkippableFact]
    public void The_software_centre_entry_is_valid_and_names_this_release_its_entry_and_real_screenshots()
    {
        var root = Unpacked();
        var file = Path.Combine(root, Id + ".metainfo.xml");
        var v = Run("appstreamcli", ["validate", "--no-net", "--pedantic", file]);
        // Pedantic: not even a hint is left.
        Assert.True(v.Code == 0 && !System.Text.RegularExpressions.Regex.IsMatch(v.Output, @"(?m)^[EWIP]:"), "appstreamcli validate: " + v.Output);

        var x = System.Xml.Linq.XDocument.Load(file).Root!;
        Assert.Equal(Id, x.Element("id")!.Value);
        Assert.Equal(Id + ".desktop", x.Element("launchable")!.Value);
        var version = Path.GetFileName(root)["prismfall-".Length..^"-linux-x64".Length];
        Assert.Equal(version, x.Element("releases")!.Elements("release").First().Attribute("version")!.Value);
        Assert.NotEmpty(x.Element("content_rating")!.Elements("content_attribute"));
        Assert.Equal(["dark", "light"], x.Element("branding")!.Elements("color").Select(c => c.Attribute("scheme_preference")!.Value).Order());
        // Every screenshot is one of the pictures kept in docs/screens.
        var screens = Path.Combine(Repository(), "docs", "screens");
        var images = x.Element("screenshots")!.Elements("screenshot").Select(e => e.Element("image")!.Value).ToArray();
        Assert.NotEmpty(images);
        foreach (var image in images)
        {
            Assert.StartsWith("https://", image);
            Assert.True(File.Exists(Path.Combine(screens, image[(image.LastIndexOf('/') + 1)..])), image + " is not in docs/screens");
        }
    }

    /// <summary>The home paths install.sh must take: each holds a character that a shell, sed or a desktop entry reads specially.</summary>
    public static TheoryData<string> AwkwardHomes => new() { "a&b", "a|b", "a\"b", "a$b", "a`b", "a\\b", "a'b", "a%b", "a b", "Zoë Ünal" };

    [SkippableTheory]
    [MemberData(nameof(AwkwardHomes))]
    public void Install_takes_a_home_path_with_any_character(string name)
    {
        var root = Unpacked();
        var home = Path.Combine(work, "home " + name);
        Directory.CreateDirectory(home);
        var env = new Dictionary<string, string?> { ["HOME"] = home, ["XDG_DATA_HOME"] = null };
        var installed = Run("sh", [Path.Combine(root, "install.sh")], env, cwd: work);
        Assert.True(installed.Code == 0, installed.Output);

        var launcher = Path.Combine(home, ".local", "bin", "prismfall");
        var desktop = Path.Combine(home, ".local", "share", "applications", Id + ".desktop");
        Validate(desktop);
        var entry = Entry(File.ReadAllText(desktop));
        // Read back as a desktop reads them, the entry's command and test name the launcher exactly.
        Assert.Equal([launcher], ExecArguments(entry["Exec"]));
        Assert.Equal(launcher, Unescape(entry["TryExec"]));
        Assert.True(File.Exists(Path.Combine(home, ".local", "share", "metainfo", Id + ".metainfo.xml")));
        var data = Path.Combine(work, "data");
        var played = Run(launcher, ["--headless", "--frames", "30", "--data-dir", data, "--cache-dir", Path.Combine(work, "cache")],
            new Dictionary<string, string?> { ["HOME"] = home, ["XDG_STATE_HOME"] = Path.Combine(work, "state") }, cwd: "/");
        Assert.True(played.Code == 0, played.Output);
        Assert.True(File.Exists(Path.Combine(data, "prismfall.qvn")));

        Assert.Equal(0, Run("sh", [Path.Combine(root, "install.sh"), "--uninstall"], env, cwd: work).Code);
        Assert.Empty(Directory.GetFiles(home, "*", SearchOption.AllDirectories));
    }

    // The desktop entry rules: a string value's escapes first, then the Exec key's quoting, then %% for %.
    private static string Unescape(string value)
    {
        var sb = new System.Text.StringBuilder();
        for (var i = 0; i < value.Length; i++)
        {
            if (value[i] != '\\' || i + 1 == value.Length) { sb.Append(value[i]); continue; }
            var c = value[++i];
            sb.Append(c switch { 's' => ' ', 'n' => '\n', 't' => '\t', 'r' => '\r', _ => c });
        }
        return sb.ToString();
    }

    private static List<string> ExecArguments(string exec)
    {
        var s = Unescape(exec);
        var args = new List<string>();
        for (var i = 0; i < s.Length;)
        {
            if (s[i] == ' ') { i++; continue; }
            var arg = new System.Text.StringBuilder();
            if (s[i] == '"')
            {
                for (i++; i < s.Length && s[i] != '"'; i++)
                {
                    if (s[i] == '\\' && i + 1 < s.Length && "\"`$\\".Contains(s[i + 1])) i++;
                    arg.Append(s[i]);
                }
                Assert.True(i < s.Length, "an unclosed quote in Exec=" + exec);
                i++;
            }
            else
            {
                for (; i < s.Length && s[i] != ' '; i++)
                {
                    Assert.False("\"'\\><~|&;$*?#()`".Contains(s[i]), $"'{s[i]}' unquoted in Exec={exec}");
                    arg.Append(s[i]);
                }
            }
            args.Add(arg.ToString().Replace("%%", "%", StringComparison.Ordinal));
        }
        return args;
    }

    private static string Repository()
    {
        var dir = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(dir, "Prismfall.slnx"))) dir = Path.GetDirectoryName(dir.TrimEnd('/')) ?? throw new InvalidOperationException("the repository is not above the tests");
        return dir;
    }

    [SkippableFact]
    public void Install_and_uninstall_for_the_user_leave_the_home_as_it_was()
    {
        var root = Unpacked();
        var home = Path.Combine(work, "home");
        // Something of the player's own in a folder the install also uses: it must stay.
        Directory.CreateDirectory(Path.Combine(home, ".local", "bin"));
        File.WriteAllText(Path.Combine(home, ".local", "bin", "mine"), "keep");
        var env = new Dictionary<string, string?> { ["HOME"] = home, ["XDG_DATA_HOME"] = null };

        // Twice, from another folder: the second install replaces the first.
        for (var i = 0; i < 2; i++) Assert.Equal(0, Run("sh", [Path.Combine(root, "install.sh")], env, cwd: work).Code);
        var share = Path.Combine(home, ".local", "share");
        var installed = Path.Combine(share, "applications", Id + ".desktop");
        Validate(installed);
        Assert.True(File.Exists(Path.Combine(share, "icons", "hicolor", "48x48", "apps", Id + ".png")));
        var launcher = Path.Combine(home, ".local", "bin", "prismfall");
        Assert.Equal(launcher, Entry(File.ReadAllText(installed))["TryExec"]);
        // The installed program finds its settings and font beside itself, wherever it is started from.
        var data = Path.Combine(work, "data");
        var played = Run(launcher, ["--headless", "--frames", "30", "--data-dir", data, "--cache-dir", Path.Combine(work, "cache")],
            new Dictionary<string, string?> { ["HOME"] = home, ["XDG_STATE_HOME"] = Path.Combine(work, "state") }, cwd: "/");
        Assert.True(played.Code == 0, played.Output);
        Assert.True(File.Exists(Path.Combine(data, "prismfall.qvn")));

        Assert.Equal(0, Run("sh", [Path.Combine(root, "install.sh"), "--uninstall"], env, cwd: work).Code);

        Assert.Equal([Path.Combine(home, ".local", "bin", "mine")], Directory.GetFileSystemEntries(home, "*", SearchOption.AllDirectories)
            .Where(File.Exists).ToArray());
        Assert.Equal([Path.Combine(home, ".local"), Path.Combine(home, ".local", "bin")],
            Directory.GetDirectories(home, "*", SearchOption.AllDirectories).Order().ToArray());
    }

    [SkippableFact]
    public void The_native_program_writes_the_same_save_file_as_the_JIT_one_for_the_same_play()
    {
        var native = Path.Combine(Unpacked(), "Prismfall");
        var jit = Path.Combine(AppContext.BaseDirectory, "Prismfall.dll");
        string[] Play(string data) =>
        [
            "--headless", "--scene", "Level1", "--seed", "5", "--autoplay", "0.3", "--autoplay-miss", "155", "--frames", "30000",
            "--data-dir", data, "--cache-dir", Path.Combine(work, "cache"),
        ];
        var env = new Dictionary<string, string?> { ["XDG_STATE_HOME"] = Path.Combine(work, "state") };
        string a = Path.Combine(work, "native"), b = Path.Combine(work, "jit");
        // Twice each: the second run loads what the first saved, plays on and saves again.
        for (var i = 0; i < 2; i++)
        {
            var n = Run(native, Play(a), env);
            Assert.True(n.Code == 0, n.Output);
            var j = Run("dotnet", [jit, .. Play(b)], env);
            Assert.True(j.Code == 0, j.Output);
            var saved = File.ReadAllBytes(Path.Combine(a, "prismfall.qvn"));
            Assert.Equal(File.ReadAllBytes(Path.Combine(b, "prismfall.qvn")), saved);
            // The play reached level 2's lock.
            Assert.Equal(155, Prismfall.State.PlayerData.Decode(new MemoryStream(saved)).best_scores![0]);
        }
    }

    [SkippableFact]
    public void The_native_program_replays_a_thousand_random_records_to_the_same_ends_as_the_JIT_one()
    {
        var native = Path.Combine(Unpacked(), "Prismfall");
        var jit = Path.Combine(AppContext.BaseDirectory, "Prismfall.dll");
        var file = Path.Combine(work, "records.txt");
        File.WriteAllLines(file, RandomRecords(1000));
        var n = Run(native, ["--replay-records", file]);
        Assert.True(n.Code == 0, n.Output);
        var j = Run("dotnet", [jit, "--replay-records", file]);
        Assert.True(j.Code == 0, j.Output);
        Assert.Equal(1000, n.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
        Assert.Equal(j.Output, n.Output);
    }

    /// <summary>
    /// Runs the native program makes are verified by the real server with its scores, and the native program
    /// verifies runs the JIT one makes exactly as the JIT one does: one column, one record, both ways.
    /// </summary>
    [SkippableFact]
    public async Task Runs_the_native_program_makes_are_verified_by_the_server_and_it_verifies_the_servers_alike()
    {
        var native = Path.Combine(Unpacked(), "Prismfall");
        var jit = Path.Combine(AppContext.BaseDirectory, "Prismfall.dll");
        var dll = Prismfall.Tests.Online.ServerProcess.FindDll();
        Skip.If(dll is null, "the server is not built");
        var made = Path.Combine(work, "native-runs.txt");
        var n = Run(native, ["--make-runs", "240", made]);
        Assert.True(n.Code == 0, n.Output);
        using var server = Prismfall.Tests.Online.ServerProcess.Start(dll!, "--Runs:CheckPlayerAge", "false", "--RateLimit:Enabled", "false");
        using var http = new HttpClient { BaseAddress = new Uri(server.BaseUrl) };
        var player = System.Text.Json.JsonDocument.Parse(await (await http.PostAsync("/v1/players", new StringContent("""{"name":"Native"}""", System.Text.Encoding.UTF8, "application/json"))).Content.ReadAsStringAsync()).RootElement;
        http.DefaultRequestHeaders.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", player.GetProperty("player").GetString() + "." + player.GetProperty("secret").GetString());
        var boards = System.Text.Json.JsonDocument.Parse(await http.GetStringAsync("/v1/boards")).RootElement.GetProperty("boards");
        foreach (var line in File.ReadAllLines(made))
        {
            var f = line.Split(' ');
            var board = boards.EnumerateArray().Single(b => b.GetProperty("level").GetInt32().ToString(System.Globalization.CultureInfo.InvariantCulture) == f[0]).GetProperty("board").GetString();
            var ms = Prismfall.Rules.RunRecord.Read(Convert.FromBase64String(f[2])).DurationMs;
            var answer = await http.PostAsync($"/v1/boards/{board}/scores", new StringContent($$"""{"id":"{{Guid.NewGuid()}}","score":{{f[1]}},"duration_ms":{{ms}},"record":"{{f[2]}}"}""", System.Text.Encoding.UTF8, "application/json"));
            Assert.True(answer.IsSuccessStatusCode, $"level {f[0]}, {f[1]} points: {(int)answer.StatusCode} {await answer.Content.ReadAsStringAsync()}");
        }

        var jitMade = Path.Combine(work, "jit-runs.txt");
        Assert.Equal(0, Run("dotnet", [jit, "--make-runs", "240", jitMade]).Code);
        var byNative = Run(native, ["--verify-runs", jitMade]);
        var byJit = Run("dotnet", [jit, "--verify-runs", jitMade]);
        Assert.True(byNative.Code == 0, byNative.Output);
        Assert.Equal(240, byJit.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Count(l => l.StartsWith("verified ", StringComparison.Ordinal)));
        Assert.Equal(byJit.Output, byNative.Output);
        // The two programs made the same records, too.
        Assert.Equal(File.ReadAllText(jitMade), File.ReadAllText(made));
    }

    // Frames of 1 to 50 ms and presses at random, before and after the move, on every board.
    private static IEnumerable<string> RandomRecords(int count)
    {
        var r = new Random(31);
        string[] boards = ["1", "2", "3", "tutorial", "prototype"];
        for (var i = 0; i < count; i++)
        {
            var board = boards[r.Next(boards.Length)];
            var buttons = Prismfall.Rules.ColumnRecord.RulesOf(board)!.Buttons;
            var chance = 0.005 + r.NextDouble() * 0.1;
            var frames = new List<Prismfall.Rules.ColumnFrame>();
            for (var f = r.Next(200, 4000); f > 0; f--)
                frames.Add(new Prismfall.Rules.ColumnFrame(r.Next(1_000, 50_001),
                    r.NextDouble() < chance ? [r.Next(1, buttons + 1)] : [],
                    r.NextDouble() < chance ? [r.Next(1, buttons + 1)] : []));
            yield return new Prismfall.Rules.ColumnRecord(Prismfall.Rules.Column.RulesVersion, board, r.Next(), frames).Write();
        }
    }

    [SkippableFact]
    public void The_native_program_draws_the_menu_in_a_window()
    {
        var native = Path.Combine(Unpacked(), "Prismfall");
        var why = Support.WindowRunner.Unavailable();
        Skip.If(why != null, why);

        var r = Support.WindowRunner.RunProgram(native, "Menu", 90);

        Assert.True(r.ExitCode == 0, r.Stderr);
        var (w, h, rgb) = Support.PngReader.Read(r.Screenshot);
        Assert.True(w > 300 && h > 500, $"a window of {w} x {h}");
        // A blank or one-colour window has a handful of colours; the menu with its dialog has thousands.
        var colours = new HashSet<int>();
        for (var i = 0; i < rgb.Length; i += 3) colours.Add(rgb[i] << 16 | rgb[i + 1] << 8 | rgb[i + 2]);
        Assert.True(colours.Count > 500, $"{colours.Count} colours: the window looks blank");
    }

    private static Dictionary<string, string> Entry(string text)
    {
        var keys = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var line in text.Split('\n'))
            if (line.IndexOf('=') is > 0 and var eq && !line.StartsWith('#')) keys[line[..eq]] = line[(eq + 1)..];
        return keys;
    }

    private static void Validate(string desktopFile)
    {
        var v = Run("desktop-file-validate", [desktopFile]);
        Assert.True(v.Code == 0 && v.Output.Trim().Length == 0, "desktop-file-validate: " + v.Output);
    }

    private static (int Code, string Output) Run(string file, string[] args, IReadOnlyDictionary<string, string?>? env = null, string? cwd = null)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (cwd != null) psi.WorkingDirectory = cwd;
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (env != null)
            foreach (var (k, v) in env)
                if (v == null) psi.Environment.Remove(k); else psi.Environment[k] = v;
        Process p;
        try { p = Process.Start(psi)!; }
        catch (System.ComponentModel.Win32Exception e) when (file is "desktop-file-validate" or "appstreamcli")
        {
            throw new SkipException($"{file} is not installed (apt-get install {(file == "appstreamcli" ? "appstream" : "desktop-file-utils")}): " + e.Message);
        }
        using (p)
        {
            var output = p.StandardOutput.ReadToEndAsync();
            var error = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(120_000)) { p.Kill(true); throw new TimeoutException(file + " did not finish in 120 s"); }
            return (p.ExitCode, output.Result + error.Result);
        }
    }
}
