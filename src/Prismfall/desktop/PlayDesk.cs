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

    /// <summary>Adds the rest of the desktop's parts once the scene is built, its colour buttons answering to these keys.</summary>
    public static void AddTo(Scene s, Key[] colourKeys)
    {
        for (var k = 1; k <= colourKeys.Length; k++)
        {
            var button = s.Find("button" + k.ToString(CultureInfo.InvariantCulture))?.Get<Button>();
            if (button == null) continue;
            button.KeyCap = LevelControls.KeyName(colourKeys[k - 1]);
            button.AddListener(() => Sfx.Play(SoundBank.Tap));
        }
        foreach (var name in PanelButtons)
            s.Find(name)?.Get<Button>()?.AddListener(() => Sfx.Play(SoundBank.Click));
        SetCap(s, "restart_button", "R");
        SetCap(s, "home_button", "Esc");
        SetCap(s, "play_button", "Enter");

        ColorBlind.AddSymbols(s);
        ColorBlind.AddPictureSymbols(s);
        KeyCaps.Build(s);
    }

    private static void SetCap(Scene s, string name, string key)
    {
        var button = s.Find(name)?.Get<Button>();
        if (button != null) button.KeyCap = key;
    }
}
