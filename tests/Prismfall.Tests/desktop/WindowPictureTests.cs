using Prismfall.Art;
using Prismfall.Platform;
using Prismfall.Tests.Support;
using Xunit;

namespace Prismfall.Tests.Desktop;

public class WindowPictureTests
{
    // A still screen is shown from the kept backdrop, copied into the window a row at a time in the window's own
    // order: upside down, with red and blue swapped, or off by the bars, it would no longer be the picture the
    // capture draws from scratch.
    [SkippableTheory]
    [InlineData(540, 960)]
    [InlineData(640, 900)]
    [InlineData(500, 900)]
    public void A_still_screen_in_the_window_is_the_captured_picture(int width, int height)
    {
        using var display = PrivateDisplay.Ensure();
        Skip.If(display.Why != null, display.Why);

        RgbImage? window = null, shot = null;
        var options = new WindowOptions
        {
            Title = "pf-still", Width = width, Height = height, VSync = false, Frames = 60,
            BeforeLastShown = h => window = h.ReadWindow(),
            AfterLastFrame = h => shot = h.Capture(),
        };
        using var host = new WindowHost(options);
        host.Engine.Scenes.Register("Scene/Still", s =>
        {
            s.CreateRoot("background").Add(new SpriteRenderer { Sprite = Sprites.Background, Width = 9, Height = 16 });
            // Red above, blue below, so that a turned or swapped copy cannot match.
            var top = s.CreateRoot("top");
            top.LocalPosition = new System.Numerics.Vector3(-1.5f, 5, 0);
            top.Add(new SpriteRenderer { Sprite = Sprites.Square, Width = 2.5f, Height = 2.5f, Color = new Color32(230, 40, 40) });
            var low = s.CreateRoot("low");
            low.LocalPosition = new System.Numerics.Vector3(2, -5, 0);
            low.LocalEuler = new System.Numerics.Vector3(0, 0, 30);
            low.Add(new SpriteRenderer { Sprite = Sprites.Arrow, Width = 3, Height = 3, Color = new Color32(40, 60, 230, 200) });
            s.CreateRoot("text").Add(new Label { Text = "Still 42", FontSize = 60, Color = new Color32(255, 255, 255) });
        });
        host.Open();
        host.Engine.Start("Scene/Still");
        host.Run();

        Assert.NotNull(window);
        Assert.NotNull(shot);
        // The picture keeps 9:16 in the middle of the window; bars take what is left.
        int x0 = (window!.Width - shot!.Width) / 2, y0 = (window.Height - shot.Height) / 2;
        Assert.True(x0 >= 0 && y0 >= 0, $"picture {shot.Width}x{shot.Height} in a window of {window.Width}x{window.Height}");
        var differ = 0;
        for (var y = 0; y < shot.Height; y++)
        {
            var a = shot.Rgb.AsSpan(y * shot.Width * 3, shot.Width * 3);
            var b = window.Rgb.AsSpan(((y + y0) * window.Width + x0) * 3, shot.Width * 3);
            if (!a.SequenceEqual(b)) differ++;
        }
        Assert.Equal(0, differ);
    }
}
