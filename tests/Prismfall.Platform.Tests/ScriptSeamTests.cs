/*
 * Checks that input simulated in a FrameStarting handler reaches the behaviours of that very frame
 * and is gone in the next. The handler acts only in frame 3, while a Probe counts taps on a box
 * and an EscapeWatcher notes the frames in which Escape went down.
 */
using System.Numerics;

namespace Prismfall.Platform.Tests;

public class ScriptSeamTests
{
    private sealed class EscapeWatcher : Behaviour
    {
        public List<long> Frames { get; } = new();
        protected internal override void Frame() { if (Input.GetKeyDown(Key.Escape)) Frames.Add(Time.FrameCount); }
    }

    [Fact]
    public void Input_fed_when_a_frame_starts_reaches_that_same_frame_only()
    {
        var w = new TestWorld(s =>
        {
            Build.Box(s, "target", new Vector3(1, 2, 0)).Add<Probe>();
            s.CreateRoot("keys").Add<EscapeWatcher>();
        });
        var probe = w.Find("target").Get<Probe>()!;
        var keys = w.Find("keys").Get<EscapeWatcher>()!;
        w.Engine.FrameStarting += () =>
        {
            if (Time.FrameCount != 3) return;
            Input.SimulateKey(Key.Escape);
            var at = Camera.WorldToScreen(new Vector3(1, 2, 0));
            Input.SimulateTap(new Vector2(at.X, at.Y));
        };
        var tapped = new List<long>();
        for (var i = 0; i < 5; i++)
        {
            // The probe only keeps a total, so comparing it around each frame tells which frame
            // the tap landed in.
            var before = probe.Taps;
            w.Host.Frame();
            if (probe.Taps != before) tapped.Add(Time.FrameCount);
        }
        Assert.Equal([3L], tapped);
        Assert.Equal([3L], keys.Frames);
    }
}
