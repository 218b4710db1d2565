using System.Buffers.Binary;
using System.Globalization;

namespace Prismfall.Rules;

/// <summary>Why a run's record is refused: each is the code the server answers with.</summary>
public enum RunCode
{
    Verified,
    /// <summary>Not a record, or its frames cannot be read.</summary>
    RecordDamaged,
    /// <summary>Fewer bytes than its header says.</summary>
    RecordTruncated,
    /// <summary>More bytes than its header says.</summary>
    RecordPadded,
    /// <summary>The bytes do not match their checksum.</summary>
    RecordChecksum,
    /// <summary>A rules version this build does not play.</summary>
    RulesVersion,
    /// <summary>A seed outside 0 to 2³¹ − 1.</summary>
    SeedOutOfRange,
    /// <summary>A game of another level than the board's.</summary>
    LevelMismatch,
    /// <summary>A frame longer or shorter than any display gives.</summary>
    FrameLength,
    /// <summary>More frames or game time than the longest game the rules allow.</summary>
    TooLong,
    /// <summary>The replay does not end with a wrong answer.</summary>
    NotEnded,
    /// <summary>Frames recorded after the replay ended.</summary>
    AfterEnd,
    /// <summary>The replay's score is not the one claimed.</summary>
    ScoreMismatch,
    /// <summary>A leave mark where the game had already ended.</summary>
    LeftAfterEnd,
    /// <summary>A leave mark before the count-down had ended: no game was running.</summary>
    LeftBeforeStart,
}

public sealed class RunRecordException(RunCode code, string message) : Exception(message)
{
    public RunCode Code { get; } = code;
}

/// <summary>What happened in a frame besides its presses: whether time passed for the pieces, and whether the frame was settled.</summary>
[Flags]
public enum FrameShape { Advanced = 1, Settled = 2, Whole = 3 }

/// <summary>
/// The compact record of one level game, the one a score post carries: the rules' version, the level, the seed,
/// and every frame's length in ticks with its presses, before the move, after it and after the frame's end.
/// </summary>
/// <remarks>
/// Bytes: "PFR", format 1, the rules version (varint), the level (a byte), the seed (4 bytes, little end first),
/// the frames and the game's ticks (varints), the body's length (varint), the body, and a CRC-32 of all before it.
/// The body is a stream of bits, each frame one of: <c>0</c> and n (Elias gamma) for n more frames like the one
/// before with no press; or <c>10</c> (the shape of the frame before) or <c>11</c> and its shape (2 bits), the change of length from the last frame that advanced
/// (zigzag, gamma of it + 1, only when it advanced), the presses (gamma of count + 1), each a phase (2 bits) and
/// a button − 1 (3 bits). A steady display costs a few bits a second, a jittery one a few bits a frame.
/// A game the player left ends its body with the leave mark <c>11 00 1</c>: a frame of no shape and no press,
/// which no record held before (it is refused as a frame where nothing happened), so every older record reads
/// as it did and only a left game's bytes differ.
/// </remarks>
public sealed class RunRecord
{
    public const int FormatVersion = 1;
    private static ReadOnlySpan<byte> Magic => "PFR"u8;

    /// <summary>The shortest frame a display gives (4,000 a second) and the longest the game lets pass (its host's clamp, 0.1 s, and rounding); 0 is a paused frame.</summary>
    public const long MinFrameTicks = 250, MaxFrameTicks = 101_000;

    /// <summary>Frames of a record at most: four hours at 144 a second, pauses included.</summary>
    public const long MaxFrames = 2_100_000;

    private readonly byte[] body;

    private RunRecord(int rulesVersion, int level, int seed, long frames, long ticks, byte[] body)
    {
        RulesVersion = rulesVersion;
        Level = level;
        Seed = seed;
        Frames = frames;
        Ticks = ticks;
        this.body = body;
    }

    public int RulesVersion { get; }
    public int Level { get; }
    public int Seed { get; }
    public long Frames { get; }

    /// <summary>The game's length in ticks: every frame's time added up.</summary>
    public long Ticks { get; }

    public long DurationMs => Ticks / (ColumnRules.TicksPerSecond / 1000);

    /// <summary>Reads a record's header and checks its length and checksum; the frames are read by <see cref="Replay"/>.</summary>
    public static RunRecord Read(ReadOnlySpan<byte> data)
    {
        if (data.Length < 4 || !data[..3].SequenceEqual(Magic) || data[3] != FormatVersion)
            throw new RunRecordException(data.Length < 4 && Magic.StartsWith(data) ? RunCode.RecordTruncated : RunCode.RecordDamaged, "not a run record");
        var at = 4;
        var rules = (int)Math.Min(int.MaxValue, Varint(data, ref at));
        if (at + 5 > data.Length) throw new RunRecordException(RunCode.RecordTruncated, "the record ends in its header");
        int level = data[at++];
        var seed = BinaryPrimitives.ReadUInt32LittleEndian(data[at..]);
        at += 4;
        var frames = Varint(data, ref at);
        var ticks = Varint(data, ref at);
        var length = Varint(data, ref at);
        var expected = (long)at + (long)length + 4;
        if (data.Length < expected) throw new RunRecordException(RunCode.RecordTruncated, "the record is shorter than its header says");
        if (data.Length > expected) throw new RunRecordException(RunCode.RecordPadded, "the record has bytes after its end");
        var end = at + (int)length;
        if (Crc32.Of(data[..end]) != BinaryPrimitives.ReadUInt32LittleEndian(data[end..]))
            throw new RunRecordException(RunCode.RecordChecksum, "the record does not match its checksum");
        if (rules != Column.RulesVersion)
            throw new RunRecordException(RunCode.RulesVersion, "rules version " + rules.ToString(CultureInfo.InvariantCulture) + " is not this server's (" + Column.RulesVersion.ToString(CultureInfo.InvariantCulture) + ")");
        if (seed > int.MaxValue) throw new RunRecordException(RunCode.SeedOutOfRange, "a seed is 0 to 2^31 - 1");
        if (level is < 1 or > Levels.Count) throw new RunRecordException(RunCode.RecordDamaged, "a record is of level 1, 2 or 3");
        if (frames > MaxFrames || ticks > (long)MaxFrames * MaxFrameTicks) throw new RunRecordException(RunCode.TooLong, "more frames than the longest game");
        return new RunRecord(rules, level, (int)seed, (long)frames, (long)ticks, data[at..end].ToArray());
    }

    private static ulong Varint(ReadOnlySpan<byte> data, ref int at)
    {
        ulong v = 0;
        for (var shift = 0; shift < 64; shift += 7)
        {
            if (at >= data.Length) throw new RunRecordException(RunCode.RecordTruncated, "the record ends in its header");
            var b = data[at++];
            v |= (ulong)(b & 0x7F) << shift;
            if ((b & 0x80) == 0) return v;
        }
        throw new RunRecordException(RunCode.RecordDamaged, "a number in the header is too long");
    }

    internal static void WriteVarint(List<byte> into, ulong v)
    {
        while (v >= 0x80) { into.Add((byte)(v | 0x80)); v >>= 7; }
        into.Add((byte)v);
    }

    /// <summary>The bytes of a record of <paramref name="level"/> from the frames of a text record (tests and tools).</summary>
    public static byte[] From(ColumnRecord record)
    {
        var level = record.Board switch { "1" => 1, "2" => 2, "3" => 3, _ => throw new ArgumentException("only a level's games are runs", nameof(record)) };
        var tape = new RunTape(record.RulesVersion, level, record.Seed);
        foreach (var f in record.Frames)
        {
            tape.BeginFrame();
            foreach (var b in f.Early) tape.Pressed(b);
            tape.Advanced(f.Ticks);
            foreach (var b in f.Late) tape.Pressed(b);
            tape.Settled();
            foreach (var b in f.After) tape.Pressed(b);
        }
        if (record.Left) tape.Left();
        return tape.ToArray();
    }

    /// <summary>
    /// The whole check of a posted run: the record read, of the board's level, replayed to a game that ended with
    /// the score the post claims. Throws <see cref="RunRecordException"/> with the code of the first thing wrong.
    /// </summary>
    public static RunReplay Verify(ReadOnlySpan<byte> data, int level, long claimedScore)
    {
        var record = Read(data);
        if (record.Level != level) throw new RunRecordException(RunCode.LevelMismatch, "a game of level " + record.Level.ToString(CultureInfo.InvariantCulture) + " posted to the board of level " + level.ToString(CultureInfo.InvariantCulture));
        var replay = record.Replay();
        if (replay.Score != claimedScore) throw new RunRecordException(RunCode.ScoreMismatch, "the record plays to " + replay.Score.ToString(CultureInfo.InvariantCulture) + " points, not the score posted");
        return replay;
    }

    /// <summary>The frames as a text record of the column (every frame whole: advanced and settled), for tools and tests.</summary>
    public ColumnRecord ToColumnRecord()
    {
        var frames = new List<ColumnFrame>((int)Math.Min(Frames, 1_000_000));
        var reader = new BitReader(body);
        long lastTicks = 0;
        var shape = FrameShape.Whole;
        ColumnFrame? last = null;
        var early = new List<int>();
        var late = new List<int>();
        var after = new List<int>();
        var left = false;
        while (frames.Count < Frames || (!left && reader.BitsLeft >= 5 && reader.Peek()))
        {
            if (left) throw new RunRecordException(RunCode.AfterEnd, "play after the player left");
            if (!reader.Bit())
            {
                var n = reader.Gamma();
                if (last == null || n > (ulong)(Frames - frames.Count)) throw new RunRecordException(RunCode.RecordDamaged, "a repeat of no frame");
                for (ulong i = 0; i < n; i++) frames.Add(ColumnFrame.Of(last.Ticks));
                continue;
            }
            var named = reader.Bit();
            if (named) shape = (FrameShape)reader.Bits(2);
            if (named && shape == 0 && reader.Peek())
            {
                reader.Bit();
                left = true;
                continue;
            }
            if (frames.Count >= Frames) throw new RunRecordException(RunCode.RecordDamaged, "bits after the last frame");
            // The frame the game ended in may stop short; the rest of it changes nothing.
            if (shape != FrameShape.Whole && frames.Count != Frames - 1) throw new NotSupportedException("a frame that was not whole has no text form");
            if ((shape & FrameShape.Advanced) != 0)
            {
                var z = reader.Gamma() - 1;
                lastTicks += (long)(z >> 1) ^ -(long)(z & 1);
            }
            early.Clear(); late.Clear(); after.Clear();
            var count = reader.Gamma() - 1;
            for (ulong i = 0; i < count; i++)
            {
                var phase = (int)reader.Bits(2);
                var button = (int)reader.Bits(3) + 1;
                (phase == 0 ? early : phase == 1 ? late : after).Add(button);
            }
            last = new ColumnFrame(lastTicks, early.ToArray(), late.ToArray(), after.ToArray());
            frames.Add(last);
        }
        return new ColumnRecord(RulesVersion, Level.ToString(CultureInfo.InvariantCulture), Seed, frames) { Left = left };
    }

    /// <summary>
    /// Plays the record again with the column and checks that it is one whole game: every frame a display can
    /// give, and the game ending in its last frame. Throws <see cref="RunRecordException"/> with the code of what is wrong.
    /// </summary>
    public RunReplay Replay()
    {
        var column = new Column(ColumnRules.Level(Level), Seed);
        var reader = new BitReader(body);
        var figures = new ReactionCount();
        long frames = 0, ticks = 0, lastTicks = 0;
        var shape = FrameShape.Whole;
        var buttons = column.Rules.Buttons;
        Span<int> presses = stackalloc int[64];
        // The presses in game time, whatever the cut of the frames: a copy re-cut (paused frames put in, a frame
        // split) still has the original's fingerprint.
        using var fingerprint = System.Security.Cryptography.IncrementalHash.CreateHash(System.Security.Cryptography.HashAlgorithmName.SHA256);
        Span<byte> pressed = stackalloc byte[9 * 112];
        BinaryPrimitives.WriteInt64LittleEndian(pressed, (long)Level << 32 | (uint)Seed);
        var filled = 8;
        var left = false;
        // After the last frame the body may hold the leave mark (its first bit is 1; padding is 0s).
        while (frames < Frames || (!left && reader.BitsLeft >= 5 && reader.Peek()))
        {
            var past = frames >= Frames;
            if (!reader.Bit())
            {
                var n = reader.Gamma();
                if (n > (ulong)(Frames - frames)) throw new RunRecordException(RunCode.RecordDamaged, "more frames than the header says");
                for (ulong i = 0; i < n; i++)
                {
                    if (column.Ended) throw new RunRecordException(RunCode.AfterEnd, "frames after the game ended");
                    Step(column, shape, lastTicks, [], ref figures);
                    ticks += (shape & FrameShape.Advanced) != 0 ? lastTicks : 0;
                    frames++;
                }
                continue;
            }
            var named = reader.Bit();
            if (named) shape = (FrameShape)reader.Bits(2);
            if (named && shape == 0 && reader.Peek())
            {
                // The leave mark: no shape, and a press count of none.
                reader.Bit();
                if (left || column.Ended) throw new RunRecordException(left ? RunCode.AfterEnd : RunCode.LeftAfterEnd, "a leave after the game had ended");
                if (!column.Leave()) throw new RunRecordException(RunCode.LeftBeforeStart, "a leave before the game had started");
                left = true;
                continue;
            }
            if (past) throw new RunRecordException(RunCode.RecordDamaged, "bits after the last frame");
            long frameTicks = 0;
            if ((shape & FrameShape.Advanced) != 0)
            {
                var z = reader.Gamma() - 1;
                var delta = (long)(z >> 1) ^ -(long)(z & 1);
                frameTicks = lastTicks + delta;
                if (frameTicks != 0 && (frameTicks < MinFrameTicks || frameTicks > MaxFrameTicks))
                    throw new RunRecordException(RunCode.FrameLength, "a frame of " + frameTicks.ToString(CultureInfo.InvariantCulture) + " µs: no display gives it");
                lastTicks = frameTicks;
            }
            var count = reader.Gamma() - 1;
            if (count > (ulong)presses.Length) throw new RunRecordException(RunCode.RecordDamaged, "too many presses in one frame");
            var lastPhase = 0;
            for (var i = 0; i < (int)count; i++)
            {
                var phase = (int)reader.Bits(2);
                var button = (int)reader.Bits(3) + 1;
                if (phase < lastPhase || phase > 2 || button > buttons) throw new RunRecordException(RunCode.RecordDamaged, "a press that no game makes");
                lastPhase = phase;
                presses[i] = phase << 8 | button;
            }
            if (shape == 0 && count == 0) throw new RunRecordException(RunCode.RecordDamaged, "a frame where nothing happened");
            if (column.Ended) throw new RunRecordException(RunCode.AfterEnd, "frames after the game ended");
            Step(column, shape, frameTicks, presses[..(int)count], ref figures);
            for (var i = 0; i < (int)count; i++)
            {
                if (filled + 9 > pressed.Length) { fingerprint.AppendData(pressed[..filled]); filled = 0; }
                BinaryPrimitives.WriteInt64LittleEndian(pressed[filled..], presses[i] >> 8 == 0 ? ticks : ticks + frameTicks);
                pressed[filled + 8] = (byte)presses[i];
                filled += 9;
            }
            ticks += frameTicks;
            frames++;
        }
        if (reader.BitsLeft >= 8 || (reader.BitsLeft > 0 && reader.Bits(reader.BitsLeft) != 0))
            throw new RunRecordException(left ? RunCode.AfterEnd : RunCode.RecordDamaged, left ? "play after the player left" : "bits after the last frame");
        if (ticks != Ticks) throw new RunRecordException(RunCode.RecordDamaged, "the frames do not add up to the game's time");
        if (!column.Ended) throw new RunRecordException(RunCode.NotEnded, "the game does not end in its record");
        if (ticks > ShortestGame.LongestTicks(Level, column.Score)) throw new RunRecordException(RunCode.TooLong, "longer than the rules' longest game for its score");
        fingerprint.AppendData(pressed[..filled]);
        return new RunReplay(Level, Seed, column.Score, ticks, frames, column.Cause, figures.Presses, figures.Quick)
        {
            Fingerprint = fingerprint.GetHashAndReset().AsSpan(0, 16).ToArray(),
        };
    }

    // A frame as the game steps it: its start, presses before the move, the move, presses after it, its end, presses after that.
    private static void Step(Column column, FrameShape shape, long ticks, ReadOnlySpan<int> presses, ref ReactionCount figures)
    {
        column.BeginFrame();
        var i = 0;
        for (; i < presses.Length && presses[i] >> 8 == 0; i++) column.Press(presses[i] & 0xFF);
        if ((shape & FrameShape.Advanced) != 0) column.Advance(ticks);
        for (; i < presses.Length && presses[i] >> 8 == 1; i++) column.Press(presses[i] & 0xFF);
        if ((shape & FrameShape.Settled) != 0) column.Settle();
        for (; i < presses.Length; i++) column.Press(presses[i] & 0xFF);
        figures.Count(column);
    }
}

/// <summary>What a verified run's replay gives: the score, the game's time, and how many answers came quicker than a person's.</summary>
public sealed record RunReplay(int Level, int Seed, int Score, long Ticks, long Frames, EndCause Cause, int Presses, int QuickAnswers)
{
    public long DurationMs => Ticks / (ColumnRules.TicksPerSecond / 1000);

    /// <summary>
    /// The level, the seed and every press at its game time, hashed (16 bytes): the same for every cut of one game's
    /// frames into a record, so another player's run re-cut is still known for a copy.
    /// </summary>
    public byte[] Fingerprint { get; init; } = [];

    /// <summary>Whether the run waits for an operator before any public board shows it.</summary>
    public bool Held => Plausibility.Held(Presses, QuickAnswers);
}

/// <summary>
/// Counts the answers given sooner after their piece first showed than a person can see a colour and choose:
/// the game time from the end of the frame the piece entered in to the end of the frame of the press.
/// </summary>
internal struct ReactionCount
{
    private List<long>? entered;
    public int Presses, Quick;

    public void Count(Column column)
    {
        entered ??= new List<long>(256);
        var events = column.Events;
        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (e.Kind == ColumnEventKind.Entered)
            {
                while (entered.Count <= e.Piece) entered.Add(column.Clock);
                entered[e.Piece] = column.Clock;
            }
            else if ((e.Kind == ColumnEventKind.Right || e.Kind == ColumnEventKind.Wrong) && e.Button > 0)
            {
                Presses++;
                var at = e.Piece < entered.Count ? entered[e.Piece] : column.Clock;
                if (column.Clock - at < Plausibility.QuickTicks) Quick++;
            }
        }
        events.Clear();
    }
}

/// <summary>The line between a person's answers and a machine's, measured on the autoplayer (see the server's README).</summary>
public static class Plausibility
{
    /// <summary>An answer this soon after its piece showed is quicker than a person sees a colour and chooses: 0.1 s.</summary>
    public const long QuickTicks = 100_000;

    /// <summary>A run is held with at least this many quick answers that are also at least <see cref="QuickShare"/> of its presses.</summary>
    public const int QuickAtLeast = 10;

    public const double QuickShare = 0.2;

    public static bool Held(int presses, int quick) => quick >= QuickAtLeast && quick >= QuickShare * presses;
}

/// <summary>
/// Writes a game's frames into a run record as the column steps them (<see cref="Column.Tape"/>): each frame its
/// length and its presses in the order they came. A frame in which nothing happened (a paused one) is left out.
/// </summary>
public sealed class RunTape
{
    private readonly int rulesVersion, level, seed;
    private readonly BitWriter bits = new(4096);
    private readonly List<int> presses = new(8);
    private bool open, advanced, settled;
    private long ticks;
    private long lastTicks;
    private FrameShape lastShape = FrameShape.Whole;
    private ulong run;
    private bool any;

    public RunTape(int rulesVersion, int level, int seed)
    {
        this.rulesVersion = rulesVersion;
        this.level = level;
        this.seed = seed;
    }

    public long Frames { get; private set; }
    public long Ticks { get; private set; }

    /// <summary>The game has ended: no frame is written any more.</summary>
    public bool Closed { get; private set; }

    /// <summary>Bytes of the frames so far.</summary>
    public int BodyBytes => bits.ByteCount;

    public void BeginFrame()
    {
        Close();
        open = true;
    }

    public void Advanced(long frameTicks)
    {
        if (!open || Closed) return;
        advanced = true;
        ticks = frameTicks;
    }

    public void Settled()
    {
        if (!open || Closed) return;
        settled = true;
    }

    public void Pressed(int button)
    {
        if (!open || Closed) return;
        presses.Add((settled ? 2 : advanced ? 1 : 0) << 8 | button);
    }

    /// <summary>The player left after the frames so far: the leave mark ends the record.</summary>
    public void Left()
    {
        if (Closed) return;
        Close();
        Flush();
        bits.Bit(true);
        bits.Bit(true);
        bits.Bits(0, 2);
        bits.Gamma(1);
        Closed = true;
    }

    /// <summary>The frame of the game's end is the last one.</summary>
    public void End()
    {
        if (Closed) return;
        Close();
        Flush();
        Closed = true;
    }

    private void Close()
    {
        if (!open || Closed) return;
        open = false;
        var shape = (advanced ? FrameShape.Advanced : 0) | (settled ? FrameShape.Settled : 0);
        var t = advanced ? ticks : 0;
        advanced = settled = false;
        if (shape == 0 && presses.Count == 0) return;
        Frames++;
        Ticks += t;
        if (any && presses.Count == 0 && shape == lastShape && (!shape.HasFlag(FrameShape.Advanced) || t == lastTicks))
        {
            run++;
            return;
        }
        Flush();
        any = true;
        bits.Bit(true);
        bits.Bit(shape != lastShape);
        if (shape != lastShape) bits.Bits((ulong)shape, 2);
        if (shape.HasFlag(FrameShape.Advanced))
        {
            var delta = t - lastTicks;
            bits.Gamma(((ulong)(delta << 1) ^ (ulong)(delta >> 63)) + 1);
            lastTicks = t;
        }
        lastShape = shape;
        bits.Gamma((ulong)presses.Count + 1);
        foreach (var p in presses)
        {
            bits.Bits((ulong)(p >> 8), 2);
            bits.Bits((ulong)((p & 0xFF) - 1), 3);
        }
        presses.Clear();
    }

    private void Flush()
    {
        if (run == 0) return;
        bits.Bit(false);
        bits.Gamma(run);
        run = 0;
    }

    /// <summary>The record as it stands (a finished game's once <see cref="End"/> has been called).</summary>
    public byte[] ToArray()
    {
        if (!Closed) { Close(); Flush(); }
        var header = new List<byte>(32 + bits.ByteCount);
        foreach (var b in Magic) header.Add(b);
        header.Add(RunRecord.FormatVersion);
        RunRecord.WriteVarint(header, (ulong)rulesVersion);
        header.Add((byte)level);
        Span<byte> s = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(s, (uint)seed);
        foreach (var b in s) header.Add(b);
        RunRecord.WriteVarint(header, (ulong)Frames);
        RunRecord.WriteVarint(header, (ulong)Ticks);
        RunRecord.WriteVarint(header, (ulong)bits.ByteCount);
        bits.CopyTo(header);
        var crc = Crc32.Of(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(header));
        BinaryPrimitives.WriteUInt32LittleEndian(s, crc);
        foreach (var b in s) header.Add(b);
        return header.ToArray();
    }

    private static ReadOnlySpan<byte> Magic => "PFR"u8;
}

/// <summary>The codes of the refusals of a run, as the server answers them and the game reads them.</summary>
public static class RunCodes
{
    public const string Missing = "record_missing", Reused = "record_reused", SeedMismatch = "seed_mismatch";

    /// <summary>The wire code of a refusal of <paramref name="code"/>.</summary>
    public static string Of(RunCode code) => code switch
    {
        RunCode.RecordDamaged => "record_damaged",
        RunCode.RecordTruncated => "record_truncated",
        RunCode.RecordPadded => "record_padded",
        RunCode.RecordChecksum => "record_checksum",
        RunCode.RulesVersion => "unknown_rules_version",
        RunCode.SeedOutOfRange => "seed_out_of_range",
        RunCode.LevelMismatch => "level_mismatch",
        RunCode.FrameLength => "frame_length",
        RunCode.TooLong => "record_too_long",
        RunCode.NotEnded => "game_not_ended",
        RunCode.AfterEnd => "play_after_end",
        RunCode.ScoreMismatch => "score_mismatch",
        RunCode.LeftAfterEnd => "left_after_end",
        RunCode.LeftBeforeStart => "left_before_start",
        _ => "verified",
    };

    /// <summary>Every code a post with a record can be refused with (422 each), besides implausible_score.</summary>
    public static IReadOnlyList<string> All { get; } = BuildAll();

    private static string[] BuildAll()
    {
        var list = new List<string> { Missing, Reused, SeedMismatch };
        foreach (var c in Enum.GetValues<RunCode>())
            if (c != RunCode.Verified) list.Add(Of(c));
        return list.ToArray();
    }
}
