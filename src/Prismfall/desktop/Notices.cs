using System.Numerics;
using Prismfall.Art;
using Prismfall.Menus;
using Prismfall.Platform;
using Prismfall.Scenes;
using Prismfall.State;

namespace Prismfall.Desktop;

/// <summary>
/// Tells the player, once, what the save file's load found wrong (<see cref="FileManagement.problem"/>): a card over
/// the main menu with where the file is now, closed by its button, Enter, Space or Escape. It owns the keyboard
/// while it shows. It waits for the menu's fade-in, so the card is not hidden under the cover. It also says when a
/// social link of the menu found no program to open it a moment after the tap.
/// </summary>
public sealed class NoticeBoard : Behaviour
{
    public const string RootName = "notice_panel";

    private GameObject? shown;

    /// <summary>Puts the board ("notice_board") into a scene; before the screen's controller, so its keys come first.</summary>
    public static GameObject AddTo(Scene s)
    {
        var o = s.CreateRoot("notice_board");
        o.Add<NoticeBoard>();
        return o;
    }

    // A late failure from before this visit (the share panel's picture) is not this screen's to tell.
    protected override void SceneStart()
    {
        while (Platform.Services.ServiceHub.UrlOpener.TakeLateFailure()) { }
    }

    protected override void Frame()
    {
        if (Platform.Services.ServiceHub.UrlOpener.TakeLateFailure()) Links.NotOpened();
        if (GameObject.Alive(shown))
        {
            if (Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.Space) || Input.GetKeyDown(Key.Escape)) Close();
            Input.ConsumeKeys();
            return;
        }
        if (!FileManagement.ProblemPending && Preferences.DamagedAside is { } aside && !FadeManager.isInTransition && GameObject.Scene is { } at)
        {
            // The settings file's damage, told as the save file's is.
            var st = SettingsTexts.Current;
            shown = Card(at, st.DamagedTitle, st.DamagedLead, aside, st.DamagedTail, NoticeTexts.For(Exchange.language).Ok, Close);
            Preferences.DamagedAside = null;
            Log.Info("notice: " + st.DamagedTitle);
            return;
        }
        if (!FileManagement.ProblemPending || FadeManager.isInTransition) return;
        var scene = GameObject.Scene;
        if (scene == null) return;
        var t = NoticeTexts.For(Exchange.language);
        var (title, lead, tail) = FileManagement.problem switch
        {
            FileManagement.Problem.Unreadable => (t.UnreadTitle, t.UnreadLead, t.NotSaved),
            FileManagement.Problem.Unwritable => (t.UnwritableTitle, t.UnwritableLead, t.TriesAgain),
            _ => (t.DamagedTitle, t.DamagedLead, FileManagement.Held ? t.StartsAgain + " " + t.NotSaved : t.StartsAgain),
        };
        shown = Card(scene, title, lead, FileManagement.problem_file, tail, t.Ok, Close);
        FileManagement.ProblemTold();
        Log.Info("notice: " + title);
    }

    private void Close()
    {
        if (shown != null && shown.Exists) GameObject.Destroy(shown);
        shown = null;
    }

    /// <summary>The card: a title, the lead, the file's path broken to fit, the tail and one button, stacked to fit their lines.</summary>
    internal static GameObject Card(Scene s, string title, string lead, string file, string tail, string ok, Action close)
    {
        const float w = 7.9f, textW = w - 1.0f, pad = 0.65f, gap = 0.4f, buttonH = 1.2f;
        var root = s.CreateRoot(RootName);
        root.Layer = Layers.Overlay;
        MenuParts.Dim(s, root, 200);
        var card = s.Create("card", root);

        var labels = new[]
        {
            Text(s, card, "title", title, 74, MenuParts.Yellow, textW),
            Text(s, card, "lead", lead, 48, MenuParts.Ink, textW),
            Text(s, card, "file", "", 38, new Color32(160, 214, 255, 255), textW),
            Text(s, card, "tail", tail, 48, MenuParts.SoftInk, textW),
        };
        // A path has no blanks to wrap at: it is broken after its slashes instead.
        labels[2].Text = SharePanel.Lines(file.Replace('\\', '/'), TextLayout.FontPixels(labels[2]), textW * Camera.PixelsPerUnit);

        var heights = new float[labels.Length];
        // A gap after each text, and the half gap more that the title is given.
        var h = 2 * pad + buttonH + gap * (labels.Length + 0.5f);
        for (var i = 0; i < labels.Length; i++) h += heights[i] = Height(labels[i]);
        card.LocalPosition = new Vector3(0, 0.2f, 0);
        card.Add(new SpriteRenderer { Sprite = Sprites.PanelSized(w, h), Width = w, Height = h, Color = MenuParts.Card });
        var y = h / 2 - pad;
        for (var i = 0; i < labels.Length; i++)
        {
            labels[i].GameObject.LocalPosition = new Vector3(0, y - heights[i] / 2, 0);
            // A little more room under the title.
            y -= heights[i] + (i == 0 ? gap * 1.5f : gap);
        }

        var button = MenuParts.WideButton(s, card, "notice_ok", new Vector2(0, -h / 2 + pad + buttonH / 2), 3.6f, buttonH, MenuParts.Green, null, 64, ok);
        var b = button.Get<Button>()!;
        b.AddListener(close);
        b.AddListener(MenuSound.Click);
        return root;
    }

    // World units: a font size is in pixels of a 1920-pixel-high view of 16 units.
    internal static float Height(Label l)
    {
        var host = Engine.Current?.Host;
        var lines = host == null ? l.Text.Split('\n').Length : TextLayout.Lines(l, host).Length;
        return lines * l.FontSize / TextLayout.CanvasPixelsPerUnit * l.LineSpacing;
    }

    private static Label Text(Scene s, GameObject parent, string name, string text, float size, Color32 color, float width)
    {
        var o = s.Create(name, parent);
        return o.Add(new Label { Text = text, FontSize = size, Color = color, Width = width, LineSpacing = 1.25f });
    }
}

/// <summary>
/// A short line at the bottom of the screen for a few seconds, over everything and tapped through: what the
/// screen could not do (a link nothing opens). A new one replaces the one showing.
/// </summary>
public static class Toast
{
    public const string RootName = "notice_toast";

    /// <summary>Seconds a line stays.</summary>
    public const float Seconds = 3.5f;

    public static GameObject? Show(string text)
    {
        var s = Engine.Current?.Scenes.Active;
        if (s == null) return null;
        if (s.Find(RootName) is { } old) GameObject.Destroy(old);
        const float w = 8.2f;
        var root = s.CreateRoot(RootName);
        root.Layer = Layers.Overlay;
        // In the gap over the menu's social buttons and the info screen's version line.
        root.LocalPosition = new Vector3(0, -4.9f, 0);
        var label = s.Create("text", root).Add(new Label { Text = text, FontSize = 44, Color = MenuParts.Ink, Width = w - 0.6f });
        // One line fits the usual strip; a longer text gets the height of its lines.
        var h = MathF.Max(1.3f, NoticeBoard.Height(label) + 0.6f);
        root.Add(new SpriteRenderer { Sprite = Sprites.ButtonSized(w, h), Width = w, Height = h, Color = new Color32(8, 10, 28, 230) });
        root.Add<ToastTimer>();
        return root;
    }

    private sealed class ToastTimer : Behaviour
    {
        private float shownFor;

        public override bool RunsWhilePaused => true;

        protected override void Frame()
        {
            shownFor += Time.UnscaledDeltaTime;
            if (shownFor >= Seconds) GameObject.Destroy(GameObject);
        }
    }
}
