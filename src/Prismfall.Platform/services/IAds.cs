namespace Prismfall.Platform.Services;

/// <summary>
/// An advertising service: banner views and interstitials with their events, and the requests that load them.
/// Every event is raised on the main thread, after the call that caused it has returned.
/// </summary>
public interface IAds
{
    /// <summary>Starts the service; the handler runs once it is ready, on a later frame.</summary>
    void Initialize(Action<AdsStatus> done);

    /// <summary>A banner view for an ad unit, of a size, at an edge of the screen; it shows once it has loaded.</summary>
    IBannerView CreateBanner(string adUnitId, AdSize size, AdPosition position);

    /// <summary>A full-screen advertisement for an ad unit; it shows when asked, once it has loaded.</summary>
    IInterstitialAd CreateInterstitial(string adUnitId);
}

/// <summary>What the service says when it is ready.</summary>
public sealed record AdsStatus(bool Ready);

/// <summary>Banner sizes; only the standard one (320 × 50 on a phone) is used.</summary>
public enum AdSize { Banner }

/// <summary>Where a banner sits.</summary>
public enum AdPosition { Bottom, Top }

/// <summary>Why an advertisement did not load.</summary>
public sealed class AdFailedToLoadEventArgs(string message) : EventArgs
{
    public string Message { get; } = message;
}

/// <summary>The five events of an advertisement.</summary>
public interface IAdEvents
{
    event EventHandler<EventArgs>? OnAdLoaded;
    event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;
    /// <summary>The advertisement covers the app (an interstitial shown, a banner tapped).</summary>
    event EventHandler<EventArgs>? OnAdOpening;
    event EventHandler<EventArgs>? OnAdClosed;
    /// <summary>The player followed the advertisement out of the app.</summary>
    event EventHandler<EventArgs>? OnAdLeavingApplication;
}

public interface IBannerView : IAdEvents
{
    void LoadAd(AdRequest request);
    void Show();
    void Hide();
    /// <summary>Removes the banner; a destroyed banner raises no more events.</summary>
    void Destroy();
}

public interface IInterstitialAd : IAdEvents
{
    void LoadAd(AdRequest request);
    bool IsLoaded();
    void Show();
    /// <summary>Drops the advertisement (closing it if it shows); it raises no more events.</summary>
    void Destroy();
}

/// <summary>One setting of a request, in the order it was added.</summary>
public sealed record AdRequestEntry(string Kind, string Key, string Value);

/// <summary>The settings that go with a load: test devices, keywords, child-directed treatment, extras.</summary>
public sealed class AdRequest
{
    /// <summary>The name the service gives to emulators in the test-device list.</summary>
    public const string TestDeviceSimulator = "SIMULATOR";

    private AdRequest(IReadOnlyList<AdRequestEntry> entries) => Entries = entries;

    /// <summary>Every setting in the order it was added.</summary>
    public IReadOnlyList<AdRequestEntry> Entries { get; }

    public IEnumerable<string> TestDevices => Values("test_device");
    public IEnumerable<string> Keywords => Values("keyword");

    /// <summary>The child-directed tag, or null when the request did not say.</summary>
    public bool? ChildDirected
    {
        get
        {
            bool? v = null;
            foreach (var e in Entries) if (e.Kind == "child_directed") v = e.Value == "true";
            return v;
        }
    }

    /// <summary>The extras (key, value), in order.</summary>
    public IEnumerable<KeyValuePair<string, string>> Extras
    {
        get
        {
            foreach (var e in Entries) if (e.Kind == "extra") yield return new(e.Key, e.Value);
        }
    }

    private IEnumerable<string> Values(string kind)
    {
        foreach (var e in Entries) if (e.Kind == kind) yield return e.Value;
    }

    public sealed class Builder
    {
        private readonly List<AdRequestEntry> entries = new();

        public Builder AddTestDevice(string deviceId) { entries.Add(new("test_device", "", deviceId)); return this; }
        public Builder AddKeyword(string keyword) { entries.Add(new("keyword", "", keyword)); return this; }
        public Builder TagForChildDirectedTreatment(bool childDirected) { entries.Add(new("child_directed", "", childDirected ? "true" : "false")); return this; }
        public Builder AddExtra(string key, string value) { entries.Add(new("extra", key, value)); return this; }
        public AdRequest Build() => new(entries.ToArray());
    }
}
