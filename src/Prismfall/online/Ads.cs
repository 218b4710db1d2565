using System.Collections;
using Prismfall.Platform;
using Prismfall.Platform.Services;
using Prismfall.State;

namespace Prismfall.Online;

/// <summary>
/// The advertising component of the level and tutorial scenes: a banner at the bottom while playing, and an
/// interstitial at the first game over of a run and at every third one after it. Screens raise the flags; the
/// component handles them once per frame in a fixed order, each cleared before it is acted on.
/// </summary>
public partial class Ads
{
    /// <summary>Seconds between a banner that failed to load and the next request.</summary>
    public const float BannerRetrySeconds = 20;

    /// <summary>First wait after an interstitial failed to load; it doubles with every further failure.</summary>
    public const float InterstitialRetryFirstSeconds = 5;

    /// <summary>The longest wait between two interstitial loads.</summary>
    public const float InterstitialRetryMaxSeconds = 60;

    /// <summary>Failed interstitial loads retried for one game over before giving up until the next one.</summary>
    public const int InterstitialRetryLimit = 5;

    /// <summary>The current banner view; none until the first banner request.</summary>
    public IBannerView? bannerView;

    /// <summary>The current interstitial; none until the first interstitial request.</summary>
    public IInterstitialAd? interstitial;

    private int interstitialFailures;
    private int interstitialGeneration;

    static Ads() => ResetToInitialValues();

    /// <summary>The flags back to their values at process start.</summary>
    internal static void ResetToInitialValues()
    {
        show_banner = false;
        hide_banner = false;
        destroy_banner = false;
        loadInterstitial = false;
    }

    /// <summary>Puts the component into a scene as the object "ads"; a scene that has one keeps it.</summary>
    public static GameObject AddTo(Scene s)
    {
        if (s.Find("ads") is { } existing && existing.Get<Ads>() != null) return existing;
        var o = s.CreateRoot("ads");
        o.Add<Ads>();
        return o;
    }

    protected override void SceneStart() => ServiceHub.Ads.Initialize(static _ => { });

    protected override void Frame()
    {
        if (show_banner)
        {
            show_banner = false;
            RequestBanner();
        }
        if (hide_banner)
        {
            hide_banner = false;
            HideBanner();
        }
        if (destroy_banner)
        {
            destroy_banner = false;
            DestroyBanner();
        }
        if (loadInterstitial)
        {
            loadInterstitial = false;
            Exchange.next_interstitial--;
            if (Exchange.next_interstitial <= 0)
            {
                Exchange.next_interstitial = 3;
                // A new game over starts the retries afresh and drops any still waiting.
                interstitialFailures = 0;
                interstitialGeneration++;
                RequestInterstitial();
            }
        }
    }

    /// <summary>The same as <see cref="RequestBanner"/>; the banner retry calls it.</summary>
    public void ShowBannerAds() => RequestBanner();

    public void HideBanner() => bannerView?.Hide();

    public void DestroyBanner()
    {
        if (bannerView == null) return;
        bannerView.Destroy();
        bannerView = null;
    }

    /// <summary>A new banner at the bottom; one still there is removed first, so retries never pile banners up.</summary>
    public void RequestBanner()
    {
        bannerView?.Destroy();
        var unit = Settings.Get("Ads:BannerUnitId");
        bannerView = ServiceHub.Ads.CreateBanner(unit, AdSize.Banner, AdPosition.Bottom);
        bannerView.OnAdLoaded += HandleAdLoaded;
        bannerView.OnAdFailedToLoad += HandleAdFailedToLoad;
        bannerView.OnAdOpening += HandleAdOpened;
        bannerView.OnAdClosed += HandleAdClosed;
        bannerView.OnAdLeavingApplication += HandleAdLeftApplication;
        bannerView.LoadAd(CreateAdRequest());
    }

    public void RequestInterstitial()
    {
        var unit = Settings.Get("Ads:InterstitialUnitId");
        interstitial = ServiceHub.Ads.CreateInterstitial(unit);
        interstitial.OnAdLoaded += HandleInterstitialLoaded;
        interstitial.OnAdFailedToLoad += HandleInterstitialFailedToLoad;
        interstitial.OnAdOpening += HandleInterstitialOpened;
        interstitial.OnAdClosed += HandleInterstitialClosed;
        interstitial.OnAdLeavingApplication += HandleInterstitialLeftApplication;
        interstitial.LoadAd(CreateAdRequest());
    }

    public void ShowInterstitial()
    {
        if (interstitial != null && interstitial.IsLoaded()) interstitial.Show();
        else Log.Info("Interstitial is not ready yet");
    }

    /// <summary>The settings every request carries, in this order; "npa" only when the player said no to personalised ads.</summary>
    public static AdRequest CreateAdRequest()
    {
        var b = new AdRequest.Builder()
            .AddTestDevice(AdRequest.TestDeviceSimulator)
            .AddTestDevice(Settings.Get("Ads:TestDevice1"))
            .AddTestDevice(Settings.Get("Ads:TestDevice2"))
            .AddKeyword("game")
            .TagForChildDirectedTreatment(false)
            .AddExtra("color_bg", "9B30FF");
        if (Exchange.npa == "1") b.AddExtra("npa", "1");
        return b.Build();
    }

    /// <summary>Waits 20 seconds, then asks for a new banner, whatever has happened meanwhile.</summary>
    public IEnumerator ProveToLoadBannerRequest()
    {
        yield return Wait.Seconds(BannerRetrySeconds);
        ShowBannerAds();
    }

    private IEnumerator RetryInterstitial(float delay, int generation)
    {
        yield return Wait.Seconds(delay);
        if (generation == interstitialGeneration) RequestInterstitial();
    }

    public void HandleAdLoaded(object? sender, EventArgs args) => Log.Info("HandleAdLoaded event received");

    public void HandleAdFailedToLoad(object? sender, AdFailedToLoadEventArgs args)
    {
        Log.Info("HandleFailedToReceiveAd event received with message: " + args.Message);
        StartRoutine(ProveToLoadBannerRequest());
    }

    public void HandleAdOpened(object? sender, EventArgs args) => Log.Info("HandleAdOpened event received");

    public void HandleAdClosed(object? sender, EventArgs args) => Log.Info("HandleAdClosed event received");

    public void HandleAdLeftApplication(object? sender, EventArgs args) => Log.Info("HandleAdLeftApplication event received");

    public void HandleInterstitialLoaded(object? sender, EventArgs args)
    {
        Log.Info("HandleInterstitialLoaded event received");
        interstitialFailures = 0;
        ShowInterstitial();
    }

    /// <summary>
    /// Asks again after a wait that doubles with each failure, up to a minute, and gives up after a few tries:
    /// asking again at once would, with no fill, send a request every frame.
    /// </summary>
    public void HandleInterstitialFailedToLoad(object? sender, AdFailedToLoadEventArgs args)
    {
        Log.Info("HandleInterstitialFailedToLoad event received with message: " + args.Message);
        if (!ReferenceEquals(sender, interstitial)) return;
        if (interstitialFailures >= InterstitialRetryLimit)
        {
            Log.Info("Interstitial not retried again until the next game over");
            return;
        }
        var delay = MathF.Min(InterstitialRetryFirstSeconds * MathF.Pow(2, interstitialFailures), InterstitialRetryMaxSeconds);
        interstitialFailures++;
        StartRoutine(RetryInterstitial(delay, interstitialGeneration));
    }

    public void HandleInterstitialOpened(object? sender, EventArgs args) => Log.Info("HandleInterstitialOpened event received");

    public void HandleInterstitialClosed(object? sender, EventArgs args) => Log.Info("HandleInterstitialClosed event received");

    public void HandleInterstitialLeftApplication(object? sender, EventArgs args) => Log.Info("HandleInterstitialLeftApplication event received");
}
