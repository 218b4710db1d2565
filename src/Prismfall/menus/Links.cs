using Prismfall.Platform;
using Prismfall.Platform.Services;
using Prismfall.State;

namespace Prismfall.Menus;

/// <summary>
/// The addresses the menus open outside the game (settings of the "Links" section) and the installed-app
/// query that the main menu and the info screen share.
/// </summary>
internal static class Links
{
    /// <summary>The social network's app, asked about before its page is opened in it.</summary>
    public const string FacebookApp = "com.facebook.katana";

    // The desktop cannot look an app up by its package name; it can ask for the handler of the app's link scheme.
    private static readonly Dictionary<string, string> AppSchemes = new(StringComparer.Ordinal)
    {
        [FacebookApp] = "fb",
    };

    public static string FacebookPage => Settings.Get("Links:FacebookPage", "https://www.facebook.com/quorvane.games");
    public static string FacebookPageId => Settings.Get("Links:FacebookPageId", "104729385716203");
    public static string TwitterPage => Settings.Get("Links:TwitterPage", "https://twitter.com/quorvane_games");
    public static string InstagramPage => Settings.Get("Links:InstagramPage", "https://www.instagram.com/quorvane.games");
    public static string DeveloperPage => Settings.Get("Links:DeveloperPage", "https://play.google.com/store/apps/developer?id=Quorvane");
    public static string StoreLink => Settings.Get("Links:StoreLink", "market://details?id=com.quorvane.prismfall");
    public static string StoreWebPage => Settings.Get("Links:StoreWebPage", "https://play.google.com/store/apps/details?id=com.quorvane.prismfall");

    /// <summary>Whether the app of that package name could be opened: asked at each call, false on any failure.</summary>
    public static bool IsAppInstalled(string bundleID)
    {
        ILinkHandlers handlers;
        try
        {
            handlers = ServiceHub.LinkHandlers ?? throw new InvalidOperationException("no link-handler query on this desktop");
        }
        catch (Exception e)
        {
            // A desktop that cannot be asked is no fault of the player's: the log file keeps the line, the terminal does not.
            Log.Info("exception: " + e.Message);
            return false;
        }
        Log.Info(" ********LaunchOtherApp ");
        try
        {
            // An app without a known link scheme cannot be reached from here: as good as not installed.
            return AppSchemes.TryGetValue(bundleID, out var scheme) && handlers.IsRegistered(scheme);
        }
        catch (Exception e)
        {
            Log.Info("exception" + e.Message);
            return false;
        }
    }

    /// <summary>The maker's page: in the social app when it is installed, else in the browser.</summary>
    public static void OpenFacebook(Func<string, bool> isAppInstalled)
    {
        if (isAppInstalled(FacebookApp))
        {
            var id = FacebookPageId;
            if (IsNumber(id))
            {
                Open("fb://page/" + id);
                return;
            }
            Log.Error("Links:FacebookPageId is not a number: opening the page's web address");
        }
        Open(FacebookPage);
    }

    /// <summary>
    /// The game's page in the store: the store's own link when the desktop has a program for it,
    /// otherwise the store's web page.
    /// </summary>
    public static void OpenStore(string app_link)
    {
        var colon = app_link.IndexOf(':');
        var scheme = colon > 0 ? app_link[..colon] : "";
        Open(scheme is "http" or "https" || HasHandler(scheme) ? app_link : StoreWebPage);
    }

    /// <summary>Hands the address to the system's opener; when nothing takes it, the player is told in a short line.</summary>
    public static void Open(string address)
    {
        if (ServiceHub.UrlOpener.Open(address)) return;
        // The opener has said why, in the one warning the terminal gets.
        Log.Info("link not opened");
        NotOpened();
    }

    /// <summary>The short line that says a link could not be opened, in the screen's language.</summary>
    public static void NotOpened() => Desktop.Toast.Show(Desktop.NoticeTexts.For(Exchange.language).LinkNotOpened);

    private static bool HasHandler(string scheme)
    {
        try
        {
            return ServiceHub.LinkHandlers.IsRegistered(scheme);
        }
        catch (Exception e)
        {
            Log.Info("store: no program found for its links (" + e.Message + "); opening its web page");
            return false;
        }
    }

    private static bool IsNumber(string s)
    {
        if (s.Length == 0 || s.Length > 20) return false;
        foreach (var c in s)
            if (c is < '0' or > '9') return false;
        return true;
    }
}
