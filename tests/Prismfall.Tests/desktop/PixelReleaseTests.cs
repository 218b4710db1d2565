using Prismfall.Art;
using Prismfall.Platform;
using Prismfall.Tests.Support;
using Xunit;

namespace Prismfall.Tests.Desktop;

public class PixelReleaseTests
{
    // The window lets a picture's pixels go once the GPU holds them; what it draws must not change, and the
    // pixels read again later (a larger draw, an icon file) must be the same bytes.
    [SkippableFact]
    public void Pictures_let_their_pixels_go_after_upload_and_draw_and_capture_the_same()
    {
        using var display = PrivateDisplay.Ensure();
        Skip.If(display.Why != null, display.Why);

        Sprite[] shown = [Sprites.Background, Sprites.Badge(7), Sprites.PanelSized(4, 2)];
        // Copies that cannot be drawn again, so the window keeps their pixels.
        var kept = shown.Select(s => new Sprite(s.Name, s.Width, s.Height, (byte[])s.Pixels.Clone())).ToArray();

        var released = Draw(shown, out var releasedShot);
        var held = Draw(kept, out var heldShot);

        Assert.All(released, Assert.False);
        Assert.All(held, Assert.True);
        Assert.Equal(heldShot.Width, releasedShot.Width);
        Assert.Equal(heldShot.Rgb, releasedShot.Rgb);
        for (var i = 0; i < shown.Length; i++) Assert.Equal(kept[i].Pixels, shown[i].Pixels);
    }

    // Shows the pictures for a few frames and captures the last; whether each still holds its pixels then.
    private static bool[] Draw(Sprite[] pictures, out RgbImage shot)
    {
        RgbImage? last = null;
        bool[]? holds = null;
        var options = new WindowOptions
        {
            Title = "pf-release", VSync = false, Frames = 4,
            AfterLastFrame = h =>
            {
                holds = pictures.Select(p => p.HoldsPixels).ToArray();
                last = h.Capture();
            },
        };
        using var host = new WindowHost(options);
        host.Engine.Scenes.Register("Scene/Pictures", s =>
        {
            var root = s.CreateRoot("pictures");
            root.Add(new SpriteRenderer { Sprite = pictures[0], Width = 9, Height = 16 });
            for (var i = 1; i < pictures.Length; i++)
                s.CreateRoot("p" + i).Add(new SpriteRenderer { Sprite = pictures[i], Width = 3, Height = 3 });
        });
        host.Open();
        host.Engine.Start("Scene/Pictures");
        host.Run();
        shot = last!;
        return holds!;
    }
}
