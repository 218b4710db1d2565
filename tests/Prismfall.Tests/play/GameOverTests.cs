/*
 * Checks what a lost game leaves behind: achievements, best score, opened levels, posted scores,
 * the save file, the game-over panel and the sharing of a screenshot. Most tests start a level
 * with Play, end it with LoseWith, then read the panel's labels, what the world's service recorded
 * and the static fields of Exchange. Those fields outlive a save, so the tests of the file call
 * ResetToInitialValues before LoadData; otherwise the old values in memory would pass for loaded
 * ones. The sharing tests go on from the lost game by tapping share_button.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Prismfall.Desktop;
using Prismfall.Platform;
using Prismfall.Platform.Services;
using Prismfall.Play;
using Prismfall.State;

namespace Prismfall.Tests.Play;

public class GameOverTests
{
    /// <summary>
    /// Two nested children share the name Image: the outer one is the ring, the inner one the badge
    /// picture, so both steps are needed.
    /// </summary>
    private static GameObject Icon(PlayWorld w) => w.Find("reward_side").Child("Image")!.Child("Image")!;

    private static string Text(PlayWorld w, string name) => w.Find(name).Get<Label>()!.Text;

    [Fact]
    public void The_first_game_over_in_level_1_with_no_point_reaches_play_a_game()
    {
        using var w = new PlayWorld();
        w.Play(1);
        w.LoseWith(0);

        // The first achievement of level 1 asks for no points, so a score of 0 reports index 0
        // alone and raises the count from 0 to 1.
        Assert.Equal([Exchange.google_achievements[0, 0]], w.Service.Achievements);
        Assert.Equal(1, Exchange.achievements_unlocked[0, 0]);
        Assert.True(Icon(w).Visible);
        Assert.Same(Resources.Load<Sprite>("textures/a1"), Icon(w).Get<Image>()!.Sprite);
        Assert.True(w.Find("game_over").Visible);
        Assert.Equal("0", Text(w, "best_score"));
        Assert.Equal("0", Text(w, "final_score"));
        Assert.True(Prismfall.Online.Ads.destroy_banner);
        Assert.True(Prismfall.Online.Ads.loadInterstitial);

        // The records are in the save file.
        Exchange.ResetToInitialValues();
        FileManagement.LoadData();
        Assert.Equal(1, Exchange.achievements_unlocked[0, 0]);
        Assert.True(Exchange.google_achievements_unlocked[0, 0]);
    }

    [Fact]
    public void A_best_of_60_in_level_2_from_count_1_reports_indices_1_2_3_and_shows_a10()
    {
        using var w = new PlayWorld();
        // The stored count is also the index of the next achievement to report. Starting at 1, a
        // best of 60 passes indices 1, 2 and 3 and leaves the count at 4; index 0 must not be sent
        // again.
        Exchange.achievements_unlocked[1, 0] = 1;
        w.Play(2);
        w.LoseWith(60);

        Assert.Equal([Exchange.google_achievements[1, 1], Exchange.google_achievements[1, 2], Exchange.google_achievements[1, 3]], w.Service.Achievements);
        Assert.Equal(4, Exchange.achievements_unlocked[1, 0]);
        // The icon shows the last of the three. The pictures are numbered through the levels, six
        // to a level and from 1, so index 3 of level 2 is 6 + 3 + 1 = 10.
        Assert.Same(Resources.Load<Sprite>("textures/a10"), Icon(w).Get<Image>()!.Sprite);
        Assert.True(Icon(w).Visible);
    }

    [Fact]
    public void With_all_six_reached_nothing_is_reported_the_icon_hides_and_the_panel_still_shows_and_saves()
    {
        using var w = new PlayWorld();
        Exchange.achievements_unlocked[0, 0] = 6;
        // A best well above the coming score of 3 keeps the two labels apart: best_score must read
        // 200 and final_score 3.
        Exchange.best_scores[0] = 200;
        w.Play(1);
        w.LoseWith(3);

        Assert.Empty(w.Service.Achievements);
        Assert.False(Icon(w).Visible);
        Assert.True(w.Find("game_over").Visible);
        Assert.Equal("200", Text(w, "best_score"));
        Assert.Equal("3", Text(w, "final_score"));
        Exchange.ResetToInitialValues();
        FileManagement.LoadData();
        Assert.Equal(200, Exchange.best_scores[0]);
        Assert.Equal(6, Exchange.achievements_unlocked[0, 0]);
    }

    // A report that throws (a broken service, or the local store with a null where a list belongs) must not
    // cost the player the save or the panel.
    [Theory]
    [InlineData("score")]
    [InlineData("achievement")]
    [InlineData("local store")]
    [InlineData("save")]
    public void A_failing_report_still_saves_the_new_best_and_a_failing_save_still_shows_the_panel(string failing)
    {
        using var w = new PlayWorld();
        // An InvalidOperationException is not an IOException, so the game over must survive more
        // than the usual disk errors.
        if (failing == "save") FileManagement.WrapSaveStream = _ => throw new InvalidOperationException("not a disk fault");
        else if (failing == "local store")
        {
            // The folder comes first because File.WriteAllText creates no directories, and the
            // file must be in place before the game over makes the store use it.
            Directory.CreateDirectory(Application.PersistentDataPath);
            File.WriteAllText(Path.Combine(Application.PersistentDataPath, LocalGameService.FileName),
                $"{{ \"recent\": {{ \"{Exchange.google_leaderboard[0]}\": null }} }}");
            ServiceHub.GameService = new LocalGameService();
        }
        else w.Service.Throws = failing;
        w.Play(1);
        w.LoseWith(12);

        Assert.True(w.Find("game_over").Visible);
        Assert.Equal("12", Text(w, "best_score"));
        Assert.Equal("12", Text(w, "final_score"));
        // A score of 12 passes the achievement for no points and the one at 10, which makes 2,
        // whichever report failed.
        Assert.Equal(2, Exchange.achievements_unlocked[0, 0]);
        // The other cases must leave an error line that names the step that failed; for the local
        // store only the outcome is checked.
        if (failing != "local store") Assert.Contains(w.Logged, l => l.StartsWith("ERROR game over: " + failing, StringComparison.Ordinal));
        // The hook is static, so left in place it would go on wrapping the saves of later tests.
        FileManagement.WrapSaveStream = null;
        // A save that failed has nothing to read back; the panel showed all the same.
        if (failing == "save") return;
        Exchange.ResetToInitialValues();
        FileManagement.LoadData();
        Assert.Equal(12, Exchange.best_scores[0]);
        Assert.Equal(2, Exchange.achievements_unlocked[0, 0]);
    }

    /// <summary>
    /// The threshold is tried from both sides, 149 and 150. levels_unlocked counts from 0, so the
    /// index equal to the level just played is the next level: after level 1, index 1 stands for
    /// level 2.
    /// </summary>
    [Theory]
    [InlineData(1, 150, true)]
    [InlineData(1, 149, false)]
    [InlineData(2, 150, true)]
    [InlineData(2, 149, false)]
    public void A_best_of_150_opens_the_next_level(int level, int score, bool opens)
    {
        using var w = new PlayWorld();
        w.Play(level);
        w.LoseWith(score);
        Assert.Equal(opens, Exchange.levels_unlocked[level]);
    }

    [Fact]
    public void Level_3_opens_nothing()
    {
        using var w = new PlayWorld();
        w.Play(3);
        w.LoseWith(300);
        // There is no fourth entry to open, and a high score in level 3 does not open the skipped
        // level 2 either.
        Assert.Equal([true, false, false], Exchange.levels_unlocked);
    }

    [Fact]
    public void The_best_is_posted_at_every_game_over_also_when_it_did_not_change()
    {
        using var w = new PlayWorld();
        // With 40 stored, a game of 12 must post 40, the best, and not the score just made.
        Exchange.best_scores[0] = 40;
        w.Play(1);
        w.LoseWith(12);
        Assert.Equal("40", Text(w, "best_score"));
        Assert.Equal("12", Text(w, "final_score"));

        var old = w.Scene;
        w.Tap("restart_button");
        // game_started is static and may still be true from the lost game, so the wait also asks
        // for a new scene before it trusts the flag.
        Assert.True(w.Host.StepUntil(() => w.Scene != old && GameClass.game_started, 500));
        w.Host.Frame();
        w.LoseWith(55);

        var board = Exchange.google_leaderboard[0];
        Assert.Equal([(40L, board), (55L, board)], w.Service.Scores);
        Assert.Equal(55, Exchange.best_scores[0]);
    }

    [Fact]
    public void Share_stores_a_png_of_the_screen_named_by_the_time_and_offers_it()
    {
        using var w = new PlayWorld();
        w.Play(1);
        w.LoseWith(7);
        // The file name holds whole seconds, so a shot taken at 10.7 s reads back as 10. A second
        // of slack on each side keeps that rounding down inside the range.
        var before = DateTime.Now.AddSeconds(-1);
        w.Tap("share_button");
        var after = DateTime.Now.AddSeconds(1);

        var (subject, text, file, picture) = Assert.Single(w.Sheet.Shared);
        Assert.Equal("Look my awesome score!", subject);
        Assert.Equal("Join now this awesome game! #prismfall https://play.google.com/store/apps/details?id=com.quorvane.prismfall", text);
        Assert.Equal(Application.TemporaryCachePath, Path.GetDirectoryName(file));
        var name = Path.GetFileName(file);
        Assert.Matches(new Regex(@"^\d{4}-\d{2}-\d{2}-\d{6}\.png$"), name);
        // Dropping the last four characters removes \".png\" and leaves the bare time to parse.
        var taken = DateTime.ParseExact(name[..^4], "yyyy-MM-dd-HHmmss", CultureInfo.InvariantCulture);
        Assert.InRange(taken, before, after);
        // In the order of a PNG header: width, height, 8 bits a channel and colour type 2, which
        // is RGB without alpha.
        Assert.Equal((540, 960, 8, 2), Png.ReadHeader(File.ReadAllBytes(file)));
        Assert.Equal((540, 960), (picture!.Width, picture.Height));
    }

    [Fact]
    public void A_screenshot_that_cannot_be_written_opens_no_share_sheet()
    {
        using var w = new PlayWorld();
        // A plain file stands where the cache path needs a folder, so nothing can be created below
        // it and the write must fail.
        var blocker = Path.Combine(Application.PersistentDataPath, "not-a-folder");
        Directory.CreateDirectory(Application.PersistentDataPath);
        File.WriteAllText(blocker, "");
        Application.TemporaryCachePath = Path.Combine(blocker, "cache");
        w.Play(1);
        w.LoseWith(1);
        w.Tap("share_button");
        // The sheet must stay shut, since there is no picture to offer; the failure shows in the
        // log instead.
        Assert.Empty(w.Sheet.Shared);
        Assert.Contains(Log.Capture!, l => l.StartsWith("ERROR screenshot not written", StringComparison.Ordinal));
    }

    [Fact]
    public void The_screenshot_is_named_in_the_western_calendar_whatever_the_culture()
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // This culture counts years in the Persian calendar, so formatting with the current
            // culture would give a year of 1404 instead of 2026. The finally block restores the
            // culture so that it does not leak into later tests.
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("fa-IR");
            Assert.Equal("2026-03-04-050607.png", GameClass.ScreenshotName(new DateTime(2026, 3, 4, 5, 6, 7)));
        }
        finally { CultureInfo.CurrentCulture = saved; }
    }

    /// <summary>
    /// A configured host may carry a scheme or a trailing slash; both are stripped and https is put
    /// in front, also for a host given with http. A text that is no valid host falls back to the
    /// default store host.
    /// </summary>
    [Theory]
    [InlineData("https://play.google.com", "https://play.google.com/store/apps/details?id=com.quorvane.prismfall")]
    [InlineData("play.google.com/", "https://play.google.com/store/apps/details?id=com.quorvane.prismfall")]
    [InlineData("http://store.example", "https://store.example/store/apps/details?id=com.quorvane.prismfall")]
    [InlineData("bad host/?x=", "https://play.google.com/store/apps/details?id=com.quorvane.prismfall")]
    public void The_store_address_is_https_on_the_configured_host(string host, string address)
    {
        Settings.UseValues(new Dictionary<string, string?> { ["Game:StoreHost"] = host, ["Game:ApplicationId"] = "com.quorvane.prismfall" });
        Assert.Equal(address, GameClass.StoreAddress());
    }

    [Fact]
    public void The_share_panel_shows_the_shot_copies_the_text_opens_the_picture_and_closes()
    {
        using var w = new PlayWorld();
        // Puts the game's own panel in place of the world's recording sheet, so the tap on
        // share_button opens real buttons to tap.
        ServiceHub.ShareSheet = new SharePanel();
        w.Play(1);
        w.LoseWith(4);
        w.Tap("share_button");

        var shot = w.Find("share_image").Get<SpriteRenderer>()!.Sprite!;
        // Half of the 540 by 960 screenshot in each direction.
        Assert.Equal((270, 480), (shot.Width, shot.Height));
        Assert.Equal("Look my awesome score!", Text(w, "share_subject"));
        // The label holds line breaks, so the comparison turns them into spaces and then closes
        // the gaps they left in the address: \"apps/\" and \"details\" on two lines become \"apps/
        // details\" and then \"apps/details\".
        var text = GameClass.ShareLead + GameClass.StoreAddress();
        // Shown broken into lines that fit the card, the address at its slashes.
        Assert.Equal(text, Text(w, "share_text").Replace("\n", " ").Replace("/ ", "/").Replace(" ?", "?"));

        // The panel keeps taps from the game-over buttons underneath.
        w.Tap("restart_button");
        // An empty scene name means that no scene change was asked for, so the restart button did
        // not get the tap.
        Assert.Equal("", Exchange.scene);
        // That tap may land on one of the panel's own buttons, which is where it belongs.
        w.Opener.Opened.Clear();

        w.Tap("share_copy");
        Assert.Equal(text, w.Host.Clipboard);
        w.Tap("share_open");
        var opened = Assert.Single(w.Opener.Opened);
        Assert.True(File.Exists(opened));
        Assert.Equal(Application.TemporaryCachePath, Path.GetDirectoryName(opened));

        w.Tap("share_close");
        // The frame lets the closed panel leave the scene before the search for its root.
        w.Host.Frame();
        Assert.Null(w.Host.Find(SharePanel.RootName));
        w.Tap("restart_button");
        // The same tap that the open panel held back now reaches the restart button.
        Assert.Equal("Level1", Exchange.scene);
    }

    /// <summary>
    /// The opener may refuse at once or fail a little later, and both must end in the same caption.
    /// </summary>
    [Theory]
    [InlineData("opened", "IMAGE OPENED")]
    [InlineData("refused", "CANNOT OPEN IT")]
    [InlineData("later", "CANNOT OPEN IT")]
    public void The_share_panel_says_opened_only_while_the_opener_has_not_failed(string outcome, string caption)
    {
        using var w = new PlayWorld();
        ServiceHub.ShareSheet = new SharePanel();
        w.Play(1);
        w.LoseWith(4);
        w.Tap("share_button");
        w.Opener.Outcome = outcome;

        w.Tap("share_open");
        // The caption is read only after the settle time, with 0.2 s to spare, so that a late
        // failure has had its chance to replace the first answer.
        w.Host.Seconds(SharePanelKeys.SettleSeconds + 0.2f);
        Assert.Equal(caption, w.Find("share_open").Child("Text")!.Get<Label>()!.Text);
    }
}
