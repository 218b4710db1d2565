using System.Collections;
using System.Globalization;
using Prismfall.Audio;
using Prismfall.Online;
using Prismfall.Platform;
using Prismfall.Platform.Services;
using Prismfall.State;

namespace Prismfall.Play;

public sealed partial class GameClass
{
    public const int UnlockScore = 150;
    public const string ShareSubject = "Look my awesome score!";
    public const string ShareLead = "Join now this awesome game! #prismfall ";

    /// <summary>
    /// Records, reports, the save and the panel, once per game at the first wrong answer. The records, the save
    /// and the panel always happen: a report or the reward icon that fails is logged and play still ends properly.
    /// </summary>
    public static void GameOver()
    {
        if (watching != null)
        {
            WatchOver();
            return;
        }
        try { KeepLastGame(); }
        catch (Exception e) { ReportFailed("last game", e); }
        var l = level - 1;
        Ads.destroy_banner = true;
        Ads.loadInterstitial = true;

        if (score > Exchange.best_scores[l]) Exchange.best_scores[l] = score;
        var best = Exchange.best_scores[l];
        // The game itself first (its own score and how long it took), then the best, posted every time.
        try
        {
            ReportThisGame(l, TimeSpan.FromSeconds(Math.Max(0, Time.Now - started_at)));
            Login.PostScoreInLeaderboard(Exchange.google_leaderboard[l], best);
        }
        catch (Exception e) { ReportFailed("score report", e); }

        if (level <= 2 && !Exchange.levels_unlocked[level] && best >= UnlockScore) Exchange.levels_unlocked[level] = true;

        // Every threshold reached since the last game over, in index order; the reward is the last of them.
        // The count goes on whether the report went through or not: the sign-in catch-up repeats it.
        string? reward = null;
        var thresholds = Exchange.achievement_thresholds;
        while (Exchange.achievements_unlocked[l, 0] < thresholds.Length && best >= thresholds[Exchange.achievements_unlocked[l, 0]])
        {
            var count = Exchange.achievements_unlocked[l, 0];
            try { Login.UnlockAchievements(Exchange.google_achievements[l, count], l, count); }
            catch (Exception e) { ReportFailed("achievement report", e); }
            Exchange.achievements_unlocked[l, 0] = count + 1;
            reward = "a" + (count + 1 + 6 * l).ToString(CultureInfo.InvariantCulture);
        }
        try
        {
            ShowReward(reward);
            // After the wrong answer's buzz has had its moment.
            if (reward != null) Engine.Current?.Post(() => Sfx.Play(SoundBank.Achievement), 0.35f);
        }
        catch (Exception e) { ReportFailed("reward icon", e); }
        try { GameOverReason.Show(reward); }
        catch (Exception e) { ReportFailed("reason", e); }

        // The player's own record of games (the games screen), beside the save.
        try { GameHistory.Record(level, score, GameOverReason.Ended, DateTime.UtcNow); }
        catch (Exception e) { ReportFailed("games record", e); }

        // The save's own disk failures are handled inside; anything else still leaves the panel to show.
        try { FileManagement.SaveData(); }
        catch (Exception e) { ReportFailed("save", e); }

        var panel = Find("game_over");
        if (panel != null) panel.LocalScale = Vec.One;
        SetText("best_score", best);
        SetText("final_score", score);
    }

    /// <summary>The record of the game that just ended, or null when the column did not keep one (a test that placed its pieces by hand).</summary>
    internal static byte[]? RunRecordOfThisGame()
    {
        var tape = column?.Tape;
        if (tape == null || !tape.Closed) return null;
        return tape.ToArray();
    }

    private static void ReportFailed(string what, Exception e) =>
        Log.Error($"game over: {what} failed ({e.GetType().Name}: {e.Message}); the game over goes on");

    private static void ShowReward(string? reward)
    {
        var icon = Find("reward_side")?.Child("Image")?.Child("Image");
        if (icon == null) return;
        if (reward == null)
        {
            icon.LocalScale = Vec.Zero;
            return;
        }
        var sprite = Resources.Load<Sprite>("textures/" + reward);
        // A missing picture leaves the icon empty rather than a blank box.
        if (sprite == null) Log.Error("no reward picture textures/" + reward);
        icon.LocalScale = sprite == null ? Vec.Zero : Vec.One;
        var image = icon.Get<Image>();
        if (image != null) image.Sprite = sprite;
    }

    private static void SetText(string name, int value)
    {
        var label = Find(name)?.Get<Label>();
        if (label != null) label.Text = value.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Captures the drawn frame, stores it as a PNG in the cache folder and offers it on the share sheet.</summary>
    public static IEnumerator SharePost()
    {
        yield return Wait.EndOfFrame;
        var host = Engine.Current?.Host;
        if (host == null) yield break;
        var shot = host.Capture();
        var file = Path.Combine(Application.TemporaryCachePath, ScreenshotName(DateTime.Now));
        try
        {
            AtomicFile.Write(file, Png.Encode(shot));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("screenshot not written: " + e.Message);
            yield break;
        }
        ServiceHub.ShareSheet.Share(ShareSubject, ShareLead + StoreAddress(), file, shot);
    }

    /// <summary>"yyyy-MM-dd-HHmmss.png" of the local time; two shots in one second share the name.</summary>
    internal static string ScreenshotName(DateTime local) =>
        local.ToString("yyyy-MM-dd-HHmmss", CultureInfo.InvariantCulture) + ".png";

    /// <summary>The game's page in the app store, always over https, from the settings Game:StoreHost and Game:ApplicationId.</summary>
    internal static string StoreAddress()
    {
        const string DefaultHost = "play.google.com";
        var host = Settings.Get("Game:StoreHost", DefaultHost);
        // The setting may carry its scheme or a trailing slash.
        var scheme = host.IndexOf("://", StringComparison.Ordinal);
        if (scheme >= 0) host = host[(scheme + 3)..];
        host = host.TrimEnd('/');
        if (Uri.CheckHostName(host) == UriHostNameType.Unknown)
        {
            Log.Error("setting Game:StoreHost is not a host name; using " + DefaultHost);
            host = DefaultHost;
        }
        var id = Settings.Get("Game:ApplicationId", "com.quorvane.prismfall");
        return "https://" + host + "/store/apps/details?id=" + Uri.EscapeDataString(id);
    }
}
