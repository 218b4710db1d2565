namespace Prismfall.Platform;

/// <summary>Splits a label into the lines it is drawn with: its own "\n" breaks, then word wrapping to its width.</summary>
public static class TextLayout
{
    /// <summary>Canvas pixels per world unit: font sizes are given for a 1920-pixel-high screen.</summary>
    public const float CanvasPixelsPerUnit = 120f;

    /// <summary>The label's font size in screen pixels.</summary>
    public static float FontPixels(Label l) => l.FontSize * Screen.Height / 1920f;

    /// <summary>The lines of the label, cached until its text, size or width change.</summary>
    public static string[] Lines(Label l, IHost host)
    {
        var px = FontPixels(l);
        var widthPx = l.Width * Camera.PixelsPerUnit;
        if (l.linesFor == px && l.linesWidth == widthPx) return l.lines;
        l.linesFor = px;
        l.linesWidth = widthPx;
        var raw = l.Text.Replace("\r\n", "\n").Split('\n');
        if (widthPx <= 0 || px <= 0) { l.lines = raw; return raw; }
        var output = new List<string>();
        foreach (var line in raw) Wrap(line, px, widthPx, host, output);
        l.lines = output.ToArray();
        return l.lines;
    }

    private static void Wrap(string line, float px, float width, IHost host, List<string> output)
    {
        if (host.MeasureText(line, px) <= width) { output.Add(line); return; }
        var words = line.Split(' ');
        var current = "";
        foreach (var w in words)
        {
            var candidate = current.Length == 0 ? w : current + " " + w;
            if (current.Length > 0 && host.MeasureText(candidate, px) > width)
            {
                output.Add(current);
                current = w;
            }
            else current = candidate;
        }
        output.Add(current);
    }
}
