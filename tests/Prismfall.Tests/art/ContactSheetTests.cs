using Prismfall.Platform;

namespace Prismfall.Tests.Art;

/// <summary>The product's PNG encoder (ui/Png.cs), read back by a reader of the tests' own.</summary>
public class ContactSheetTests
{
    // Set PRISMFALL_ART_SHEET to a file path to keep the sheet (docs/art-sheet.png is made this way).
    [Fact]
    public void TheSheetOfEveryPictureSurvivesItsTripThroughPng()
    {
        var sheet = ContactSheet.OfEverything();
        var rgba = sheet.ToRgba();
        var png = Png.EncodeRgba(sheet.Width, sheet.Height, rgba);

        var path = Environment.GetEnvironmentVariable("PRISMFALL_ART_SHEET");
        if (!string.IsNullOrEmpty(path)) File.WriteAllBytes(path, png);

        var (w, h, channels, back) = PngReader.Decode(png);
        Assert.Equal((sheet.Width, sheet.Height, 4), (w, h, channels));
        Assert.Equal(rgba, back);
    }

    // Screenshots and shared pictures go out as RGB: odd sizes, a single pixel and every byte value.
    [Theory]
    [InlineData(1, 1)]
    [InlineData(7, 5)]
    [InlineData(541, 3)]
    public void A_screenshot_survives_its_trip_through_png(int width, int height)
    {
        var rgb = new byte[width * height * 3];
        new Random(width * 31 + height).NextBytes(rgb);
        rgb[0] = 0;
        rgb[^1] = 255;

        var (w, h, channels, back) = PngReader.Decode(Png.Encode(new RgbImage(width, height, rgb)));

        Assert.Equal((width, height, 3), (w, h, channels));
        Assert.Equal(rgb, back);
    }
}
