/*
 * Plays whole scenes in a PlayWorld and compares the ordered list of sounds its audio records with
 * an exact expected list. Both theories run the same play twice, once muted, when the list must
 * stay empty. The last test clears the list just before its tap, so only that click remains.
 */
using Prismfall.Desktop;
using Prismfall.Guide;
using Prismfall.Platform;
using Prismfall.Play;
using Prismfall.Tests.Play;

namespace Prismfall.Tests.Desktop;

public class SoundTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_sound_switch_reaches_every_sound_of_a_level(bool muted)
    {
        using var w = new PlayWorld();
        w.Audio.Muted = muted;
        w.Play(1, 1, 5);
        w.Key(Key.Escape);
        w.Tap("pause_resume");
        // Resuming runs a second countdown before play goes on, hence the wait; it accounts for
        // the three counts after the first click, with no "go" this time.
        Assert.True(w.Host.StepUntil(() => !w.Host.Engine.GamePaused, 200));
        w.Press(1);
        // The second press is the wrong one and ends the level, which the next line confirms.
        w.Press(1);
        Assert.False(GameClass.in_game);
        w.Host.Seconds(0.5f);
        w.Tap("restart_button");

        string[] heard = ["count", "count", "count", "go", "click", "count", "count", "count", "tap", "right", "tap", "wrong", "achievement", "click"];
        Assert.Equal(muted ? [] : heard, w.Audio.Played);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_sound_switch_reaches_every_sound_of_the_tutorial(bool muted)
    {
        using var w = new PlayWorld();
        w.Audio.Muted = muted;
        w.OpenTutorial();
        Assert.True(w.Host.StepUntil(() => Tutorial.objects.Count == 1, 400));
        w.Key(Key.A);
        Assert.True(w.Host.StepUntil(() => Tutorial.objects.Count == 1, 60));
        w.Key(Key.A);

        string[] heard = ["count", "count", "count", "go", "tap", "right", "tap", "wrong"];
        Assert.Equal(muted ? [] : heard, w.Audio.Played);
    }

    [Fact]
    public void The_completion_panel_clicks_too()
    {
        using var w = new PlayWorld();
        Settings.UseValues([new(Tutorial.StartAtSetting, "15")]);
        w.OpenTutorial();
        Assert.True(w.Host.StepUntil(() => w.Find("game_over").Visible, 400));
        w.Audio.Played.Clear();
        w.Tap("restart_button");
        Assert.Equal(["click"], w.Audio.Played);
    }
}
