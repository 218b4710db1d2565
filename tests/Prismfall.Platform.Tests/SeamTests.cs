/*
 * Checks the platform where it meets the outside: screen points, the command line, settings files,
 * PNG output, file replacement and language names. LaunchOptions.Parse reads the arguments first;
 * BuildSettings and UnknownSettings then combine its result with a settings file. The tests share
 * no fields, and those that need a settings file of their own write one under a unique name and
 * delete it in a finally block.
 */
using System.Globalization;
using System.Numerics;
using Prismfall.Platform;

namespace Prismfall.Platform.Tests;

public class SeamTests
{
    /// <summary>
    /// At 540 x 960 one world unit is 60 pixels and the origin is the middle: x = 540 / 60 - 4.5 =
    /// 4.5 and y = 960 / 60 - 8 = 8.
    /// </summary>
    [Theory]
    [InlineData(0, 0, -4.5f, -8f)]
    [InlineData(540, 960, 4.5f, 8f)]
    [InlineData(270, 480, 0f, 0f)]
    public void Screen_points_map_onto_the_9_by_16_view(float sx, float sy, float wx, float wy)
    {
        // The host is made only for its effect: it sets the screen size that the camera converts
        // from.
        _ = new HeadlessHost(540, 960);
        var p = Camera.ScreenToWorld(new Vector3(sx, sy, 0));
        Assert.Equal(wx, p.X, 4);
        Assert.Equal(wy, p.Y, 4);
    }

    [Theory]
    [InlineData(new[] { "--frames" }, "option --frames needs a value")]
    [InlineData(new[] { "--frames", "0" }, "option --frames: '0' is not a positive whole number")]
    [InlineData(new[] { "--seed", "x" }, "option --seed: 'x' is not a whole number")]
    [InlineData(new[] { "--headless" }, "option --headless needs --frames N")]
    [InlineData(new[] { "--screenshot", "a.jpg" }, "option --screenshot: 'a.jpg' must be a .png file")]
    [InlineData(new[] { "--bogus" }, "unknown option --bogus (try --help)")]
    public void Bad_options_name_the_option_and_the_fault(string[] args, string message)
    {
        var e = Assert.Throws<LaunchException>(() => LaunchOptions.Parse(args));
        Assert.Equal(message, e.Message);
    }

    [Fact]
    public void Options_and_overrides_are_read()
    {
        // The value "-4" starts with a dash, yet must be taken as the seed and not as another
        // option.
        var o = LaunchOptions.Parse(["--scene", "Level3", "--seed", "-4", "--headless", "--frames", "10", "--Web:ServerUrl=https://x.example/a"]);
        Assert.Equal("Level3", o.Scene);
        Assert.Equal(-4, o.Seed);
        Assert.Equal(10, o.Frames);
        // A missing settings file is no error, so the command line is the only source of this
        // value.
        Assert.Equal("https://x.example/a", o.BuildSettings("/nonexistent.json")["Web:ServerUrl"]);
    }

    // Rows: the settings given (command line, then PRISMFALL__ variables), and those the game does not know.
    [Theory]
    [InlineData("--Game:Nope=1", "", "Game:Nope")]
    [InlineData("--game:firstscene=Scene/Info --Tutorial:StartAt=3", "Web__ServerUrl", "")]
    [InlineData("--Web:TimeoutSeconds=3", "Game__Typo", "Game:Typo")]
    public void A_setting_the_game_does_not_know_is_named(string given, string environment, string unknown)
    {
        var f = Path.Combine(Path.GetTempPath(), $"pf-settings-{Guid.NewGuid():N}.json");
        File.WriteAllText(f, "{ \"Game\": { \"FirstScene\": \"Scene/Menu\" }, \"Web\": { \"ServerUrl\": \"x\", \"TimeoutSeconds\": 15 } }");
        try
        {
            var args = given.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            // Environment names write the colon as two underscores: Web__ServerUrl becomes
            // Web:ServerUrl.
            var env = environment.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(e => e.Replace("__", ":", StringComparison.Ordinal));
            // A setting is known if the file has it or the list passed here names it, whatever its
            // case: Game:firstscene matches FirstScene, Tutorial:StartAt comes from the list, and
            // Game:Nope is in neither.
            var found = LaunchOptions.Parse(args).UnknownSettings(f, ["Tutorial:StartAt"], env);
            Assert.Equal(unknown.Split(' ', StringSplitOptions.RemoveEmptyEntries), found);
        }
        finally { File.Delete(f); }
    }

    [Theory]
    [InlineData("--verbose")]
    [InlineData("-v")]
    public void Verbose_is_an_option(string option) => Assert.True(LaunchOptions.Parse([option]).Verbose);

    [Fact]
    public void A_settings_file_that_does_not_parse_is_one_clear_line()
    {
        var f = Path.Combine(Path.GetTempPath(), $"pf-settings-{Guid.NewGuid():N}.json");
        File.WriteAllText(f, "{ \"Game\": { \"FirstScene\": }");
        try
        {
            var e = Assert.Throws<LaunchException>(() => LaunchOptions.Parse([]).BuildSettings(f));
            Assert.StartsWith($"settings file {f}: not valid JSON (line 1", e.Message);
            Assert.DoesNotContain("\n", e.Message);
        }
        finally { File.Delete(f); }
    }

    [Fact]
    public void A_settings_file_that_cannot_be_read_is_one_clear_line()
    {
        // There but unreadable, even for root: reading a process's memory at offset 0 fails.
        const string f = "/proc/self/mem";
        // Other systems have no such file, so there the test ends without checking anything.
        if (!OperatingSystem.IsLinux()) return;
        var e = Assert.Throws<LaunchException>(() => LaunchOptions.Parse([]).BuildSettings(f));
        Assert.StartsWith($"settings file {f}: cannot be read: ", e.Message);
        Assert.DoesNotContain("\n", e.Message);
    }

    [Fact]
    public void Png_is_rgb_without_alpha_of_the_picture_size()
    {
        // Width and height differ so that swapping them would show. In the header, 8 is the bit
        // depth and 2 the PNG colour type for RGB without alpha.
        var png = Png.Encode(new RgbImage(7, 5, new byte[7 * 5 * 3]));
        Assert.Equal((7, 5, 8, 2), Png.ReadHeader(png));
    }

    [Fact]
    public void Atomic_write_replaces_the_file_and_leaves_no_temporary_behind()
    {
        var dir = Directory.CreateTempSubdirectory("pf-atomic").FullName;
        var f = Path.Combine(dir, "a.bin");
        // The old content is longer than the new, so overwriting in place without truncating would
        // leave bytes behind.
        File.WriteAllBytes(f, [1, 2, 3]);
        AtomicFile.Write(f, [9]);
        Assert.Equal([9], File.ReadAllBytes(f));
        Assert.Single(Directory.GetFiles(dir));
        Directory.Delete(dir, true);
    }

    /// <summary>
    /// The region is left out of the name, and a culture without one, such as "de", works too.
    /// </summary>
    [Theory]
    [InlineData("it-IT", "Italian")]
    [InlineData("en-GB", "English")]
    [InlineData("nl-NL", "Dutch")]
    [InlineData("de", "German")]
    public void System_language_is_named_in_english(string culture, string name) =>
        Assert.Equal(name, Application.LanguageName(CultureInfo.GetCultureInfo(culture)));
}
