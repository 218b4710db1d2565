/*
 * Checks the static tables of Exchange: the five languages, the Apple and Google identifiers, and
 * what ResetToInitialValues puts back. All of it is static state, so order matters: the tests that
 * change Settings call ResetToInitialValues before they read the Google tables.
 */
using Microsoft.Extensions.Configuration;
using Prismfall.Platform;
using Prismfall.State;

namespace Prismfall.Tests.State;

public sealed class ExchangeTests : SaveFileTestBase
{
    [Fact]
    public void Texts_come_from_english_until_the_menu_chooses()
    {
        // Same compares references, so an equal copy of the English table would not pass.
        Assert.Same(Exchange.en, Exchange.language);
        // Slot 6 is a prefix that the level number is joined to: "LEVEL " + 2 gives "LEVEL 2".
        Assert.Equal("LEVEL 2", Exchange.language[6] + 2);
    }

    [Fact]
    public void Every_table_has_twenty_slots_with_the_same_shape()
    {
        foreach (var table in new[] { Exchange.it, Exchange.en, Exchange.fr, Exchange.es, Exchange.de })
        {
            Assert.Equal(20, table.Length);
            Assert.Equal("", table[13]);
            // Without the closing space the joined number would run into the word, as in "LEVEL2".
            Assert.EndsWith(" ", table[6]);
            foreach (var slot in new[] { 3, 4, 11, 18, 19 }) Assert.Contains('\n', table[slot]);
        }
    }

    // The table's own typo ("desbloqueareste") mended: the game shows the Spanish table.
    [Theory]
    [InlineData(3, "Llegue a 150 pt en\n'NIVEL 1' para\ndesbloquear este\nnivel GRATIS")]
    [InlineData(4, "Llegue a 150 pt en\n'NIVEL 2' para\ndesbloquear este\nnivel GRATIS")]
    public void The_spanish_lock_messages_read_as_spanish(int slot, string text) => Assert.Equal(text, Exchange.es[slot]);

    [Fact]
    public void Achievement_numbers_name_the_ios_identifiers()
    {
        // Rows are levels and columns the six achievements of one, both from 0, so the number is
        // row * 6 + column + 1: [1, 4] gives 11 and [2, 5] gives 18.
        Assert.Equal("a1_prismfall", Exchange.apple_achievements[0, 0]);
        Assert.Equal("a11_prismfall", Exchange.apple_achievements[1, 4]);
        Assert.Equal("a18_prismfall", Exchange.apple_achievements[2, 5]);
        Assert.Equal(["l1_prismfall", "l2_prismfall", "l3_prismfall"], Exchange.apple_leaderboard);
    }

    [Fact]
    public void The_android_tables_hold_the_named_identifiers_from_the_settings()
    {
        Settings.UseValues([new("GameService:achievement_reach_25_pt_in_level_3", "CgkIabcdefghEAIQZZ"), new("GameService:leaderboard_level_2", "CgkIabcdefghEAIQYY")]);

        Exchange.ResetToInitialValues();

        Assert.Equal("CgkIabcdefghEAIQZZ", GPGSIds.achievement_reach_25_pt_in_level_3);
        Assert.Equal(GPGSIds.achievement_reach_25_pt_in_level_3, Exchange.google_achievements[2, 2]);
        Assert.Equal(GPGSIds.achievement_play_a_game_in_level_1, Exchange.google_achievements[0, 0]);
        Assert.Equal(GPGSIds.achievement_reach_150_pt_in_level_2, Exchange.google_achievements[1, 5]);
        Assert.Equal([GPGSIds.leaderboard_level_1, "CgkIabcdefghEAIQYY", GPGSIds.leaderboard_level_3], Exchange.google_leaderboard);
    }

    [Fact]
    public void The_settings_file_and_the_built_in_defaults_agree_on_all_21_identifiers()
    {
        var file = new ConfigurationBuilder().AddJsonFile(Path.Combine(AppContext.BaseDirectory, "appsettings.json")).Build();
        var fromFile = new List<string>();
        var builtIn = new List<string>();
        // Each source needs its own switch, reset and collect in that order, since both fill the
        // same static tables.
        Settings.Root = file;
        Exchange.ResetToInitialValues();
        Collect(fromFile);
        Settings.UseValues([]);
        Exchange.ResetToInitialValues();
        Collect(builtIn);

        Assert.Equal(builtIn, fromFile);
        // Three levels of six achievements make 18, and three leaderboards bring it to 21;
        // Distinct catches an identifier entered twice.
        Assert.Equal(21, fromFile.Distinct().Count());
        Assert.All(fromFile, id => Assert.Equal(18, id.Length));

        static void Collect(List<string> ids)
        {
            foreach (var id in Exchange.google_achievements) ids.Add(id);
            ids.AddRange(Exchange.google_leaderboard);
        }
    }

    [Fact]
    public void A_reset_makes_fresh_arrays_and_lists()
    {
        // Keeps the old array and dirties it, so that a reset which only cleared it in place would
        // fail NotSame below.
        var counts = Exchange.achievements_unlocked;
        counts[0, 0] = 5;
        Exchange.request_id.Add(1);

        Exchange.ResetToInitialValues();

        Assert.NotSame(counts, Exchange.achievements_unlocked);
        Assert.Equal(new[,] { { 0, 6 }, { 0, 6 }, { 0, 6 } }, Exchange.achievements_unlocked);
        Assert.Empty(Exchange.request_id);
    }
}
