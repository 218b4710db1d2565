using System.Globalization;
using System.Numerics;
using Prismfall.Menus;
using Prismfall.Platform;
using Prismfall.Play;
using Prismfall.Scenes;

namespace Prismfall.Desktop;

/// <summary>
/// The question before a game with a score is left (home or restart on the pause panel, a promotion of the banner):
/// leave, and the game ends at its score as at a game over; play on, and nothing happened. It lies over the pause
/// panel and owns the keys while it shows: Escape plays on, Enter presses the focused button (play on first).
/// </summary>
public sealed class LeaveQuestion : Behaviour
{
    public const string RootName = "leave_question";

    private static readonly string[] Keys = ["leave_no", "leave_yes"];

    public static LeaveQuestion? Instance { get; private set; }

    /// <summary>Whether the question shows over the running scene now.</summary>
    public static bool IsOpen => Instance is { leave: not null } q && GameObject.Alive(q.GameObject) && q.GameObject.Scene == Engine.Current?.Scenes.Active;

    public override bool RunsWhilePaused => true;

    private readonly KeyboardFocus focus = new();
    private Action? leave;

    internal static void Build(Scene s)
    {
        var root = s.CreateRoot(RootName);
        root.Layer = Layers.Pause + 5;
        root.LocalScale = Vector3.Zero;
        MenuParts.Dim(s, root, 150);
        var card = MenuParts.DialogCard(s, root, "leave_card", 6.2f, "", "", 0.5f);
        // Clear of the card's rounded sides, and the longest caption ("CONTINUER") clear of its glyph.
        MenuParts.WideButton(s, card, "leave_yes", new Vector2(-1.75f, -1.9f), 3.2f, 1.1f, MenuParts.Red, Art.Sprites.IconHome, 42);
        MenuParts.WideButton(s, card, "leave_no", new Vector2(1.75f, -1.9f), 3.2f, 1.1f, MenuParts.Green, Art.Sprites.IconPlay, 42);
        root.Add<LeaveQuestion>();
    }

    protected override void Created() => Instance = this;

    protected override void SceneStart()
    {
        GameObject.Descendant("leave_yes")?.Get<Button>()?.AddListener(() => Answer(true));
        GameObject.Descendant("leave_no")?.Get<Button>()?.AddListener(() => Answer(false));
    }

    /// <summary>
    /// Runs <paramref name="then"/> at once when there is no game to lose; else asks, and on "leave" ends the game at
    /// its score first. The game stands still meanwhile (the pause panel is open under the question).
    /// </summary>
    public static void LeaveThen(Action then)
    {
        if (!GameClass.GameToLeave || Instance is not { } q || !GameObject.Alive(q.GameObject))
        {
            then();
            return;
        }
        q.Ask(then);
    }

    private void Ask(Action then)
    {
        leave = then;
        var t = SettingsTexts.Current;
        var card = GameObject.Child("leave_card");
        if (card?.Child("title")?.Get<Label>() is { } title) title.Text = t.LeaveTitle;
        if (card?.Child("body")?.Get<Label>() is { } body) body.Text = string.Format(CultureInfo.InvariantCulture, t.LeaveBody, GameClass.score);
        if (card?.Child("leave_yes")?.Child("Text")?.Get<Label>() is { } yes) yes.Text = t.Leave;
        if (card?.Child("leave_no")?.Child("Text")?.Get<Label>() is { } no) no.Text = t.Stay;
        GameObject.LocalScale = Vector3.One;
        Log.Info("leave: asked at " + GameClass.score.ToString(CultureInfo.InvariantCulture));
    }

    private void Answer(bool go)
    {
        var then = leave;
        if (then == null) return;
        leave = null;
        GameObject.LocalScale = Vector3.Zero;
        focus.Step([], sidesWalk: false, live: false);
        if (!go) return;
        GameClass.LeaveGame();
        then();
    }

    protected override void Frame()
    {
        if (leave == null) return;
        if (Input.GetKeyDown(Key.Escape))
        {
            Answer(false);
            Input.ConsumeKeys();
            return;
        }
        focus.Step(Keys, sidesWalk: true, live: true);
        Input.ConsumeKeys();
    }
}
