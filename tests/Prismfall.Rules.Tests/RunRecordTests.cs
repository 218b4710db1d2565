/*
 * Checks that the bytes of a recorded game prove its score: RunRecord.Verify replays them and
 * returns the replay, or throws a RunRecordException with a code. RunBot plays a game and hands
 * back its record and the live Column, which the replay must match. The forgery tests damage the
 * bytes directly, or change the record's text form and write it again, and expect the code of the
 * check that fails. Forge builds by hand what the text form cannot express. Other tests cover
 * stored fixtures, the Held flag, the record's size and the longest possible game.
 */
using Prismfall.Rules;

namespace Prismfall.Rules.Tests;

public sealed class RunRecordTests
{
    /// <summary>
    /// MissAt is the score at which the bot answers wrong, which ends the game. The times are in
    /// microseconds, so the reaction here is 0.4 s.
    /// </summary>
    private static byte[] Honest(int level, int seed, int missAt, out Column column, long frameTicks = 16_667, long jitter = 0) =>
        new RunBot { Level = level, Seed = seed, MissAt = missAt, ReactionTicks = 400_000, Human = true, FrameTicks = frameTicks, JitterTicks = jitter }.Play(out column);

    private static byte[] Honest() => Honest(out _);

    /// <summary>
    /// The game behind the forgery tests: level 2, so an honest check of it must name that level.
    /// </summary>
    private static byte[] Honest(out Column column) => Honest(2, 11, 60, out column);

    /// <summary>
    /// Turns the outcome of Verify into a value to compare. Just RunRecordException is caught, so a
    /// crash of another kind while reading damaged bytes still fails the test.
    /// </summary>
    private static RunCode CodeOf(byte[] data, int level, long score)
    {
        try
        {
            RunRecord.Verify(data, level, score);
            return RunCode.Verified;
        }
        catch (RunRecordException e)
        {
            return e.Code;
        }
    }

    /// <summary>
    /// Frames of 60 and 144 a second, with a steady and a jittery clock.
    /// </summary>
    [Theory]
    [InlineData(1, 16_667, 0)]
    [InlineData(2, 6_944, 0)]
    [InlineData(3, 6_944, 900)]
    [InlineData(1, 16_667, 2_000)]
    public void A_played_game_replays_from_its_record_to_the_same_score_time_and_end(int level, long frameTicks, long jitter)
    {
        for (var seed = 1; seed <= 20; seed++)
        {
            // The misses run from a score of 12 at seed 1 to 145 at seed 20, so short and long
            // games are both covered.
            var data = Honest(level, seed, 5 + seed * 7, out var live, frameTicks, jitter);
            var replay = RunRecord.Verify(data, level, live.Score);
            Assert.Equal((live.Score, live.Clock, live.Cause), (replay.Score, replay.Ticks, replay.Cause));
            Assert.False(replay.Held);
        }
    }

    [Fact]
    public void Pauses_and_presses_between_frames_replay_exactly()
    {
        var data = new RunBot { Level = 1, Seed = 5, MissAt = 40, ReactionTicks = 300_000, Human = true, PauseEvery = 500 }.Play(out var live);
        Assert.Equal(live.Clock, RunRecord.Verify(data, 1, live.Score).Ticks);

        // A press after the frame's end, and frames that only settle, as a game's scenes may make them.
        var column = new Column(ColumnRules.Level(1), 3);
        // The tape's version, level and seed must be those of the column, since the replay builds
        // its own column from them.
        var tape = new RunTape(Column.RulesVersion, 1, 3);
        column.Tape = tape;
        for (var f = 0; !column.Ended && f < 100_000; f++)
        {
            column.BeginFrame();
            // Each seventh frame does not advance and each eleventh does not settle; frame 0 and
            // each 77th do neither. The replay must keep these apart from full frames.
            if (f % 7 != 0) column.Advance(16_667);
            if (f % 11 != 0) column.Settle();
            // Pressed after Settle, so the tape has to note it as a press after the frame. The
            // button is the piece's own up to a score of 20 and button 1 from there. Wait squares
            // are pressed too, and a press on one ends the game.
            if (column.Started && column.Pieces.Count > 0 && column.Pieces[0].Share > 0.5) column.Press(column.Score < 20 ? (column.Pieces[0].Code - 1) / 4 + 1 : 1);
        }
        // The tape is closed before its bytes are taken.
        tape.End();
        var replay = RunRecord.Read(tape.ToArray()).Replay();
        // The last pair checks that the live game really ended, and not that the loop ran out of
        // frames.
        Assert.Equal((column.Score, column.Clock, column.EndFrame >= 0), (replay.Score, replay.Ticks, true));
    }

    /// <summary>
    /// The names must match the arms of the switch in the test, which throws on an unknown one. A
    /// changed game replays differently from the one played: AfterEnd means that the replay was
    /// over while the record still went on, NotEnded that the record ran out first.
    /// </summary>
    public static TheoryData<string, RunCode> Forgeries => new()
    {
        { "score edited", RunCode.ScoreMismatch },
        { "frame lengths compressed", RunCode.FrameLength },
        { "frame lengths halved", RunCode.AfterEnd },
        { "presses moved a frame later", RunCode.NotEnded },
        { "seed changed", RunCode.AfterEnd },
        { "level changed in the record", RunCode.AfterEnd },
        { "posted to another level", RunCode.LevelMismatch },
        { "truncated", RunCode.RecordTruncated },
        { "cut in its header", RunCode.RecordTruncated },
        { "padded", RunCode.RecordPadded },
        { "wrong checksum", RunCode.RecordChecksum },
        { "a bit flipped", RunCode.RecordChecksum },
        { "unknown version", RunCode.RulesVersion },
        { "seed out of range", RunCode.SeedOutOfRange },
        { "frames after the end", RunCode.AfterEnd },
        { "not a record", RunCode.RecordDamaged },
    };

    [Theory]
    [MemberData(nameof(Forgeries))]
    public void A_forged_record_is_refused_with_its_code(string forgery, RunCode expected)
    {
        var data = Honest(out var live);
        var text = RunRecord.Read(data).ToColumnRecord();
        var score = (long)live.Score;
        var level = 2;
        // From writes the changed record with a fitting checksum, so the refusal comes from the
        // rule under test and not from the checksum.
        byte[] Again(ColumnRecord r) => RunRecord.From(r);
        // Dividing 16,667 by 100 gives frames of 166 µs, refused for their length alone. Half of
        // it, 8,333, is a length a fast screen could give, so that forgery is found only by the
        // replay.
        List<ColumnFrame> Frames(Func<ColumnFrame, ColumnFrame> change) => text.Frames.Select(change).ToList();
        // The arms run before CodeOf is called, so those that change score or level through Apply
        // take effect in the call below. Cutting 9 bytes removes the four of the checksum and five
        // before it; 6 bytes end before the seed. The two flips keep the old checksum, and so no
        // longer agree with it.
        var forged = forgery switch
        {
            "score edited" => Apply(() => score += 5, data),
            "frame lengths compressed" => Again(text with { Frames = Frames(f => f with { Ticks = f.Ticks / 100 }) }),
            "frame lengths halved" => Again(text with { Frames = Frames(f => f with { Ticks = f.Ticks / 2 }) }),
            "presses moved a frame later" => Again(text with { Frames = MoveLater(text.Frames) }),
            "seed changed" => Again(text with { Seed = text.Seed + 1 }),
            "level changed in the record" => Apply(() => level = 3, Again(text with { Board = "3" })),
            "posted to another level" => Apply(() => level = 1, data),
            "truncated" => data[..^9],
            "cut in its header" => data[..6],
            "padded" => [.. data, 0],
            "wrong checksum" => Flip(data, data.Length - 1),
            "a bit flipped" => Flip(data, data.Length / 2),
            "unknown version" => Again(text with { RulesVersion = Column.RulesVersion + 1 }),
            "seed out of range" => Again(text with { Seed = -5 }),
            "frames after the end" => Again(text with { Frames = [.. text.Frames, .. Enumerable.Repeat(ColumnFrame.Of(16_667), 30)] }),
            "not a record" => "v1 2 11 16667 16667"u8.ToArray(),
            _ => throw new ArgumentException(forgery),
        };
        Assert.Equal(expected, CodeOf(forged, level, score));
        // The honest record itself passes.
        Assert.Equal(RunCode.Verified, CodeOf(data, 2, live.Score));
    }

    /// <summary>
    /// Lets a switch arm change a captured local and still yield bytes.
    /// </summary>
    private static byte[] Apply(Action change, byte[] data)
    {
        change();
        return data;
    }

    /// <summary>
    /// Works on a copy because the test verifies the honest bytes afterwards. The mask turns over a
    /// single bit.
    /// </summary>
    private static byte[] Flip(byte[] data, int at)
    {
        var copy = (byte[])data.Clone();
        copy[at] ^= 0x10;
        return copy;
    }

    /// <summary>
    /// Each frame gets the presses of the one before it, in their order, as early presses. Those of
    /// the last frame have no frame to go to and are dropped, and with them the wrong answer that
    /// ended the game, hence NotEnded.
    /// </summary>
    private static List<ColumnFrame> MoveLater(IReadOnlyList<ColumnFrame> frames)
    {
        var moved = new List<ColumnFrame>();
        var carried = Array.Empty<int>();
        foreach (var f in frames)
        {
            moved.Add(f with { Early = [.. carried], Late = [], After = [] });
            carried = [.. f.Early, .. f.Late, .. f.After];
        }
        return moved;
    }

    /// <summary>
    /// The miss at 1000 lies far above the scores used for LeaveAt, so the bot leaves before it
    /// would miss.
    /// </summary>
    private static byte[] LeftAt(int level, int seed, int score, out Column column) =>
        new RunBot { Level = level, Seed = seed, MissAt = 1000, LeaveAt = score, ReactionTicks = 400_000, Human = true, JitterTicks = 700 }.Play(out column);

    [Fact]
    public void A_left_game_replays_from_its_record_to_its_leave_with_the_same_score_and_time()
    {
        for (var level = 1; level <= 3; level++)
            for (var seed = 1; seed <= 5; seed++)
            {
                // Leaves at scores from 12 to 48.
                var data = LeftAt(level, seed, 3 + seed * 9, out var live);
                Assert.Equal(EndCause.Left, live.Cause);
                var replay = RunRecord.Verify(data, level, live.Score);
                Assert.Equal((live.Score, live.Clock, live.Frames, EndCause.Left), (replay.Score, replay.Ticks, replay.Frames, replay.Cause));
                // Its text form, written and read, plays to the same end and makes the same bytes again.
                var text = ColumnRecord.Parse(RunRecord.Read(data).ToColumnRecord().Write());
                Assert.True(text.Left);
                Assert.Equal(ColumnRecord.Describe(live), ColumnRecord.Describe(text.Replay()));
                Assert.Equal(data, RunRecord.From(text));
            }
    }

    /// <summary>
    /// LeftBeforeStart and LeftAfterEnd are the two states in which Column.Leave also refuses:
    /// during the count-down and once the game is over.
    /// </summary>
    public static TheoryData<string, RunCode> LeftForgeries => new()
    {
        { "play after the leave mark", RunCode.AfterEnd },
        { "play after the mark, outside the frame count", RunCode.AfterEnd },
        { "two leave marks", RunCode.AfterEnd },
        { "a leave after the wrong answer", RunCode.LeftAfterEnd },
        { "a leave in the count-down", RunCode.LeftBeforeStart },
        { "the leave mark cut off", RunCode.NotEnded },
        { "score edited", RunCode.ScoreMismatch },
    };

    [Theory]
    [MemberData(nameof(LeftForgeries))]
    public void A_forged_left_record_is_refused_with_its_code(string forgery, RunCode expected)
    {
        var data = LeftAt(2, 11, 30, out var live);
        var text = RunRecord.Read(data).ToColumnRecord();
        // A game of the same level lost by a wrong answer. Its arm below also claims its score, so
        // that neither the level nor the score is what gets refused.
        var ended = RunRecord.Read(Honest(out var lost)).ToColumnRecord();
        var more = Enumerable.Repeat(ColumnFrame.Of(16_667), 40).ToList();
        var score = (long)live.Score;
        // The text form keeps a leave as one flag, so play after the mark and a second mark need
        // Forge. The 30 frames of the count-down case last about half a second, and the first
        // number shows only after a whole one.
        var forged = forgery switch
        {
            "play after the leave mark" => Forge(text, text.Frames.Count, more, countMore: true),
            "play after the mark, outside the frame count" => Forge(text, text.Frames.Count, more, countMore: false),
            "two leave marks" => Forge(text, text.Frames.Count, [], countMore: true, marks: 2),
            "a leave after the wrong answer" => Apply(() => score = lost.Score, RunRecord.From(ended with { Left = true })),
            "a leave in the count-down" => RunRecord.From(text with { Frames = text.Frames.Take(30).ToList() }),
            "the leave mark cut off" => RunRecord.From(text with { Left = false }),
            "score edited" => Apply(() => score++, data),
            _ => throw new ArgumentException(forgery),
        };
        Assert.Equal(expected, CodeOf(forged, 2, score));
        Assert.Equal(RunCode.Verified, CodeOf(data, 2, live.Score));
        // The forger writes the honest record as the tape does.
        Assert.Equal(RunCode.Verified, CodeOf(Forge(text, text.Frames.Count, [], countMore: true), 2, live.Score));
    }

    // Writes a record as the format reads, every frame whole and named: the frames, the leave mark(s) after the
    // first `at` of them, then `after` (counted in the header or not).
    private static byte[] Forge(ColumnRecord r, int at, List<ColumnFrame> after, bool countMore, int marks = 1)
    {
        // One entry per bit, in writing order; they are packed into bytes once the frames and
        // marks are all written.
        var bits = new List<bool>();
        // Writes the low n bits of v, the highest of them first.
        void Bits(ulong v, int n) { for (var i = n - 1; i >= 0; i--) bits.Add(((v >> i) & 1) != 0); }
        // Elias gamma code: one zero fewer than the number has bits, then the number. 1 is written
        // 1, and 5 is written 00101. Zero has no such code, so the callers add 1.
        void Gamma(ulong n) { var w = 64 - System.Numerics.BitOperations.LeadingZeroCount(n); Bits(0, w - 1); Bits(n, w); }
        long last = 0, ticks = 0;
        var frames = r.Frames.Take(at).ToList();
        void Frame(ColumnFrame f)
        {
            Bits(0b1111, 4);
            // A frame's length is written as its difference from the one before, the first one's
            // from 0. The zigzag step folds the sign into the lowest bit to keep small differences
            // short: +3 becomes 6 and -3 becomes 5, before the 1 is added.
            var d = f.Ticks - last;
            Gamma(((ulong)(d << 1) ^ (ulong)(d >> 63)) + 1);
            last = f.Ticks;
            ticks += f.Ticks;
            // The phases 0, 1 and 2 stand for early, late and after, in the order in which a frame
            // plays them.
            var presses = f.Early.Select(b => (0, b)).Concat(f.Late.Select(b => (1, b))).Concat(f.After.Select(b => (2, b))).ToList();
            Gamma((ulong)presses.Count + 1);
            // Two bits of phase and three of button - 1, which leaves room for buttons 1 to 8.
            foreach (var (phase, b) in presses) { Bits((ulong)phase, 2); Bits((ulong)(b - 1), 3); }
        }
        frames.ForEach(Frame);
        // A leave mark adds nothing to the frame count or the ticks.
        for (var i = 0; i < marks; i++) Bits(0b11001, 5);
        after.ForEach(Frame);
        // Rounded up to whole bytes, so 17 bits take 3; the unused bits at the end stay 0.
        var body = new byte[(bits.Count + 7) / 8];
        // The first bit goes to the top of its byte: bit 10 lands in byte 1 under the mask 0x80 >>
        // 2, which is 0x20.
        for (var i = 0; i < bits.Count; i++) if (bits[i]) body[i >> 3] |= (byte)(0x80 >> (i & 7));
        var bytes = new List<byte> { (byte)'P', (byte)'F', (byte)'R', 1 };
        // Seven bits a byte, lowest first, with the top bit set while more follow: 300 becomes
        // 0xAC 0x02.
        void Varint(ulong v) { while (v >= 0x80) { bytes.Add((byte)(v | 0x80)); v >>= 7; } bytes.Add((byte)v); }
        Varint((ulong)r.RulesVersion);
        // Works for the numbered levels; a board such as "tutorial" makes byte.Parse throw.
        bytes.Add(byte.Parse(r.Board, System.Globalization.CultureInfo.InvariantCulture));
        bytes.AddRange(BitConverter.GetBytes(r.Seed));
        // Without countMore the header gives the count and ticks of the frames before the mark,
        // though the body goes on after it. As ticks has summed both parts by now, the later ones
        // are taken off again.
        Varint((ulong)(frames.Count + (countMore ? after.Count : 0)));
        Varint((ulong)(ticks - (countMore ? 0 : after.Sum(f => f.Ticks))));
        Varint((ulong)body.Length);
        bytes.AddRange(body);
        // Taken over all the bytes before it, so it must be added last.
        bytes.AddRange(BitConverter.GetBytes(Crc32.Of([.. bytes])));
        return [.. bytes];
    }

    [Fact]
    public void Records_written_before_a_game_could_be_left_still_verify_to_the_same_end()
    {
        var fixtures = Path.Combine(AppContext.BaseDirectory, "fixtures");
        var lines = File.ReadAllLines(Path.Combine(fixtures, "runs-before-leaving.txt")).Where(l => !l.StartsWith('#')).ToList();
        // The bot's games the lines were written from: seed, score of the miss, frames a second.
        (int Seed, int Miss, int Fps)[] games = [(7, 12, 60), (19, 31, 144), (23, 18, 60)];
        // Lines and games are paired by position, so a line added to the fixture needs its game at
        // the same place above.
        Assert.Equal(games.Length, lines.Count);
        for (var i = 0; i < lines.Count; i++)
        {
            var f = lines[i].Split(' ');
            // The fields of a line are level, score, cause, ticks and the record in Base64.
            var (level, data) = (int.Parse(f[0]), Convert.FromBase64String(f[4]));
            var replay = RunRecord.Verify(data, level, long.Parse(f[1]));
            Assert.Equal((f[2], long.Parse(f[3])), (replay.Cause.ToString(), replay.Ticks));
            // A game that was not left is written byte for byte as before.
            var (seed, miss, fps) = games[i];
            // Byte equality needs exactly these settings, and a change in how the bot plays or the
            // tape writes breaks it. The division drops the remainder, so 60 frames a second give
            // 16,666 here and not 16,667.
            var again = new RunBot { Level = level, Seed = seed, MissAt = miss, ReactionTicks = 420_000, Human = true, FrameTicks = 1_000_000 / fps, JitterTicks = 300, PauseEvery = 700 }.Play(out _);
            Assert.Equal(data, again);
        }
        var docs = Convert.FromBase64String(File.ReadAllText(Path.Combine(fixtures, "level1-23.b64")).Trim());
        Assert.Equal(23, RunRecord.Verify(docs, 1, 23).Score);
    }

    [Fact]
    public void The_contracts_example_of_a_left_game_verifies_as_its_curl_line_says()
    {
        var data = Convert.FromBase64String(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "fixtures", "level1-left-15.b64")).Trim());
        var replay = RunRecord.Verify(data, 1, 15);
        // Both values belong to the fixture's bytes; another recording needs its own.
        Assert.Equal((EndCause.Left, 19_933L), (replay.Cause, replay.DurationMs));
    }

    [Fact]
    public void A_frame_perfect_bot_is_held_and_players_at_human_delays_are_not()
    {
        for (var level = 1; level <= 3; level++)
            for (var seed = 1; seed <= 10; seed++)
            {
                var bot = new RunBot { Level = level, Seed = seed, MissAt = 80, ReactionTicks = 0, FrameTicks = 6_944 }.Play(out var b);
                // Held does not refuse the record: Verify returns normally, with the score
                // confirmed and the flag set.
                Assert.True(RunRecord.Verify(bot, level, b.Score).Held, $"level {level} seed {seed}");
                var person = new RunBot { Level = level, Seed = seed, MissAt = 200, ReactionTicks = 350_000, Human = true, FrameTicks = 6_944, JitterTicks = 500 }.Play(out var p);
                var replay = RunRecord.Verify(person, level, p.Score);
                Assert.False(replay.Held, $"level {level} seed {seed}: {replay.QuickAnswers} of {replay.Presses} quick");
            }
    }

    /// <summary>
    /// The budgets are bytes per minute. A jitter of 1 µs already gives neighbouring frames
    /// different lengths, and those differences have to be stored, hence the larger budget.
    /// </summary>
    [Theory]
    [InlineData(60, 0, 2_000)]
    [InlineData(144, 0, 2_000)]
    [InlineData(60, 1, 8_192)]
    [InlineData(144, 1, 8_192)]
    public void A_minute_of_play_fits_its_budget(int fps, long jitter, int budget)
    {
        // A slow, sure player: a game of several minutes.
        var data = new RunBot { Level = 1, Seed = 4, MissAt = 190, ReactionTicks = 500_000, Human = true, FrameTicks = 1_000_000 / fps, JitterTicks = jitter }.Play(out var live);
        // 60e6 microseconds make a minute. The game must last over two, so that the fixed header
        // weighs little in the average.
        var minutes = live.Clock / 60e6;
        Assert.True(minutes > 2, $"{minutes:0.0} min");
        Assert.True(data.Length / minutes <= budget, $"{data.Length / minutes:0} bytes a minute");
        Console.WriteLine($"record at {fps} fps, jitter {jitter} µs: {data.Length / minutes:0} bytes a minute");
    }

    [Fact]
    public void The_longest_game_bounds_every_played_one_and_grows_with_the_score()
    {
        for (var seed = 1; seed <= 10; seed++)
        {
            // Slow on purpose, with a two-second reaction and ten frames a second, to come near
            // the bound from below.
            _ = new RunBot { Level = 3, Seed = seed, MissAt = 300, ReactionTicks = 2_000_000, FrameTicks = 100_000 }.Play(out var slow);
            Assert.True(slow.Clock <= ShortestGame.LongestTicks(3, slow.Score), $"{slow.Clock} for {slow.Score}");
        }
        Assert.True(ShortestGame.LongestTicks(1, 100) < ShortestGame.LongestTicks(1, 101));
        // The largest score must not overflow the sum into a negative time.
        Assert.True(ShortestGame.LongestTicks(1, int.MaxValue) > 0);
    }
}
