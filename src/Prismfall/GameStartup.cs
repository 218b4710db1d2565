using Prismfall.Desktop;
using Prismfall.Platform;
using Prismfall.Platform.Services;
using Prismfall.State;

namespace Prismfall;

/// <summary>What a run does once, after the settings and folders are known and before its first scene opens.</summary>
public static class GameStartup
{
    /// <summary>
    /// Installs the game's own share panel, reads the preferences beside the save and, when the run opens another scene than the main menu
    /// (--scene Level1), reads the save file first: the menu is the only other reader, and a game over
    /// with the defaults in memory would overwrite the player's records.
    /// </summary>
    public static void BeforeFirstScene(string scene)
    {
        ServiceHub.ShareSheet = new SharePanel();
        // With or without a window: the colour-blind choice shapes the first scene already.
        Preferences.Load(Application.PersistentDataPath);
        // A scene opened directly (--scene Level1) speaks the player's language too; the menu chooses again at every visit.
        PlayerSettings.Apply();
        // The ranks the server answers, kept by day for the games screen: the server has no history of them.
        OnlineGameService.RankSeen = (board, rank) => GameHistory.RankSeen(Array.IndexOf(Exchange.google_leaderboard, board) + 1, rank, DateTime.UtcNow);
        if (IsMenu(scene))
        {
            // The menu reads the file in its first frame: its reader is made ready here, which the window
            // host does on its start-up thread while the window opens.
            FileManagement.PrimeCodec();
            return;
        }
        try
        {
            FileManagement.LoadData();
        }
        catch (Exception e)
        {
            Log.Error("save file not loaded before " + scene + ": " + e.Message);
        }
    }

    /// <summary>
    /// The game service the settings ask for: "GameService:Mode" online (the game's own service at
    /// "GameService:ServerUrl", the default) or local (everything stays on this computer).
    /// </summary>
    public static void ChooseGameService()
    {
        var mode = Settings.Get("GameService:Mode", "online").Trim();
        if (mode.Equals("local", StringComparison.OrdinalIgnoreCase))
        {
            ServiceHub.GameService = new LocalGameService();
            return;
        }
        if (!mode.Equals("online", StringComparison.OrdinalIgnoreCase))
            Log.Error($"GameService:Mode '{mode}' is neither online nor local: playing online");
        ServiceHub.GameService = OnlineGameService.FromSettings();
    }

    private static bool IsMenu(string scene)
    {
        var name = scene[(scene.LastIndexOf('/') + 1)..];
        return name == "Menu";
    }
}
