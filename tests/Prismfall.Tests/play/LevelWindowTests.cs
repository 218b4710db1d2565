using Prismfall.State;
using Prismfall.Tests.Support;

namespace Prismfall.Tests.Play;

public class LevelWindowTests
{
    [SkippableFact]
    public void Level_1_lost_on_purpose_shows_the_game_over_panel_and_keeps_the_records()
    {
        var why = WindowRunner.Unavailable();
        Skip.If(why != null, why);
        // With seed 3 the first piece is no wait square; nobody presses, so it reaches the foot and ends the game.
        // No house advertisement: the picture is of the game-over panel.
        var r = WindowRunner.Run("Level1", 660, "--seed", "3", "--Ads:FillRate=0");
        Assert.True(r.ExitCode == 0, r.Stderr);

        var (w, h, rgb) = PngReader.Read(r.Screenshot);
        // The blue share button of the game-over panel, right of its caption: nothing else of a level is drawn there.
        var (red, green, blue) = Pixel(w, h, rgb, 2.5f, -2.1f);
        Assert.True(red < 90 && green > 130 && blue > 180, $"no share button on the screen: ({red}, {green}, {blue})");

        try
        {
            FileManagement.path = Path.Combine(r.DataDir, "prismfall.qvn");
            Exchange.ResetToInitialValues();
            FileManagement.LoadData();
            Assert.Equal(1, Exchange.achievements_unlocked[0, 0]);
            Assert.Equal(0, Exchange.best_scores[0]);
        }
        finally
        {
            FileManagement.path = "";
            Exchange.ResetToInitialValues();
        }
    }

    private static (int R, int G, int B) Pixel(int w, int h, byte[] rgb, float x, float y)
    {
        var i = ((int)((0.5f - y / 16) * h) * w + (int)((x / 9 + 0.5f) * w)) * 3;
        return (rgb[i], rgb[i + 1], rgb[i + 2]);
    }
}
