/*
 * Checks that a round button ignores presses in the corners of its box, and that a load slowed by
 * extra frames climbs evenly to 0.9 and then waits for activation.
 */
using System.Numerics;

namespace Prismfall.Platform.Tests;

public class ButtonShapeAndLoadTests
{
    [Theory]
    [InlineData(0.6f, 0.6f, true)]
    [InlineData(0.95f, 0, true)]
    [InlineData(0.9f, 0.9f, false)]  // inside the box, outside the face
    public void A_round_button_takes_presses_on_its_face_only(float x, float y, bool hit)
    {
        var presses = 0;
        var w = new TestWorld(s =>
        {
            var b = s.CreateRoot("round");
            // Scale 2 makes the face's world radius 1. The point (0.6, 0.6) lies 0.85 from the
            // centre and hits; (0.9, 0.9) lies 1.27 away and misses, though both are inside the
            // square.
            b.LocalScale = new Vector3(2, 2, 1);
            b.Add(new Button { Width = 1, Height = 1, Round = true }).AddListener(() => presses++);
        });
        w.Host.ClickWorld(new Vector2(x, y));
        w.Host.Frame();
        Assert.Equal(hit ? 1 : 0, presses);
    }

    [Fact]
    public void A_slow_load_stays_below_ready_for_its_extra_frames()
    {
        var w = new TestWorld(s => s.CreateRoot("first"));
        w.Engine.Scenes.Register("Scene/Next", s => s.CreateRoot("next"));
        w.Engine.Scenes.ExtraLoadFrames = 3;
        var op = w.Engine.Scenes.LoadAsync("Scene/Next");
        op.AllowActivation = false;
        var progress = new List<float>();
        for (var i = 0; i < 5; i++) { w.Host.Frame(); progress.Add(op.Progress); }
        // Three extra frames make four steps of 0.9 / 4 = 0.225; the fifth frame adds nothing,
        // because activation is still held back.
        Assert.Equal([0.225f, 0.45f, 0.675f, 0.9f, 0.9f], progress.Select(p => MathF.Round(p, 4)));
        op.AllowActivation = true;
        w.Host.Frame();
        Assert.Equal("Next", w.Engine.Scenes.Active!.Name);
    }
}
