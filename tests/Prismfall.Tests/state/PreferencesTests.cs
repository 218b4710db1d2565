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
}
