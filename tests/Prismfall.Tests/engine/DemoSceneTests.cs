/*
 * Starts the Demo scene on a headless host, steps it until four zone entries are counted, then
 * taps the button and the sprite and checks that each tap counts once.
 */
using System.Numerics;
using Prismfall.Platform;
using Prismfall.Scenes;

namespace Prismfall.Tests.Engine;

public class DemoSceneTests
{
    [Fact]
    public void Boxes_cross_the_zone_the_button_counts_and_the_sprite_takes_taps()
    {
        Log.Quiet = true;
        var host = new HeadlessHost();
        Boot.Prepare(host.Engine);
        host.Start("Demo");
        Assert.True(host.StepUntil(() => DemoZone.Entries >= 4, 600));
        host.Tap("demo_button");
        host.Tap("tap_me");
        host.Frame();
        // The counters belong to the types, not to the scene, so an exact 1 needs them to stand at
        // zero before the taps.
        Assert.Equal(1, DemoButton.Presses);
        Assert.Equal(1, DemoTapCounter.Taps);
        Assert.Equal("PRESS 1", host.Find("demo_button")!.Child("Text")!.Get<Label>()!.Text);
        // A click on the empty corner reaches nothing.
        host.ClickWorld(new Vector2(4.4f, 7.9f));
        host.Frame();
        Assert.Equal(1, DemoButton.Presses);
        Assert.Equal(1, DemoTapCounter.Taps);
    }
}
