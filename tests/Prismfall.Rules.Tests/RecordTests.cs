/*
 * Checks that a game stored as its board, seed and frames plays again to the same result.
 * RandomRecord makes up frames and presses with no game behind them, while another test plays a
 * Column live and notes each frame. Both go through ColumnRecord's Write, Parse and Replay, and
 * the games are compared by the text Describe makes of them. The remaining tests cover lines that
 * Parse or Replay must refuse.
 */
using Prismfall.Rules;

namespace Prismfall.Rules.Tests;

public sealed class RecordTests
{
    private static readonly string[] Boards = ["1", "2", "3", "tutorial", "prototype"];

    /// <summary>A record of random frames of 1 to 50 ms and random presses, before or after the move.</summary>
    internal static ColumnRecord RandomRecord(Random r)
    {
        var board = Boards[r.Next(Boards.Length)];
        // The null check is waived because RulesOf knows each name in Boards; a name added there
        // must be one it knows.
        var buttons = ColumnRecord.RulesOf(board)!.Buttons;
        var frames = new List<ColumnFrame>();
        var count = r.Next(200, 4000);
        // A player's pace of pressing, from hasty to slow.
        var chance = 0.005 + r.NextDouble() * 0.1;
        for (var i = 0; i < count; i++)
        {
            // The order of the draws decides what a seed yields, so a draw added or moved here
            // changes the records of the seeded run.
            var early = r.NextDouble() < chance ? new[] { r.Next(1, buttons + 1) } : [];
            var after = r.NextDouble() < chance / 4 ? new[] { r.Next(1, buttons + 1) } : [];
            var late = r.NextDouble() < chance ? new[] { r.Next(1, buttons + 1) } : [];
            frames.Add(new ColumnFrame(r.Next(1_000, 50_001), early, late, after));
        }
        return new ColumnRecord(Column.RulesVersion, board, r.Next(), frames);
    }

    [Fact]
    public void A_thousand_random_records_stepped_twice_and_written_and_read_give_the_same_games()
    {
        var r = new Random(2024);
        var ended = 0;
        for (var i = 0; i < 1000; i++)
        {
            var record = RandomRecord(r);
            var first = ColumnRecord.Describe(record.Replay());
            Assert.Equal(first, ColumnRecord.Describe(record.Replay()));
            var again = ColumnRecord.Parse(record.Write());
            Assert.Equal(first, ColumnRecord.Describe(again.Replay()));
            // A game that ran out of frames before its end is described with end=-1.
            if (first.Contains("end=-1", StringComparison.Ordinal) == false) ended++;
        }
        // Most random players lose; the records are not all idle.
        Assert.InRange(ended, 300, 1000);
    }

    [Fact]
    public void A_game_played_live_replays_from_its_record_to_the_same_end()
    {
        // Live: presses decided from what the column shows, frame lengths of a jittery clock.
        var r = new Random(9);
        var live = new Column(ColumnRules.Level(3), 77);
        var frames = new List<ColumnFrame>();
        while (!live.Ended && frames.Count < 100_000)
        {
            var ticks = (long)r.Next(4_000, 34_000);
            var late = new List<int>();
            live.BeginFrame();
            live.Advance(ticks);
            // One time in 50 the press is put off to a later frame. The button pressed is the
            // right one, so the game lasts until the pace outruns these answers.
            if (live.Pieces.Count > 0 && !live.Pieces[0].Fresh && live.Pieces[0].Share > 0.3 && r.Next(50) != 0)
            {
                var code = live.Pieces[0].Code;
                if ((code - 1) % live.Rules.Kinds != 1) { late.Add((code - 1) / live.Rules.Kinds + 1); live.Press(late[0]); }
            }
            live.Settle();
            // The press came between Advance and Settle, so it is noted as late; as an early one
            // it would replay before the move.
            frames.Add(new ColumnFrame(ticks, [], late.ToArray()));
        }
        Assert.True(live.Ended);
        Assert.True(live.Score > 5, $"{live.Score}");
        var record = new ColumnRecord(Column.RulesVersion, "3", 77, frames);
        Assert.Equal(ColumnRecord.Describe(live), ColumnRecord.Describe(ColumnRecord.Parse(record.Write()).Replay()));
    }

    /// <summary>
    /// A line is version, board, seed, then frames, with a press after a dot. Button 7 is one past
    /// level 3's six.
    /// </summary>
    [Theory]
    [InlineData("", "begins with")]
    [InlineData("v1 4 1 16667", "no board")]
    [InlineData("v1 3 x 16667", "not a seed")]
    [InlineData("v1 3 1 -5", "not a number of ticks")]
    [InlineData("v1 3 1 16667.x2", "not a press")]
    [InlineData("v1 3 1 16667.e7", "not a press")]
    public void A_damaged_record_says_what_is_wrong(string line, string message)
    {
        var e = Assert.Throws<FormatException>(() => ColumnRecord.Parse(line));
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_record_of_other_rules_is_refused_rather_than_replayed_differently()
    {
        // Parse lets the unknown version through; Replay is what refuses it.
        var record = ColumnRecord.Parse("v9 1 1 16667");
        Assert.Throws<FormatException>(() => record.Replay());
    }
}
