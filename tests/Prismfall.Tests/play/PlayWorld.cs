using System.Numerics;
using Prismfall.Art;
using Prismfall.Desktop;
using Prismfall.Menus;
using Prismfall.Online;
using Prismfall.Platform;
using Prismfall.Platform.Services;
using Prismfall.Play;
using Prismfall.Scenes;
using Prismfall.State;
using Prismfall.Tests.Support;

namespace Prismfall.Tests.Play;

/// <summary>
/// A headless run of the game with fresh static state, its own data and cache folders and stand-ins for
/// the outside services, so a test reads as the player's actions on a level.
/// </summary>
internal sealed class PlayWorld : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("pf-play").FullName;

    public PlayWorld(int seed = 0)
    {
        GameState.Reset(Path.Combine(root, "data"), Path.Combine(root, "cache"), new Dictionary<string, string?>
        {
            ["Game:StoreHost"] = "https://play.google.com",
            ["Game:ApplicationId"] = "com.quorvane.prismfall",
        });
        Log.Capture = new List<string>();
        ServiceHub.GameService = Service;
        ServiceHub.ShareSheet = Sheet;
        ServiceHub.UrlOpener = Opener;
        ServiceHub.Audio = Audio;
        Host = new HeadlessHost(seed: seed);
        // The level's own logic, without the sign-in, web and advertising components (they have their own tests).
        SceneRegistry.RegisterAll(Host.Engine.Scenes, withServices: false);
        Sprites.RegisterResources();
    }

    public HeadlessHost Host { get; }
    public RecordingGameService Service { get; } = new();
    public RecordingShareSheet Sheet { get; } = new();
    public RecordingOpener Opener { get; } = new();
    /// <summary>What would have been heard.</summary>
    public SilentAudio Audio { get; } = new();
    public string SavePath => Path.Combine(Application.PersistentDataPath, "prismfall.qvn");
    public List<string> Logged => Log.Capture!;
    public Scene Scene => Host.Engine.Scenes.Active!;

    public GameObject Find(string name) => Host.Find(name) ?? throw new InvalidOperationException($"no object '{name}'");

    /// <summary>Opens the tutorial with its state as at process start.</summary>
    public void OpenTutorial()
    {
        Prismfall.Guide.Tutorial.ResetState();
        Host.Start("Scene/Tutorial");
    }

    /// <summary>A key going down, and the frame that reads it.</summary>
    public void Key(Key key)
    {
        Host.Press(key);
        Host.Frame();
    }

    /// <summary>Opens a level as a --scene start does.</summary>
    public void Open(int level) => Host.Start("Scene/Level" + level);

    /// <summary>Opens a level and plays the count-down; the given codes come first in the sequence.</summary>
    public void Play(int level, params int[] firstCodes)
    {
        Open(level);
        GameClass.next_sequence.InsertRange(0, firstCodes);
        Assert.True(Host.StepUntil(() => GameClass.game_started, 400), "the count-down never ended");
        Host.Frame();
    }

    /// <summary>Taps colour button k and runs the frame that delivers the tap.</summary>
    public void Press(int k)
    {
        Assert.True(Host.Tap("button" + k), $"button{k} cannot be tapped");
        Host.Frame();
    }

    public void Tap(string name)
    {
        Assert.True(Host.Tap(name), $"{name} cannot be tapped");
        Host.Frame();
    }

    /// <summary>A button whose press on this code is wrong: any button but the piece's own.</summary>
    public static int WrongButtonFor(int code) => (code - 1) / GameClass.ncombinations % GameClass.nbuttons + 1 == 1 ? 2 : 1;

    /// <summary>Ends the game with that score by a wrong press on the oldest piece.</summary>
    public void LoseWith(int score)
    {
        GameClass.score = score;
        Press(WrongButtonFor(GameClass.CodeOf(GameClass.objects[0].Name)));
        Assert.False(GameClass.in_game);
    }

    public static Vector3 At(GameObject o) => o.Position;

    /// <summary>
    /// A condition to step frames until: it answers each colour or arrow square rightly <paramref name="reaction"/>
    /// frames after it first is the oldest, leaves wait squares alone, and holds once the score reaches <paramref name="score"/>.
    /// </summary>
    public static Func<bool> AnswerUntil(int score, int reaction = 20)
    {
        var oldest = "";
        var seen = 0;
        return () =>
        {
            if (!GameClass.game_started || !GameClass.in_game) return false;
            if (GameClass.score >= score) return true;
            if (GameClass.objects.Count == 0) return false;
            var piece = GameClass.objects[0];
            if (piece.Name != oldest) { oldest = piece.Name; seen = 0; }
            var code = GameClass.CodeOf(piece.Name);
            if (++seen >= reaction && (code - 1) % GameClass.ncombinations != 1)
                LevelControls.Press((code - 1) / GameClass.ncombinations + 1, onlyOnceStarted: true);
            return false;
        };
    }

    /// <summary>Leaves the running game from the pause panel's home button, answering "leave" to the question.</summary>
    public void LeaveHome()
    {
        Key(Prismfall.Platform.Key.Escape);
        Tap("pause_home");
        Tap("leave_yes");
    }

    public void Dispose()
    {
        GameState.Reset();
        try { Directory.Delete(root, true); } catch (IOException) { }
    }
}

/// <summary>Answers every report at once, as the local service does, and keeps them in order.</summary>
internal sealed class RecordingGameService : IGameService
{
    public List<(long Score, string Board)> Scores { get; } = new();
    /// <summary>Every finished game as the game reported it: its board, score and run record.</summary>
    public List<(string Board, long Score, byte[]? Record)> Games { get; } = new();
    public void ReportGame(string leaderboardId, long score, TimeSpan duration, byte[]? record) => Games.Add((leaderboardId, score, record));
    public List<string> Achievements { get; } = new();
    public bool Succeeds { get; set; } = true;

    /// <summary>"score" or "achievement": that report throws, as a broken service would.</summary>
    public string Throws { get; set; } = "";

    public bool IsSignedIn => false;
    public string Email => "";
    public void Configure(GameServiceConfiguration configuration) { }
    public void Activate() { }
    public void SignIn(Action<bool> completion) => Prismfall.Platform.Engine.Current!.Post(() => completion(false));
    public void ShowAchievements() { }
    public void ShowLeaderboards() { }

    public void ReportScore(long score, string leaderboardId, Action<bool> done)
    {
        if (Throws == "score") throw new InvalidOperationException("service broke on a score");
        Scores.Add((score, leaderboardId));
        done(Succeeds);
    }

    public void ReportProgress(string achievementId, double progress, Action<bool> done)
    {
        if (Throws == "achievement") throw new InvalidOperationException("service broke on an achievement");
        Achievements.Add(achievementId);
        done(Succeeds);
    }
}

internal sealed class RecordingShareSheet : IShareSheet
{
    public List<(string Subject, string Text, string File, RgbImage? Picture)> Shared { get; } = new();

    public void Share(string subject, string text, string filePath, RgbImage? picture) => Shared.Add((subject, text, filePath, picture));
}

internal sealed class RecordingOpener : IUrlOpener
{
    public List<string> Opened { get; } = new();

    /// <summary>What the system does with a link: opens it, refuses it at once, or finds no program for it later.</summary>
    public string Outcome { get; set; } = "opened";

    private bool failedLater;

    public bool Open(string target)
    {
        Opened.Add(target);
        if (Outcome == "later") failedLater = true;
        return Outcome != "refused";
    }

    public bool TakeLateFailure()
    {
        var f = failedLater;
        failedLater = false;
        return f;
    }
}
