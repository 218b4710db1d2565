/*
 * Checks the menu's level carousel: which level it opens on, how the arrows step through levels,
 * and how the slides between the home view and the carousel are timed. Open writes the saved state
 * first and then opens the menu, and each test drives that menu by taps or by direct calls. Time
 * moves only as the host is stepped, so delays are measured with Time.Now between frames. The last
 * tests run Mover and Scaler alone on the logo, the routines whose timing the slides depend on.
 */
using System.Numerics;
using Prismfall.Menus;
using Prismfall.Platform;
using Prismfall.State;

namespace Prismfall.Tests.Menus;

public class CarouselTests
{
    /// <summary>
    /// Unlike either arrow colour the tests expect from the menu, so finding it unchanged shows
    /// that nothing wrote to the arrow.
    /// </summary>
    private static readonly Color32 Marker = new(1, 2, 3, 4);

    /// <summary>
    /// The state must be saved before the menu opens, because the opening picks the level and its
    /// records from it. The more action runs last, so it can add to or override the values set
    /// here. The caller disposes the returned world.
    /// </summary>
    private static MenuWorld Open(bool[] unlocked, string language = "English", Action? more = null)
    {
        var w = new MenuWorld(language);
        w.Save(() =>
        {
            Exchange.npa = "0";
            Exchange.levels_unlocked = unlocked;
            more?.Invoke();
        });
        w.OpenMenu();
        return w;
    }

    private static string Text(MenuWorld w, string name) => w.Find(name).Get<Label>()!.Text;
    private static Color32 Colour(MenuWorld w, string name) => w.Find(name).Get<SpriteRenderer>()!.Color;

    private static void Mark(MenuWorld w)
    {
        w.Find("left_arrow").Get<SpriteRenderer>()!.Color = Marker;
        w.Find("right_arrow").Get<SpriteRenderer>()!.Color = Marker;
    }

    /// <summary>
    /// An arrow with nowhere to go is dimmed to alpha 90, a usable one has 255. In the third row no
    /// level is unlocked, yet the carousel still opens on LEVEL 1 and shows it as open.
    /// </summary>
    [Theory]
    [InlineData(new[] { true, true, true }, "LEVEL 3", 255, 90)]
    [InlineData(new[] { true, false, false }, "LEVEL 1", 90, 255)]
    [InlineData(new[] { false, false, false }, "LEVEL 1", 90, 255)]
    public void The_carousel_opens_on_the_highest_open_level(bool[] unlocked, string title, int left, int right)
    {
        using var w = Open(unlocked);
        Assert.Equal(title, Text(w, "level_title"));
        Assert.Equal(new Color32(219, 194, 79, (byte)left), Colour(w, "left_arrow"));
        Assert.Equal(new Color32(219, 194, 79, (byte)right), Colour(w, "right_arrow"));
        Assert.True(w.Find("level_unlocked").Visible);
        Assert.Equal(Vector3.Zero, w.Find("level_locked").LocalScale);
    }

    [Fact]
    public void On_a_level_in_between_the_arrows_keep_their_scene_colours()
    {
        using var w = Open([true, true, false]);
        Mark(w);
        // The menu has already prepared its levels once, so this second run, after the marking, is
        // the one that would overwrite the markers. The highest open index is 1, with a level on
        // both sides.
        w.Menu.PrepareLevels();
        Assert.Equal(1, MainMenu.current_level);
        Assert.Equal("LEVEL 2", Text(w, "level_title"));
        Assert.Equal(Marker, Colour(w, "left_arrow"));
        Assert.Equal(Marker, Colour(w, "right_arrow"));
    }

    [Fact]
    public void The_right_arrow_shows_a_locked_level_with_its_message_and_the_records_of_the_level_before()
    {
        using var w = Open([true, false, false], more: () =>
        {
            Exchange.best_scores = [42, 0, 0];
            // Each row is one level, unlocked count first and total second, so the first row reads
            // "2/6".
            Exchange.achievements_unlocked = new[,] { { 2, 6 }, { 0, 6 }, { 0, 6 } };
        });
        Assert.Equal("42", Text(w, "best_score"));
        Assert.Equal("2/6", Text(w, "achievement_label"));

        // SwitchLevels takes 1 for a step right and 0 for a step left.
        w.Menu.SwitchLevels(1);

        Assert.Equal("LEVEL 2", Text(w, "level_title"));
        Assert.Equal("Reach 150 pt\nin 'LEVEL 1' to\nunlock FREE\nthis level", w.Find("level_locked").Child("message")!.Get<Label>()!.Text);
        Assert.True(w.Find("level_locked").Visible);
        Assert.False(w.Find("level_unlocked").Visible);
        Assert.False(w.Find("play_button").Visible);
        // The left arrow was dimmed on LEVEL 1, so the step must have brought it back to full.
        Assert.Equal(255, Colour(w, "left_arrow").A);
        Assert.Equal(255, Colour(w, "right_arrow").A);
        // Left as they were.
        Assert.Equal("42", Text(w, "best_score"));
        Assert.Equal("2/6", Text(w, "achievement_label"));

        w.Menu.SwitchLevels(1);
        // The message names the level before the one shown: index 2 asks for points in LEVEL 2.
        Assert.Equal("Reach 150 pt\nin 'LEVEL 2' to\nunlock FREE\nthis level", w.Find("level_locked").Child("message")!.Get<Label>()!.Text);
        Assert.Equal(90, Colour(w, "right_arrow").A);
    }

    [Fact]
    public void Stepping_back_to_an_open_level_shows_its_records_again()
    {
        // Opens on LEVEL 2, the highest open one, so the first score read is 7 and the step left
        // must replace it with 160.
        using var w = Open([true, true, false], more: () => Exchange.best_scores = [160, 7, 0]);
        Assert.Equal("7", Text(w, "best_score"));
        Assert.Equal("0/6", Text(w, "achievement_label"));
        w.Menu.SwitchLevels(0);
        Assert.Equal("LEVEL 1", Text(w, "level_title"));
        Assert.Equal("160", Text(w, "best_score"));
        Assert.True(w.Find("level_unlocked").Visible);
        Assert.Equal(90, Colour(w, "left_arrow").A);
        Assert.Equal(255, Colour(w, "right_arrow").A);
    }

    /// <summary>
    /// The first two rows push past either end, from index 0 to the left and from index 2 to the
    /// right. The last two start at index 1, where both directions are free, so only the unknown
    /// arrow value can explain that nothing moves.
    /// </summary>
    [Theory]
    [InlineData(new[] { true, false, false }, 0)]
    [InlineData(new[] { true, true, true }, 1)]
    [InlineData(new[] { true, true, false }, 2)]
    [InlineData(new[] { true, true, false }, -1)]
    public void An_arrow_at_the_end_of_the_range_or_another_value_changes_nothing_colours_included(bool[] unlocked, int arrow)
    {
        using var w = Open(unlocked);
        Mark(w);
        var level = MainMenu.current_level;
        var title = Text(w, "level_title");
        w.Menu.SwitchLevels(arrow);
        Assert.Equal(level, MainMenu.current_level);
        Assert.Equal(title, Text(w, "level_title"));
        Assert.Equal(Marker, Colour(w, "left_arrow"));
        Assert.Equal(Marker, Colour(w, "right_arrow"));
    }

    [Fact]
    public void The_texts_come_from_the_language_in_force()
    {
        using var w = Open([true, false, false], "Italian");
        Assert.Equal("LIVELLO 1", Text(w, "level_title"));
        Assert.Equal("Record", Text(w, "best_text"));
        Assert.Equal("Progressi", Text(w, "achievement_text"));
        Assert.Equal("obiettivi", Text(w, "achievement_unit"));
        Assert.Equal("GIOCA ORA", w.Find("play_button").Child("text")!.Get<Label>()!.Text);
        w.Menu.SwitchLevels(1);
        Assert.Equal("Raggiungi 150 pt\nnel 'LIVELLO 1'\nper sbloccare\nGRATIS questo\nlivello", w.Find("level_locked").Child("message")!.Get<Label>()!.Text);
    }

    [Fact]
    public void The_opening_slide_swaps_the_views_and_lets_taps_in_again_about_1_5_s_later()
    {
        using var w = Open([true, false, false]);
        var levels = w.Find("levels");
        // The carousel waits 6 units to the right of the home view; opening moves both by -6, the
        // levels from 6 to 0 and the home buttons from 0 to -6.
        Assert.Equal(6, levels.LocalPosition.X);
        var y = levels.LocalPosition.Y;

        w.Tap("level_button");
        var tapped = Time.Now;
        Assert.False(w.Menu.buttons_enabled);
        Assert.True(w.Host.StepUntil(() => w.Menu.buttons_enabled, 300));
        // The last scale starts at 0.9 s, takes 0.25 s, and taps wait 0.35 s more.
        Assert.InRange(Time.Now - tapped, 1.45, 1.6);
        Assert.False(w.Menu.info_button_available);
        Assert.Equal(Vector3.Zero, w.Find("info_text").LocalScale);
        Assert.Equal(Vec.Uniform(0.28f), w.Find("home_sprite").LocalScale);

        // Taps come back on the scaler's timing, not when the moves land, so the positions are
        // read only after more time.
        w.Host.Seconds(3);
        Assert.Equal(new Vector3(0, y, 0), levels.LocalPosition);
        foreach (var name in w.Menu.buttons_name) Assert.Equal(-6, w.Find(name).LocalPosition.X);
        // Every part of the home view now lies outside the view, every part of the carousel inside it.
        Assert.True(MathF.Abs(w.Find("tutorial_button").Position.X) > 4.5f + 3);
        Assert.InRange(w.Find("right_arrow").Position.X, 0, 4.5f);
    }

    [Fact]
    public void The_cards_buttons_show_only_once_they_take_taps()
    {
        using var w = Open([true, true, false]);
        w.Tap("level_button");
        // Frame by frame through the slide: a button drawn is a button that acts on a tap.
        var shownAt = -1.0;
        var tapped = Time.Now;
        while (Time.Now - tapped < 3)
        {
            foreach (var name in MainMenu.CardButtons)
                Assert.False(w.Find(name).Visible && !w.Menu.buttons_enabled, $"{name} shows while taps are dropped");
            if (shownAt < 0 && w.Find("play_button").Visible) shownAt = Time.Now - tapped;
            w.Host.Frame();
        }
        Assert.InRange(shownAt, 1.45, 1.6);
        foreach (var name in MainMenu.CardButtons) Assert.Equal(Vector3.One, w.Find(name).LocalScale);

        w.Tap("left_arrow");
        Assert.Equal(0, MainMenu.current_level);
        // Play starts the level now shown: index 0 leads to the scene "Level1".
        w.Tap("play_button");
        Assert.Equal("Level1", Exchange.scene);
    }

    [Fact]
    public void The_closing_slide_brings_the_home_view_back()
    {
        using var w = Open([true, false, false]);
        w.Tap("level_button");
        // A tap during the slide would be dropped, so the closing tap has to wait.
        Assert.True(w.Host.StepUntil(() => w.Menu.buttons_enabled, 300));
        // The same button has two jobs: with the carousel open it slides back home, and on the
        // home view it opens the info screen.
        w.Tap("info_button");
        Assert.False(w.Menu.buttons_enabled);
        Assert.True(w.Host.StepUntil(() => w.Menu.buttons_enabled, 300));
        Assert.True(w.Menu.info_button_available);
        Assert.Equal(Vector3.One, w.Find("info_text").LocalScale);
        Assert.Equal(Vector3.Zero, w.Find("home_sprite").LocalScale);
        w.Host.Seconds(4);
        Assert.Equal(6, w.Find("levels").LocalPosition.X);
        foreach (var name in w.Menu.buttons_name) Assert.Equal(0, w.Find(name).LocalPosition.X);

        // And the info button opens the info screen again.
        w.Tap("info_button");
        Assert.Equal("Info", Exchange.scene);
    }

    [Theory]
    // A 6-unit move comes within the tolerance after about 1.1 s at 60 frames a second and 1.6 s at 30.
    [InlineData(60, 1.0, 1.2)]
    [InlineData(30, 1.5, 1.7)]
    public void Mover_starts_slowly_speeds_up_and_lands_exactly(int fps, double from, double to)
    {
        using var w = Open([true, false, false]);
        w.Host.StepSeconds = 1f / fps;
        // One frame at the new step length runs before the move, because StartRoutine takes the
        // first step at once, within the current frame.
        w.Host.Frame();
        var box = w.Find("logo");
        box.LocalPosition = Vector3.Zero;
        var end = new Vector3(-6, 0, 0);

        var steps = new List<float>();
        var r = w.Menu.StartRoutine(w.Menu.Mover(box, end, 0));
        var started = Time.Now;
        // The box started at zero and moves towards negative x, so its negated position is the
        // length of the step already taken.
        steps.Add(-box.LocalPosition.X);
        while (!r.Done && Time.Now - started < 5)
        {
            var before = box.LocalPosition.X;
            w.Host.Frame();
            steps.Add(before - box.LocalPosition.X);
        }

        Assert.True(r.Done);
        // Exact equality holds because the move sets the end itself once it is within tolerance.
        Assert.Equal(end, box.LocalPosition);
        Assert.InRange(Time.Now - started, from, to);
        // The first step, in the starting frame: 6 x (frame time x 0.3).
        Assert.Equal(6 * 0.3f / fps, steps[0], 4);
        Assert.True(steps[1] > steps[0] && steps[5] > steps[1], "the move speeds up");
    }

    [Fact]
    public void Scaler_takes_its_duration_then_sets_the_end_and_for_code_1_marks_the_carousel_open()
    {
        using var w = Open([true, false, false]);
        var o = w.Find("logo");
        o.LocalScale = Vector3.One;
        var r = w.Menu.StartRoutine(w.Menu.Scaler(o, Vector3.Zero, 0, 0.25f, 1));
        Assert.Equal(Vector3.One, o.LocalScale);
        w.Host.Frame();
        // At 60 frames a second one frame is 1/15 of the 0.25 s, which leaves the scale near
        // 0.933.
        Assert.InRange(o.LocalScale.X, 0.9f, 0.95f);
        w.Host.Seconds(0.25f);
        Assert.Equal(Vector3.Zero, o.LocalScale);
        Assert.False(w.Menu.info_button_available);
        // Cleared by hand after the scale has ended, so that only the routine's delayed last step
        // can set it again. That step comes 0.35 s after the scale: still off after 0.3 s, on
        // after 0.1 s more.
        w.Menu.buttons_enabled = false;
        w.Host.Seconds(0.3f);
        Assert.False(w.Menu.buttons_enabled);
        w.Host.Seconds(0.1f);
        Assert.True(w.Menu.buttons_enabled);
        Assert.True(r.Done);
    }

    [Fact]
    public void A_newer_move_of_an_object_takes_it_over_instead_of_pulling_against_the_older_one()
    {
        using var w = Open([true, false, false]);
        var o = w.Find("logo");
        o.LocalPosition = Vector3.Zero;
        var older = w.Menu.StartRoutine(w.Menu.Mover(o, new Vector3(-6, 0, 0), 0));
        w.Host.Seconds(0.5f);
        // A full move takes about 1.1 s, so the older one is still under way when this one's 0.2 s
        // delay runs out. Had both kept pulling, x could not be relied on to settle at 0.
        var newer = w.Menu.StartRoutine(w.Menu.Mover(o, new Vector3(0, 2, 0), 0.2f));
        w.Host.Seconds(4);
        Assert.True(older.Done);
        Assert.True(newer.Done);
        Assert.Equal(new Vector3(0, 2, 0), o.LocalPosition);
    }
}
