using System.Diagnostics;
using Prismfall.Platform;
using Prismfall.Tests.Support;

namespace Prismfall.Tests.Desktop;

/// <summary>The window host in a real window, driven by xdotool.</summary>
public class WindowHostTests
{
    [SkippableFact]
    public void Every_click_counts_however_short_and_a_held_one_counts_once()
    {
        Skip.If(!OperatingSystem.IsLinux(), "xdotool drives X11 only");
        Skip.If(PrivateDisplay.Which("xdotool") == null, "install xdotool to run this test");
        using var display = PrivateDisplay.Ensure();
        Skip.If(display.Why != null, display.Why);

        var clicks = 0;
        var options = new WindowOptions { Title = "pf-clicks", Width = 270, Height = 480, VSync = false, Frames = 1200 };
        using var host = new WindowHost(options);
        // One button over the whole view.
        host.Engine.Scenes.Register("Scene/Clicks", s =>
        {
            var pad = s.CreateRoot("pad");
            pad.Add(new Button { Width = Camera.ViewWidth, Height = Camera.ViewHeight }).AddListener(() => clicks++);
        });
        host.Open();
        host.Engine.Start("Scene/Clicks");
        // A slow frame rate: press and release of an xdotool click always land between two frames.
        Time.TargetFrameRate = 15;
        // Six clicks with no hold, then one held for several frames.
        var driver = Task.Run(() =>
        {
            Xdotool("search --sync --onlyvisible --name ^pf-clicks$ mousemove --window %1 135 240 sleep 0.5 click --repeat 6 --delay 200 1 sleep 0.3 mousedown 1 sleep 0.5 mouseup 1 sleep 0.5");
        });
        // A loaded machine may take a few frames to see the resize: give it up to five seconds after xdotool ends.
        var settled = new Stopwatch();
        host.Engine.Scenes.Active!.CreateRoot("stop").Add(new StopWhen(() =>
        {
            if (!driver.IsCompleted) return false;
            settled.Start();
            var (_, _, w, h, _) = host.Placement;
            return (w >= 360 && h >= 640) || settled.Elapsed > TimeSpan.FromSeconds(5);
        }));
        host.Run();
        driver.GetAwaiter().GetResult();

        Assert.Equal(7, clicks);
    }

    [SkippableFact]
    public void A_window_made_smaller_than_the_minimum_grows_back_to_it()
    {
        Skip.If(!OperatingSystem.IsLinux(), "xdotool drives X11 only");
        Skip.If(PrivateDisplay.Which("xdotool") == null, "install xdotool to run this test");
        using var display = PrivateDisplay.Ensure();
        Skip.If(display.Why != null, display.Why);

        // Xvfb has no window manager: nothing but the host itself keeps the minimum.
        var options = new WindowOptions { Title = "pf-size", VSync = false, Frames = 600 };
        using var host = new WindowHost(options);
        host.Engine.Scenes.Register("Scene/Empty", s => s.CreateRoot("nothing"));
        host.Open();
        host.Engine.Start("Scene/Empty");
        var driver = Task.Run(() => Xdotool("search --sync --onlyvisible --name ^pf-size$ windowsize %1 120 90 sleep 0.5"));
        // A loaded machine may take a few frames to see the resize: give it up to five seconds after xdotool ends.
        var settled = new Stopwatch();
        host.Engine.Scenes.Active!.CreateRoot("stop").Add(new StopWhen(() =>
        {
            if (!driver.IsCompleted) return false;
            settled.Start();
            var (_, _, w, h, _) = host.Placement;
            return (w >= 360 && h >= 640) || settled.Elapsed > TimeSpan.FromSeconds(5);
        }));
        host.Run();
        driver.GetAwaiter().GetResult();

        var (_, _, w, h, _) = host.Placement;
        Assert.True(w >= 360 && h >= 640, $"the window is {w} x {h}");
        Assert.True(Screen.Height >= 640, $"the picture is {Screen.Width} x {Screen.Height}");
    }

    private sealed class StopWhen(Func<bool> done) : Behaviour
    {
        protected override void Frame()
        {
            Time.TargetFrameRate = 15;
            if (done()) Application.Quit();
        }
    }

    private static void Xdotool(string args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args.Split(' ')) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEnd();
        if (!p.WaitForExit(30_000)) { p.Kill(); throw new TimeoutException("xdotool did not finish"); }
        if (p.ExitCode != 0) throw new InvalidOperationException("xdotool failed: " + err);
    }
}
