using System.Diagnostics;
using System.Globalization;
using System.Text;
using Prismfall.Menus;
using Prismfall.Online;
using Prismfall.Platform;
using Prismfall.Platform.Services;
using Prismfall.State;

namespace Prismfall.Bench;

/// <summary>
/// The main menu on the headless host: the time from asking for the scene to its first frame (save file
/// read included), managed bytes per frame while nothing happens and while the keyboard's focus ring is shown
/// (the goal is none), and per slide.
/// </summary>
public static class MenuBench
{
    /// <summary>One "name=value" line per figure.</summary>
    public static IReadOnlyList<string> Run()
    {
        var dir = Directory.CreateTempSubdirectory("pf-bench-menu").FullName;
        var sb = new StringBuilder();
        try
        {
            BenchState.Reset(dir, dir);
            Exchange.npa = "0";
            FileManagement.SaveData();
            // A web service that never answers: the version check stays in flight, as over a slow network.
            ServiceHub.Http = new SilentHttp();
            var host = new HeadlessHost();
            Boot.Prepare(host.Engine);

            var clock = Stopwatch.StartNew();
            host.Start("Scene/Menu");
            host.Frame();
            clock.Stop();
            Line(sb, "menu_open_ms", clock.Elapsed.TotalMilliseconds);
            host.Seconds(2);

            const int frames = 20000;
            var before = GC.GetAllocatedBytesForCurrentThread();
            clock.Restart();
            host.Frames(frames);
            clock.Stop();
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Line(sb, "menu_idle_fps", frames / clock.Elapsed.TotalSeconds);
            Line(sb, "menu_idle_bytes_per_frame", (double)bytes / frames);

            // The keyboard's focus ring shown and breathing, its pictures drawn already: still nothing per frame.
            host.Press(Key.Down);
            clock.Restart();
            host.Frame();
            clock.Stop();
            Line(sb, "menu_first_focus_frame_ms", clock.Elapsed.TotalMilliseconds);
            host.Frame();
            host.Press(Key.Down);
            host.Frames(2);
            before = GC.GetAllocatedBytesForCurrentThread();
            host.Frames(frames);
            bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Line(sb, "menu_focus_bytes_per_frame", (double)bytes / frames);

            const int slides = 20;
            before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < slides; i++)
            {
                MainMenu.button_clicked = i % 2 == 0 ? "level_button" : "info_button";
                host.Frame();
                host.Seconds(4);
            }
            bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Line(sb, "menu_bytes_per_slide", (double)bytes / slides);
        }
        finally
        {
            ServiceHub.Http = new HttpService();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
        return sb.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }

    private static void Line(StringBuilder sb, string name, double value) =>
        sb.Append(name).Append('=').Append(value.ToString("0.##", CultureInfo.InvariantCulture)).Append('\n');

    private sealed class SilentHttp : IHttpService
    {
        public IHttpRequest PostForm(string url, IReadOnlyList<KeyValuePair<string, string>> fields) => new Pending();
    }

    private sealed class Pending : IHttpRequest
    {
        public bool IsDone => false;
        public bool Succeeded => false;
        public int StatusCode => 0;
        public string Text => "";
        public string Error => "";
    }
}
