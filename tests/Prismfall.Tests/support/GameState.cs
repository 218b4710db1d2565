using Prismfall.Desktop;
using Prismfall.Guide;
using Prismfall.Menus;
using Prismfall.Online;
using Prismfall.Platform;
using Prismfall.Platform.Services;
using Prismfall.Play;
using Prismfall.State;

namespace Prismfall.Tests.Support;

/// <summary>
/// The game's process-wide state as a new run has it, through each class's own reset: the one reset that every
/// fixture uses when it starts and ends, so that no test sees what a test before it left behind.
/// </summary>
internal static class GameState
{
    /// <summary>
    /// Resets everything; the data folder, the cache folder and the settings are the ones given (the folders are not
    /// made here). Without a data folder the process's default path is used and the preferences are the defaults.
    /// </summary>
    public static void Reset(string? dataDir = null, string? cacheDir = null, IEnumerable<KeyValuePair<string, string?>>? settings = null)
    {
        // First: some resets read a setting (the web service's address).
        Settings.UseValues(settings ?? []);
        Log.Quiet = true;
        Log.Capture = null;

        Application.PersistentDataPath = dataDir ?? DefaultDataPath;
        Application.TemporaryCachePath = cacheDir ?? DefaultCachePath;
        Application.SystemLanguage = "English";
        Application.Version = "1.0.0";
        // No folder, no file: the defaults, as at a first start.
        Preferences.Load(dataDir ?? Path.Combine(Path.GetTempPath(), "pf-no-preferences-" + Guid.NewGuid().ToString("N")));

        Exchange.ResetToInitialValues();
        FileManagement.ResetState();
        FileManagement.WrapSaveStream = null;
        GameClass.ResetState();
        GameOverReason.ResetState();
        Game.Reset();
        Tutorial.ResetState();
        FadeManager.ResetState();
        MainMenu.ResetState();
        Ads.ResetToInitialValues();
        Login.ResetToInitialValues();
        WebServer.ResetToInitialValues();
        ColorBlind.ResetState();
        // The autoplayer has no reset of its own: what the options set, back to "not playing".
        AutoPlayer.Reaction = null;
        AutoPlayer.MissAt = null;
        AutoPlayer.Fill = false;
        AutoPlayer.Presses = AutoPlayer.Restarts = 0;

        // The services a run starts with; a fixture puts its stand-ins in after this.
        ServiceHub.ShareSheet = new LoggingShareSheet();
        ServiceHub.UrlOpener = new SystemOpener();
        ServiceHub.LinkHandlers = new DesktopLinkHandlers();
        ServiceHub.Analytics = new LocalAnalytics();
        ServiceHub.Audio = new SilentAudio();
        ServiceHub.GameService = new LocalGameService();
        ServiceHub.Ads = new HouseAds();
        ServiceHub.Http = new HttpService();
    }

    // Where Application starts.
    private static string DefaultDataPath => Path.Combine(Path.GetTempPath(), "prismfall-data");
    private static string DefaultCachePath => Path.Combine(Path.GetTempPath(), "prismfall-cache");
}
