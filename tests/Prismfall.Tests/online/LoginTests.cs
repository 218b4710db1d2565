/*
 * Tests the sign-in flow of Login by raising its static flags, running frames and answering for
 * the service by hand. The service in OnlineWorld counts sign-ins and records screens shown,
 * scores posted and achievements unlocked; a sign-in stays open until a test calls Answer, which
 * makes the waiting state visible. Results are read from Login, Exchange and the message on the
 * screen, and from the save file through Oracle, so that what was written is checked apart from
 * what is in memory.
 */
using Prismfall.Online;
using Prismfall.State;
using Prismfall.Tests.State;

namespace Prismfall.Tests.Online;

public sealed class LoginTests : IDisposable
{
    private readonly OnlineWorld w = new();

    public void Dispose() => w.Dispose();

    /// <summary>
    /// The six achievement ids of one level, counted from 0, in the order in which they are earned.
    /// </summary>
    private string[] Ids(int level) => Enumerable.Range(0, 6).Select(i => Exchange.google_achievements[level, i]).ToArray();

    [Fact]
    public void The_achievements_button_while_signed_out_signs_in_once_then_opens_the_screen_once_and_saves_the_sign_in()
    {
        Login.showAchievementsUI = true;
        w.Host.Frame();

        Assert.True(w.MessageShown);
        Assert.Equal(Login.MessageScale, w.Message.LocalScale);
        Assert.Equal("Login in progress,\nplease wait", w.MessageText);
        Assert.Equal(18, Login.message_id);
        Assert.Equal(1, w.Service.SignIns);
        Assert.True(w.Login.show_achievements);
        // The screen waits for the answer; until then only the wish to open it is kept in
        // show_achievements.
        Assert.Empty(w.Service.Shown);

        w.Service.Answer(true);
        w.Host.Frame();
        Assert.False(w.MessageShown);
        Assert.Equal("", w.MessageText);
        Assert.Equal(-1, Login.message_id);
        Assert.Equal(["achievements"], w.Service.Shown);
        Assert.True(Oracle.Read(w.SaveFile).isAuthenticated);

        // More frames after the success show that the wish was used up: no second screen and no
        // second sign-in.
        w.Host.Frames(5);
        Assert.Equal(["achievements"], w.Service.Shown);
        Assert.Equal(1, w.Service.SignIns);
    }

    [Fact]
    public void Both_buttons_while_signed_out_sign_in_twice_and_the_first_success_opens_both_screens()
    {
        Login.showAchievementsUI = true;
        Login.showLeaderboardUI = true;
        w.Host.Frame();
        // Each button starts a sign-in of its own, so two answers are outstanding from here on.
        Assert.Equal(2, w.Service.SignIns);

        w.Service.Answer(true);
        w.Host.Frame();
        Assert.Equal(["achievements", "leaderboards"], w.Service.Shown);

        // The first answer already opened both screens; the second finds no wish left and must not
        // open them again.
        w.Service.Answer(true);
        w.Host.Frames(3);
        Assert.Equal(["achievements", "leaderboards"], w.Service.Shown);
    }

    [Fact]
    public void A_failed_sign_in_leaves_message_19_until_a_tap_and_a_tap_on_message_18_changes_nothing()
    {
        Login.showLeaderboardUI = true;
        w.Host.Frame();
        // The tap does land on the message, yet message 18 stays and the click is used up, so it
        // cannot close message 19 later.
        Assert.True(w.Host.Tap("google_message"));
        w.Host.Frames(2);
        Assert.Equal("Login in progress,\nplease wait", w.MessageText);
        Assert.False(Login.message_clicked);

        w.Service.Answer(false);
        w.Host.Frames(3);
        Assert.Equal("Unable to\nauthenticate the\nuser", w.MessageText);
        Assert.Equal(19, Login.message_id);
        Assert.Contains("User not authenticated", w.Logged);
        Assert.False(Login.isAuthenticated);
        Assert.False(Oracle.Read(w.SaveFile).isAuthenticated);
        // The wish to see the leaderboards outlives the failure, but closing the message must not
        // open them.
        Assert.True(w.Login.show_leaderboards);

        Assert.True(w.Host.Tap("google_message"));
        w.Host.Frames(2);
        Assert.False(w.MessageShown);
        Assert.Equal("", w.MessageText);
        Assert.Equal(-1, Login.message_id);
        Assert.Empty(w.Service.Shown);
    }

    // A count of 0 means the level was never played: the catch-up raises no count, posts no score and reports
    // nothing for it (a best of 0 would otherwise reach the threshold 0 of "play a game").
    // Rows: per level "count/best"; then the levels whose score is posted; then the counts after.
    [Theory]
    [InlineData("0/0 0/0 0/0", "", "0 0 0")]
    [InlineData("1/0 0/0 0/0", "0", "1 0 0")]
    [InlineData("3/40 1/30 0/0", "0 1", "3 3 0")]
    public void The_sign_in_catch_up_leaves_levels_never_played_alone(string before, string posted, string after)
    {
        var levels = before.Split(' ');
        // For "3/40 1/30 0/0" the first level keeps its count of 3, the second goes from 1 to 3
        // because of its best of 30, and the third stays at 0.
        for (var l = 0; l < 3; l++)
        {
            var cb = levels[l].Split('/');
            // Column 0 of a level's row holds its count of achievements.
            Exchange.achievements_unlocked[l, 0] = int.Parse(cb[0], System.Globalization.CultureInfo.InvariantCulture);
            Exchange.best_scores[l] = int.Parse(cb[1], System.Globalization.CultureInfo.InvariantCulture);
        }
        FileManagement.SaveData();

        Login.AuthenticateNow = true;
        w.Host.Frame();
        w.Service.Answer(true);
        w.Host.Frame();

        var played = posted.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse).ToArray();
        // Pairs of board and best score, in level order. A level with count 1 and best 0 was
        // played, so its 0 is posted as well.
        Assert.Equal(played.Select(l => (Exchange.google_leaderboard[l], (long)Exchange.best_scores[l])), w.Service.Scores);
        var counts = after.Split(' ').Select(int.Parse).ToArray();
        var reported = new List<string>();
        for (var l = 0; l < 3; l++)
        {
            Assert.Equal(counts[l], Exchange.achievements_unlocked[l, 0]);
            Assert.Equal(counts[l], Oracle.Read(w.SaveFile).achievements_unlocked![l, 0]);
            // A count of n means the first n ids of the level, so counts of 3 3 0 give three ids
            // each from the first two levels.
            reported.AddRange(Ids(l).Take(counts[l]));
        }
        Assert.Equal(reported, w.Service.Unlocked);
    }

    /// <summary>
    /// 150 is the lowest best that counts six; 2000 shows that the count stops there, with six ids
    /// to a level.
    /// </summary>
    [Theory]
    [InlineData(150)]
    [InlineData(2000)]
    public void A_best_score_of_150_or_more_counts_six_and_reports_all_six(int best)
    {
        Exchange.best_scores[1] = best;
        Exchange.achievements_unlocked[1, 0] = 2;
        // Already signed in, so the button leads straight to the catch-up and the screen, and the
        // count of sign-ins stays 0.
        Login.isAuthenticated = true;
        Login.showAchievementsUI = true;
        w.Host.Frame();

        Assert.Equal(6, Exchange.achievements_unlocked[1, 0]);
        // The ids of other levels are filtered out before comparing; the order within level 1 is
        // still checked.
        Assert.Equal(Ids(1), w.Service.Unlocked.Where(Ids(1).Contains));
        Assert.Contains((Exchange.google_leaderboard[1], (long)best), w.Service.Scores);
        Assert.Equal(["achievements"], w.Service.Shown);
        Assert.Equal(0, w.Service.SignIns);
    }

    [Fact]
    public void A_blank_address_is_not_kept_and_a_second_account_keeps_the_first_address()
    {
        w.Service.Email = "  \t";
        SignInOnce();
        Assert.Equal("", Exchange.email);
        Assert.Empty(Exchange.request_id);

        w.Service.Email = " anna@example.org";
        SignInOnce();
        w.Service.Email = "bruno@example.org";
        SignInOnce();

        // The first address that is not blank is kept just as it came, leading space included, and
        // the second account does not replace it.
        Assert.Equal(" anna@example.org", Exchange.email);
        // Three sign-ins but two requests: the blank address sent none, and both later ones carry
        // the address kept first.
        Assert.Equal([0, 0], Exchange.request_id);
        Assert.Equal([" anna@example.org", " anna@example.org"], Exchange.request_arguments);
        Assert.Equal(["key", "value"], Exchange.form_arguments[1].Select(f => f.Key));
        Assert.Equal("user_access", Exchange.form_arguments[1][0].Value);
        // The address goes into the request but must not show up in any log line.
        Assert.DoesNotContain(w.Logged, l => l.Contains('@'));
    }

    [Fact]
    public void The_menu_driven_sign_in_shows_no_waiting_message_but_shows_the_failure()
    {
        Exchange.isAuthenticated = true;
        // This way in shows no message 18, as no button was pressed; only a failure is shown to
        // the player.
        Login.AuthenticateNow = true;
        w.Host.Frame();
        Assert.Equal(1, w.Service.SignIns);
        Assert.False(w.MessageShown);
        Assert.Equal(-1, Login.message_id);

        w.Service.Answer(false);
        w.Host.Frame();
        Assert.True(w.MessageShown);
        Assert.Equal(19, Login.message_id);
    }

    /// <summary>
    /// One complete successful sign-in without a button; the frames after the answer let Login act
    /// on it before the caller checks.
    /// </summary>
    private void SignInOnce()
    {
        Login.AuthenticateNow = true;
        w.Host.Frame();
        w.Service.Answer(true);
        w.Host.Frames(2);
    }
}
