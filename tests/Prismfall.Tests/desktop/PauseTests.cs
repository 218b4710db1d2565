/*
 * Checks the pause panel's phases (Playing, Paused, Counting) against the play beneath it: what
 * opens the panel, what stays frozen, and how play resumes or is left. Tests open a level or the
 * tutorial in a PlayWorld, note a piece's position or Time.Now, then press keys, take the window's
 * focus away or let host time pass, and compare. Host time runs on while the game is paused, so
 * waiting many seconds proves that the game itself stood still. PauseMenu.Instance, GameClass,
 * Tutorial and Exchange are static, so they are read after the world has opened its scene.
 * Separate tests cover the game-over panel, a pause set by other code, the corner button's place
 * and the translated texts.
 */
using System.Numerics;
using Prismfall.Desktop;
using Prismfall.Guide;
using Prismfall.Platform;
using Prismfall.Play;
using Prismfall.State;
using Prismfall.Tests.Play;

namespace Prismfall.Tests.Desktop;

public class PauseTests
{
    private static PauseMenu Menu => PauseMenu.Instance!;

    [Fact]
    public void While_paused_the_count_down_routine_waits_and_the_game_never_starts()
    {
        using var w = new PlayWorld();
        w.Open(1);
        var label = w.Find("countdown_text").Get<Label>()!;
        // Stopping at "2" puts the pause in the middle of the count-down, with one digit gone and
        // the game not yet started.
        Assert.True(w.Host.StepUntil(() => label.Text == "2", 400));
        w.Key(Key.P);
        Assert.Equal(PauseMenu.Phase.Paused, Menu.State);
        // The font size is part of the snapshot because the digit grows as it is shown; a routine
        // still running would change the size before the text.
        var (text, size, now) = (label.Text, label.FontSize, Time.Now);

        w.Host.Seconds(10);
        Assert.Equal((text, size, now), (label.Text, label.FontSize, Time.Now));
        Assert.False(GameClass.game_started);
        Assert.Empty(GameClass.objects);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void While_paused_a_piece_stands_still_and_is_never_judged(bool tutorial)
    {
        using var w = new PlayWorld();
        // A function rather than a stored list, so each call reads the static field as it is then,
        // even if play has put another list there.
        List<GameObject> Pieces() => tutorial ? Tutorial.objects : GameClass.objects;
        if (tutorial)
        {
            w.OpenTutorial();
            Assert.True(w.Host.StepUntil(() => Tutorial.objects.Count == 1, 400));
        }
        else w.Play(1, 1);
        // Lets the piece begin its fall, so that it is stopped in motion.
        w.Host.Frames(20);
        var piece = Pieces()[0];
        w.Key(Key.Escape);
        var at = piece.Position;

        // Far longer than the 3.8 s (3.5 s in the tutorial) the piece needs to reach the foot; a press does nothing either.
        w.Host.Seconds(10);
        w.Key(Key.A);
        Assert.Equal(at, piece.Position);
        Assert.True(piece.Exists);
        // The same single piece means that it was not judged and removed, and that no further one
        // was dropped during the wait.
        Assert.Same(piece, Assert.Single(Pieces()));
        Assert.True(w.Find(PauseMenu.RootName).Visible);
        if (tutorial) Assert.Equal("0/15", w.Find("hint_progress").Get<Label>()!.Text);
        else
        {
            Assert.True(GameClass.in_game);
            Assert.Equal(0, GameClass.score);
        }
    }

    [Fact]
    public void Resuming_counts_three_two_one_with_time_stopped_then_play_goes_on()
    {
        using var w = new PlayWorld();
        w.Play(1, 1);
        w.Host.Frames(20);
        var piece = GameClass.objects[0];
        w.Key(Key.Escape);
        var at = piece.Position;
        // Escape works both ways: the first press opened the panel, this one asks to resume and
        // starts the count.
        w.Key(Key.Escape);

        var shown = new List<string>();
        var frames = 0;
        // The limit of 600 frames turns a pause that never ends into a failed assertion instead of
        // a hang.
        while (w.Host.Engine.GamePaused && frames < 600)
        {
            // A digit stays up for many frames, so it is added only when it differs from the last
            // one; the list then holds the order of digits, not the frames.
            if (Menu.CountShown is { } n && (shown.Count == 0 || shown[^1] != n)) shown.Add(n);
            Assert.Equal(at, piece.Position);
            w.Host.Frame();
            frames++;
        }
        Assert.Equal(["3", "2", "1"], shown);
        // Three steps at 60 frames a second, give or take two frames for where the first and last
        // frame fall. A step of half a second, for instance, would allow 88 to 92.
        Assert.InRange(frames, 3 * PauseMenu.CountStep * 60 - 2, 3 * PauseMenu.CountStep * 60 + 2);
        Assert.False(w.Find(PauseMenu.RootName).Visible);
        w.Host.Frames(2);
        // Falling lowers Y, so a smaller value shows that the piece moves again from where it
        // stopped.
        Assert.True(piece.Position.Y < at.Y);
    }

    [Fact]
    public void The_panel_shows_while_the_window_is_still_unfocused_and_nothing_else_moves()
    {
        using var w = new PlayWorld();
        w.Play(1, 1);
        var piece = GameClass.objects[0];
        var (at, now) = (piece.Position, Time.Now);
        // The focus stays away for these five frames, so the checks that follow see the panel
        // before the window is back.
        w.Host.WindowPaused = true;
        w.Host.Frames(5);
        // What the window draws while it waits for the focus: the panel, over play that has not moved.
        Assert.Equal(PauseMenu.Phase.Paused, Menu.State);
        Assert.True(w.Find("pause_card").Visible);
        Assert.Equal((at, now), (piece.Position, Time.Now));
        w.Host.WindowPaused = false;
        // The focus returning must not resume play: half a second later the piece has still not
        // moved.
        w.Host.Frames(30);
        Assert.Equal(PauseMenu.Phase.Paused, Menu.State);
        Assert.Equal(at, piece.Position);
    }

    [Fact]
    public void Losing_focus_opens_the_panel_also_during_the_three_two_one_and_nothing_resumes_by_itself()
    {
        using var w = new PlayWorld();
        w.Play(1, 1);
        var piece = GameClass.objects[0];
        var at = piece.Position;
        w.Host.WindowPaused = true;
        w.Host.Frames(5);
        w.Host.WindowPaused = false;
        w.Host.Frame();
        Assert.Equal(PauseMenu.Phase.Paused, Menu.State);
        // Stopped in the very frame the window came back.
        Assert.Equal(at, piece.Position);
        Assert.True(w.Host.Engine.GamePaused);

        // Enter resumes, and 30 frames fall within the count, so the focus is lost a second time
        // while the digits run.
        w.Key(Key.Enter);
        w.Host.Frames(30);
        Assert.Equal(PauseMenu.Phase.Counting, Menu.State);
        w.Host.WindowPaused = true;
        w.Host.Frame();
        w.Host.WindowPaused = false;
        w.Host.Frame();
        Assert.Equal(PauseMenu.Phase.Paused, Menu.State);

        // A full minute is far longer than the count, so a count left running underneath would
        // have ended and released the game.
        w.Host.Seconds(60);
        Assert.Equal(PauseMenu.Phase.Paused, Menu.State);
        Assert.True(w.Host.Engine.GamePaused);
    }

    [Theory]
    [InlineData(Key.R, "Level1")]
    [InlineData(Key.H, "Menu")]
    public void Restart_and_home_leave_with_the_game_still_stopped(Key key, string scene)
    {
        using var w = new PlayWorld();
        w.Play(1, 1);
        // A restart loads a scene of the same name, so only the identity of the scene object can
        // tell the new level from the old.
        var before = w.Scene;
        var piece = GameClass.objects[0];
        w.Key(Key.Escape);
        var at = piece.Position;
        w.Key(key);
        w.Host.Seconds(PauseMenu.LeaveFade + 0.1f);

        Assert.Equal(scene, Exchange.scene);
        Assert.Equal(at, piece.Position);
        Assert.True(GameClass.in_game || w.Scene != before);
        // A restarted level must not inherit the pause: the engine runs again, and the level waits
        // for its own count-down before the game starts.
        if (scene == "Level1")
        {
            Assert.NotSame(before, w.Scene);
            Assert.False(w.Host.Engine.GamePaused);
            Assert.False(GameClass.game_started);
        }
    }

    /// <summary>
    /// Escape, which pauses in play, goes home here. P has no button on this panel, so its row
    /// expects the scene name to stay empty.
    /// </summary>
    [Theory]
    [InlineData(Key.Escape, "Menu")]
    [InlineData(Key.R, "Level1")]
    [InlineData(Key.Enter, "Level1")]
    [InlineData(Key.P, "")]
    public void On_the_game_over_panel_keys_work_its_buttons_and_there_is_no_pause(Key key, string scene)
    {
        using var w = new PlayWorld();
        w.Play(1, 1);
        w.LoseWith(3);
        // A key pressed as the game ends was meant for the game, not for the panel.
        w.Key(key);
        Assert.Equal("", Exchange.scene);

        // Once the delay is over the very same key is accepted, which shows that the earlier press
        // was refused for its timing alone.
        w.Host.Seconds(PauseMenu.EndKeysAfter);
        w.Key(key);
        Assert.Equal(scene, Exchange.scene);
        Assert.Equal(PauseMenu.Phase.Playing, Menu.State);
        Assert.False(w.Find(PauseMenu.RootName).Visible);
    }

    [Fact]
    public void Someone_elses_pause_is_left_alone()
    {
        using var w = new PlayWorld();
        w.Play(1, 1);
        // An advertisement over the screen stops the game the same way.
        w.Host.Engine.GamePaused = true;
        w.Key(Key.Escape);
        Assert.Equal(PauseMenu.Phase.Playing, Menu.State);
        Assert.False(w.Find(PauseMenu.RootName).Visible);
        // The flag is cleared by the one who set it. The Escape pressed meanwhile is dropped, not
        // kept for later as one pressed during the fade-in is.
        w.Host.Engine.GamePaused = false;
        w.Host.Frame();
        Assert.Equal(PauseMenu.Phase.Playing, Menu.State);
    }

    [Fact]
    public void A_pause_asked_during_the_fade_in_opens_when_the_fade_is_over()
    {
        using var w = new PlayWorld();
        w.Open(2);
        w.Host.Frames(5);
        w.Key(Key.Escape);
        Assert.Equal(PauseMenu.Phase.Playing, Menu.State);
        // The request is remembered through the fade, so no second press is needed; it must be met
        // within 90 frames.
        Assert.True(w.Host.StepUntil(() => Menu.State == PauseMenu.Phase.Paused, 90));
        var cover = w.Find("scene_transition").Get<SpriteRenderer>()!;
        // Either nearly transparent (alpha under 10 of 255) or hidden: the panel must not open
        // beneath a dark cover.
        Assert.True(cover.Color.A < 10 || !cover.GameObject.Visible);
    }

    /// <summary>
    /// Both ways leave the opening count-down still to run, which the callers need; the level is
    /// opened with Open and not Play for that reason.
    /// </summary>
    private static void OpenPlay(PlayWorld w, bool tutorial)
    {
        if (tutorial) w.OpenTutorial();
        else w.Open(1);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_pause_during_the_games_count_down_leaves_it_the_only_count_down(bool tutorial)
    {
        using var w = new PlayWorld();
        OpenPlay(w, tutorial);
        var game = w.Find("countdown_text");
        var label = game.Get<Label>()!;
        // Waiting for the size to pass 100 makes sure the digit is already growing when the pause
        // comes.
        Assert.True(w.Host.StepUntil(() => label.Text == "3" && label.FontSize > 100, 400));
        w.Key(Key.Escape);
        Assert.Equal(PauseMenu.Phase.Paused, Menu.State);
        // Under the panel the frozen digit is out of sight.
        Assert.False(game.Visible);

        w.Key(Key.Escape);
        // No 3-2-1 of the panel's own over the game's: play goes on at once, the game's count-down with it.
        for (var i = 0; i < 120; i++)
        {
            Assert.Null(Menu.CountShown);
            Assert.False(w.Find("pause_count").Visible);
            w.Host.Frame();
        }
        Assert.False(w.Host.Engine.GamePaused);
        // After two seconds the count-down may be running or may have finished and emptied its
        // label; both are accepted, but a digit stuck at "3" is not.
        Assert.True(game.Visible || label.Text.Length == 0);
        Assert.NotEqual("3", label.Text);
    }

    [Fact]
    public void The_resume_count_down_stands_on_a_backing_that_hides_the_piece_behind_it()
    {
        using var w = new PlayWorld();
        w.Play(1, 1);
        w.Host.Frames(20);
        w.Key(Key.Escape);
        w.Key(Key.Escape);
        Assert.Equal("3", Menu.CountShown);
        var count = w.Find("pause_count");
        Assert.True(count.Visible);
        var back = count.Child("pause_count_back")!.Get<SpriteRenderer>()!;
        Assert.True(back.Color.A >= 200);
        // The sprite's width is multiplied by its parent's scale to get the width on screen, which
        // must be at least 3 units.
        Assert.True(back.Width * count.LocalScale.X >= 3f);
        Assert.False(w.Find("countdown_text").Visible);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_pause_button_in_the_corner_pauses_and_leaves_the_play_and_the_banner_strip_free(bool tutorial)
    {
        using var w = new PlayWorld();
        OpenPlay(w, tutorial);
        // The button is measured and tapped only once a scene is active and its fade is over.
        Assert.True(w.Host.StepUntil(() => w.Host.Engine.Scenes.Active != null && !FadeManagerBusy(), 200));
        var corner = w.Find(PauseMenu.ButtonName);
        var b = corner.Get<Button>()!;
        // Positions are centres, so half the width is the reach to each side in the checks below.
        var (x, y, r) = (corner.Position.X, corner.Position.Y, b.Width / 2);
        // Clear of the column (1.4 wide), of the banner strip, and inside the view.
        Assert.True(MathF.Abs(x) - r > 0.8f);
        // The banner's centre plus half its height is its upper edge, and the button's lower edge
        // must lie above it.
        Assert.True(y - r > Platform.Services.HouseAds.BannerCenterY + Platform.Services.HouseAds.BannerHeight / 2);
        // The view is centred on the origin, so its edges lie at half its width and height.
        Assert.True(MathF.Abs(x) + r < Camera.ViewWidth / 2 && y + r < Camera.ViewHeight / 2);
        if (tutorial) Assert.True(y + r < w.Find("hint_panel").Position.Y - 2.15f);

        w.Tap(PauseMenu.ButtonName);
        Assert.Equal(PauseMenu.Phase.Paused, Menu.State);
        Assert.True(w.Host.Engine.GamePaused);
    }

    /// <summary>
    /// The name is written in full because a bare Menus would here mean the namespace
    /// Prismfall.Tests.Menus.
    /// </summary>
    private static bool FadeManagerBusy() => Prismfall.Menus.FadeManager.isInTransition;

    [Fact]
    public void The_pause_button_goes_away_with_the_game_over_panel()
    {
        using var w = new PlayWorld();
        w.Play(1, 1);
        Assert.True(w.Find(PauseMenu.ButtonName).Visible);
        w.LoseWith(3);
        w.Host.Frame();
        Assert.False(w.Find(PauseMenu.ButtonName).Visible);
    }

    [Theory]
    [InlineData("it", "IN PAUSA", "RIPRENDI", "CHIUDI")]
    [InlineData("en", "PAUSED", "RESUME", "CLOSE")]
    [InlineData("fr", "PAUSE", "REPRENDRE", "FERMER")]
    [InlineData("es", "PAUSA", "SEGUIR", "CERRAR")]
    public void The_pause_and_share_panels_speak_the_games_language(string lang, string title, string resume, string close)
    {
        using var w = new PlayWorld();
        // The language is chosen before the level opens, so the panels are built with it; a code
        // without its own arm gives English.
        Exchange.language = lang switch { "it" => Exchange.it, "fr" => Exchange.fr, "es" => Exchange.es, _ => Exchange.en };
        w.Play(1, 1);
        w.Key(Key.Escape);
        Assert.Equal(title, w.Find("pause_title").Get<Label>()!.Text);
        Assert.Equal(resume, w.Find("pause_resume").Child("caption")!.Get<Label>()!.Text);

        new SharePanel().Share("subject", "text", "/nowhere/shot.png", null);
        Assert.Equal(close, w.Find("share_close").Child("Text")!.Get<Label>()!.Text);
    }
}
