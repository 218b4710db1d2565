using Prismfall.Menus;
using Prismfall.Online;
using Prismfall.Platform;
using Prismfall.Platform.Services;
using Prismfall.State;
using Prismfall.Tests.Support;

namespace Prismfall.Tests.Online;

/// <summary>
/// A headless run of a small scene with what the online components need: "login" with its "google_message",
/// "ads", and a screen controller that turns a tap on the message into the request flag, as the menu and the
/// levels do. Fresh shared state, its own data folder, captured log; everything is put back afterwards.
/// </summary>
internal sealed class OnlineWorld : IDisposable
{
    public OnlineWorld(IAds? ads = null, params (string Key, string Value)[] settings)
    {
        Dir = Directory.CreateTempSubdirectory("prismfall-online-").FullName;
        GameState.Reset(Dir, settings: settings.Select(s => new KeyValuePair<string, string?>(s.Key, s.Value)));
        Log.Capture = [];
        ServiceHub.GameService = Service;
        ServiceHub.Ads = ads ?? new FakeAds();
        FileManagement.SaveData();
        Host.Engine.Scenes.Register("Scene/OnlineTest", s =>
        {
            Login.AddTo(s);
            Prismfall.Online.Ads.AddTo(s);
            s.CreateRoot("screen").Add<MessageWatcher>();
        });
        Host.Start("Scene/OnlineTest");
    }

    public HeadlessHost Host { get; } = new();
    public ScriptedGameService Service { get; } = new();
    public string Dir { get; }
    public List<string> Logged => Log.Capture!;

    public Login Login => Host.Find("login")!.Get<Login>()!;
    public Prismfall.Online.Ads Ads => Host.Find("ads")!.Get<Prismfall.Online.Ads>()!;
    public GameObject Message => Host.Find("google_message")!;
    public string MessageText => Message.Child("text")!.Get<Label>()!.Text;
    public bool MessageShown => Message.Visible;

    public byte[] SaveFile => File.ReadAllBytes(Path.Combine(Dir, "prismfall.qvn"));

    public void Dispose()
    {
        GameState.Reset();
        try { Directory.Delete(Dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>What the menu's and the level's frame steps do with a tap on the message.</summary>
    private sealed class MessageWatcher : Behaviour
    {
        protected override void Frame()
        {
            if (MainMenu.button_clicked != "google_message") return;
            MainMenu.button_clicked = "";
            Login.message_clicked = true;
        }
    }
}

/// <summary>A game service that records every call and answers sign-ins when the test says, on the next frame.</summary>
internal sealed class ScriptedGameService : IGameService
{
    private readonly List<Action<bool>> pending = [];

    public int SignIns { get; private set; }
    public List<string> Shown { get; } = [];
    public List<(string Board, long Score)> Scores { get; } = [];
    public List<string> Unlocked { get; } = [];
    public GameServiceConfiguration? Configuration { get; private set; }
    public bool IsSignedIn { get; set; }
    public string Email { get; set; } = "";

    public void Configure(GameServiceConfiguration configuration) => Configuration = configuration;
    public void Activate() { }

    public void SignIn(Action<bool> completion)
    {
        SignIns++;
        pending.Add(completion);
    }

    /// <summary>Answers the oldest sign-in still waiting; the handler runs at the start of the next frame.</summary>
    public void Answer(bool ok)
    {
        var c = pending[0];
        pending.RemoveAt(0);
        Prismfall.Platform.Engine.Current!.Post(() =>
        {
            if (ok) IsSignedIn = true;
            c(ok);
        });
    }

    public void ShowAchievements() => Shown.Add("achievements");
    public void ShowLeaderboards() => Shown.Add("leaderboards");

    public void ReportScore(long score, string leaderboardId, Action<bool> done)
    {
        Scores.Add((leaderboardId, score));
        done(true);
    }

    public void ReportProgress(string achievementId, double progress, Action<bool> done)
    {
        Unlocked.Add(achievementId);
        done(true);
    }
}

/// <summary>An advertising service whose ads the test drives by hand; it keeps one ordered log of what was done to it.</summary>
internal sealed class FakeAds : IAds
{
    public List<FakeAd> Banners { get; } = [];
    public List<FakeAd> Interstitials { get; } = [];
    public List<string> Journal { get; } = [];

    public void Initialize(Action<AdsStatus> done) => Prismfall.Platform.Engine.Current!.Post(() => done(new AdsStatus(true)));

    public IBannerView CreateBanner(string adUnitId, AdSize size, AdPosition position)
    {
        var b = new FakeAd(this, "banner " + (Banners.Count + 1), adUnitId);
        Banners.Add(b);
        Journal.Add(b.Name + " created at " + position);
        return b;
    }

    public IInterstitialAd CreateInterstitial(string adUnitId)
    {
        var i = new FakeAd(this, "interstitial " + (Interstitials.Count + 1), adUnitId);
        Interstitials.Add(i);
        Journal.Add(i.Name + " created");
        return i;
    }
}

internal sealed class FakeAd(FakeAds owner, string name, string unit) : IBannerView, IInterstitialAd
{
    public string Name { get; } = name;
    public string Unit { get; } = unit;
    public List<AdRequest> Loads { get; } = [];
    public bool Destroyed { get; private set; }
    public bool Loaded { get; set; }

    public event EventHandler<EventArgs>? OnAdLoaded;
    public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;
    // The tests raise only these two; the other three are subscribed to and never raised.
    public event EventHandler<EventArgs>? OnAdOpening { add { } remove { } }
    public event EventHandler<EventArgs>? OnAdClosed { add { } remove { } }
    public event EventHandler<EventArgs>? OnAdLeavingApplication { add { } remove { } }

    public void LoadAd(AdRequest request) { Loads.Add(request); owner.Journal.Add(Name + " load"); }
    public void Show() => owner.Journal.Add(Name + " show");
    public void Hide() => owner.Journal.Add(Name + " hide");
    public void Destroy() { Destroyed = true; owner.Journal.Add(Name + " destroyed"); }
    public bool IsLoaded() => Loaded;

    public void RaiseLoaded() { Loaded = true; OnAdLoaded?.Invoke(this, EventArgs.Empty); }
    public void RaiseFailed(string message) => OnAdFailedToLoad?.Invoke(this, new AdFailedToLoadEventArgs(message));
}
