using Prismfall.Menus;
using Prismfall.Online;
using Prismfall.Platform;
using Prismfall.Platform.Services;
using Prismfall.Play;
using Prismfall.State;

namespace Prismfall.Bench;

/// <summary>The game's shared state as at process start, with its files in folders of the bench's own.</summary>
internal static class BenchState
{
    public static void Reset(string dataDir, string cacheDir)
    {
        Log.Quiet = true;
        Log.Capture = null;
        Exchange.ResetToInitialValues();
        WebServer.ResetToInitialValues();
        MainMenu.ResetState();
        GameClass.ResetState();
        FadeManager.ResetState();
        FileManagement.path = "";
        Application.PersistentDataPath = dataDir;
        Application.TemporaryCachePath = cacheDir;
        ServiceHub.GameService = new LocalGameService();
    }
}
