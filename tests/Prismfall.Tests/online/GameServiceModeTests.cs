/*
 * Checks which game service GameStartup puts into ServiceHub for each value of the mode setting,
 * and whether the log complains. The hub, the settings and the log capture are static, so Dispose
 * puts them back for the tests that follow.
 */
using Prismfall.Platform;
using Prismfall.Platform.Services;

namespace Prismfall.Tests.Online;

public sealed class GameServiceModeTests : IDisposable
{
    private readonly IGameService old = ServiceHub.GameService;

    /// <summary>
    /// No setting means online, " Local " shows that spaces and case do not matter, and an unknown
    /// word falls back to online with a complaint.
    /// </summary>
    [Theory]
    [InlineData(null, typeof(OnlineGameService), false)]
    [InlineData("online", typeof(OnlineGameService), false)]
    [InlineData(" Local ", typeof(LocalGameService), false)]
    [InlineData("cloud", typeof(OnlineGameService), true)]
    public void The_mode_setting_chooses_the_game_service(string? mode, Type expected, bool complains)
    {
        Log.Quiet = true;
        Log.Capture = [];
        Settings.UseValues(mode == null ? [] : [new("GameService:Mode", mode)]);
        GameStartup.ChooseGameService();
        Assert.IsType(expected, ServiceHub.GameService);
        Assert.Equal(complains, Log.Capture.Any(l => l.Contains("GameService:Mode")));
        if (ServiceHub.GameService is OnlineGameService online) Assert.Equal(new Uri(OnlineGameService.DefaultServerUrl), online.Server);
    }

    public void Dispose()
    {
        ServiceHub.GameService = old;
        Settings.UseValues([]);
        Log.Capture = null;
    }
}
