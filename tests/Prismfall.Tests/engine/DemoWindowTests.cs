using Prismfall.Tests.Support;

namespace Prismfall.Tests.Engine;

public class DemoWindowTests
{
    [SkippableFact]
    public void The_demo_scene_draws_in_a_real_window()
    {
        var why = WindowRunner.Unavailable();
        Skip.If(why != null, why);
        var r = WindowRunner.Run("Demo", 90);
        Assert.True(r.ExitCode == 0, r.Stderr);
        var (w, h, rgb) = PngReader.Read(r.Screenshot);

        // The picture keeps the 9:16 shape of the view.
        Assert.InRange(w * 16.0 / h, 8.9, 9.1);

        // Not blank: many distinct colours.
        var colours = new HashSet<int>();
        for (var i = 0; i < rgb.Length; i += 3) colours.Add(rgb[i] << 16 | rgb[i + 1] << 8 | rgb[i + 2]);
        Assert.True(colours.Count > 50, $"only {colours.Count} colours");

        // The title's light text shows in the top eighth of the picture, over the dark background.
        var bright = 0;
        for (var y = h / 40; y < h / 8; y++)
            for (var x = 0; x < w; x++)
            {
                var i = (y * w + x) * 3;
                if (rgb[i] > 200 && rgb[i + 1] > 200 && rgb[i + 2] > 200) bright++;
            }
        Assert.True(bright > w / 2, $"only {bright} text pixels in the title band");
    }
}
