using System.Collections;
using System.Globalization;
using System.Numerics;
using Prismfall.Menus;
using Prismfall.Platform;
using Prismfall.Rules;
using Prismfall.Watch;

namespace Prismfall.Play;

/// <summary>
/// Watching a run: the level's own scene plays a record instead of the player. The column is made with the
/// record's seed and stepped with its frames, so the same pieces come, the same presses light the buttons and the
/// game ends as it did; nothing of it is reported, counted or saved. A played game's tape is kept for watching.
/// </summary>
public sealed partial class GameClass
{
    /// <summary>The run the next level scene of its level plays; taken when its game starts.</summary>
    internal static WatchedRun? watch_next;

    /// <summary>The run this scene plays, or null for a game of the player's.</summary>
    internal static WatchedRun? watching;

    /// <summary>1 or 2: record time against game time.</summary>
    public static float watch_speed = 1;

    public static bool watch_paused;

    /// <summary>The player's last finished game, kept in memory and in the cache folder.</summary>
    internal static WatchedRun? last_game;

    /// <summary>The file in the cache folder that keeps the player's last game.</summary>
    public const string LastGameFile = "last-game.run";

    private static int watchFrame;
    private static double watchBudget;

    /// <summary>This scene plays a run rather than a game.</summary>
    public static bool Watching => watching != null;

    /// <summary>Whether the level scene being built will watch a run (its strip instead of the pause panel).</summary>
    internal static bool WatchDue(int forLevel) => watch_next != null && watch_next.Level == forLevel;

    /// <summary>Opens the run's level and plays the run there; false for a record that is no level's.</summary>
    public static bool WatchRun(WatchedRun run)
    {
        if (run.Level == 0) return false;
        watch_next = run;
        watch_speed = 1;
        watch_paused = false;
        FadeManager.LoadScene("Level" + run.Level.ToString(CultureInfo.InvariantCulture));
        return true;
    }

    /// <summary>Leaves a watched run for the main menu.</summary>
    public static void StopWatching()
    {
        watch_next = null;
        watching = null;
        // The strip took the pad's buttons for its controls; the menus move with them again.
        Input.PadNavigation = true;
        FadeManager.LoadScene("Menu");
    }

    /// <summary>Plays the watched run again from its first frame.</summary>
    public static void RestartWatch()
    {
        if (watching is { } run) WatchRun(run);
    }

    /// <summary>The player's last game: in memory, else the copy in the cache folder (a run of an earlier start).</summary>
    public static WatchedRun? LastGame()
    {
        if (last_game != null) return last_game;
        var path = Path.Combine(Application.TemporaryCachePath, LastGameFile);
        if (!File.Exists(path)) return null;
        last_game = WatchedRun.Load(path);
        return last_game;
    }

    // The seed of a game that begins: the watched run's, or a fresh one for the player's game.
    private static int BeginWatchOrRecord()
    {
        watching = watch_next != null && watch_next.Level == level ? watch_next : null;
        watch_next = null;
        watchFrame = 0;
        watchBudget = 0;
        return watching != null ? watching.Record.Seed : SeedOfPlayersGame();
    }

    // Game over of the player's own game, a left one too: its tape, the record the server plays, is kept to be
    // watched. One record of each game, read the same way as a fetched run.
    private static void KeepLastGame()
    {
        if (watching != null || column is not { Ended: true, Tape: { Closed: true } tape } c) return;
        var name = Platform.Services.ServiceHub.GameService.OnlinePlayerName ?? "";
        try { last_game = WatchedRun.FromRunRecord(tape.ToArray(), level, c.Score, name, DateTime.UtcNow, check: false); }
        catch (RunRecordException e) { Log.Error("last game not kept for watching: " + e.Message); return; }
        try { last_game.Save(Path.Combine(Application.TemporaryCachePath, LastGameFile)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Error("last game not kept in the cache folder: " + e.Message); }
    }

    /// <summary>
    /// Steps the column with the record's frames as game time passes (twice as fast at 2×), lights the button of
    /// each press, and shows what the column did; a pause stops the stepping, so the pieces stand still.
    /// </summary>
    private static IEnumerator WatchFrames()
    {
        var mine = column;
        var run = watching;
        yield return null;
        if (mine == null || run == null) yield break;
        var frames = run.Record.Frames;
        while (column == mine)
        {
            if (!watch_paused)
            {
                // A long stall does not race through the run: at most a quarter of a second at once.
                watchBudget = Math.Min(watchBudget + Time.DeltaTime * (double)watch_speed * ColumnRules.TicksPerSecond, ColumnRules.TicksPerSecond / 4.0 + 200_000);
                while (watchFrame < frames.Count && !mine.Ended)
                {
                    var f = frames[watchFrame];
                    if (f.Ticks > watchBudget) break;
                    watchBudget -= f.Ticks;
                    watchFrame++;
                    StepWatched(mine, f);
                }
            }
            if (!game_started && mine.CountdownNumber >= 0)
            {
                var text = Find("countdown_text")?.Get<Label>();
                if (text != null) text.FontSize = Desktop.Motion.Grow(mine.CountdownSize, Pace.CountdownSize);
            }
            if (mine.Ended) yield break;
            if (watchFrame >= frames.Count)
            {
                // The player left here: said as at the game itself. A record that stops short of any end is said
                // without a reason.
                if (run.Record.Left && mine.Leave()) GameOverReason.Leave();
                in_game = false;
                factor = 0;
                WatchOver();
                yield break;
            }
            yield return null;
        }
    }

    private static void StepWatched(Column c, ColumnFrame f)
    {
        c.BeginFrame();
        foreach (var b in f.Early) WatchedPress(c, b);
        c.Advance(f.Ticks);
        ApplyColumn();
        foreach (var b in f.Late) WatchedPress(c, b);
        c.Settle();
        ApplyColumn();
        foreach (var b in f.After) WatchedPress(c, b);
    }

    private static void WatchedPress(Column c, int button)
    {
        var o = Find("button" + button.ToString(CultureInfo.InvariantCulture));
        if (o != null && InstanceAlive) instance!.StartRoutine(LevelControls.Pulse(o));
        c.Press(button);
        ApplyColumn();
    }

    /// <summary>The end of a watched run: the panel with its score and reason, and nothing recorded, reported or saved.</summary>
    private static void WatchOver()
    {
        try { GameOverReason.Show(null); }
        catch (Exception e) { ReportFailed("reason", e); }
        var panel = Find("game_over");
        if (panel == null) return;
        // What belongs to the player's own games stays hidden: the best, the badge, sharing, the service's screens.
        foreach (var name in WatchHides)
            if (panel.Descendant(name) is { } o) o.LocalScale = Vector3.Zero;
        // A shorter card: the reason, the score, and the two ways on, watch again and leave, under them.
        if (panel.Child("card") is { } card && card.Get<SpriteRenderer>() is { } face)
        {
            face.Sprite = Art.Sprites.PanelSized(8f, WatchCardHeight);
            face.Height = WatchCardHeight;
            card.LocalPosition = new Vector3(0, 6.2f - WatchCardHeight / 2, 0);
        }
        if (panel.Child("restart_button") is { } again) again.LocalPosition = new Vector3(-1.1f, -0.55f, 0);
        if (panel.Child("home_button") is { } home) home.LocalPosition = new Vector3(1.1f, -0.55f, 0);
        panel.LocalScale = Vec.One;
        SetText("final_score", column?.Score ?? score);
        WatchStrip.Instance?.Ended();
    }

    private const float WatchCardHeight = 8.6f;

    private static readonly string[] WatchHides = ["best_side", "reward_side", "share_button", "achievements_button", "leaderboard_button"];
}
