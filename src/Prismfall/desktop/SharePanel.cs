using System.Numerics;
using Prismfall.Art;
using Prismfall.Platform;
using Prismfall.Platform.Services;

namespace Prismfall.Desktop;

/// <summary>
/// The desktop's share sheet, drawn over the running scene: the screenshot, the subject and the text, and
/// three choices: copy the text to the clipboard, open the picture with the system's opener, close. A share with
/// no file (the invitation) shows the game's logo instead and has no picture to open. Game time stands still
/// while it shows: opened over a running level, it would otherwise let the game end underneath.
/// </summary>
public sealed class SharePanel : IShareSheet
{
    public const string RootName = "share_panel";

    // Over everything of the scene, under the transition cover.
    private const int Layer = Layers.Overlay;

    private static readonly Color32 Card = new(34, 40, 86, 255);
    private static readonly Color32 Copy = new(37, 174, 228, 255);
    private static readonly Color32 Open = new(116, 194, 92, 255);
    private static readonly Color32 Close = new(120, 126, 160, 255);

    public void Share(string subject, string text, string filePath, RgbImage? picture)
    {
        var scene = Engine.Current?.Scenes.Active;
        if (scene == null)
        {
            Log.Error("share: no scene to show the share panel on");
            return;
        }
        Dismiss(scene.Find(RootName));

        var root = scene.CreateRoot(RootName);
        root.Layer = Layer;
        var keys = root.Add<SharePanelKeys>();
        var engine = Engine.Current!;
        keys.PausedBefore = engine.GamePaused;
        engine.GamePaused = true;
        // A failure of an earlier opening is not this panel's to tell.
        while (ServiceHub.UrlOpener.TakeLateFailure()) { }

        // Keeps taps away from the scene underneath.
        var dim = scene.Create("share_dim", root);
        dim.Add(new SpriteRenderer { Sprite = Sprites.White, Width = Camera.ViewWidth, Height = Camera.ViewHeight, Color = new Color32(0, 0, 0, 190) });
        dim.Add(new BoxCollider2D { Width = Camera.ViewWidth, Height = Camera.ViewHeight });

        var card = scene.Create("share_card", root);
        card.LocalPosition = new Vector3(0, 0.45f, 0);
        card.Add(new SpriteRenderer { Sprite = Sprites.PanelSized(8.2f, 14.1f), Width = 8.2f, Height = 14.1f, Color = Card });

        var title = scene.Create("share_subject", root);
        title.LocalPosition = new Vector3(0, 6.75f, 0);
        title.Add(new Label { Text = subject, FontSize = 70, Width = 7.4f });

        var preview = picture == null ? null : Preview(picture);
        if (preview == null)
        {
            var logo = Sprites.Logo;
            const float w = 6.4f;
            var h = w * logo.Height / logo.Width;
            var art = scene.Create("share_logo", root);
            art.LocalPosition = new Vector3(0, 3.0f, 0);
            art.Add(new SpriteRenderer { Sprite = logo, Width = w, Height = h });
        }
        else
        {
            const float h = 6.2f;
            var w = h * preview.Width / preview.Height;
            var frame = scene.Create("share_frame", root);
            frame.LocalPosition = new Vector3(0, 2.9f, 0);
            frame.Add(new SpriteRenderer { Sprite = Sprites.White, Width = w + 0.12f, Height = h + 0.12f, Color = new Color32(255, 255, 255, 230) });
            var shot = scene.Create("share_image", root);
            shot.LocalPosition = new Vector3(0, 2.9f, 0);
            shot.Add(new SpriteRenderer { Sprite = preview, Width = w, Height = h });
        }

        var body = scene.Create("share_text", root);
        body.LocalPosition = new Vector3(0, -1.2f, 0);
        var shown = new Label { FontSize = 40, Color = new Color32(225, 230, 255, 255) };
        shown.Text = Lines(text, TextLayout.FontPixels(shown), 7.4f * Camera.PixelsPerUnit);
        body.Add(shown);

        var words = DeskTexts.Current;
        Choice(scene, root, "share_copy", words.CopyText, -2.75f, Copy, caption =>
        {
            Engine.Current?.Host.SetClipboard(text);
            caption.Text = words.TextCopied;
        });
        var hasFile = filePath.Length > 0;
        if (hasFile)
            Choice(scene, root, "share_open", words.OpenImage, -4.0f, Open, caption =>
            {
                if (ServiceHub.UrlOpener.Open(filePath)) keys.Watch(caption, words);
                else caption.Text = words.CannotOpen;
            });
        Choice(scene, root, "share_close", words.Close, hasFile ? -5.25f : -4.0f, Close, _ => Dismiss(root));
    }

    /// <summary>Removes the panel and lets the host drop the picture.</summary>
    internal static void Dismiss(GameObject? root)
    {
        if (root == null || !root.Exists) return;
        var shot = root.Child("share_image")?.Get<SpriteRenderer>()?.Sprite;
        var pausedBefore = root.Get<SharePanelKeys>()?.PausedBefore ?? false;
        var scene = root.Scene;
        GameObject.Destroy(root);
        if (Engine.Current is { } engine && scene != null && engine.Scenes.Active == scene)
        {
            engine.GamePaused = pausedBefore;
            // Back to a level that was running: its pause panel, so play goes on with the 3-2-1, not at once.
            if (!pausedBefore && PauseMenu.Instance is { } pause && pause.GameObject.Scene == scene) pause.Request();
        }
        if (shot != null && Engine.Current?.Host is WindowHost window) window.Forget(shot);
    }

    private static void Choice(Scene scene, GameObject root, string name, string text, float y, Color32 color, Action<Label> act)
    {
        const float w = 6f, h = 1.05f;
        var b = scene.Create(name, root);
        b.LocalPosition = new Vector3(0, y, 0);
        b.Add(new Image { Sprite = Sprites.ButtonSized(w * 1.03f, h * 128f / 110f), Width = w * 1.03f, Height = h * 128f / 110f, Color = color });
        var button = b.Add(new Button { Width = w, Height = h });
        var caption = scene.Create("Text", b);
        caption.LocalPosition = new Vector3(0, 0.04f, 0);
        var label = caption.Add(new Label { Text = text, FontSize = 56 });
        button.AddListener(() => act(label));
    }

    /// <summary>
    /// The text broken into lines that fit the width; a word too long for a line (the store address) is broken
    /// after a "/" or before a "?", so the address stays readable. Only the shown text is broken, never the copied one.
    /// </summary>
    internal static string Lines(string text, float fontPixels, float widthPixels)
    {
        var host = Engine.Current?.Host;
        if (host == null) return text;
        var pieces = new List<string>();
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (host.MeasureText(word, fontPixels) <= widthPixels) { pieces.Add(word); continue; }
            var start = 0;
            for (var i = 1; i < word.Length; i++)
            {
                // Not inside "https://": the scheme stays with its host.
                var cut = (word[i - 1] == '/' && word[i] != '/' && (i < 2 || word[i - 2] != '/')) || word[i] == '?';
                if (!cut) continue;
                pieces.Add(word[start..i]);
                start = i;
            }
            pieces.Add(word[start..]);
        }
        var lines = new List<string>();
        var line = "";
        foreach (var piece in pieces)
        {
            // Parts of a broken word join without a blank.
            var glue = line.Length == 0 || line.EndsWith('/') || piece.StartsWith('?') ? "" : " ";
            var candidate = line + glue + piece;
            if (line.Length > 0 && host.MeasureText(candidate, fontPixels) > widthPixels)
            {
                lines.Add(line);
                line = piece;
            }
            else line = candidate;
        }
        if (line.Length > 0) lines.Add(line);
        return string.Join('\n', lines);
    }

    // Half size is plenty for a picture shown at a third of the screen, and halves the texture.
    private static Sprite Preview(RgbImage img)
    {
        var f = img.Width >= 400 && img.Height >= 400 ? 2 : 1;
        int w = img.Width / f, h = img.Height / f;
        if (w <= 0 || h <= 0) return new Sprite("share_preview", 1, 1, [0, 0, 0, 255]);
        var rgba = new byte[w * h * 4];
        var src = img.Rgb;
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                int r = 0, g = 0, bl = 0;
                for (var dy = 0; dy < f; dy++)
                {
                    var row = (y * f + dy) * img.Width;
                    for (var dx = 0; dx < f; dx++)
                    {
                        var i = (row + x * f + dx) * 3;
                        r += src[i]; g += src[i + 1]; bl += src[i + 2];
                    }
                }
                var o = (y * w + x) * 4;
                var n = f * f;
                rgba[o] = (byte)(r / n);
                rgba[o + 1] = (byte)(g / n);
                rgba[o + 2] = (byte)(bl / n);
                rgba[o + 3] = 255;
            }
        }
        return new Sprite("share_preview", w, h, rgba);
    }
}

/// <summary>
/// Escape closes the share panel, as its close button does. After the picture was handed to the system's opener
/// it also keeps the open button's caption true: the opener may find no program for it only a moment later.
/// </summary>
internal sealed class SharePanelKeys : Behaviour
{
    /// <summary>How long an opener that has not failed yet is given before the picture counts as opened.</summary>
    public const float SettleSeconds = 1.5f;

    private Label? caption;
    private DeskTexts? words;
    private float waited = -1;

    /// <summary>Whether game time stood still already when the panel opened; closing it restores that.</summary>
    public bool PausedBefore { get; set; }

    // The panel stops game time itself, and still has to answer its keys.
    public override bool RunsWhilePaused => true;

    public void Watch(Label openCaption, DeskTexts texts)
    {
        caption = openCaption;
        words = texts;
        waited = 0;
        caption.Text = texts.OpenImage + "…";
    }

    protected override void Frame()
    {
        if (Input.GetKeyDown(Key.Escape))
        {
            SharePanel.Dismiss(GameObject);
            return;
        }
        if (caption == null || words == null) return;
        if (ServiceHub.UrlOpener.TakeLateFailure())
        {
            caption.Text = words.CannotOpen;
            waited = -1;
            return;
        }
        if (waited < 0) return;
        waited += Time.UnscaledDeltaTime;
        if (waited < SettleSeconds) return;
        caption.Text = words.ImageOpened;
        waited = -1;
    }
}
