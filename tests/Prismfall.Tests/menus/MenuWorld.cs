using Prismfall.Menus;
using Prismfall.Online;
using Prismfall.Platform;
using Prismfall.Platform.Services;
using Prismfall.State;
using Prismfall.Tests.Online;
using Prismfall.Tests.Play;
using Prismfall.Tests.Support;

namespace Prismfall.Tests.Menus;

/// <summary>
/// A headless run of the menu screens with fresh static state, its own data folder, a given system language and
/// installed version, and stand-ins for the web service, the opener, the link-handler query and the sound.
/// </summary>
internal sealed class MenuWorld : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("pf-menu").FullName;

    /// <param name="language">The system language by its English name.</param>
    /// <param name="consentGiven">When true the save file already holds a consent answer, so no dialog shows.</param>
    public MenuWorld(string language = "English", bool consentGiven = true, string version = "1.2")
    {
        GameState.Reset(Path.Combine(root, "data"));
        Log.Capture = new List<string>();
        Directory.CreateDirectory(Application.PersistentDataPath);
        Application.SystemLanguage = language;
        Application.Version = version;
        ServiceHub.Http = Http;
        ServiceHub.UrlOpener = Opener;
        ServiceHub.LinkHandlers = Handlers;
        ServiceHub.Analytics = Analytics;
        ServiceHub.Audio = Audio;
        ServiceHub.GameService = GameService;
        Host = new HeadlessHost();
        Boot.Prepare(Host.Engine);
        if (consentGiven) Save(() => Exchange.npa = "0");
    }

    public HeadlessHost Host { get; }
    public FakeHttp Http { get; } = new();
    public RecordingOpener Opener { get; } = new();
    public FakeLinkHandlers Handlers { get; } = new();
    public LocalAnalytics Analytics { get; } = new();
    public SilentAudio Audio { get; } = new();
    public MenuGameService GameService { get; } = new();
    public List<string> Logged => Log.Capture!;
    public string SavePath => Path.Combine(Application.PersistentDataPath, "prismfall.qvn");

    public MainMenu Menu => Find("main_menu").Get<MainMenu>()!;

    /// <summary>Writes a save file with what the action sets, then forgets it again: only the file remembers.</summary>
    public void Save(Action setup)
    {
        setup();
        FileManagement.SaveData();
        Exchange.ResetToInitialValues();
    }

    /// <summary>Opens the main menu as a run's start does and lets its start step run.</summary>
    public void OpenMenu() => Host.Start("Scene/Menu");

    /// <summary>Opens a scene again (a new visit), as a return from another screen does.</summary>
    public void Visit(string scene)
    {
        Host.Engine.Scenes.Load("Scene/" + scene);
        Host.Frame();
    }

    public GameObject Find(string name) => Host.Find(name) ?? throw new InvalidOperationException($"no object '{name}'");

    /// <summary>Taps the named object where it is drawn and runs the frame that delivers the tap.</summary>
    public void Tap(string name)
    {
        Assert.True(Host.Tap(name), $"{name} cannot be tapped");
        Host.Frame();
    }

    /// <summary>A key press and the frame that sees it.</summary>
    public void Press(Key key)
    {
        Host.Press(key);
        Host.Frame();
    }

    /// <summary>Key presses, each with the frame that sees it, then the frame that delivers a tap a key made.</summary>
    public void Keys(params Key[] keys)
    {
        foreach (var k in keys) Press(k);
        Host.Frame();
    }

    /// <summary>The persisted values as the save file holds them now.</summary>
    public (string Npa, bool Audio) Stored()
    {
        var keep = (Exchange.npa, Exchange.game_audio);
        FileManagement.LoadData();
        var stored = (Exchange.npa, Exchange.game_audio);
        (Exchange.npa, Exchange.game_audio) = keep;
        return stored;
    }

    /// <summary>Answers the oldest unanswered request and runs the frames that bring the answer to the menu.</summary>
    public void Answer(string body)
    {
        Assert.True(Host.StepUntil(() => Http.Posts.Any(p => !p.Request.IsDone), 10), "no request went out");
        Http.Posts.First(p => !p.Request.IsDone).Request.Answer(body);
        Host.Frames(3);
    }

    public int VersionChecksSent => Http.Posts.Count(p => p.Fields.Any(f => f.Key == "key" && f.Value == "check_version"));

    public void Dispose()
    {
        GameState.Reset();
        try { Directory.Delete(root, true); } catch (IOException) { }
    }
}

/// <summary>A link-handler query that answers as told, or fails, and records what it was asked.</summary>
internal sealed class FakeLinkHandlers : ILinkHandlers
{
    public HashSet<string> Registered { get; } = new();
    public Exception? Failure { get; set; }
    public List<string> Asked { get; } = new();

    public bool IsRegistered(string scheme)
    {
        Asked.Add(scheme);
        if (Failure != null) throw Failure;
        return Registered.Contains(scheme);
    }
}

/// <summary>A game service that is signed in or not as told; a sign-in fails on a later frame, and nothing opens.</summary>
internal sealed class MenuGameService : IGameService
{
    public bool IsSignedIn { get; set; }
    public string Email => "";
    public int SignIns { get; private set; }
    public void Configure(GameServiceConfiguration configuration) { }
    public void Activate() { }
    public void SignIn(Action<bool> completion)
    {
        SignIns++;
        Prismfall.Platform.Engine.Current!.Post(() => completion(false));
    }
    public void ShowAchievements() { }
    public void ShowLeaderboards() { }
    public void ReportScore(long score, string leaderboardId, Action<bool> done) => done(false);
    public void ReportProgress(string achievementId, double progress, Action<bool> done) => done(false);
}
