/*
 * Drives LocalGameService through a headless scene as a player would, with typed text, key
 * presses, taps and stepped frames. NewService builds a configured service over the test's folder,
 * so a second one made in the same test stands for the next run of the game. Sign-in results
 * collect in answers, while a KeyWatcher in the scene records what the game sees of the keyboard,
 * to show that forms and screens keep their input to themselves. The order of frames matters: the
 * form closes in one frame and the callbacks come in a later one.
 */
using System.Numerics;
using Prismfall.Platform.Services;

namespace Prismfall.Platform.Tests.Services;

/// <summary>The local game service inside a running scene: sign-in with its first-time form, and its screens.</summary>
public sealed class LocalGameServiceSignInTests : TempDirTest
{
    private readonly TestWorld world;
    /// <summary>
    /// One entry per frame from KeyWatcher, where "-" stands for a frame without input.
    /// </summary>
    private readonly List<string> seenByGame = new();
    /// <summary>
    /// One entry per answered SignIn call, so its length also shows a callback that is missing or
    /// repeated.
    /// </summary>
    private readonly List<bool> answers = new();

    public LocalGameServiceSignInTests()
    {
        // With no sign-in delay, what still separates a request from its answer is the step to a
        // later frame.
        Settings.UseValues([new("GameService:SignInSeconds", "0")]);
        world = new TestWorld(s => s.CreateRoot("game").Add(new KeyWatcher(seenByGame)));
        world.Engine.Scenes.Register("Scene/Other", s => s.CreateRoot("other"));
    }

    private HeadlessHost Host => world.Host;

    /// <summary>
    /// Services share Dir, so what one stores the next one reads; nothing else is carried between
    /// them.
    /// </summary>
    private LocalGameService NewService(bool email = true)
    {
        var s = new LocalGameService(() => Dir);
        s.Configure(new GameServiceConfiguration { RequestEmail = email, Achievements = Achievements, Leaderboards = Boards });
        return s;
    }

    /// <summary>
    /// Eighteen entries in three groups of six. For i = 7 that gives ach7, "Group 2", "Name 7", "10
    /// pt" and textures/a8.
    /// </summary>
    private static readonly AchievementInfo[] Achievements =
    [
        .. Enumerable.Range(0, 18).Select(i => new AchievementInfo("ach" + i, "Group " + (i / 6 + 1), "Name " + i, i % 6 * 10 + " pt", "textures/a" + (i + 1))),
    ];

    private static readonly LeaderboardInfo[] Boards = [new("b1", "Board 1"), new("b2", "Board 2"), new("b3", "Board 3")];

    private void SignIn(LocalGameService s) => s.SignIn(ok => answers.Add(ok));

    [Fact]
    public void The_first_sign_in_asks_once_for_a_name_and_an_e_mail_and_answers_in_a_later_frame()
    {
        var s = NewService();
        SignIn(s);
        Assert.True(s.FormOpen);
        Host.Frame();
        // The two spaces are deliberate: the name is read back at the end with a single one.
        Host.Type("Anna  Lee");
        Host.Frame();
        Host.Press(Key.Tab);
        Host.Frame();
        Host.Type("anna@example.org");
        Host.Frame();
        Host.Press(Key.Enter);
        Host.Frame();
        Assert.False(s.FormOpen);
        // Enter has closed the form in this frame, yet the caller must not hear of it until the
        // next.
        Assert.Empty(answers);
        Assert.False(s.IsSignedIn);

        Host.Frame();
        Assert.Equal([true], answers);
        Assert.True(s.IsSignedIn);
        Assert.Equal("anna@example.org", s.Email);
        // Nothing typed into the form reached the game, and no e-mail reached the log.
        Assert.DoesNotContain(seenByGame, k => k != "-");
        Assert.DoesNotContain(Logged, l => l.Contains('@'));

        // Next run: the profile is kept, the player is not asked again.
        var again = NewService();
        Assert.False(again.IsSignedIn);
        SignIn(again);
        // The stored profile spares the player the form, but a new run still starts signed out and
        // has to call SignIn.
        Assert.False(again.FormOpen);
        Host.Frame();
        Assert.Equal([true, true], answers);
        Assert.Equal("Anna Lee", again.PlayerName);
        Assert.Equal("anna@example.org", again.Email);
    }

    [Fact]
    public void Skipping_the_form_signs_in_without_an_e_mail_and_every_waiting_sign_in_gets_the_answer()
    {
        var s = NewService();
        SignIn(s);
        // The second call arrives while the form is open; it must join the wait and get its own
        // answer.
        SignIn(s);
        Host.Frame();
        Host.Type("typed but skipped");
        Host.Press(Key.Escape);
        Host.Frame();
        Host.Frame();
        Assert.Equal([true, true], answers);
        // Escape discards the text typed so far, so the default name is kept and not "typed but
        // skipped".
        Assert.Equal(LocalGameService.DefaultPlayerName, s.PlayerName);
        Assert.Equal("", s.Email);
        Assert.DoesNotContain("escape", seenByGame);
    }

    [Fact]
    public void A_malformed_e_mail_keeps_the_form_open_with_a_hint()
    {
        var s = NewService();
        SignIn(s);
        Host.Frame();
        // Tab leaves the name empty and moves on to the e-mail, so the text without an @ is what
        // Enter gets refused for.
        Host.Press(Key.Tab);
        Host.Frame();
        Host.Type("anna at home");
        Host.Press(Key.Enter);
        Host.Frame();
        Assert.True(s.FormOpen);
        Assert.NotEqual("", world.Find("service_sign_in").Descendant("error")!.Get<Label>()!.Text);
        Assert.Empty(answers);
    }

    [Theory]
    [InlineData("\u2800Zoe\u3000", "Zoe")]
    [InlineData("Zoe\u200B\u2800Lee", "Zoe Lee")]
    [InlineData("\U0001F468\u200D\U0001F469\u200D\U0001F467 Mia", "\U0001F468\u200D\U0001F469\u200D\U0001F467 Mia")]
    [InlineData("\u3164\u115F\u2800", LocalGameService.DefaultPlayerName)]
    [InlineData("e\u0301\u0301\u0301\u0301\u0301\u0301", LocalGameService.DefaultPlayerName)]
    public void The_form_keeps_a_name_as_the_servers_rule_does(string typed, string kept)
    {
        // The rows cover blank-looking characters trimmed at the ends, a run of them inside turned
        // into one space, and emoji joiners left alone. A name made only of fillers, or a letter
        // with six stacked accents, falls back to the default.
        var s = NewService(email: false);
        SignIn(s);
        Host.Frame();
        Host.Type(typed);
        Host.Frame();
        Host.Press(Key.Enter);
        Host.Frame();
        Host.Frame();

        Assert.Equal(kept, s.PlayerName);
        // The kept name must pass the shared rule unchanged; otherwise the name stored here and
        // the one the rule yields would differ.
        Assert.True(Prismfall.Rules.PlayerName.TryNormalize(s.PlayerName, out var server) && server == kept);
    }

    [Theory]
    [InlineData("GameService:SignInFails")]
    [InlineData("GameService:Offline")]
    public void A_refused_sign_in_fails_in_a_later_frame_without_asking(string setting)
    {
        Settings.UseValues([new("GameService:SignInSeconds", "0"), new(setting, "true")]);
        var s = NewService();
        SignIn(s);
        Assert.False(s.FormOpen);
        // A refusal known at once is still held back to the next frame, so callers can rely on
        // SignIn not calling back from within itself.
        Assert.Empty(answers);
        Host.Frame();
        Assert.Equal([false], answers);
        Assert.False(s.IsSignedIn);
    }

    [Fact]
    public void A_form_whose_scene_went_away_fails_the_sign_in_and_asks_again_next_time()
    {
        var s = NewService();
        SignIn(s);
        // Loading another scene takes the form away with nobody having answered it; the waiting
        // callback must get false and not hang.
        world.Engine.Scenes.Load("Other");
        Host.Frames(2);
        Assert.Equal([false], answers);
        // No profile was stored by the lost form, so the player has to be asked again.
        SignIn(s);
        Assert.True(s.FormOpen);
    }

    [Fact]
    public void The_achievements_screen_lists_every_achievement_with_its_state_and_closes_with_its_button()
    {
        var s = NewService();
        // Reports are taken without a sign-in; ach8 stops at 40, so it must not show as unlocked
        // below.
        s.ReportProgress("ach0", 100, _ => { });
        s.ReportProgress("ach7", 100, _ => { });
        s.ReportProgress("ach8", 40, _ => { });

        s.ShowAchievements();
        // Asking for a screen that is already open must not stack a second copy.
        s.ShowAchievements();
        Assert.Equal(["achievements"], s.OpenScreens);
        var screen = world.Find("service_achievements");
        var states = Achievements.Select(a => screen.Descendant("achievement " + a.Id)!.Descendant("state")!.Get<Label>()!.Text).ToArray();
        // Locked or unlocked, a state text ends with its points, so this counts all 18 rows; the
        // next check tells the two kinds apart.
        Assert.Equal(18, states.Count(t => t.EndsWith(" pt", StringComparison.Ordinal)));
        Assert.Equal([0, 7], Enumerable.Range(0, 18).Where(i => states[i].StartsWith("Unlocked", StringComparison.Ordinal)));
        Assert.Equal("Name 7", screen.Descendant("achievement ach7")!.Descendant("name")!.Get<Label>()!.Text);

        Assert.True(Host.Tap("close_button"));
        Host.Frame();
        Assert.Empty(s.OpenScreens);
        Assert.False(screen.Exists);
    }

    [Fact]
    public void Escape_closes_the_topmost_screen_and_the_game_does_not_see_it()
    {
        var s = NewService();
        s.ShowAchievements();
        s.ShowLeaderboards();
        Host.Frame();
        // Leaderboards was opened last, so the first Escape closes only that screen and the second
        // closes achievements.
        Host.Press(Key.Escape);
        Host.Frame();
        Assert.Equal(["achievements"], s.OpenScreens);
        Host.Press(Key.Escape);
        Host.Frame();
        Assert.Empty(s.OpenScreens);
        // With no screen left, the third Escape belongs to the game, which makes it the only one
        // of the three in seenByGame.
        Host.Press(Key.Escape);
        Host.Frame();
        Assert.Equal(["escape"], seenByGame.Where(k => k != "-"));
    }

    [Fact]
    public void The_leaderboards_screen_shows_the_best_and_the_recent_posts()
    {
        var t = new DateTimeOffset(2025, 3, 4, 10, 0, 0, TimeSpan.Zero);
        // The clock moves on a minute each time it is read, starting with 10:01, so posts get
        // distinct, rising times.
        var s = new LocalGameService(() => Dir, () => t = t.AddMinutes(1));
        s.Configure(new GameServiceConfiguration { Leaderboards = Boards });
        foreach (var score in new long[] { 3, 12, 12, 7, 40, 41, 42, 43 }) s.ReportScore(score, "b2", _ => { });

        // Of eight posts the five latest stay, newest first; 3, 12 and 12 have dropped out.
        Assert.Equal([43L, 42, 41, 40, 7], s.Recent("b2").Select(p => p.Score));
        Assert.Equal(43L, new LocalGameService(() => Dir).Scores["b2"]);
        s.ShowLeaderboards();
        var board = world.Find("service_leaderboards").Descendant("leaderboard b2")!;
        Assert.Equal("43", board.Child("best")!.Get<Label>()!.Text);
        Assert.Equal(["43", "42", "41", "40", "7"], board.Children.Where(c => c.Name == "recent_score").Select(c => c.Get<Label>()!.Text));
        Assert.Equal("No scores posted yet", world.Find("service_leaderboards").Descendant("leaderboard b1")!.Child("recent_none")!.Get<Label>()!.Text);
    }

    [Fact]
    public void A_store_from_before_profiles_still_loads_and_keeps_its_scores()
    {
        // This store has neither a profile nor recent posts, and both must read as absent without
        // the file counting as damaged.
        File.WriteAllText(Path.Combine(Dir, LocalGameService.FileName), """{ "scores": { "b1": 9 }, "achievements": { "ach1": 100 } }""");
        var s = NewService();
        Assert.Null(s.PlayerName);
        s.ReportScore(4, "b1", _ => { });
        var again = new LocalGameService(() => Dir);
        // The post of 4 does not beat the stored 9, so the best stays; the recent list holds only
        // the 4, since the old best was never a recorded post.
        Assert.Equal(9L, again.Scores["b1"]);
        Assert.True(again.IsCompleted("ach1"));
        Assert.Equal([4L], again.Recent("b1").Select(p => p.Score));
    }

    [Fact]
    public void Activate_makes_it_the_service_the_game_addresses()
    {
        // ServiceHub.GameService is static and outlives the test, so the finally block puts the
        // earlier service back even when the assertion fails.
        var before = ServiceHub.GameService;
        try
        {
            var s = NewService();
            s.Activate();
            Assert.Same(s, ServiceHub.GameService);
        }
        finally { ServiceHub.GameService = before; }
    }

    /// <summary>What the game itself would see of the keyboard each frame.</summary>
    private sealed class KeyWatcher(List<string> seen) : Behaviour
    {
        /// <summary>
        /// Escape is tested first, so a frame with both Escape and typed text counts as "escape".
        /// </summary>
        protected internal override void Frame() =>
            seen.Add(Input.GetKeyDown(Key.Escape) ? "escape" : Input.TypedText.Length > 0 || Input.AnyKeyDown ? "typed" : "-");
    }
}
