namespace Prismfall.Tests.Art;

public class ContactSheetTests
{
    // Set PRISMFALL_ART_SHEET to a file path to keep the sheet (docs/art-sheet.png is made this way).
    [Fact]
    public void TheSheetOfEveryPictureSurvivesItsTripThroughPng()
    {
        var sheet = ContactSheet.OfEverything();
        var rgba = sheet.ToRgba();
        var png = Png.Encode(sheet.Width, sheet.Height, rgba);

        var path = Environment.GetEnvironmentVariable("PRISMFALL_ART_SHEET");
        if (!string.IsNullOrEmpty(path)) File.WriteAllBytes(path, png);

        var (w, h, back) = Png.Decode(png);
        Assert.Equal((sheet.Width, sheet.Height), (w, h));
        Assert.Equal(rgba, back);
    }
}
