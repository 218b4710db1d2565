using System.Globalization;
using Prismfall.Audio;
using Prismfall.Platform;
using Prismfall.Play;

namespace Prismfall.Desktop;

/// <summary>
/// What the desktop adds to a play scene (a level or the tutorial) once its builder has made it: the sounds of
/// its buttons, the colour-blind symbols, the key caps and the pause panel. The game's own objects stay as they are.
/// </summary>
public static class PlayDesk
{
    /// <summary>The buttons of the game-over and completion panels, which click when pressed.</summary>
    private static readonly string[] PanelButtons = ["share_button", "restart_button", "home_button", "achievements_button", "leaderboard_button", "play_button"];

    /// <summary>
    /// The pause panel, made before the rest of the scene: its object then gets its frame before the game's, so a
    /// pause (a key, the window coming back) stops the pieces in the very frame it is seen.
    /// </summary>
    public static void Begin(Scene s, string restartScene) => PauseMenu.Build(s, restartScene);

    /// <summary>Adds the rest of the desktop's parts once the scene is built, its colour buttons answering to these keys and pad buttons.</summary>
    public static void AddTo(Scene s, Key[] colourKeys, Key[] padButtons)
    {
        for (var k = 1; k <= colourKeys.Length; k++)
        {
            var button = s.Find("button" + k.ToString(CultureInfo.InvariantCulture))?.Get<Button>();
            if (button == null) continue;
            button.AddListener(() => Sfx.Play(SoundBank.Tap));
        }
        playKeys = colourKeys.Length;
        foreach (var name in PanelButtons)
            s.Find(name)?.Get<Button>()?.AddListener(() => Sfx.Play(SoundBank.Click));
        // The pad as the panels' keys: the right face button goes back (home), the bottom one plays on, the top one restarts.
        Caps(s, colourKeys.Length);

        Scenes.SettingsScene.AddOverlay(s);
        LeaveQuestion.Build(s);
        ColorBlind.AddSymbols(s);
        ColorBlind.AddPictureSymbols(s);
        KeyCaps.Build(s);
    }

    private static int playKeys;

    /// <summary>
    /// The caps of the scene's buttons from the bindings in force: the colour buttons of the level (the tutorial plays
    /// level 1's), the corner's pause, the pause panel's and the game-over panel's. Called again when a binding changes.
    /// </summary>
    public static void Caps(Scene s, int buttons)
    {
        var level = buttons switch { 4 => 2, 6 => 3, _ => 1 };
        for (var k = 1; k <= buttons; k++)
        {
            var button = s.Find("button" + k.ToString(CultureInfo.InvariantCulture))?.Get<Button>();
            if (button == null) continue;
            button.KeyCap = LevelControls.KeyName(KeyBindings.ButtonKey(level, k));
            button.PadCap = KeyBindings.ButtonPad(level, k);
            // Level 1's faint letter on the button's face is its key too.
            if (button.GameObject.Child("key")?.Get<Label>() is { } face) face.Text = button.KeyCap;
        }
        SetCap(s, PauseMenu.ButtonName, KeyBindings.CapText(KeyBindings.KeyOf(KeyBindings.Pause)), KeyBindings.PadOf(KeyBindings.Pause));
        SetCap(s, "pause_restart", KeyBindings.CapText(KeyBindings.KeyOf(KeyBindings.Restart)), KeyBindings.PadOf(KeyBindings.Restart));
        SetCap(s, "pause_home", KeyBindings.CapText(KeyBindings.KeyOf(KeyBindings.Home)), KeyBindings.PadOf(KeyBindings.Home));
        SetCap(s, "restart_button", KeyBindings.CapText(KeyBindings.KeyOf(KeyBindings.Restart)), KeyBindings.PadOf(KeyBindings.Restart));
        SetCap(s, "home_button", "Esc", Key.PadEast);
        SetCap(s, "play_button", "Enter", Key.PadSouth);
    }

    /// <summary>
    /// The texts of a play scene again, after the language changed on the settings screen over its pause panel:
    /// the pause panel, the level's title and the game-over panel's captions (the reason is written at game over).
    /// </summary>
    public static void Retext(Scene s)
    {
        PauseMenu.Instance?.Retext();
        var t = State.Exchange.language;
        if (s.Find("level_title")?.Get<Label>() is { } title && GameClass.level > 0) title.Text = t[6] + GameClass.level.ToString(CultureInfo.InvariantCulture);
        (string Name, int Slot)[] captions = [("share_button", 12), ("best_side", 15), ("reward_side", 16)];
        foreach (var (name, slot) in captions)
            if (s.Find(name)?.Child("Text")?.Get<Label>() is { } label) label.Text = t[slot];
        if (s.Name == "Tutorial")
        {
            if (s.Find("play_button")?.Child("Text")?.Get<Label>() is { } play) play.Text = t[0];
            if (s.Find("game_over")?.Child("Text")?.Get<Label>() is { } done) done.Text = t[11];
        }
    }

    /// <summary>The caps of the running play scene again, after a binding changed.</summary>
    public static void RefreshCaps(Scene s)
    {
        if (KeyCaps.Instance is not { } caps || caps.GameObject.Scene != s) return;
        Caps(s, playKeys);
        caps.Rebuild();
    }

    private static void SetCap(Scene s, string name, string key, Key pad)
    {
        var button = s.Find(name)?.Get<Button>();
        if (button == null) return;
        button.KeyCap = key;
        button.PadCap = pad;
    }
}
