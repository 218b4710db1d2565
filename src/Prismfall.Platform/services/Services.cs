namespace Prismfall.Platform.Services;

/// <summary>
/// The phone's outside services as the desktop provides them. Program sets the real ones;
/// tests set stand-ins. Every callback of a service reaches the game on the main thread.
/// </summary>
public static class ServiceHub
{
    /// <summary>The share sheet; the game installs its in-game panel, the default only logs.</summary>
    public static IShareSheet ShareSheet { get; set; } = new LoggingShareSheet();

    /// <summary>Opens files and links with the desktop's own programs.</summary>
    public static IUrlOpener UrlOpener { get; set; } = new SystemOpener();

    /// <summary>Whether a program is registered for a link scheme: the desktop's side of "is that app installed".</summary>
    public static ILinkHandlers LinkHandlers { get; set; } = new DesktopLinkHandlers();

    /// <summary>Analytics; the desktop's own keeps everything on the machine.</summary>
    public static IAnalytics Analytics { get; set; } = new LocalAnalytics();

    /// <summary>Sound; the window host puts a real player here when a sound device opened.</summary>
    public static IAudio Audio { get; set; } = new SilentAudio();

    /// <summary>The platform game service: leaderboards and achievements. The desktop's own by default.</summary>
    public static IGameService GameService { get; set; } = new LocalGameService();

    /// <summary>Advertising: the studio's house ads by default; the game hands them its promotions.</summary>
    public static IAds Ads { get; set; } = new HouseAds();

    /// <summary>Form posts to the game's web service, over HttpClient by default.</summary>
    public static IHttpService Http { get; set; } = new HttpService();
}
