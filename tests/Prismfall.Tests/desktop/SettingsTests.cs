/*
 * Exercises the player's settings from end to end: key and pad bindings, volumes, reduced motion,
 * language, the online player, the frame cap, the texts and the preferences file. Most tests
 * change a setting through its API or through the settings screen, then look for the effect in
 * play, on a cap or label, in the audio or on disk. Preferences.Current and KeyBindings are static
 * and shared, so the class resets them after each test, and a setting must be made after the world
 * is built. Preferences.Load also has an effect beyond its result: the bindings it reads are the
 * ones KeyBindings then answers with. The motion tests go through Moves, which plays one named
 * scene and tells whether anything was seen to move.
 */
using System.Numerics;
using Prismfall.Desktop;
using Prismfall.Menus;
using Prismfall.Platform;
using Prismfall.Platform.Services;
using Prismfall.Play;
using Prismfall.State;
using Prismfall.Tests.Menus;
using Prismfall.Tests.Play;

namespace Prismfall.Tests.Desktop;

public sealed class SettingsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test and disposes it afterwards, so a binding or
    /// language set by one test does not reach the next through the statics.
    /// </summary>
    public void Dispose() => PlayerSettings.ResetState();

    // ---- bindings, applied through the road the keys always took

    [Theory]
    // Bind: the new key answers, the old one no longer does, the cap shows it.
    [InlineData("level1.button1", Key.K, 1, 1, Key.K, Key.A)]
    [InlineData("level3.button6", Key.M, 3, 6, Key.M, Key.X)]
    // A letter added for binding (not one the game read before).
    [InlineData("level2.button3", Key.G, 2, 3, Key.G, Key.A)]
    public void A_bound_key_plays_its_button_shows_on_its_cap_and_the_old_key_is_free(string action, Key key, int level, int button, Key works, Key freed)
    {
        using var w = new PlayWorld();
        Assert.True(KeyBindings.Bind(action, key));
        // The first piece code in the button's block of level * 2 + 2: button 3 of level 2 gives 2
        // * 6 + 1 = 13. It is passed twice, so two pieces for the same button are lined up.
        var code = (button - 1) * (level * 2 + 2) + 1;
        w.Play(level, code, code);
        // The old key goes first, while the score is still 0: had it still answered, the score
        // would have risen, and had it counted as a wrong answer, the game would be over.
        w.Key(freed);
        Assert.Equal(0, GameClass.score);
        Assert.True(GameClass.in_game);
        w.Key(works);
        Assert.Equal(1, GameClass.score);
        Assert.Equal(KeyBindings.CapText(key), w.Find("button" + button).Child(KeyCaps.CapName)!.Child("Text")!.Get<Label>()!.Text);
        // Level 1's faint letter on the face follows.
        if (level == 1) Assert.Equal(KeyBindings.CapText(key), w.Find("button" + button).Child("key")!.Get<Label>()!.Text);
    }

    [Theory]
    // Two buttons of one level: they swap.
    [InlineData("level2.button1", Key.W, "level2.button2", Key.Q)]
    // Pause and a panel action, read together on the panel: resume takes pause's old key.
    [InlineData("pause", Key.Space, "resume", Key.P)]
    // Two panel actions.
    [InlineData("restart", Key.H, "home", Key.R)]
    public void A_key_in_use_names_its_holder_and_binding_it_swaps_the_two(string action, Key key, string holder, Key holderGets)
    {
        using var w = new PlayWorld();
        // The holder is asked for before the binding, because afterwards the key belongs to the
        // action itself.
        Assert.Equal(holder, KeyBindings.Holder(action, key)!.Id);
        Assert.True(KeyBindings.Bind(action, key));
        Assert.Equal(key, KeyBindings.KeyOf(action));
        // The holder receives the key that the action gave up. In the first row button 1 of level
        // 2 moves from Q to W, so button 2, which had W, gets Q.
        Assert.Equal(holderGets, KeyBindings.KeyOf(holder));
    }

    [Theory]
    // Pause is read in every level: A is button 1 of level 1 and button 3 of levels 2 and 3, three holders.
    [InlineData("pause", Key.A)]
    // One holder, pause, but its exchange A would clash with button 3 of levels 2 and 3.
    [InlineData("level1.button1", Key.P)]
    public void A_key_no_swap_can_free_is_refused_and_the_screen_says_so(string action, Key key)
    {
        using var w = new PlayWorld();
        Assert.False(KeyBindings.Swappable(action, key));
        // ToArray takes the keys now; a lazy query would be read only at the comparison, after
        // Bind, and would always match.
        var before = KeyBindings.All.Select(a => KeyBindings.KeyOf(a.Id)).ToArray();
        Assert.False(KeyBindings.Bind(action, key));
        // A refused binding must change nothing at all, so every action is compared, not just the
        // two involved.
        Assert.Equal(before, KeyBindings.All.Select(a => KeyBindings.KeyOf(a.Id)));

        w.Play(1);
        // Escape pauses the game and Tab opens the settings from the pause panel.
        w.Key(Key.Escape);
        w.Key(Key.Tab);
        w.Tap("settings_tab_controls");
        // The cells are counted from 0 and list the level's buttons first: with two buttons in
        // level 1, they are cells 0 and 1 and pause is cell 2.
        w.Tap(action == "pause" ? "settings_key2" : "settings_key0");
        w.Key(key);
        // The screen goes on waiting for a key after the refusal, so the player can try another at
        // once.
        Assert.Equal(SettingsScreen.Mode.Capturing, SettingsScreen.Instance!.State);
        Assert.StartsWith(key + " cannot change places", w.Find("settings_prompt_hint").Get<Label>()!.Text);
        Assert.Equal(before, KeyBindings.All.Select(a => KeyBindings.KeyOf(a.Id)));
    }

    [Fact]
    public void The_same_key_in_two_levels_or_a_level_and_a_panel_is_no_conflict_and_menu_keys_are_refused()
    {
        using var w = new PlayWorld();
        // A and S are level 1's and level 2's; R restarts on the panels and is free in play.
        Assert.Null(KeyBindings.Holder("level1.button1", Key.Q));
        // No holder means that the key can be taken without a swap, although another action uses
        // it at a different moment.
        Assert.Null(KeyBindings.Holder("level1.button1", Key.R));
        // Each of these is refused whether or not an action holds it, so the loop expects a plain
        // false and not a swap.
        foreach (var k in new[] { Key.Escape, Key.Enter, Key.Tab, Key.Up, Key.F11, Key.D3 })
            Assert.False(KeyBindings.Bind("level1.button1", k));
        // On the panels the pad's navigation buttons stay the menus'.
        Assert.False(KeyBindings.Bind("restart", Key.PadSouth));
        // Still the default after all the refusals above.
        Assert.Equal(Key.A, KeyBindings.KeyOf("level1.button1"));
    }

    [Fact]
    public void A_pad_binding_plays_shows_on_the_pad_cap_and_reset_brings_every_default_back()
    {
        using var w = new PlayWorld();
        Assert.True(KeyBindings.Bind("level1.button2", Key.PadNorth));
        Assert.True(KeyBindings.Bind("pause", Key.O));
        // Level 1 has four codes to a button, so 4 + 1 is the first code of button 2. The second
        // piece follows the one answered, so there is still play to pause further down.
        w.Play(1, 4 + 1, 4 + 1);
        w.Host.PressPad(Key.PadNorth);
        w.Host.Frame();
        Assert.Equal(1, GameClass.score);
        // The live button carries the new binding too, which is what its drawn cap goes by.
        Assert.Equal(Key.PadNorth, w.Find("button2").Get<Button>()!.PadCap);
        Assert.Equal("O", w.Find(PauseMenu.ButtonName).Get<Button>()!.KeyCap);
        w.Key(Key.O);
        Assert.Equal(PauseMenu.Phase.Paused, PauseMenu.Instance!.State);

        KeyBindings.Reset();
        // Key and pad are compared as a pair for each action, so a reset that restored just one of
        // the two would fail.
        Assert.All(KeyBindings.All, a => Assert.Equal((a.DefaultKey, a.DefaultPad), (KeyBindings.KeyOf(a.Id), KeyBindings.PadOf(a.Id))));
        // Read back from disk: after a reset the file holds no bindings at all, rather than a copy
        // of the defaults.
        var kept = Preferences.Load(Application.PersistentDataPath);
        Assert.Empty(kept.Keys);
        Assert.Empty(kept.PadButtons);
    }

    [Fact]
    public void On_the_screen_a_taken_key_asks_first_and_the_caps_of_the_paused_game_change_at_once()
    {
        using var w = new PlayWorld();
        w.Play(1);
        w.Key(Key.Escape);
        w.Key(Key.Tab);
        Assert.True(SettingsScreen.IsOpen);
        w.Tap("settings_tab_controls");
        w.Tap("settings_key0");
        Assert.Equal(SettingsScreen.Mode.Capturing, SettingsScreen.Instance!.State);
        // S is button 2's: the screen asks, naming it, and nothing changes until the answer.
        w.Key(Key.S);
        Assert.Equal(SettingsScreen.Mode.Asking, SettingsScreen.Instance.State);
        Assert.Contains("Button 2", w.Find("settings_prompt_text").Get<Label>()!.Text);
        // While the question is open the old binding stands; the swap is made only by the answer.
        Assert.Equal(Key.A, KeyBindings.ButtonKey(1, 1));
        w.Tap("settings_yes");
        // Both halves of the swap are checked: button 1 takes S and button 2 gets the A that
        // button 1 gave up.
        Assert.Equal((Key.S, Key.A), (KeyBindings.ButtonKey(1, 1), KeyBindings.ButtonKey(1, 2)));
        // The level is still paused under the screen, so its cap must be redrawn without a
        // restart.
        Assert.Equal("S", w.Find("button1").Child(KeyCaps.CapName)!.Child("Text")!.Get<Label>()!.Text);
        // Escape leaves the settings; the pause panel under it is still there, still paused.
        w.Key(Key.Escape);
        Assert.False(SettingsScreen.IsOpen);
        // One Escape closes one layer: the settings go, and the press must not reach the pause
        // panel and resume the game.
        Assert.Equal(PauseMenu.Phase.Paused, PauseMenu.Instance!.State);
    }

    /// <summary>
    /// In level 3 the right button belongs to button 4 and d-pad left to button 3. Giving button 3
    /// the right button therefore offers d-pad left to button 4, as the end of the sentence says.
    /// </summary>
    [Theory]
    [InlineData("en", "right button already works \"Button 4 · middle right\"", "then takes d-pad left.")]
    [InlineData("es", "botón derecho ya sirve para «Botón 4 · en medio a la derecha»", "toma entonces cruceta izquierda.")]
    public void A_taken_pad_button_is_named_by_its_place_in_the_language_of_the_screen(string lang, string start, string end)
    {
        using var w = new PlayWorld();
        Preferences.Current.Language = lang;
        // Writing the preference alone does not switch the texts; this call does, and it comes
        // before the level and the screen are built.
        PlayerSettings.ApplyLanguage();
        w.Play(3);
        w.Key(Key.Escape);
        w.Key(Key.Tab);
        w.Tap("settings_tab_controls");
        // The controls page starts at level 1 whichever level is being played, so two steps lead
        // to level 3.
        w.Tap("settings_context_next");
        w.Tap("settings_context_next");
        // Cells count from 0, so this is the pad cell of button 3.
        w.Tap("settings_pad2");
        w.Host.PressPad(Key.PadEast);
        w.Host.Frame();
        var text = w.Find("settings_prompt_text").Get<Label>()!.Text;
        Assert.StartsWith(start, text);
        Assert.EndsWith(end, text);
    }

    [Fact]
    public void With_the_pad_alone_the_settings_open_from_the_pause_panel_and_a_pad_button_is_bound()
    {
        using var w = new PlayWorld();
        w.Play(2);
        w.Host.PressPad(Key.PadStart);
        w.Host.Frame();
        // PadStart has opened the pause panel; PadBack opens the settings from it, as Tab does on
        // the keyboard.
        w.Host.PressPad(Key.PadBack);
        w.Host.Frame();
        Assert.True(SettingsScreen.IsOpen);
        w.Tap("settings_tab_controls");
        w.Tap("settings_context_next");
        // A key cell awaits a key; the pad's button gives up on it.
        w.Tap("settings_key0");
        w.Host.PressPad(Key.PadEast);
        w.Host.Frame();
        Assert.Equal(SettingsScreen.Mode.Browsing, SettingsScreen.Instance!.State);
        // A pad cell takes the press as its new binding. No button of level 2 uses d-pad left, so
        // it is bound at once without a question.
        w.Tap("settings_pad0");
        w.Host.PressPad(Key.PadLeft);
        w.Host.Frame();
        Assert.Equal(SettingsScreen.Mode.Browsing, SettingsScreen.Instance.State);
        Assert.Equal(Key.PadLeft, KeyBindings.ButtonPad(2, 1));
        // The paused level's button shows the change, not only the stored binding.
        Assert.Equal(Key.PadLeft, w.Find("button1").Get<Button>()!.PadCap);
    }

    // ---- sound

    [Fact]
    public void The_volumes_reach_the_mixer_and_a_slider_is_heard_as_it_moves()
    {
        using var w = new MenuWorld();
        w.Host.Start("Scene/Settings");
        w.Host.Frames(5);
        // The click is measured from the slider's centre, which stands for one half; a quarter of
        // the track to the right makes 0.5 + 0.25 = 0.75.
        var slider = w.Find("settings_effects");
        // A click at three quarters of the track.
        w.Host.ClickWorld(new Vector2(slider.Position.X + Scenes.SettingsScene.SliderWidth * 0.25f, slider.Position.Y));
        w.Host.Frame();
        Assert.Equal(0.75f, Preferences.Current.EffectsVolume, 2);
        // The sound played while the slider moves is how the player hears the new level, so it
        // must be the last one and already at 0.75.
        Assert.Equal("tap", w.Audio.Played[^1]);
        Assert.Equal(0.75f, w.Audio.LastVolume, 2);

        // The master, by the keys: focus walks to it, Left lowers it a tenth at a time.
        w.Keys(Key.Down, Key.Down, Key.Down, Key.Left, Key.Left);
        Assert.Equal(0.8f, Preferences.Current.MasterVolume, 2);
        Assert.Equal(0.8f, w.Audio.MasterVolume, 2);
        // An effect is heard at master times effects: 0.8 * 0.75 = 0.6.
        Assert.Equal(0.8f * 0.75f, w.Audio.LastVolume, 2);
        // Enter on the focused slider presses it where it is drawn, which is no place on its track.
        w.Keys(Key.Enter);
        // A press handled as a click at the slider's centre would have set 0.5, so an unchanged
        // 0.8 shows that it was ignored.
        Assert.Equal(0.8f, Preferences.Current.MasterVolume, 2);
        Assert.Equal(0.8f, Preferences.Load(Application.PersistentDataPath).MasterVolume, 2);
    }

    // ---- reduced motion

    public static TheoryData<string> Motions => new() { "scene fade", "count-down growth", "pause 3-2-1 landing", "missed piece pulse", "focus ring breath", "tutorial arrow glide", "carousel opening slide", "carousel closing slide" };

    /// <summary>
    /// The names must match the cases in Moves letter for letter. "focus ring breath" has no case
    /// of its own and is handled by the default branch, where a misspelt name would end up too.
    /// </summary>
    [Theory]
    [MemberData(nameof(Motions))]
    public void Reduced_motion_removes_the_motion_and_keeps_its_meaning(string motion)
    {
        // Both settings are tried, because "no motion" proves something only if the same check
        // does see motion with the setting off.
        foreach (var reduced in new[] { false, true })
        {
            using var w = new PlayWorld();
            Preferences.Current.ReducedMotion = reduced;
            var moved = Moves(w, motion);
            // The motion must be seen exactly when the setting is off, so the two flags must
            // differ; the message names the case that failed.
            Assert.True(moved != reduced, $"{motion}: moved={moved} with reduced motion {(reduced ? "on" : "off")}");
        }
    }

    // Whether the motion is seen; each case also checks that what it tells stays told.
    private static bool Moves(PlayWorld w, string motion)
    {
        // Each case builds its scene after the caller has set ReducedMotion, so the scene runs
        // under that setting from its start.
        switch (motion)
        {
            case "scene fade":
            {
                w.Open(1);
                // The arrival's fade-in takes a second; a third of it under reduced motion.
                w.Host.Seconds(0.5f);
                // Half a second lies between the two lengths: a fade of one second still covers
                // the screen, one of a third of a second is over.
                return w.Find("scene_transition").Visible;
            }
            case "count-down growth":
            {
                w.Open(1);
                var label = w.Find("countdown_text").Get<Label>()!;
                Assert.True(w.Host.StepUntil(() => label.Text == "2", 400));
                // Two frames after the digit changed, a growing one is still below its full size,
                // while under reduced motion it stands at full size from the start.
                w.Host.Frames(2);
                Assert.Equal("2", label.Text);
                return label.FontSize < Rules.Pace.CountdownSize;
            }
            case "pause 3-2-1 landing":
            {
                w.Play(1, 1);
                w.Key(Key.Escape);
                w.Key(Key.Enter);
                Assert.Equal("3", PauseMenu.Instance!.CountShown);
                // The digit lands by shrinking to its normal size, so a scale above 1 right after
                // the resume is the motion.
                return w.Find("pause_count").LocalScale.X > 1.01f;
            }
            case "missed piece pulse":
            {
                w.Play(1, 1);
                w.LoseWith(3);
                var piece = w.Find("game_over").Child("missed_piece")!;
                var ring = piece.Child("mark")!.Get<SpriteRenderer>()!;
                // Taken before any further frame as the reference; a change of the ring's alpha
                // counts as motion just as a change of the piece's scale does.
                var alpha = ring.Color.A;
                var moved = false;
                for (var i = 0; i < 40; i++)
                {
                    w.Host.Frame();
                    // The result is gathered over all the frames, since a pulse passes through its
                    // resting values and a single look could miss it.
                    moved |= piece.LocalScale.X > 1.01f || ring.Color.A != alpha;
                }
                // The mark stays drawn around the piece either way.
                Assert.True(piece.Visible && ring.Color.A > 0);
                return moved;
            }
            case "tutorial arrow glide":
            {
                w.OpenTutorial();
                Assert.True(w.Host.StepUntil(() => Guide.Tutorial.objects.Count == 1, 400));
                var arrow = w.Find("button1_arrow");
                // Distinct heights are collected, rounded to three decimals so that tiny float
                // differences do not pass for motion.
                var seen = new HashSet<float>();
                for (var i = 0; i < 60; i++)
                {
                    w.Host.Frame();
                    // Frames in which the arrow is hidden are left out, because its place then
                    // shows the player nothing.
                    if (arrow.Visible) seen.Add(MathF.Round(arrow.LocalPosition.Y, 3));
                }
                // The arrow still points at the button to press.
                Assert.NotEmpty(seen);
                return seen.Count > 1;
            }
            case "carousel opening slide":
            case "carousel closing slide":
            {
                // The setting is read before the second world is built and written back after it,
                // so that setting up that world cannot undo what the caller chose.
                var reduced = Preferences.Current.ReducedMotion;
                using var m = new MenuWorld();
                // levels_unlocked counts from 0, so index 1 opens level 2; that is why the card
                // "LEVEL 2" is expected in view later.
                m.Save(() => { Exchange.npa = "0"; Exchange.levels_unlocked[1] = true; });
                Preferences.Current.ReducedMotion = reduced;
                m.OpenMenu();
                m.Host.Seconds(1.5f);
                var opening = motion == "carousel opening slide";
                if (!opening)
                {
                    // The levels have to be open, and their slide finished, before closing them
                    // can be watched.
                    m.Tap("level_button");
                    m.Host.Seconds(4);
                }
                return CarouselMoves(m, opening);
            }
            default:
            {
                // As for the carousel, the setting is carried over the making of the menu's own
                // world.
                var reduced = Preferences.Current.ReducedMotion;
                using var m = new MenuWorld();
                Preferences.Current.ReducedMotion = reduced;
                return FocusBreathes(m);
            }
        }
    }

    // Whether a view is seen between its places (or a card button between hidden and full size) after the tap
    // that opens or closes the levels; either way the view that was asked for ends up there, taking taps.
    private static bool CarouselMoves(MenuWorld m, bool opening)
    {
        var levels = m.Find("levels");
        // The same buttons start both directions: level_button brings the levels in, info_button
        // sends them away.
        m.Tap(opening ? "level_button" : "info_button");
        var moved = false;
        var tapped = Time.Now;
        // Four seconds of game time, so the slide is both seen and finished when the end state is
        // checked. Each turn looks before it steps, which catches the state right after the tap.
        while (Time.Now - tapped < 4)
        {
            var x = levels.LocalPosition.X;
            // The levels rest at 0 or at 6, so a position more than 0.01 inside those ends is one
            // seen on the way.
            moved |= x > 0.01f && x < 5.99f;
            // The menu's own buttons leave to the other side, so they move between 0 and -6.
            foreach (var name in m.Menu.buttons_name)
                moved |= m.Find(name).LocalPosition.X is < -0.01f and > -5.99f;
            // The card's buttons grow instead of sliding, so for them a scale strictly between 0
            // and 1 is the motion.
            foreach (var name in MainMenu.CardButtons)
                moved |= m.Find(name).LocalScale.X is > 0.01f and < 0.99f;
            m.Host.Frame();
        }
        // Taps are let through again only when the change is complete; without this the tap below
        // would do nothing.
        Assert.True(m.Menu.buttons_enabled);
        if (opening)
        {
            // The card of the highest open level is the one in view, its buttons shown.
            Assert.Equal(0, levels.LocalPosition.X);
            Assert.Equal("LEVEL 2", m.Find("level_title").Get<Label>()!.Text);
            Assert.True(m.Find("play_button").Visible);
            Assert.Equal(Vec.Uniform(0.28f), m.Find("home_sprite").LocalScale);
            // The last proof is a real tap: it must open level 2, so the card is not merely drawn
            // but in use.
            m.Tap("play_button");
            Assert.Equal("Level2", Exchange.scene);
        }
        else
        {
            // Exact values are expected here, not near ones: the slide has to end on its target
            // with or without motion.
            Assert.Equal(6, levels.LocalPosition.X);
            foreach (var name in m.Menu.buttons_name) Assert.Equal(0, m.Find(name).LocalPosition.X);
            Assert.Equal(Vector3.One, m.Find("info_text").LocalScale);
            m.Tap("info_button");
            Assert.Equal("Info", Exchange.scene);
        }
        return moved;
    }

    private static bool FocusBreathes(MenuWorld m)
    {
        m.OpenMenu();
        m.Host.Seconds(1.5f);
        // The ring belongs to keyboard use, so a key press comes before looking for it.
        m.Press(Key.Down);
        var ring = m.Find(KeyboardFocus.RingName).Get<SpriteRenderer>()!;
        var seen = new HashSet<byte>();
        for (var i = 0; i < 40; i++)
        {
            m.Host.Frame();
            // A breathing ring changes its alpha over these 40 frames; a still one leaves a single
            // value in the set.
            seen.Add(ring.Color.A);
        }
        return seen.Count > 1;
    }

    // ---- language

    [Fact]
    public void A_language_chosen_takes_effect_at_once_on_the_screen_and_on_the_pause_panel_under_it()
    {
        using var w = new PlayWorld();
        // With no language saved the system's is used, so this makes the first title English on
        // whatever machine runs the test.
        Application.SystemLanguage = "English";
        w.Play(1);
        w.Key(Key.Escape);
        w.Tap(PauseMenu.SettingsButton);
        Assert.Equal("SETTINGS", w.Find("settings_title").Get<Label>()!.Text);
        // System, then Italian.
        w.Tap("settings_language");
        // Same rather than equal: the active language must be that very table, which is what the
        // rest of the game reads.
        Assert.Same(Exchange.it, Exchange.language);
        Assert.Equal("IMPOSTAZIONI", w.Find("settings_title").Get<Label>()!.Text);
        Assert.Equal("IN PAUSA", w.Find("pause_title").Get<Label>()!.Text);
        // The level under the two panels is translated as well, not only the screen in front.
        Assert.Equal(Exchange.it[6] + "1", w.Find("level_title").Get<Label>()!.Text);
        // English, then French.
        w.Tap("settings_language");
        w.Tap("settings_language");
        Assert.Equal("RÉGLAGES", w.Find("settings_title").Get<Label>()!.Text);
        // The fourth choice is read from the file, so the language is saved as soon as it is
        // tapped, without leaving the screen.
        Assert.Equal("fr", Preferences.Load(Application.PersistentDataPath).Language);
    }

    [Fact]
    public void The_saved_language_wins_over_the_system_s_but_a_language_on_the_command_line_wins_for_its_run()
    {
        using var m = new MenuWorld(language: "English");
        Preferences.Current.Language = "es";
        m.OpenMenu();
        // The system says English and the saved choice says Spanish; the saved one is taken.
        Assert.Same(Exchange.es, Exchange.language);
        PlayerSettings.ResetState();
        Application.SystemLanguage = "Italian";
        // With this flag set, SystemLanguage counts as the language asked for on the command line,
        // and the menu is visited again so that the choice is made anew.
        PlayerSettings.LanguageGiven = true;
        m.Visit("Menu");
        Assert.Same(Exchange.it, Exchange.language);
    }

    // ---- online

    internal sealed class NamedPlayer : IGameService
    {
        public string Name = "Anna";
        /// <summary>
        /// Keeps each name in the order received, so a test can tell a name that was sent from one
        /// that was dropped.
        /// </summary>
        public readonly List<string> Renames = new();
        public int Accounts;
        public bool IsSignedIn => true;
        public string Email => "";
        public bool HasOnlinePlayer => true;
        public string? OnlinePlayerName => Name;
        public void Configure(GameServiceConfiguration configuration) { }
        public void Activate() { }
        /// <summary>
        /// The answer is posted to the engine instead of given inside the call, so callers need to
        /// run a frame before they see it.
        /// </summary>
        public void SignIn(Action<bool> completion) => Prismfall.Platform.Engine.Current!.Post(() => completion(true));
        public void ShowAchievements() { }
        public void ShowLeaderboards() { }
        public void ReportScore(long score, string leaderboardId, Action<bool> done) => done(true);
        public void ReportProgress(string achievementId, double progress, Action<bool> done) => done(true);
        /// <summary>
        /// Only counts that the panel was asked for; the erased callback is not invoked here.
        /// </summary>
        public void ShowAccount(Action? erased) => Accounts++;
        public void RenamePlayer(string name, Action<bool> done)
        {
            Renames.Add(name);
            // The name changes before the answer is posted, so a screen that reads
            // OnlinePlayerName on success finds the new one.
            Name = name;
            Prismfall.Platform.Engine.Current!.Post(() => done(true));
        }
    }

    [Fact]
    public void The_online_player_is_renamed_from_what_is_typed_and_erased_through_the_service_s_own_panel()
    {
        using var m = new MenuWorld();
        var service = new NamedPlayer();
        // The service is in place before the scene starts, so the screen shows its player from the
        // beginning.
        ServiceHub.GameService = service;
        m.Host.Start("Scene/Settings");
        m.Host.Frames(5);
        Assert.Equal("Anna", m.Find("settings_player_name").Get<Label>()!.Text);

        // Escape while typing only drops the name.
        m.Tap("settings_rename");
        m.Host.Type("x");
        m.Press(Key.Escape);
        Assert.Empty(service.Renames);
        Assert.Equal(SettingsScreen.Mode.Browsing, SettingsScreen.Instance!.State);
        // Escape is used up by the typing: the scene is still the settings and has not gone back
        // to the menu.
        Assert.Equal("Settings", m.Host.Engine.Scenes.Active!.Name);

        m.Tap("settings_rename");
        m.Host.Type("  Zoé B. ");
        m.Host.Frame();
        m.Press(Key.Backspace);
        m.Press(Key.Enter);
        // Gives the posted answer time to arrive and the label time to follow it.
        m.Host.Frames(2);
        // The trailing space went with Backspace, the leading ones with the trim.
        Assert.Equal(["Zoé B."], service.Renames);
        Assert.Equal("Zoé B.", m.Find("settings_player_name").Get<Label>()!.Text);

        m.Tap("settings_erase");
        m.Host.Frames(2);
        // The screen only opens the service's account panel, once, and erases nothing itself.
        Assert.Equal(1, service.Accounts);
    }

    // ---- display

    [Theory]
    [InlineData("display", 60, 60, true)]
    [InlineData("double", 60, 120, false)]
    [InlineData("none", 144, 0, false)]
    public void The_frame_cap_follows_the_display_s_rate(string cap, int rate, int fps, bool vsync)
    {
        using var w = new PlayWorld();
        // FrameRate is a plain calculation on the rate it is given: "double" makes 2 * 60 = 120,
        // and "none" gives 0, which means no cap.
        Assert.Equal(fps, PlayerSettings.FrameRate(cap, rate));
        Preferences.Current.FrameCap = cap;
        PlayerSettings.ApplyFrameCap();
        // The applied cap uses the rate of the display in use, so the expected value is worked out
        // from that and not from the row's rate. Vertical sync goes on just for "display".
        Assert.Equal((PlayerSettings.FrameRate(cap, Display.RefreshRate), vsync), (Time.TargetFrameRate, Display.VSync));
    }

    // ---- texts

    [Fact]
    public void Every_character_of_the_new_screens_texts_is_loaded_with_the_font_and_has_a_glyph()
    {
        var font = File.ReadAllBytes(Prismfall.Art.Fonts.Bold);
        var loaded = Boot.FontCharacters;
        var texts = new[] { SettingsTexts.English, SettingsTexts.Italian, SettingsTexts.French, SettingsTexts.Spanish };
        // Reflection gathers each string and string array among the properties, so a text added
        // later is checked without touching this test; properties of other types add nothing.
        var all = string.Concat(texts.SelectMany(t => typeof(SettingsTexts).GetProperties()
            .SelectMany(p => p.GetValue(t) switch { string one => [one], string[] many => many, _ => Array.Empty<string>() })));
        // A character above 0x7E, such as é, must be in the loaded set, while plain ASCII is not
        // looked up there. Both need a glyph in the font, where index 0 means missing; line breaks
        // are not drawn and are skipped.
        var missing = all.Distinct().Where(c => c != '\n' && ((c > 0x7E && !loaded.Contains(c)) || Tests.Art.FontCoverageTests.GlyphOf(font, c) == 0)).ToArray();
        Assert.True(missing.Length == 0, "not drawable: " + new string(missing));
    }

    // ---- the file

    [Fact]
    public void The_preferences_round_trip_an_older_file_loads_with_defaults_and_bad_values_fall_back()
    {
        Log.Quiet = true;
        var dir = Directory.CreateTempSubdirectory("pf-prefs").FullName;
        try
        {
            // The directory is still empty, so this gives the defaults. Save takes only a
            // directory and writes the current preferences, which are the ones loaded here.
            var p = Preferences.Load(dir);
            (p.MasterVolume, p.EffectsVolume, p.FrameCap, p.ReducedMotion, p.Language) = (0.3f, 0.6f, "none", true, "fr");
            p.Keys["level1.button1"] = "K";
            p.PadButtons["pause"] = "PadBack";
            Preferences.Save(dir);
            var back = Preferences.Load(dir);
            Assert.Equal((0.3f, 0.6f, "none", true, "fr"), (back.MasterVolume, back.EffectsVolume, back.FrameCap, back.ReducedMotion, back.Language));
            // The names in the file have become keys again, and KeyBindings answers with them
            // after the load.
            Assert.Equal((Key.K, Key.PadBack), (KeyBindings.KeyOf("level1.button1"), KeyBindings.PadOf("pause")));

            // A file of an older game knows none of these: the defaults.
            File.WriteAllText(Preferences.PathIn(dir), "{ \"ColorBlindSymbols\": true }");
            // A member absent from the file takes its default, while the one that is present is
            // kept; a null language means following the system.
            var old = Preferences.Load(dir);
            Assert.Equal((1f, 1f, "display", false, (string?)null), (old.MasterVolume, old.EffectsVolume, old.FrameCap, old.ReducedMotion, old.Language));
            Assert.True(old.ColorBlindSymbols);

            // Values no screen could have written, and a key this build does not know.
            File.WriteAllText(Preferences.PathIn(dir), "{ \"MasterVolume\": 7, \"EffectsVolume\": -1, \"FrameCap\": \"fast\", \"Language\": \"../x\", \"Keys\": { \"level1.button1\": \"F13\", \"level1.button2\": \"Escape\", \"level2.button1\": \"7\" } }");
            var bad = Preferences.Load(dir);
            // Volumes are brought to the nearest end of 0 to 1, so 7 becomes 1 and -1 becomes 0;
            // an unknown cap or language falls back to its default.
            Assert.Equal((1f, 0f, "display", (string?)null), (bad.MasterVolume, bad.EffectsVolume, bad.FrameCap, bad.Language));
            // Three bad names, three defaults: F13 is no known key, Escape is kept for the menus,
            // and "7" is a number, which .NET's enum parsing would accept as a value.
            Assert.Equal((Key.A, Key.S, Key.Q), (KeyBindings.KeyOf("level1.button1"), KeyBindings.KeyOf("level1.button2"), KeyBindings.KeyOf("level2.button1")));
            // The file was readable, so odd values alone must not have it set aside as damaged.
            Assert.Empty(Directory.GetFiles(dir, "preferences.json.damaged-*"));
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// A clash may also be with a binding the file does not mention: "S" for button 1 of level 1
    /// meets button 2's default, so button 1 goes back to A.
    /// </summary>
    [Theory]
    // A name that is null: the default, not a crash at the first frame of play.
    [InlineData("\"Keys\": { \"pause\": null }", "pause", Key.P, "level1.button1", Key.A)]
    // Two actions of one moment given one key: only one could ever answer, so both take their defaults.
    [InlineData("\"Keys\": { \"level1.button1\": \"K\", \"level1.button2\": \"K\" }", "level1.button1", Key.A, "level1.button2", Key.S)]
    [InlineData("\"Keys\": { \"level1.button1\": \"S\" }", "level1.button1", Key.A, "level1.button2", Key.S)]
    [InlineData("\"Keys\": { \"restart\": \"H\" }", "restart", Key.R, "home", Key.H)]
    [InlineData("\"PadButtons\": { \"level2.button1\": \"PadNorth\" }", "level2.button1", Key.PadUp, "level2.button2", Key.PadNorth)]
    // The same key in two levels is read at different moments: kept.
    [InlineData("\"Keys\": { \"level1.button1\": \"Q\" }", "level1.button1", Key.Q, "level2.button1", Key.Q)]
    public void A_hand_edited_binding_that_could_not_work_falls_back_to_the_defaults(string members, string first, Key firstKey, string second, Key secondKey)
    {
        Log.Quiet = true;
        var dir = Directory.CreateTempSubdirectory("pf-prefs").FullName;
        try
        {
            File.WriteAllText(Preferences.PathIn(dir), "{ " + members + " }");
            // The result is not needed: loading is what puts the file's bindings in force.
            Preferences.Load(dir);
            // The kind of the first expected key decides whether pad buttons or keys are compared,
            // so both expected values in a row must be of the same kind.
            Key Of(string id) => Input.IsPad(firstKey) ? KeyBindings.PadOf(id) : KeyBindings.KeyOf(id);
            Assert.Equal((firstKey, secondKey), (Of(first), Of(second)));
            Assert.Empty(Directory.GetFiles(dir, "preferences.json.damaged-*"));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_damaged_preferences_file_is_set_aside_and_the_menu_says_so_once()
    {
        using var m = new MenuWorld();
        // The text breaks off after the colon, so it cannot be parsed as JSON at all, unlike a
        // file that only holds bad values.
        File.WriteAllText(Preferences.PathIn(Application.PersistentDataPath), "{ \"MasterVolume\": ");
        // The damage is met here, before any menu exists, so the notice has to be kept until the
        // menu opens.
        Preferences.Load(Application.PersistentDataPath);
        m.OpenMenu();
        Assert.True(m.Host.StepUntil(() => m.Host.Find(NoticeBoard.RootName) != null, 200));
        // Exactly one copy is set aside; its path is kept to check at the end that the player's
        // file was not deleted.
        var aside = Assert.Single(Directory.GetFiles(Application.PersistentDataPath, "preferences.json.damaged-*"));
        var card = m.Find(NoticeBoard.RootName);
        Assert.Equal("Settings file damaged", card.Descendant("title")!.Get<Label>()!.Text);
        Assert.Equal(1f, Preferences.Current.MasterVolume);
        // Enter closes the card. The menu is then opened anew and given two seconds, so a notice
        // that was still pending would show up again.
        m.Press(Key.Enter);
        m.Visit("Menu");
        m.Host.Seconds(2);
        Assert.Null(m.Host.Find(NoticeBoard.RootName));
        Assert.True(File.Exists(aside));
    }
}
