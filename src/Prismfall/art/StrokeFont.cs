namespace Prismfall.Art;

/// <summary>
/// A tiny rounded stroke font of our own: the digits for the badges and the capitals of the logo.
/// Glyphs are drawn in a box one unit high (y down) as lines and arcs with round ends, so any
/// stroke width gives a friendly, even letter.
/// </summary>
internal static class StrokeFont
{
    private abstract record Stroke;
    private sealed record Path(params float[] Xy) : Stroke;
    private sealed record Bend(float Cx, float Cy, float R, float Start, float Sweep) : Stroke;
    private sealed record Oval(float X0, float Y0, float X1, float Y1, float R) : Stroke;
    private sealed record Glyph(float Width, Stroke[] Strokes);

    private static readonly Dictionary<char, Glyph> Glyphs = new()
    {
        ['0'] = new(0.58f, [new Oval(0, 0, 0.58f, 1, 0.29f)]),
        ['1'] = new(0.30f, [new Path(0, 0.2f, 0.28f, 0, 0.28f, 1)]),
        ['2'] = new(0.58f, [new Bend(0.29f, 0.29f, 0.29f, 180, 225), new Path(0.495f, 0.495f, 0, 1, 0.6f, 1)]),
        ['3'] = new(0.56f, [new Bend(0.27f, 0.26f, 0.26f, 200, 250), new Bend(0.27f, 0.74f, 0.26f, 270, 250)]),
        ['4'] = new(0.62f, [new Path(0.46f, 1, 0.46f, 0, 0, 0.7f, 0.62f, 0.7f)]),
        ['5'] = new(0.58f, [new Path(0.56f, 0, 0.06f, 0, 0.02f, 0.46f), new Bend(0.28f, 0.68f, 0.31f, 220, 280)]),
        ['6'] = new(0.58f, [new Oval(0, 0.42f, 0.58f, 1, 0.29f), new Path(0.01f, 0.7f, 0.01f, 0.45f), new Bend(0.45f, 0.45f, 0.44f, 180, 72)]),
        ['7'] = new(0.56f, [new Path(0, 0, 0.56f, 0, 0.16f, 1)]),
        ['8'] = new(0.58f, [new Oval(0.03f, 0, 0.55f, 0.48f, 0.24f), new Oval(0, 0.48f, 0.58f, 1, 0.26f)]),
        ['9'] = new(0.58f, [new Oval(0, 0, 0.58f, 0.58f, 0.29f), new Path(0.57f, 0.3f, 0.57f, 0.55f), new Bend(0.13f, 0.55f, 0.44f, 0, 72)]),
        ['P'] = new(0.52f, [new Path(0, 1, 0, 0, 0.24f, 0), new Bend(0.24f, 0.27f, 0.27f, 270, 180), new Path(0.24f, 0.54f, 0, 0.54f)]),
        ['R'] = new(0.56f, [new Path(0, 1, 0, 0, 0.24f, 0), new Bend(0.24f, 0.27f, 0.27f, 270, 180), new Path(0.24f, 0.54f, 0, 0.54f), new Path(0.22f, 0.54f, 0.54f, 1)]),
        ['I'] = new(0, [new Path(0, 0, 0, 1)]),
        ['S'] = new(0.52f, [new Bend(0.26f, 0.25f, 0.25f, 340, -250), new Bend(0.26f, 0.75f, 0.25f, 270, 250)]),
        ['M'] = new(0.74f, [new Path(0, 1, 0, 0, 0.37f, 0.62f, 0.74f, 0, 0.74f, 1)]),
        ['F'] = new(0.44f, [new Path(0.44f, 0, 0, 0, 0, 1), new Path(0, 0.5f, 0.36f, 0.5f)]),
        ['A'] = new(0.64f, [new Path(0, 1, 0.32f, 0, 0.64f, 1), new Path(0.12f, 0.64f, 0.52f, 0.64f)]),
        ['L'] = new(0.42f, [new Path(0, 0, 0, 1, 0.42f, 1)]),
    };

    /// <summary>Whether the font has the character.</summary>
    public static bool Has(char c) => Glyphs.ContainsKey(c);

    /// <summary>Width of a text of the given height, ink included, before the stroke.</summary>
    public static float Measure(string text, float height, float gap = 0.2f)
    {
        var w = 0f;
        for (var i = 0; i < text.Length; i++) w += Glyphs[text[i]].Width * height + (i > 0 ? gap * height : 0);
        return w;
    }

    /// <summary>One shape per character of the text, laid out centred on (cx, cy).</summary>
    public static Shape[] Letters(string text, float cx, float cy, float height, float stroke, float gap = 0.2f)
    {
        var x = cx - Measure(text, height, gap) / 2;
        var top = cy - height / 2;
        var shapes = new Shape[text.Length];
        for (var i = 0; i < text.Length; i++)
        {
            var g = Glyphs[text[i]];
            var parts = new Shape[g.Strokes.Length];
            for (var k = 0; k < parts.Length; k++) parts[k] = Place(g.Strokes[k], x, top, height, stroke);
            shapes[i] = Shape.Union(parts);
            x += (g.Width + gap) * height;
        }
        return shapes;
    }

    /// <summary>The whole text as one shape.</summary>
    public static Shape Text(string text, float cx, float cy, float height, float stroke, float gap = 0.2f) =>
        Shape.Union(Letters(text, cx, cy, height, stroke, gap));

    private static Shape Place(Stroke s, float x, float y, float h, float w) => s switch
    {
        Path p => Shape.Line(w, Map(p.Xy, x, y, h)),
        Bend b => Shape.Arc(x + b.Cx * h, y + b.Cy * h, b.R * h, b.Start, b.Sweep, w),
        Oval o => Shape.RoundRect(x + o.X0 * h, y + o.Y0 * h, x + o.X1 * h, y + o.Y1 * h, o.R * h).Outline(w / 2),
        _ => throw new InvalidOperationException("unknown stroke"),
    };

    private static float[] Map(float[] xy, float x, float y, float h)
    {
        var r = new float[xy.Length];
        for (var i = 0; i < xy.Length; i += 2) { r[i] = x + xy[i] * h; r[i + 1] = y + xy[i + 1] * h; }
        return r;
    }
}
