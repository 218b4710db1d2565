using System.Buffers.Binary;
using System.Numerics;
using Prismfall.Platform;

namespace Prismfall.Tests.Support;

/// <summary>
/// Widths of text in the game's font as the window measures them: each glyph's advance from the font's own tables,
/// plus the window's gap between letters. The headless host only guesses widths, which is why it is no judge of fit.
/// </summary>
internal sealed class FontWidths : IHost
{
    public static readonly FontWidths Bold = new(File.ReadAllBytes(Prismfall.Art.Fonts.Bold));

    private readonly byte[] ttf;
    private readonly int fontHeight, longMetrics, hmtx;
    private readonly Dictionary<int, int> advances = new();

    private FontWidths(byte[] font)
    {
        ttf = font;
        var f = font.AsSpan();
        int hhea = Table(f, "hhea");
        hmtx = Table(f, "hmtx");
        // The window's font library sizes a font by its whole height, ascent to descent, not by its em.
        fontHeight = BinaryPrimitives.ReadInt16BigEndian(f[(hhea + 4)..]) - BinaryPrimitives.ReadInt16BigEndian(f[(hhea + 6)..]);
        longMetrics = BinaryPrimitives.ReadUInt16BigEndian(f[(hhea + 34)..]);
    }

    private static int Table(ReadOnlySpan<byte> f, string tag)
    {
        int tables = BinaryPrimitives.ReadUInt16BigEndian(f[4..]);
        for (var i = 0; i < tables; i++)
        {
            var rec = f[(12 + i * 16)..];
            if (rec[..4].SequenceEqual(System.Text.Encoding.ASCII.GetBytes(tag))) return (int)BinaryPrimitives.ReadUInt32BigEndian(rec[8..]);
        }
        throw new InvalidDataException("the font has no " + tag + " table");
    }

    private int Advance(int codepoint)
    {
        if (advances.TryGetValue(codepoint, out var a)) return a;
        var glyph = Tests.Art.FontCoverageTests.GlyphOf(ttf, codepoint);
        var at = hmtx + 4 * Math.Min(glyph, longMetrics - 1);
        a = BinaryPrimitives.ReadUInt16BigEndian(ttf.AsSpan(at));
        advances[codepoint] = a;
        return a;
    }

    public float MeasureText(string line, float fontPixels)
    {
        float units = 0;
        var count = 0;
        foreach (var r in line.EnumerateRunes())
        {
            units += Advance(r.Value);
            count++;
        }
        return units * fontPixels / fontHeight + Math.Max(0, count - 1) * fontPixels * 0.01f;
    }

    public RgbImage Capture() => throw new NotSupportedException();
    public bool HasWindow => false;
    public void SetClipboard(string text) { }
}

/// <summary>
/// Where the texts of a scene would overrun, judged in world units with the real font: a caption past its button's
/// face or onto its glyph, a text over a button beside it, a text past the edge of the card it sits on.
/// </summary>
internal static class TextFit
{
    private const float Margin = 0.12f;

    private readonly record struct Box(float X0, float Y0, float X1, float Y1)
    {
        public bool Overlaps(Box o) => X0 < o.X1 && o.X0 < X1 && Y0 < o.Y1 && o.Y0 < Y1;
        public bool Inside(Box o, float inset) => X0 >= o.X0 + inset && X1 <= o.X1 - inset && Y0 >= o.Y0 + inset && Y1 <= o.Y1 - inset;
        public override string ToString() => FormattableString.Invariant($"[{X0:0.00}..{X1:0.00}, {Y0:0.00}..{Y1:0.00}]");
    }

    public static List<string> Problems(Scene scene)
    {
        var found = new List<string>();
        foreach (var root in scene.Roots) Walk(root, found);
        return found;
    }

    private static void Walk(GameObject o, List<string> found)
    {
        if (!o.Visible) return;
        if (o.Get<Label>() is { Text.Length: > 0, Color.A: > 0 } l) Check(o, l, found);
        foreach (var c in o.Children) Walk(c, found);
    }

    // A label of its own, so the lines are those the real font gives.
    private static string[] Lines(Label l) =>
        TextLayout.Lines(new Label { Text = l.Text, FontSize = l.FontSize, Width = l.Width, LineSpacing = l.LineSpacing }, FontWidths.Bold);

    private static Box TextBox(GameObject o, Label l)
    {
        var lines = Lines(l);
        var px = TextLayout.FontPixels(l);
        var widest = 0f;
        foreach (var line in lines) widest = MathF.Max(widest, FontWidths.Bold.MeasureText(line, px));
        var scale = o.WorldScale;
        var w = widest / Camera.PixelsPerUnit * scale.X;
        var h = px * l.LineSpacing * lines.Length / Camera.PixelsPerUnit * scale.Y;
        var p = o.Position;
        var (x0, x1) = l.Align switch
        {
            TextAlign.Left => (p.X, p.X + w),
            TextAlign.Right => (p.X - w, p.X),
            _ => (p.X - w / 2, p.X + w / 2),
        };
        return new Box(x0, p.Y - h / 2, x1, p.Y + h / 2);
    }

    private static Box Face(GameObject o, float w, float h)
    {
        var s = o.WorldScale;
        var p = o.Position;
        return new Box(p.X - w * s.X / 2, p.Y - h * s.Y / 2, p.X + w * s.X / 2, p.Y + h * s.Y / 2);
    }

    private static void Check(GameObject o, Label l, List<string> found)
    {
        // A part parked off the screen (a menu's other slide) is not shown.
        if (MathF.Abs(o.Position.X) > Camera.ViewWidth / 2 || MathF.Abs(o.Position.Y) > Camera.ViewHeight / 2) return;
        var text = TextBox(o, l);
        var what = $"'{l.Text.Replace("\n", " ")}' ({o.Name}) {text}";
        if (!text.Inside(new Box(-Camera.ViewWidth / 2, -Camera.ViewHeight / 2, Camera.ViewWidth / 2, Camera.ViewHeight / 2), 0.1f))
            found.Add($"{what} runs off the screen");
        // French puts a space before ? ! : ; and inside « »: a wrap there leaves the mark alone at a line's start.
        foreach (var line in Lines(l))
            if (line.Length > 0 && (line.Split(' ')[0].All(c => "?!:;».,".Contains(c)) || line[^1] == '«')) found.Add($"{what} breaks a line at a mark: '{line}'");
        var parent = o.Parent;
        if (parent == null) return;
        if (o.Name is "Text" or "text" && parent.Get<Button>() is { } own && parent.Get<Image>() != null)
        {
            // A caption: on its button's face, clear of its glyph.
            var face = Face(parent, own.Width, own.Height);
            if (!text.Inside(new Box(face.X0, text.Y0 - 1, face.X1, text.Y1 + 1), Margin)) found.Add($"{what} runs off its button {face}");
            if (parent.Child("icon") is { Visible: true } icon && icon.Get<SpriteRenderer>() is { } g && Face(icon, g.Width, g.Height).X1 + 0.05f > text.X0)
                found.Add($"{what} runs onto its button's glyph");
            return;
        }
        foreach (var b in Buttons(parent))
        {
            if (IsAncestor(b.Object, o)) continue;
            var face = Face(b.Object, b.Button.Width, b.Button.Height);
            if (text.Overlaps(face)) found.Add($"{what} lies over the button {b.Object.Name} {face}");
        }
        // Texts side by side (a row's name and value, a heading and what follows it) keep apart.
        foreach (var sibling in parent.Children)
        {
            if (sibling == o || !sibling.Visible || sibling.Get<Label>() is not { Text.Length: > 0, Color.A: > 0 } other) continue;
            if (string.CompareOrdinal(sibling.Name, o.Name) < 0 && TextBox(sibling, other).Overlaps(text))
                found.Add($"{what} lies over the text '{other.Text}' ({sibling.Name})");
        }
        // On a card: the card is the parent's own picture, or a sibling named "card".
        var card = parent.Name.EndsWith("card", StringComparison.Ordinal) && parent.Get<SpriteRenderer>() is { } r && r is not Image ? (parent, r)
            : parent.Child("card") is { Visible: true } c && c.Get<SpriteRenderer>() is { } cr ? (c, cr) : default;
        if (card.Item1 != null && !text.Inside(Face(card.Item1, card.Item2.Width, card.Item2.Height), 0.25f))
            found.Add($"{what} reaches the edge of its card {Face(card.Item1, card.Item2.Width, card.Item2.Height)}");
    }

    private static IEnumerable<(GameObject Object, Button Button)> Buttons(GameObject under)
    {
        foreach (var c in under.Children)
        {
            if (!c.Visible) continue;
            if (c.Get<Button>() is { } b) yield return (c, b);
            foreach (var d in Buttons(c)) yield return d;
        }
    }

    private static bool IsAncestor(GameObject a, GameObject of)
    {
        for (var p = of.Parent; p != null; p = p.Parent)
            if (p == a) return true;
        return false;
    }
}
