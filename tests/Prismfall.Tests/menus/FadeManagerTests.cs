/*
 * Checks the timing of the cover that hides a change of scene, measured frame by frame at
 * sixtieths of a second. FadeManager.LoadScene enlarges the cover and darkens it over half a
 * second; the new scene then takes over, clears its own cover over one second and shrinks it to
 * nothing. The tests read the cover's alpha and scale together with FadeManager's static flags and
 * Exchange.scene. Other cases cover overlapping changes, slow loads, long frames and unknown
 * names.
 */
using Prismfall.Menus;
using Prismfall.Platform;
using Prismfall.Play;
using Prismfall.State;
using Prismfall.Tests.Play;

namespace Prismfall.Tests.Menus;

public class FadeManagerTests
{
    /// <summary>
    /// Looked up at each call and not kept, since a test can cross from one scene into another.
    /// </summary>
    private static GameObject Cover(PlayWorld w) => w.Find("scene_transition");

    private static byte Alpha(PlayWorld w) => Cover(w).Get<SpriteRenderer>()!.Color.A;

    /// <summary>A level that has arrived and finished its fade-in.</summary>
    private static PlayWorld Arrived(int level = 1)
    {
        var w = new PlayWorld();
        w.Open(level);
        // Long enough for the one-second fade-in and the shrink that follows it a few frames
        // later.
        w.Host.Seconds(1.2f);
        return w;
    }

    [Fact]
    public void A_change_darkens_over_half_a_second_and_lets_the_new_scene_in_the_frame_after_the_fade_ends()
    {
        using var w = Arrived();
        var old = w.Scene;
        FadeManager.LoadScene("Level2");
        // The cover is enlarged at the call itself, before a frame has run.
        Assert.Equal(Vec.Uniform(100), Cover(w).LocalScale);
        Assert.Equal("Level2", Exchange.scene);
        Assert.Contains("scene: Level2", Log.Capture!);

        var alphas = new List<int>();
        long fadeEnded = -1;
        // The limit of 100 frames turns a change that never comes into a failed assertion instead
        // of an endless loop.
        while (w.Scene == old && alphas.Count < 100)
        {
            w.Host.Frame();
            // Leaves before reading alpha, which would otherwise come from the new scene's cover.
            if (w.Scene != old) break;
            alphas.Add(Alpha(w));
            if (fadeEnded < 0 && !FadeManager.isInTransition) fadeEnded = Time.FrameCount;
        }

        // Being equal to its sorted self means the alpha never falls.
        Assert.Equal(alphas.OrderBy(a => a), alphas);
        // One frame is 1/60 s of a half-second fade, so 255 * 2 / 60 = 8.5, cut to 8.
        Assert.Equal((int)(255f * 2 / 60), alphas[0]);
        Assert.Equal(255, alphas[^1]);
        // Half a second is 30 frames; one more is allowed for rounding in the summed frame times.
        Assert.InRange(alphas.Count, 30, 31);
        Assert.Equal(fadeEnded + 1, Time.FrameCount);
        Assert.Equal("Level2", w.Scene.Name);
    }

    [Fact]
    public void The_arrival_fades_in_over_a_second_then_shrinks_the_cover()
    {
        using var w = new PlayWorld();
        w.Open(1);
        Assert.Equal(Vec.Uniform(100), Cover(w).LocalScale);
        w.Host.Frame();
        Assert.Equal((int)(255f * (1 - 1f / 60)), Alpha(w));
        w.Host.Frames(29);
        // After 30 of 60 frames the alpha should be near 127.
        Assert.InRange(Alpha(w), 125, 130);
        w.Host.Frames(31);
        Assert.Equal(0, Alpha(w));
        Assert.False(FadeManager.isInTransition);
        // The shrink comes shortly after the alpha reaches 0, not in the same step.
        w.Host.Frames(2);
        Assert.Equal(Vec.Zero, Cover(w).LocalScale);
    }

    [Fact]
    public void A_change_during_the_fade_in_restarts_from_transparent()
    {
        using var w = new PlayWorld();
        w.Open(1);
        w.Host.Seconds(0.3f);
        Assert.InRange(Alpha(w), 170, 185);
        FadeManager.LoadScene("Level3");
        w.Host.Frame();
        // The alpha drops from about 178 to 8: the new fade starts from zero, not from where the
        // fade-in stood.
        Assert.Equal((int)(255f * 2 / 60), Alpha(w));
        Assert.True(FadeManager.isShowing);
    }

    [Fact]
    public void The_arrival_s_late_shrink_leaves_the_cover_of_a_newer_change_alone()
    {
        using var w = new PlayWorld();
        // Holds the first scene on screen beyond the 48 frames stepped after the change, so the
        // arrival's shrink would fall due, about a second after opening, while the newer cover is
        // still needed.
        w.Host.Engine.Scenes.ExtraLoadFrames = 60;
        w.Open(1);
        var first = w.Scene;
        w.Host.Seconds(0.5f);
        FadeManager.LoadScene("Level2");
        w.Host.Seconds(0.8f);
        Assert.Same(first, w.Scene);
        Assert.Equal(Vec.Uniform(100), Cover(w).LocalScale);
        Assert.Equal(255, Alpha(w));
    }

    [Fact]
    public void A_second_change_asked_while_the_first_is_on_its_way_is_dropped()
    {
        using var w = Arrived();
        var old = w.Scene;
        FadeManager.LoadScene("Level2");
        w.Host.Seconds(0.3f);
        var alpha = Alpha(w);
        FadeManager.LoadScene("Level3");
        w.Host.Frame();
        // A restarted fade would have fallen back to 8; a rising alpha shows that the first one
        // goes on.
        Assert.True(Alpha(w) > alpha);

        Assert.True(w.Host.StepUntil(() => w.Scene != old, 60));
        Assert.Equal("Level2", w.Scene.Name);
        Assert.Equal("Level2", Exchange.scene);
        // Arrived, the new screen takes the next change again.
        w.Host.Seconds(1.2f);
        FadeManager.LoadScene("Level3");
        Assert.Equal("Level3", Exchange.scene);
    }

    [Fact]
    public void A_slow_load_keeps_the_screen_black_until_it_is_ready()
    {
        using var w = Arrived();
        w.Host.Engine.Scenes.ExtraLoadFrames = 90;
        var old = w.Scene;
        FadeManager.LoadScene("Level2");
        w.Host.Frames(60);
        Assert.Same(old, w.Scene);
        Assert.False(FadeManager.isInTransition);
        Assert.Equal(255, Alpha(w));
        // The 90 extra frames run alongside the fade: the switch must come by frame 100, whereas
        // 30 for the fade and then 90 would make 120.
        Assert.True(w.Host.StepUntil(() => w.Scene != old, 40));
        Assert.Equal("Level2", w.Scene.Name);
    }

    [Fact]
    public void A_frame_longer_than_the_fade_ends_it_in_one_step()
    {
        using var w = Arrived();
        var old = w.Scene;
        FadeManager.LoadScene("Level2");
        // 0.6 s exceeds the half-second fade, so the alpha has to stop at 255 instead of running
        // past the range of a byte.
        w.Host.Frame(0.6f);
        Assert.False(FadeManager.isInTransition);
        Assert.Equal(255, Alpha(w));
        w.Host.Frame(0.6f);
        Assert.NotSame(old, w.Scene);

        // The arrival's fade-in, too: one long frame and the cover is clear.
        w.Host.Frame(1.5f);
        Assert.False(FadeManager.isInTransition);
        Assert.Equal(0, Alpha(w));
    }

    [Fact]
    public void A_name_the_build_has_no_scene_for_uncovers_the_screen_the_player_is_on()
    {
        using var w = Arrived();
        var old = w.Scene;
        FadeManager.LoadScene("Nowhere");
        // The failed load must undo the cover, or the player would be left behind a black screen.
        w.Host.Frames(60);
        Assert.Same(old, w.Scene);
        Assert.Equal(Vec.Zero, Cover(w).LocalScale);
        Assert.Contains(Log.Capture!, l => l.Contains("'Scene/Nowhere' is not registered", StringComparison.Ordinal));
    }

    [Fact]
    public void The_scene_loader_opens_the_scene_last_asked_for_at_once()
    {
        using var w = new PlayWorld();
        w.Host.Engine.Scenes.Register("Scene/Loader", s => s.CreateRoot("loader").Add<SceneLoader>());
        // Set before the loader starts, because the loader takes its target from this field.
        Exchange.scene = "Level3";
        w.Host.Start("Scene/Loader");
        w.Host.Frame();
        Assert.Equal("Level3", w.Scene.Name);
        Assert.Equal(3, GameClass.level);
    }
}
