/*
 * Pins down the bytes of the save file and how FileManagement treats files that other writers made
 * or that it must refuse. Bytes from a fixture, a hand-typed record or Oracle go to SavePath, and
 * LoadData carries them into Exchange; the other way, SaveData writes Exchange out and the result
 * is compared byte for byte or read by Oracle. Persisted and Describe turn memory and a record
 * into the same text, so that all members are compared at once. FailingStream breaks off a save to
 * show that the previous file survives.
 */
using Prismfall.Platform;
using Prismfall.State;

namespace Prismfall.Tests.State;

public sealed class SaveFileTests : SaveFileTestBase
{
    [Fact]
    public void First_start_writes_the_defaults_and_leaves_the_state_alone()
    {
        var before = Persisted();
        var best = Exchange.best_scores;

        FileManagement.LoadData();

        Assert.Equal(SavePath, FileManagement.path);
        Assert.Equal(before, Persisted());
        // Equal values are not enough: reading back the defaults just written would pass the check
        // above but put a new array here.
        Assert.Same(best, Exchange.best_scores);
        // Oracle decodes the file instead of LoadData, so a mistake shared by our writer and
        // reader cannot cancel itself out.
        var d = Oracle.Read(File.ReadAllBytes(SavePath));
        Assert.Equal([0, 0, 0], d.best_scores!);
        Assert.Equal([true, false, false], d.levels_unlocked!);
        Assert.Equal(new[,] { { 0, 6 }, { 0, 6 }, { 0, 6 } }, d.achievements_unlocked);
        Assert.Equal(new bool[3, 6], d.google_achievements_unlocked);
        Assert.False(d.isAuthenticated);
        Assert.Equal("", d.email);
        Assert.True(d.audio);
        Assert.Equal("2", d.npa);
    }

    [Theory]
    [InlineData("en-US")]
    [InlineData("it-IT")]
    [InlineData("de-DE")]
    public void Save_then_load_gives_back_all_eight_members(string culture)
    {
        InCulture(culture, () =>
        {
            SetProgressState();
            var saved = Persisted();
            FileManagement.SaveData();
            // Without this reset the saved values would still be in memory, and a LoadData that
            // did nothing would pass.
            Exchange.ResetToInitialValues();

            FileManagement.LoadData();

            Assert.Equal(saved, Persisted());
            Assert.Empty(Errors);
        });
    }

    [Theory]
    [InlineData("defaults.qvn", "en-US")]
    [InlineData("progress.qvn", "en-US")]
    [InlineData("progress.qvn", "it-IT")]
    [InlineData("progress.qvn", "de-DE")]
    public void A_file_of_the_runtime_formatter_is_written_back_byte_for_byte(string fixture, string culture)
    {
        InCulture(culture, () =>
        {
            var original = Fixture(fixture);
            File.WriteAllBytes(SavePath, original);
            FileManagement.LoadData();
            // With the fixture gone, the bytes compared below can come only from SaveData.
            File.Delete(SavePath);

            FileManagement.SaveData();

            Assert.Equal(original, File.ReadAllBytes(SavePath));
        });
    }

    [Theory]
    [InlineData("en-US")]
    [InlineData("it-IT")]
    public void The_record_typed_out_by_hand_is_exactly_what_a_save_writes(string culture)
    {
        InCulture(culture, () =>
        {
            Exchange.best_scores = [150, 20, 0];
            Exchange.levels_unlocked = [true, true, false];
            Exchange.achievements_unlocked = new[,] { { 6, 6 }, { 2, 6 }, { 0, 6 } };
            Exchange.google_achievements_unlocked = new bool[3, 6];
            for (var i = 0; i < 6; i++) Exchange.google_achievements_unlocked[0, i] = true;
            Exchange.google_achievements_unlocked[1, 0] = Exchange.google_achievements_unlocked[1, 1] = true;
            Exchange.isAuthenticated = true;
            // The 15 characters take 16 bytes in UTF-8, as ë needs two, so a length prefix that
            // counted characters would not match the typed bytes.
            Exchange.email = "zoë@example.org";
            Exchange.game_audio = false;
            Exchange.npa = "0";

            FileManagement.SaveData();

            Assert.Equal(HexFixture("hand-built.hex"), File.ReadAllBytes(SavePath));
        });
    }

    [Fact]
    public void Priming_the_codec_leaves_the_file_and_the_state_alone()
    {
        // A value that differs from the defaults, so priming that reset the state or loaded a
        // sample record into it would be noticed.
        Exchange.best_scores[2] = 77;
        var before = Persisted();

        FileManagement.PrimeCodec();

        Assert.False(File.Exists(SavePath));
        Assert.Equal(before, Persisted());
        Assert.Empty(Errors);
    }

    [Fact]
    public void The_progress_file_of_the_runtime_formatter_loads_every_member()
    {
        File.WriteAllBytes(SavePath, Fixture("progress.qvn"));

        FileManagement.LoadData();

        // Taken as text before SetProgressState overwrites the loaded values with the expected
        // ones.
        var loaded = Persisted();
        SetProgressState();
        Assert.Equal(Persisted(), loaded);
    }

    [Theory]
    [InlineData("without-npa.qvn", "best 12,0,0", "2")]
    [InlineData("null-email.qvn", "best 5,0,0", "0")]
    [InlineData("shared-string.qvn", "best 1,2,3", "0")]
    public void Older_and_unusual_files_of_other_writers_load(string fixture, string best, string npa)
    {
        File.WriteAllBytes(SavePath, Fixture(fixture));

        FileManagement.LoadData();

        // The closing " |" ends the list of scores, so "best 1,2,3" does not also accept "best
        // 1,2,30".
        Assert.StartsWith(best + " |", Persisted());
        Assert.Equal(npa, Exchange.npa);
        Assert.NotNull(Exchange.email);
        Assert.Empty(Errors);
        Assert.Empty(DamagedCopies());
    }

    [Fact]
    public void A_null_consent_loads_as_not_asked_and_a_null_email_as_empty()
    {
        var members = Oracle.Members(DefaultsWith(email: null, npa: null));
        File.WriteAllBytes(SavePath, Oracle.Write("PlayerData", Oracle.UsualLibrary, members));
        // Both members start with other values, so a load that merely skipped nulls would leave
        // "1" and "x" and fail.
        Exchange.npa = "1";
        Exchange.email = "x";

        FileManagement.LoadData();

        Assert.Equal("2", Exchange.npa);
        Assert.Equal("", Exchange.email);
    }

    [Fact]
    public void Unknown_members_are_skipped_and_any_library_name_is_accepted()
    {
        var d = DefaultsWith(email: "a@b.c", npa: "1");
        d.best_scores = [9, 8, 7];
        var members = Oracle.Members(d).ToList();
        // The extra members sit between known ones and at the end, and differ in kind: a string, a
        // list and a two-dimensional array. Each must be read past to its exact end, or the known
        // members after it would be decoded from the wrong bytes.
        members.Insert(2, ("nickname", "Zed"));
        members.Insert(5, ("history", new[] { 1, 2, 3, 4 }));
        members.Add(("extra_flags", new bool[2, 2]));
        File.WriteAllBytes(SavePath, Oracle.Write("PlayerData", "Some.Other.Game, Version=3.1.0.0, Culture=neutral, PublicKeyToken=null", [.. members]));

        FileManagement.LoadData();

        Assert.Equal([9, 8, 7], Exchange.best_scores);
        Assert.Equal("a@b.c", Exchange.email);
        Assert.Equal("1", Exchange.npa);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_string_written_as_a_reference_to_an_earlier_one_is_accepted()
    {
        var shared = "1";
        // The same string instance is used twice, which lets the formatter write it once and refer
        // back to it the second time.
        var members = Oracle.Members(DefaultsWith(email: shared, npa: shared));
        var bytes = Oracle.Write("PlayerData", Oracle.UsualLibrary, members);
        // e-mail as string object 7 ("1"), sound on, then consent as a MemberReference to object 7.
        byte[] shape = [0x06, 7, 0, 0, 0, 1, (byte)'1', 0x01, 0x09, 7, 0, 0, 0];
        // Guards the premise: had the string been written out twice, the load would succeed
        // without ever meeting a reference.
        Assert.True(bytes.AsSpan().IndexOf(shape) > 0);
        File.WriteAllBytes(SavePath, bytes);

        FileManagement.LoadData();

        Assert.Equal("1", Exchange.email);
        Assert.Equal("1", Exchange.npa);
    }

    [Fact]
    public void Another_root_class_is_a_damaged_file_and_the_next_save_writes_a_valid_one()
    {
        var other = Fixture("other-class.qvn");
        File.WriteAllBytes(SavePath, other);
        var before = Persisted();

        FileManagement.LoadData();

        Assert.Equal(before, Persisted());
        Assert.Single(Errors);
        var aside = Assert.Single(DamagedCopies());
        Assert.Equal(other, File.ReadAllBytes(aside));
        // The damaged file was moved, not copied, so the path is free for the save that follows.
        Assert.False(File.Exists(SavePath));

        Exchange.game_audio = false;
        FileManagement.SaveData();

        Assert.False(Oracle.Read(File.ReadAllBytes(SavePath)).audio);
        Assert.Equal(other, File.ReadAllBytes(aside));
    }

    /// <summary>
    /// Each row replaces one member of an otherwise valid record. Some values come close to being
    /// right: int[6] holds as many numbers as the 3 by 2 table but has one dimension, bool[6, 3]
    /// has the 18 cells of the 3 by 6 table the wrong way round, and long[] has the right length
    /// but the wrong element type. The last two count tables have the right shape, but 7 is above
    /// the total of 6 and -1 is below zero.
    /// </summary>
    public static TheoryData<string, object?> WrongMembers => new()
    {
        { "best_scores", new[] { 1, 2, 3, 4 } },
        { "best_scores", new long[] { 1, 2, 3 } },
        { "best_scores", null },
        { "levels_unlocked", new[] { 1, 0, 0 } },
        { "levels_unlocked", new[] { true, false } },
        { "achievements_unlocked", new int[3, 3] },
        { "achievements_unlocked", new int[2, 2] },
        { "achievements_unlocked", new int[6] },
        { "achievements_unlocked", new[,] { { 7, 6 }, { 0, 6 }, { 0, 6 } } },
        { "achievements_unlocked", new[,] { { 0, 6 }, { -1, 6 }, { 0, 6 } } },
        { "google_achievements_unlocked", new bool[6, 3] },
        { "google_achievements_unlocked", new int[3, 6] },
        { "isAuthenticated", 1 },
        { "audio", "yes" },
        { "email", 42 },
        { "npa", new[] { 2 } },
    };

    [Theory]
    [MemberData(nameof(WrongMembers))]
    public void A_member_of_the_wrong_type_or_shape_makes_the_file_damaged(string member, object? value)
    {
        var members = Oracle.Members(DefaultsWith(email: "", npa: "0"));
        // A name that is not among the members gives -1, and the assignment below then throws, so
        // a misspelt row cannot pass unnoticed.
        var i = Array.FindIndex(members, m => m.Item1 == member);
        members[i] = (member, value);
        var bytes = Oracle.Write("PlayerData", Oracle.UsualLibrary, members);
        File.WriteAllBytes(SavePath, bytes);
        var before = Persisted();

        FileManagement.LoadData();

        // A refused file must change nothing in memory, not even through members that were read
        // well before the wrong one.
        Assert.Equal(before, Persisted());
        Assert.Single(Errors);
        Assert.Equal(bytes, File.ReadAllBytes(Assert.Single(DamagedCopies())));
    }

    [Fact]
    public void A_file_without_one_of_the_arrays_is_damaged()
    {
        // Unlike npa, which falls back to "2" when a file lacks it, an array has no substitute and
        // its absence condemns the whole file.
        var members = Oracle.Members(DefaultsWith(email: "", npa: "0")).Where(m => m.Item1 != "levels_unlocked").ToArray();
        File.WriteAllBytes(SavePath, Oracle.Write("PlayerData", Oracle.UsualLibrary, members));

        FileManagement.LoadData();

        Assert.Single(DamagedCopies());
    }

    [Fact]
    public void Interoperates_both_ways_with_the_runtime_formatter()
    {
        // The fixed seed produces the same records on each run, so a failing round can be
        // repeated.
        var random = new Random(1234);
        for (var round = 0; round < 100; round++)
        {
            // Ours to theirs.
            var mine = RandomRecord(random);
            Set(mine);
            FileManagement.SaveData();
            var read = Oracle.Read(File.ReadAllBytes(SavePath));
            Assert.Equal(Describe(mine), Describe(read));

            // Theirs to ours, under a library name of their own.
            var theirs = RandomRecord(random);
            var library = $"Lib{random.Next(1000)}, Version=1.{random.Next(9)}.0.0, Culture=neutral, PublicKeyToken=null";
            File.WriteAllBytes(SavePath, Oracle.Write("PlayerData", library, Oracle.Members(theirs)));
            // Memory still holds the record saved in the first half of the round; clearing it
            // shows that the values come from the other writer's file.
            Exchange.ResetToInitialValues();
            FileManagement.LoadData();
            Assert.Equal(Describe(theirs), Persisted());
        }
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_save_that_fails_half_way_keeps_the_previous_file()
    {
        SetProgressState();
        FileManagement.SaveData();
        var previous = File.ReadAllBytes(SavePath);
        Exchange.best_scores = [999, 999, 999];
        // The record is longer than 100 bytes, so the failure falls in the middle of it, after
        // part has been written.
        FileManagement.WrapSaveStream = s => new FailingStream(s, failAfter: 100);

        FileManagement.SaveData();

        Assert.Single(Errors);
        Assert.Equal(previous, File.ReadAllBytes(SavePath));
        // No half-written file may stay beside the kept one. The separators are made alike because
        // SavePath joins with '/'.
        Assert.Equal([SavePath], Directory.GetFiles(Dir).Select(f => f.Replace('\\', '/')));
        FileManagement.WrapSaveStream = null;
        // The next run reads the kept file (this run keeps its newer values in memory).
        FileManagement.ResetState();
        // Clears the 999s from memory, so the scores checked below can come only from the kept
        // file.
        Exchange.ResetToInitialValues();
        FileManagement.LoadData();
        Assert.Equal([63, 151, 7], Exchange.best_scores);
    }

    [Fact]
    public void The_path_is_computed_once_per_process()
    {
        FileManagement.SaveData();
        // The first save has already fixed the path, so this change must have no effect: the
        // second save goes to SavePath and the new folder is not created.
        Application.PersistentDataPath = Path.Combine(Dir, "elsewhere");

        FileManagement.SaveData();

        Assert.Equal(SavePath, FileManagement.path);
        Assert.False(Directory.Exists(Path.Combine(Dir, "elsewhere")));
    }

    /// <summary>
    /// Null is passed on as it is, so a test can write a null e-mail or consent. isAuthenticated is
    /// left at false, and each call makes new arrays that a test may change freely.
    /// </summary>
    private static OraclePlayerData DefaultsWith(string? email, string? npa) => new()
    {
        best_scores = [0, 0, 0],
        levels_unlocked = [true, false, false],
        achievements_unlocked = new[,] { { 0, 6 }, { 0, 6 }, { 0, 6 } },
        google_achievements_unlocked = new bool[3, 6],
        audio = true,
        email = email,
        npa = npa,
    };

    /// <summary>
    /// Stays within what LoadData accepts while reaching for the edges: one score may be negative
    /// or very large, and the addresses include an empty one, several scripts and an emoji that
    /// takes two chars. Adding or reordering a draw changes all records that follow it under the
    /// same seed.
    /// </summary>
    private static OraclePlayerData RandomRecord(Random r)
    {
        string[] emails = ["", "ana@example.com", "renée.o'brien+play@exämple.it", "δοκιμή@παράδειγμα.gr", "🎮 player@example.org", "名前@例え.jp"];
        var d = new OraclePlayerData
        {
            best_scores = [r.Next(0, 100_000), r.Next(int.MinValue, int.MaxValue), r.Next(0, 200)],
            levels_unlocked = [r.Next(2) == 1, r.Next(2) == 1, r.Next(2) == 1],
            achievements_unlocked = new int[3, 2],
            google_achievements_unlocked = new bool[3, 6],
            isAuthenticated = r.Next(2) == 1,
            email = emails[r.Next(emails.Length)],
            audio = r.Next(2) == 1,
            npa = ((char)('0' + r.Next(3))).ToString(),
        };
        for (var level = 0; level < 3; level++)
        {
            // The upper bound of Next is exclusive, so this gives 0 to 6; a 7 would make the file
            // count as damaged. The confirmed flags are drawn regardless of this count, so a load
            // must also keep flags that disagree with it.
            d.achievements_unlocked[level, 0] = r.Next(0, 7);
            d.achievements_unlocked[level, 1] = 6;
            for (var i = 0; i < 6; i++) d.google_achievements_unlocked[level, i] = r.Next(2) == 1;
        }
        return d;
    }

    /// <summary>
    /// Hands over the record's own arrays, not copies, so a later change to a cell in Exchange
    /// would show in the record as well.
    /// </summary>
    private static void Set(OraclePlayerData d)
    {
        Exchange.best_scores = d.best_scores!;
        Exchange.levels_unlocked = d.levels_unlocked!;
        Exchange.achievements_unlocked = d.achievements_unlocked!;
        Exchange.google_achievements_unlocked = d.google_achievements_unlocked!;
        Exchange.isAuthenticated = d.isAuthenticated;
        Exchange.email = d.email!;
        Exchange.game_audio = d.audio;
        Exchange.npa = d.npa!;
    }

    /// <summary>
    /// Must keep the labels, order and separators of Persisted, because the two are compared as
    /// text. A new saved member has to be added to both.
    /// </summary>
    private static string Describe(OraclePlayerData d) => string.Join(" | ",
        "best " + string.Join(",", d.best_scores!),
        "levels " + string.Join(",", d.levels_unlocked!),
        "counts " + Cells(d.achievements_unlocked!),
        "confirmed " + Cells(d.google_achievements_unlocked!),
        "auth " + d.isAuthenticated,
        "email " + (d.email ?? "<null>"),
        "audio " + d.audio,
        "npa " + (d.npa ?? "<null>"));
}

/// <summary>Passes writes through until a number of bytes, then fails as a full disk does.</summary>
internal sealed class FailingStream(Stream inner, int failAfter) : Stream
{
    /// <summary>
    /// Bytes passed on to inner so far, over all writes; it does not go above failAfter.
    /// </summary>
    private int written;

    /// <summary>
    /// Goes through the span overload, so both ways of writing draw on the same allowance.
    /// </summary>
    public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

    public override void Write(ReadOnlySpan<byte> buffer)
    {
        // With failAfter 100 and 90 bytes written, a write of 25 passes on 10 and then throws. A
        // write of exactly 10 succeeds, and the next one that is not empty fails at once.
        var room = Math.Max(0, failAfter - written);
        inner.Write(buffer[..Math.Min(room, buffer.Length)]);
        written += Math.Min(room, buffer.Length);
        if (buffer.Length > room) throw new IOException("No space left on device");
    }

    /// <summary>
    /// Dispose is not overridden, so closing this stream leaves inner open for whoever opened it.
    /// </summary>
    public override void Flush() => inner.Flush();
    public override bool CanRead => false;
    public override bool CanSeek => false;
    public override bool CanWrite => true;
    public override long Length => inner.Length;
    /// <summary>
    /// The position can be read but not set, so a writer may ask how far it is but cannot go back
    /// to patch earlier bytes.
    /// </summary>
    public override long Position { get => inner.Position; set => throw new NotSupportedException(); }
    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
}
