using System.Numerics;
using Prismfall.Art;
using Prismfall.Audio;
using Prismfall.Platform;
using Prismfall.Play;
using Prismfall.Scenes;

namespace Prismfall.Watch;

/// <summary>
/// The game-over panel's offer to watch the game that just ended: a round button beside the final score (V, the
/// pad's left face button), there once the game's record is kept.
/// </summary>
public sealed class WatchOffer : Behaviour
{
    public const string ButtonName = "watch_last_button";

    private GameObject? panel, button;
    private bool shown;

    internal static void AddTo(Scene s)
    {
        var panel = s.Find("game_over");
        if (panel == null) return;
        var b = LevelScene.PanelButton(s, panel, ButtonName, new Vector2(2.95f, 2.45f), 1.1f, 1.1f, MenuParts.Blue, Sprites.IconPlay, round: true);
        b.LocalScale = Vector3.Zero;
        var button = b.Get<Button>()!;
        button.KeyCap = "V";
        button.PadCap = Key.PadWest;
        button.AddListener(() => Sfx.Play(SoundBank.Click));
        button.AddListener(() =>
        {
            if (GameClass.LastGame() is { } run) GameClass.WatchRun(run);
        });
        b.Add<WatchOffer>();
    }

    protected override void SceneStart()
    {
        button = GameObject;
        panel = GameObject.Parent;
    }

    protected override void Frame()
    {
        // Offered on the panel of the player's own game, never on a watched run's end.
        var show = panel != null && panel.Visible && !GameClass.Watching && GameClass.last_game != null;
        if (show != shown)
        {
            shown = show;
            GameObject.LocalScale = show ? Vector3.One : Vector3.Zero;
        }
        if (shown && (Input.GetKeyDown(Key.V) || Input.GetKeyDown(Key.PadWest))) button?.Get<Button>()?.Click();
    }
}
