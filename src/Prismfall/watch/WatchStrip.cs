using System.Globalization;
using System.Numerics;
using Prismfall.Art;
using Prismfall.Audio;
using Prismfall.Platform;
using Prismfall.Play;
using Prismfall.Scenes;

namespace Prismfall.Watch;

/// <summary>
/// The strip at the foot of a watched run, where a game's banner would be: whose run it is, its score and date, and
/// the controls: pause (P, Space, the pad's Start), 1× and 2× speed (1 and 2, the d-pad's ← and →), restart (R, the
/// top face button) and leave (Escape, the right face button). The same keys act on the end panel.
/// </summary>
public sealed class WatchStrip : Behaviour
{
    public const string RootName = "watch_strip";

    public static WatchStrip? Instance { get; private set; }

    public override bool RunsWhilePaused => true;

    private Label? info;
    private SpriteRenderer? pauseIcon;
    private bool ended;

    /// <summary>Builds the strip of a level scene that watches a run.</summary>
    internal static void Build(Scene s)
    {
        var root = s.CreateRoot(RootName);
        // Above the end panel's shade: the controls stay at hand when the run is over.
        root.Layer = SceneParts.PanelLayer + 1;
        root.LocalPosition = new Vector3(0, -7.3f, 0);
        root.Add<WatchStrip>();
        root.Add(new SpriteRenderer { Sprite = Sprites.PanelSized(8.7f, 1.36f), Width = 8.7f, Height = 1.36f, Color = new Color32(34, 40, 86, 235) });
        var text = s.Create("watch_info", root);
        text.LocalPosition = new Vector3(0, 0.38f, 0);
        text.Add(new Label { Text = "", FontSize = 34, Color = new Color32(255, 255, 255, 230) });

        const float y = -0.18f, w = 1.55f, h = 0.72f, step = 1.7f;
        Control(s, root, "watch_pause", new Vector2(-2 * step, y), w, h, MenuParts.Blue, Sprites.IconPause, null, "P", Key.PadStart);
        Control(s, root, "watch_speed1", new Vector2(-step, y), w, h, MenuParts.Slate, null, "1×", "1", Key.PadLeft);
        Control(s, root, "watch_speed2", new Vector2(0, y), w, h, MenuParts.Slate, null, "2×", "2", Key.PadRight);
        Control(s, root, "watch_restart", new Vector2(step, y), w, h, MenuParts.Green, Sprites.IconRestart, null, "R", Key.PadNorth);
        Control(s, root, "watch_leave", new Vector2(2 * step, y), w, h, MenuParts.Orange, Sprites.IconHome, null, "Esc", Key.PadEast);
    }

    private static void Control(Scene s, GameObject root, string name, Vector2 at, float w, float h, Color32 colour, Sprite? icon, string? caption, string key, Key pad)
    {
        var b = s.Create(name, root);
        b.LocalPosition = new Vector3(at, 0);
        float pw = w + h * 16f / 110f, ph = h * 128f / 110f;
        b.Add(new Image { Sprite = Sprites.ButtonSized(pw, ph), Width = pw, Height = ph, Color = colour });
        b.Add(new Button { Width = w, Height = h, Round = false, KeyCap = key, PadCap = pad });
        // The face's mark sits left of the cap, which the keys and the pad show inside the right end.
        var face = new Vector3(-0.28f, 0.02f, 0);
        if (icon != null)
        {
            var g = s.Create("icon", b);
            g.LocalPosition = face;
            g.Add(new SpriteRenderer { Sprite = icon, Width = h * 0.6f, Height = h * 0.6f });
        }
        if (caption != null)
        {
            var t = s.Create("Text", b);
            t.LocalPosition = face;
            t.Add(new Label { Text = caption, FontSize = 50, Color = MenuParts.Ink });
        }
    }

    protected override void Created() => Instance = this;

    protected override void SceneStart()
    {
        var root = GameObject;
        info = root.Child("watch_info")?.Get<Label>();
        pauseIcon = root.Child("watch_pause")?.Child("icon")?.Get<SpriteRenderer>();
        Listen("watch_pause", () => GameClass.watch_paused = !GameClass.watch_paused);
        Listen("watch_speed1", () => GameClass.watch_speed = 1);
        Listen("watch_speed2", () => GameClass.watch_speed = 2);
        Listen("watch_restart", GameClass.RestartWatch);
        Listen("watch_leave", GameClass.StopWatching);
        // The end panel's own buttons play the run again and leave it.
        Scene?.Find("restart_button")?.Get<Button>()?.AddListener(() => GameClass.watch_next = GameClass.watching);
        Scene?.Find("home_button")?.Get<Button>()?.AddListener(() =>
        {
            GameClass.watch_next = null;
            Input.PadNavigation = true;
        });
        if (info != null) info.Text = Describe(GameClass.watching);
        Input.PadNavigation = false;
        Show();
    }

    private Scene? Scene => GameObject.Scene;

    private void Listen(string name, Action act)
    {
        var button = GameObject.Child(name)?.Get<Button>();
        if (button == null) return;
        button.AddListener(() => Sfx.Play(SoundBank.Click));
        button.AddListener(act);
        button.AddListener(Show);
    }

    /// <summary>"WATCHING NORA · 123 · 2026-12-24": whose run, its score, its date (UTC, as the boards' days).</summary>
    internal static string Describe(WatchedRun? run)
    {
        if (run == null) return "";
        var t = WatchTexts.Current;
        // The player's own games carry their online name, or none in local play; a bare record has no date either.
        var who = ReferenceEquals(run, GameClass.last_game) ? t.YourRun
            : run.Player.Length > 0 ? string.Format(CultureInfo.InvariantCulture, t.Watching, run.Player)
            : run.WhenUtc == DateTime.MinValue ? t.RunOfNoOne : t.YourRun;
        var line = who + " · " + run.Score.ToString(CultureInfo.InvariantCulture);
        if (run.WhenUtc != DateTime.MinValue) line += " · " + run.WhenUtc.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        return line;
    }

    /// <summary>The run has ended: the panel is up, and the pad moves through it again.</summary>
    public void Ended()
    {
        ended = true;
        Input.PadNavigation = true;
    }

    protected override void Frame()
    {
        if (Input.GetKeyDown(Key.Escape) || Input.GetKeyDown(Key.PadEast)) Press("watch_leave");
        else if (Input.GetKeyDown(Key.R) || Input.GetKeyDown(Key.PadNorth)) Press("watch_restart");
        else if (!ended && (Input.GetKeyDown(Key.P) || Input.GetKeyDown(Key.Space) || Input.GetKeyDown(Key.PadStart))) Press("watch_pause");
        else if (Input.GetKeyDown(Key.D1) || Input.GetKeyDown(Key.PadLeft)) Press("watch_speed1");
        else if (Input.GetKeyDown(Key.D2) || Input.GetKeyDown(Key.PadRight)) Press("watch_speed2");
        else if (ended && Input.GetKeyDown(Key.Enter)) Press("watch_restart");
    }

    private void Press(string name) => GameObject.Child(name)?.Get<Button>()?.Click();

    // The pause button shows what it does next; the speed in force is lit.
    private void Show()
    {
        if (pauseIcon != null) pauseIcon.Sprite = GameClass.watch_paused ? Sprites.IconPlay : Sprites.IconPause;
        Tint("watch_speed1", GameClass.watch_speed < 1.5f);
        Tint("watch_speed2", GameClass.watch_speed >= 1.5f);
    }

    private void Tint(string name, bool on)
    {
        if (GameObject.Child(name)?.Child("Text")?.Get<Label>() is { } label) label.Color = on ? MenuParts.Ink : new Color32(255, 255, 255, 170);
        if (GameObject.Child(name)?.Get<Image>() is { } face) face.Color = on ? MenuParts.Blue : MenuParts.Slate;
    }
}
