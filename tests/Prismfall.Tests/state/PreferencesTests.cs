/*
 * Checks that changed preferences survive a save and a reload, and what Preferences.Load makes of
 * a file that is broken, older or holds a null list. Each test works in its own temporary folder
 * and deletes it as the last step, so a failed assertion leaves the folder behind to look at.
 */
using Prismfall.Platform;
using Prismfall.State;

namespace Prismfall.Tests.State;

public class PreferencesTests
{
    [Fact]
    public void Preferences_round_trip_and_a_damaged_file_is_moved_aside()
    {
        Log.Quiet = true;
        var dir = Directory.CreateTempSubdirectory("pf-prefs").FullName;
        var p = Preferences.Load(dir);
        p.ColorBlindSymbols = true;
        p.Window = new Preferences.WindowPlacement { X = 10, Y = 20, Width = 600, Height = 1000, FullScreen = true };
        // Save is given only the folder, so the edits made through p reach the file only if Load
        // handed out the instance that Save writes.
        Preferences.Save(dir);
        var back = Preferences.Load(dir);
        Assert.True(back.ColorBlindSymbols);
        Assert.Equal((10, 20, 600, 1000, true), (back.Window!.X, back.Window.Y, back.Window.Width, back.Window.Height, back.Window.FullScreen));

        File.WriteAllText(Preferences.PathIn(dir), "{ not json");
        var fresh = Preferences.Load(dir);
        Assert.False(fresh.ColorBlindSymbols);
        Assert.Single(Directory.GetFiles(dir, "preferences.json.damaged-*"));
        Directory.Delete(dir, true);
    }

    [Theory]
    // A file from before the hints, one whose list was written as null, and one with both levels seen.
    [InlineData("{ \"ColorBlindSymbols\": true }", new int[0])]
    [InlineData("{ \"ArrowHintsShown\": null }", new int[0])]
    [InlineData("{ \"ArrowHintsShown\": [2, 3] }", new[] { 2, 3 })]
    public void The_levels_that_showed_their_hint_are_read_back_and_an_older_file_has_none(string json, int[] shown)
    {
        Log.Quiet = true;
        var dir = Directory.CreateTempSubdirectory("pf-prefs").FullName;
        File.WriteAllText(Preferences.PathIn(dir), json);
        Assert.Equal(shown, Preferences.Load(dir).ArrowHintsShown);
        // A missing or null list counts as a valid file with no hints shown, so nothing may be
        // moved aside.
        Assert.Empty(Directory.GetFiles(dir, "preferences.json.damaged-*"));
        Directory.Delete(dir, true);
    }
}
