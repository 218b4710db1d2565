namespace Prismfall.Platform;

/// <summary>An RGB picture without alpha, row by row from the top.</summary>
public sealed class RgbImage(int width, int height, byte[] rgb)
{
    public int Width { get; } = width;
    public int Height { get; } = height;
    public byte[] Rgb { get; } = rgb;
}

/// <summary>What the game needs of the thing that runs it: a window, or nothing at all.</summary>
public interface IHost
{
    /// <summary>Width in screen pixels of one line of text at a font size given in screen pixels.</summary>
    float MeasureText(string line, float fontPixels);

    /// <summary>The picture of the frame just drawn, as large as the screen.</summary>
    RgbImage Capture();

    /// <summary>Whether the host shows a window (false on the headless host).</summary>
    bool HasWindow { get; }

    /// <summary>Puts text on the system clipboard; the headless host keeps it in <see cref="HeadlessHost.Clipboard"/>.</summary>
    void SetClipboard(string text);
}
