/*
 * Checks keyboard control of the main menu, its level view, its dialogs and the Info screen. Key
 * names from the test data go through K and are sent to a MenuWorld, where they move a focus and
 * press the focused button. MainMenuTests.Outcome or a local equivalent sums up what happened in
 * one string. The remaining tests cover the focus ring, the colour-blind switch with its own
 * preferences file, the captions, and the key caps beside the challenge entry.
 */
using Prismfall.Art;
using Prismfall.Menus;
using Prismfall.Platform;
using Prismfall.State;

namespace Prismfall.Tests.Menus;

/// <summary>The menus on the keyboard: every press becomes the tap of a button, and the screens act on it as on a finger's.</summary>
public class KeyboardTests
{
    /// <summary>
    /// Turns names separated by spaces into keys. The empty string is handled first, since
    /// splitting it would yield one empty name, which Enum.Parse rejects with an exception.
    /// </summary>
    private static Key[] K(string keys) =>
        keys.Length == 0 ? [] : [.. keys.Split(' ').Select(k => Enum.Parse<Key>(k))];

    private static MenuWorld Menu(bool[]? unlocked = null)
    {
        var w = new MenuWorld();
        // Writes the unlocked levels to the save before the menu opens. The consent answer is set
        // along with them, because an unanswered "2" would bring up the consent dialog.
        if (unlocked != null) w.Save(() => { Exchange.npa = "0"; Exchange.levels_unlocked = unlocked; });
        w.OpenMenu();
        w.Host.Frame();
        return w;
    }

    private static void OpenCarousel(MenuWorld w)
    {
        w.Tap("level_button");
        // Enabled buttons alone would not tell the two views apart; the unavailable info button
        // marks the level view, so both are awaited.
        Assert.True(w.Host.StepUntil(() => w.Menu.buttons_enabled && !w.Menu.info_button_available, 300), "the carousel did not open");
    }

    /// <summary>
    /// Gives null when no ring exists in the scene, so callers that run before a key press must
    /// allow for it.
    /// </summary>
    private static GameObject? Ring(MenuWorld w) => w.Host.Find(KeyboardFocus.RingName);

    /// <summary>
    /// Focus starts on the level button, so Enter alone begins the slide. In "Down Down" the first
    /// press only reveals the focus and the second moves it to the achievements; n presses make n -
    /// 1 moves. "Down Up" steps back once from the first button and wraps to the last, the info
    /// button.
    /// </summary>
    [Theory]
    [InlineData("", "slide")]
    [InlineData("Down Down", "achievements")]
    [InlineData("Tab Tab Tab", "leaderboards")]
    [InlineData("Down Down Down Down", "scene Tutorial")]
    [InlineData("Down Up", "scene Info")]
    [InlineData("Right Right Right Right Right Right", "open https://www.facebook.com/quorvane.games")]
    // Back from home: the info button, the settings and games buttons at the other corner, then the social links.
    [InlineData("Left Left Left Left Left", "open https://www.instagram.com/quorvane.games")]
    [InlineData("Left Left Left", "scene Settings")]
    [InlineData("Left Left Left Left", "scene Games")]
    public void In_the_home_view_Enter_presses_the_focused_button_as_its_tap_does(string keys, string outcome)
    {
        using var w = Menu();
        // The first key only shows where the focus is; the later ones walk, round from the last to the first.
        w.Keys([.. K(keys), Key.Enter]);
        Assert.Equal(outcome, MainMenuTests.Outcome(w));
    }

    /// <summary>
    /// The carousel opens on level 3. Left and Right act at the first press, without a press to
    /// reveal the focus, and stop at the ends: three Lefts give level 1. An arrow with nowhere to
    /// go has alpha 90. In "Up Up Up Enter" the first Up reveals the focus, two more reach the left
    /// arrow, and Enter takes level 3 to level 2.
    /// </summary>
    [Theory]
    [InlineData("Enter", "scene Level3", 255, 90)]
    [InlineData("Left", "level 2", 255, 255)]
    [InlineData("Left Left Left", "level 1", 90, 255)]
    [InlineData("Right", "level 3", 255, 90)]
    [InlineData("Left Enter", "scene Level2", 255, 255)]
    [InlineData("Up Up Up Enter", "level 2", 255, 255)]
    [InlineData("Down Down Enter", "slide", 255, 90)]
    public void In_the_level_view_Left_and_Right_are_the_arrows_and_Enter_presses_the_focused_button(string keys, string outcome, int left, int right)
    {
        using var w = Menu([true, true, true]);
        OpenCarousel(w);
        w.Keys(K(keys));
        Assert.Equal(outcome, MainMenuTests.Outcome(w));
        Assert.Equal(left, w.Find("left_arrow").Get<SpriteRenderer>()!.Color.A);
        Assert.Equal(right, w.Find("right_arrow").Get<SpriteRenderer>()!.Color.A);
    }

    [Fact]
    public void On_a_locked_level_the_focus_leaves_the_hidden_play_button_for_the_next_one()
    {
        using var w = Menu([true, false, false]);
        OpenCarousel(w);
        // Down reveals the focus on the play button; Right moves on to level 2, which is locked,
        // so that button disappears from under the focus.
        w.Keys(Key.Down, Key.Right);
        Assert.False(w.Find("play_button").Visible);
        Assert.Equal("info_button", w.Menu.focus.Focused?.Name);
        Assert.Same(w.Find("info_button"), Ring(w)!.Parent);
        Assert.True(Ring(w)!.Visible);
    }

    /// <summary>
    /// Until a slide ends, keys belong to the view being left: while opening, Enter still taps the
    /// level button and Escape finds nothing to tap; while closing, Left still taps the arrow.
    /// </summary>
    [Theory]
    [InlineData(false, "Enter", "level_button")]
    [InlineData(false, "Escape", null)]
    [InlineData(true, "Left", "left_arrow")]
    [InlineData(true, "Enter", "play_button")]
    [InlineData(true, "Escape", "info_button")]
    public void A_key_during_a_slide_becomes_a_tap_that_is_dropped_as_a_finger_s_would_be(bool closing, string key, string? tapped)
    {
        using var w = Menu([true, true, true]);
        if (closing)
        {
            OpenCarousel(w);
            w.Tap("info_button");
        }
        else w.Tap("level_button");
        w.Host.Seconds(0.5f);
        // Remembers the log length so that the tap which started the slide is not counted.
        var logged = w.Logged.Count;
        w.Keys(K(key));
        // The tap arrived (the tap handler logs the name), and the menu let it go.
        Assert.Equal(tapped == null ? [] : [tapped], w.Logged.Skip(logged).Where(l => l.EndsWith("_button") || l.EndsWith("_arrow")));
        Assert.True(w.Host.StepUntil(() => w.Menu.buttons_enabled, 300));
        // Still level 3 and no change of scene, so the dropped tap was not carried out later
        // either.
        Assert.Equal("level 3", MainMenuTests.Outcome(w));
        // The slide ends in the view it was heading for, showing that the key did not turn it
        // round.
        Assert.Equal(closing, w.Menu.info_button_available);
    }

    [Fact]
    public void Escape_in_the_level_view_goes_home_and_does_not_count_towards_quitting()
    {
        using var w = Menu();
        OpenCarousel(w);
        w.Keys(Key.Escape);
        // Disabled buttons show that Escape started the slide home.
        Assert.False(w.Menu.buttons_enabled);
        Assert.False(w.Find("quit_hint").Visible);
        Assert.True(w.Host.StepUntil(() => w.Menu.buttons_enabled, 300));
        Assert.True(w.Menu.info_button_available);

        // Only now, on the bare menu, do the two presses begin.
        w.Press(Key.Escape);
        Assert.False(w.Host.Engine.QuitRequested);
        Assert.True(w.Find("quit_hint").Visible);
        w.Press(Key.Escape);
        Assert.True(w.Host.Engine.QuitRequested);
    }

    /// <summary>
    /// The first Enter accepts the policy and also brings the keyboard into use, so the next Down
    /// or Up moves at once. With two answers, both directions lead from allow ("0") to refuse
    /// ("1").
    /// </summary>
    [Theory]
    [InlineData("Enter Enter", "0")]
    [InlineData("Enter Down Enter", "1")]
    [InlineData("Enter Up Enter", "1")]
    public void The_consent_dialog_owns_the_keys_while_it_is_shown(string keys, string npa)
    {
        using var w = new MenuWorld(consentGiven: false);
        w.OpenMenu();
        foreach (var k in K(keys)) w.Keys(k);
        Assert.Equal(npa, w.Stored().Npa);
        Assert.False(w.Find("privacy_container").Visible);
        // Nothing beneath the dialog was pressed.
        Assert.Equal("level 1", MainMenuTests.Outcome(w));
    }

    /// <summary>
    /// In the optional dialog the second Down reaches the dismiss button, so Enter closes it. In
    /// the mandatory one that button is hidden, the walk returns to the download, and the same keys
    /// open the store.
    /// </summary>
    [Theory]
    [InlineData(false, "Enter", true, true)]
    [InlineData(false, "Down Down Enter", false, false)]
    [InlineData(true, "Down Down Enter", true, true)]
    public void The_update_dialog_s_buttons_answer_Enter_and_a_required_update_offers_only_the_download(bool mandatory, string keys, bool stillShown, bool storeOpened)
    {
        using var w = Menu();
        // Shows the dialog directly, without a server answer, since only its keys matter here.
        w.Menu.ShowUpdateDialog(mandatory);
        w.Keys(K(keys));
        Assert.Equal(stillShown, w.Find("update_container").Visible);
        Assert.Equal(storeOpened, w.Opener.Opened.Count == 1);
        // The menu beneath was not pressed: no slide, no change of screen.
        Assert.True(w.Menu.buttons_enabled && w.Menu.info_button_available && Exchange.scene == "");
    }

    [Fact]
    public void The_ring_shows_the_focus_only_while_the_keyboard_is_in_use_and_follows_it()
    {
        using var w = Menu();
        // The ring may not exist yet, and that counts as not visible.
        Assert.False(Ring(w)?.Visible ?? false);

        w.Keys(Key.Down);
        Assert.True(Ring(w)!.Visible);
        Assert.Same(w.Find("level_button"), Ring(w)!.Parent);
        w.Keys(Key.Down);
        Assert.Same(w.Find("achievements_button"), Ring(w)!.Parent);

        // Using the pointer hides the ring but keeps the focus, which the next key relies on.
        w.Host.ClickWorld(new System.Numerics.Vector2(0, -4.6f));
        w.Host.Frame();
        Assert.False(Ring(w)!.Visible);
        // Coming back to the keyboard shows the focus where it was before moving it.
        w.Keys(Key.Down);
        Assert.Same(w.Find("achievements_button"), Ring(w)!.Parent);
    }

    /// <summary>
    /// The focus starts on the Facebook button, and the first key only reveals it. Six Tabs
    /// therefore make five moves, to the colour-blind switch; four Ups make three moves back, past
    /// home and that switch, to the sound switch.
    /// </summary>
    [Theory]
    [InlineData("Enter", "open https://www.facebook.com/quorvane.games")]
    [InlineData("Down Down Enter", "open https://twitter.com/quorvane_games")]
    [InlineData("Right Left Enter", "scene Menu")]
    [InlineData("Tab Tab Tab Tab Tab Tab Enter", "colour-blind on")]
    [InlineData("Up Up Up Up Enter", "sound off")]
    public void On_the_info_screen_the_keys_walk_the_buttons_and_Enter_presses_them(string keys, string outcome)
    {
        using var w = new MenuWorld();
        w.Host.Start("Scene/Info");
        w.Host.Frame();
        w.Keys(K(keys));
        // Reports the first effect found. Joining all opened addresses makes a link that was
        // opened twice fail the comparison.
        var did = w.Opener.Opened.Count > 0 ? "open " + string.Join(" ", w.Opener.Opened)
            : Exchange.scene != "" ? "scene " + Exchange.scene
            : Preferences.Current.ColorBlindSymbols ? "colour-blind on"
            : !Exchange.game_audio ? "sound off"
            : "nothing";
        Assert.Equal(outcome, did);
    }

    private static Image Switch(MenuWorld w) => w.Find("color_blind").Child("Image")!.Get<Image>()!;

    [Fact]
    public void The_colour_blind_switch_keeps_its_setting_in_the_preferences_through_a_restart_and_leaves_the_save_file_alone()
    {
        using var w = new MenuWorld();
        // The save file's bytes before the switch is touched, compared at the end to show that the
        // preference is stored elsewhere.
        var save = File.ReadAllBytes(w.SavePath);
        w.Host.Start("Scene/Info");
        Assert.Equal(Info.AudioOff, Switch(w).Color.A);
        Assert.Same(Sprites.IconColorBlindOff, Switch(w).Sprite);

        w.Tap("color_blind");
        Assert.True(Preferences.Current.ColorBlindSymbols);
        Assert.Equal(Info.AudioOn, Switch(w).Color.A);
        Assert.Same(Sprites.IconColorBlindOn, Switch(w).Sprite);
        // A restart reads the file afresh.
        Assert.True(Preferences.Load(Application.PersistentDataPath).ColorBlindSymbols);
        w.Visit("Info");
        Assert.Equal(Info.AudioOn, Switch(w).Color.A);

        w.Tap("color_blind");
        Assert.False(Preferences.Load(Application.PersistentDataPath).ColorBlindSymbols);
        Assert.Equal(save, File.ReadAllBytes(w.SavePath));
        // Both writes must leave no temporary file behind in the data folder.
        Assert.Empty(Directory.GetFiles(Application.PersistentDataPath, "*.tmp"));
    }

    /// <summary>
    /// German has no captions of its own and shows the English ones.
    /// </summary>
    [Theory]
    [InlineData("English", "SOUND", "COLOUR-BLIND")]
    [InlineData("Italian", "AUDIO", "DALTONICI")]
    [InlineData("French", "SON", "DALTONIENS")]
    [InlineData("Spanish", "SONIDO", "DALTÓNICOS")]
    [InlineData("German", "SOUND", "COLOUR-BLIND")]
    public void The_switches_are_captioned_in_the_language_of_the_menu(string language, string sound, string colorBlind)
    {
        using var w = new MenuWorld(language);
        w.OpenMenu();
        w.Visit("Info");
        Assert.Equal(sound, w.Find("audio_text").Get<Label>()!.Text);
        Assert.Equal(colorBlind, w.Find("color_blind_text").Get<Label>()!.Text);
    }
    [Theory]
    [InlineData(InputDevice.Keyboard)]
    [InlineData(InputDevice.Pad)]
    [InlineData(InputDevice.Pointer)]
    public void The_challenge_entry_shows_the_cap_of_the_device_in_use_beside_its_caption_and_on_the_screen(InputDevice device)
    {
        using var w = Menu();
        // Lets the one-second fade-in finish before any input is given.
        w.Host.Seconds(1.5f);
        if (device == InputDevice.Pad) w.Host.PressPad(Key.PadDown);
        else w.Host.Press(Key.Down);
        // The pointer case presses a key first, so that a cap is on show and the click has
        // something to hide.
        if (device == InputDevice.Pointer) w.Host.ClickWorld(new System.Numerics.Vector2(0, 4.2f));
        w.Host.Frames(2);
        var entry = w.Find(Prismfall.Watch.ChallengeEntry.ButtonName);
        var key = entry.Child(Prismfall.Desktop.KeyCaps.CapName)!;
        var pad = entry.Child(Prismfall.Desktop.KeyCaps.PadCapName)!;
        // At most one cap is visible: the keyboard's, the pad's, or neither for the pointer.
        Assert.Equal((device == InputDevice.Keyboard, device == InputDevice.Pad), (key.Visible, pad.Visible));
        // The keys the entry answers to.
        Assert.Equal("C", key.Child("Text")!.Get<Label>()!.Text);
        Assert.Same(Sprites.PadCap(Key.PadWest), pad.Child("icon")!.Get<SpriteRenderer>()!.Sprite);
        // Past the entry's end, where they hide nothing of its caption, and within the view.
        var scale = Prismfall.Scenes.MenuScene.SlideScale;
        // The right edge of the entry: its centre plus half its width at the drawn scale.
        var end = entry.Position.X + entry.Get<Button>()!.Width * scale / 2;
        foreach (var cap in new[] { key, pad })
        {
            var half = cap.Get<SpriteRenderer>()!.Width * scale / 2;
            // The cap's left edge may not lie before the entry's end, nor its right edge beyond
            // 4.5. With a half width of 0.3, the left edge may reach 3.9 at most, since 3.9 + 0.6
            // = 4.5.
            Assert.InRange(cap.Position.X - half, end, 4.5f - 2 * half);
        }
    }
}
