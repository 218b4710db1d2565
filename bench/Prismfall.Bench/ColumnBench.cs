/*
 * Times the column's rules without any engine or window. Play steps games with a simulated player
 * and gives the cost of a step; FiveMinutes plays one game while noting each frame's ticks and
 * presses, and Run times the replay of that record. Both drive a column in the same order each
 * frame: BeginFrame, Advance, an optional Press, then Settle. Fixed seeds make the games repeat
 * from run to run.
 */
using System.Diagnostics;
using System.Globalization;
using Prismfall.Rules;

namespace Prismfall.Bench;

/// <summary>The column alone: level-3 frames stepped per second on one core, and a five-minute record replayed.</summary>
internal static class ColumnBench
{
    public static IEnumerable<(string, string)> Run(long steps = 20_000_000)
    {
        Play(1_000_000); // warm up
        var clock = Stopwatch.StartNew();
        var (games, score) = Play(steps);
        clock.Stop();
        yield return ("column_level3_steps_per_second", F(steps / clock.Elapsed.TotalSeconds));
        yield return ("column_level3_ns_per_step", F(clock.Elapsed.TotalNanoseconds / steps));
        yield return ("column_level3_games", F(games));
        // The count starts at 1 and includes the game still under way, so it is never zero; the
        // score sums finished games only.
        yield return ("column_level3_mean_score", F(score / (double)games));

        // A five-minute game at 144 frames a second, as the server would replay it.
        var record = FiveMinutes();
        // One untimed replay first, so that compiling this path stays out of the average.
        record.Replay();
        var runs = 50;
        clock.Restart();
        for (var i = 0; i < runs; i++) record.Replay();
        clock.Stop();
        yield return ("column_replay_5min_144hz_frames", F(record.Frames.Count));
        yield return ("column_replay_5min_144hz_ms", F(clock.Elapsed.TotalMilliseconds / runs));
    }

    // A player who answers each piece once it is a third of the way down, and lets wait squares go; every
    // hundredth answer is wrong, so games end and begin again.
    private static (long Games, long Score) Play(long steps)
    {
        var rules = ColumnRules.Level(3);
        var column = new Column(rules, 1);
        long games = 1, score = 0;
        var answers = 0;
        for (long i = 0; i < steps; i++)
        {
            column.BeginFrame();
            // At 144 frames a second FiveMinutes advances about 6,944 ticks a frame, so a tick is
            // a millionth of a second and this is a sixtieth.
            column.Advance(16_667);
            var pieces = column.Pieces;
            if (pieces.Count > 0 && !pieces[0].Fresh && pieces[0].ShownElapsed * 3 > pieces[0].ShownSlide)
            {
                var code = pieces[0].Code;
                // Codes count from 1 and hold button and kind together. With 8 kinds, code 19
                // gives kind 2 and button 3, while code 18 gives kind 1, the wait square, which is
                // left alone.
                if ((code - 1) % rules.Kinds != 1)
                {
                    var button = (code - 1) / rules.Kinds + 1;
                    // The next button, with the last wrapping round to 1, is wrong whenever there
                    // is more than one.
                    if (++answers % 100 == 0) button = button % rules.Buttons + 1;
                    column.Press(button);
                }
            }
            column.Settle();
            column.Events.Clear();
            if (column.Ended)
            {
                score += column.Score;
                games++;
                // The game's number is its seed, so each game differs from the last.
                column = new Column(rules, (int)games);
            }
        }
        return (games, score);
    }

    private static ColumnRecord FiveMinutes()
    {
        var frames = new List<ColumnFrame>();
        var column = new Column(ColumnRules.Level(3), 7);
        for (var i = 0; i < 5 * 60 * 144; i++)
        {
            // A 144th of a second is 6,944.4 ticks, so frames take 6,944 or 6,945.
            var ticks = i % 9 == 0 ? 6_945L : 6_944L;
            column.BeginFrame();
            column.Advance(ticks);
            int[] late = [];
            var pieces = column.Pieces;
            // Once the game has ended no more presses are made, but frames are still added, so the
            // record holds all 43,200.
            if (!column.Ended && pieces.Count > 0 && !pieces[0].Fresh && pieces[0].ShownElapsed * 2 > pieces[0].ShownSlide && (pieces[0].Code - 1) % 8 != 1)
            {
                late = [(pieces[0].Code - 1) / 8 + 1];
                column.Press(late[0]);
            }
            column.Settle();
            column.Events.Clear();
            frames.Add(new ColumnFrame(ticks, [], late));
        }
        // Level and seed must match the column played above, or the presses would be replayed
        // against other pieces.
        return new ColumnRecord(Column.RulesVersion, "3", 7, frames);
    }

    private static string F(double v) => v.ToString("0.##", CultureInfo.InvariantCulture);
}
