/*
 * Checks the symbols that mark colours for colour-blind players: they match the colour of their
 * holder, follow the saved choice, the setting and the switch, and differ in shape. Symbols walks
 * the scene for symbol objects, and IndexOfSprite turns a shown sprite into its symbol number,
 * which must equal the palette index of the holder's colour. Tests that play run in a PlayWorld,
 * made before preferences, settings or scenes are touched and disposed at the end.
 */
using Prismfall.Art;
using Prismfall.Desktop;
using Prismfall.Guide;
using Prismfall.Platform;
using Prismfall.Play;
using Prismfall.State;
using Prismfall.Tests.Play;

namespace Prismfall.Tests.Desktop;

public class ColorBlindTests
{
    // Every symbol of the scene with its holder, which carries the colour.
    private static List<GameObject> Symbols(Scene s)
    {
        var found = new List<GameObject>();
        void Visit(GameObject o)
        {
            // An object that no longer exists is passed over together with its children.
            if (!o.Exists) return;
            if (o.Name == ColorBlind.SymbolName) found.Add(o);
            foreach (var c in o.Children) Visit(c);
        }
        foreach (var r in s.Roots) Visit(r);
        return found;
    }

    private static int IndexOfSprite(Sprite? s)
    {
        // Compares by identity, so a copy with the same pixels is not found; null or any other
        // sprite gives -1.
        for (var i = 0; i < Sprites.SymbolCount; i++)
            if (ReferenceEquals(Sprites.Symbol(i), s)) return i;
        return -1;
    }

    private static void AssertEveryHolderShowsItsColour(Scene s, string scene)
    {
        // The holders looked for by name make sure the loop below has pieces and buttons to check;
        // with no symbols found it would pass without a single comparison.
        var symbols = Symbols(s);
        var holders = symbols.Select(o => o.Parent!.Name).Distinct().ToList();
        Assert.Contains("color", holders);
        Assert.Contains("button1", holders);
        if (scene == "Tutorial") Assert.Contains("click1", holders);
        foreach (var o in symbols)
        {
            var colour = o.Parent!.Get<SpriteRenderer>()!.Color;
            // A negative index means the colour is not in the palette; that is accepted only under
            // the two parents named below.
            var expected = ColorBlind.PaletteIndex(colour);
            // Only the master piece, never shown, and the game-over panel's copy of the missed piece, dressed when
            // the game ends, keep their plain white.
            if (expected < 0) { Assert.Contains(o.Parent.Parent!.Name, new[] { "object", "missed_piece" }); continue; }
            Assert.True(o.LocalScale.X > 0, $"the symbol of {o.Parent.Name} is hidden");
            Assert.Equal(expected, IndexOfSprite(o.Get<SpriteRenderer>()!.Sprite));
        }
    }

    [Theory]
    [InlineData("Level1", 2)]
    [InlineData("Level2", 4)]
    [InlineData("Level3", 6)]
    [InlineData("Tutorial", 2)]
    public void A_saved_choice_draws_the_symbol_of_its_colour_on_every_piece_button_and_marker(string scene, int buttons)
    {
        // The choice is written to the file before the startup step and the scene, so the symbols
        // must come from what was saved and not from a call to ColorBlind.Set.
        using var w = new PlayWorld();
        Directory.CreateDirectory(Application.PersistentDataPath);
        File.WriteAllText(Preferences.PathIn(Application.PersistentDataPath), """{ "ColorBlindSymbols": true }""");
        GameStartup.BeforeFirstScene("Scene/" + scene);
        if (scene == "Tutorial") w.OpenTutorial(); else w.Host.Start("Scene/" + scene);
        w.Host.Frame();

        AssertEveryHolderShowsItsColour(w.Scene, scene);
        // The check above would accept two buttons of one colour with one symbol; this wants as
        // many different symbols as the level has buttons.
        var onButtons = Enumerable.Range(1, buttons).Select(k => IndexOfSprite(w.Find("button" + k).Child(ColorBlind.SymbolName)!.Get<SpriteRenderer>()!.Sprite));
        Assert.Equal(buttons, onButtons.Distinct().Count());
    }

    [Fact]
    public void Without_the_choice_no_symbol_shows()
    {
        using var w = new PlayWorld();
        w.Play(3);
        Assert.All(Symbols(w.Scene), o => Assert.False(o.Visible));
    }

    [Fact]
    public void The_switch_redraws_the_pieces_in_play_and_keeps_the_choice_in_the_preferences_file()
    {
        using var w = new PlayWorld();
        w.Play(1, 1);
        // The piece and its symbol are fetched once, before the switch, so the test shows that a
        // piece already in play changes, not just those made later.
        var piece = GameClass.objects[0];
        var symbol = piece.Child("color")!.Child(ColorBlind.SymbolName)!;
        Assert.False(symbol.Visible);
        Assert.True(w.Find("button1").Child("key")!.Visible);

        ColorBlind.Set(true);
        Assert.True(symbol.Visible);
        Assert.Equal(ColorBlind.PaletteIndex(GameClass.colors[0]), IndexOfSprite(symbol.Get<SpriteRenderer>()!.Sprite));
        // Level 1's face letter gives the middle of the button to the symbol.
        Assert.False(w.Find("button1").Child("key")!.Visible);
        // Load reads the folder again, so this checks the file and not the choice held in memory.
        Assert.True(Preferences.Load(Application.PersistentDataPath).ColorBlindSymbols);

        ColorBlind.Set(false);
        Assert.False(symbol.Visible);
        Assert.False(Preferences.Load(Application.PersistentDataPath).ColorBlindSymbols);
    }

    [Fact]
    public void The_setting_forces_the_symbols_for_a_run_and_the_switch_still_wins()
    {
        using var w = new PlayWorld();
        // The setting turns the symbols on without touching the saved preference, which stays
        // false; a later Set(false) outranks the setting.
        Settings.UseValues([new(ColorBlind.Setting, "true")]);
        Assert.True(ColorBlind.On);
        Assert.False(Preferences.Current.ColorBlindSymbols);
        ColorBlind.Set(false);
        Assert.False(ColorBlind.On);
    }

    [Fact]
    public void A_setting_that_is_neither_true_nor_false_says_so_once_and_the_saved_choice_holds()
    {
        using var w = new PlayWorld();
        // The saved choice is true, so On can be true only by falling back to it. On is read twice
        // to show that the complaint is logged once, not at each read.
        Preferences.Current.ColorBlindSymbols = true;
        Settings.UseValues([new(ColorBlind.Setting, "maybe")]);
        Assert.True(ColorBlind.On);
        Assert.True(ColorBlind.On);
        Assert.Single(w.Logged, l => l.Contains(ColorBlind.Setting + ": 'maybe' is neither true nor false", StringComparison.Ordinal));
    }

    [Fact]
    public void The_six_symbols_are_white_shapes_that_differ_from_one_another()
    {
        var pictures = Enumerable.Range(0, Sprites.SymbolCount).Select(Sprites.Symbol).ToArray();
        foreach (var s in pictures)
        {
            var p = s.Pixels;
            var white = 0;
            for (var i = 0; i < p.Length; i += 4)
            {
                Assert.True(p[i] == p[i + 1] && p[i + 1] == p[i + 2], $"{s.Name} has colour");
                // Solid white needs full alpha too; grey edge pixels pass the colour check but are
                // not counted. More than a tenth of the picture must be solid white.
                if (p[i] == 255 && p[i + 3] == 255) white++;
            }
            Assert.True(white > p.Length / 4 / 10, $"{s.Name} is nearly empty");
        }
        // Laid over one another, two symbols share well under all of their white: each silhouette is its own.
        for (var a = 0; a < pictures.Length; a++)
            for (var b = a + 1; b < pictures.Length; b++)
            {
                // Counts pixels white in both symbols and pixels white in at least one. With 1000
                // in either, 699 shared pass and 700 fail. Both arrays are read at the same index,
                // so the symbols must share one size.
                int both = 0, either = 0;
                for (var i = 0; i < pictures[a].Pixels.Length; i += 4)
                {
                    bool x = pictures[a].Pixels[i + 3] == 255 && pictures[a].Pixels[i] == 255, y = pictures[b].Pixels[i + 3] == 255 && pictures[b].Pixels[i] == 255;
                    if (x && y) both++;
                    if (x || y) either++;
                }
                Assert.True(both < either * 0.7, $"{pictures[a].Name} and {pictures[b].Name} look alike");
            }
    }
}
