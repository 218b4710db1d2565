using Prismfall.Platform;
using Prismfall.Play;
using Prismfall.State;

namespace Prismfall.Tests.Play;

public class GameOverReasonTests
{
    private static string Text(PlayWorld w, string name) => w.Find(name).Get<Label>()!.Text;

    // The English name of button k's colour (1-based) in this game.
    private static string NameOf(int button) =>
        PlayTexts.English.Colours[Array.IndexOf(GameClass.possible_colors, GameClass.colors[button - 1])];

    /// <summary>
    /// level, the first piece's code, the answer (a button, or 0 to let it reach the foot), the reason in English
    /// with {P} for the colour pressed and {D} for the colour due, and what the copy of the missed piece shows.
    /// </summary>
    public static TheoryData<int, int, int, string, string> Cases() => new()
    {
        // Level 1 (4 kinds a button): 1 colour square of button 1, 2 its wait square, 3 and 4 arrows to button 1.
        { 1, 1, 2, "You pressed {P},\nit wanted {D}", "colour" },
        { 1, 5, 1, "You pressed {P},\nit wanted {D}", "colour" },
        { 1, 2, 1, "That one was to let pass", "bar" },
        { 1, 6, 2, "That one was to let pass", "bar" },
        { 1, 4, 2, "You pressed {P},\nthe arrow pointed at {D}", "arrow" },
        { 1, 1, 0, "Pressed too late,\nit wanted {D}", "colour" },
        { 1, 3, 0, "Pressed too late,\nthe arrow pointed at {D}", "arrow" },
        // Level 2 (6 kinds): 9 is an arrow to button 2; level 3 (8 kinds): 20 an arrow to button 3, 42 button 6's wait square.
        { 2, 9, 3, "You pressed {P},\nthe arrow pointed at {D}", "arrow" },
        { 2, 9, 0, "Pressed too late,\nthe arrow pointed at {D}", "arrow" },
        { 3, 20, 4, "You pressed {P},\nthe arrow pointed at {D}", "arrow" },
        { 3, 42, 5, "That one was to let pass", "bar" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_panel_says_why_the_game_ended_and_shows_the_missed_piece(int level, int code, int answer, string reason, string shows)
    {
        using var w = new PlayWorld(seed: 3);
        w.Play(level, code);
        var owner = (code - 1) / GameClass.ncombinations + 1;
        if (answer > 0) w.Press(answer);
        else Assert.True(w.Host.StepUntil(() => !GameClass.in_game, 600), "the piece never reached the foot");

        Assert.False(GameClass.in_game);
        Assert.True(w.Find("game_over").Visible);
        var expected = reason.Replace("{P}", answer > 0 ? NameOf(answer) : "?").Replace("{D}", NameOf(owner));
        Assert.Equal(expected, Text(w, "game_over_reason"));
        Assert.Equal("GAME OVER", Text(w, "game_over_title"));

        var piece = w.Find("missed_piece");
        Assert.True(piece.Visible);
        Assert.Equal(shows == "arrow", piece.Child("arrow")!.Visible);
        Assert.Equal(shows == "bar", piece.Child("bar")!.Visible);
        if (shows == "arrow") Assert.Equal(GameClass.angles[owner - 1], piece.Child("arrow")!.LocalEuler);
        var kind = (code - 1) % GameClass.ncombinations;
        var colour = kind >= 2 ? GameClass.colors[kind - 2] : GameClass.colors[owner - 1];
        Assert.Equal(colour, piece.Child("color")!.Get<Image>()!.Color);

        // The copy beats for a moment, then rests at its size.
        w.Host.Frames((int)((GameOverReason.PulseSeconds + 0.2f) * 60));
        Assert.Equal(1, piece.LocalScale.X, 3);
    }

    [Fact]
    public void With_colour_blind_symbols_the_missed_piece_shows_the_symbol_of_its_colour_beside_its_arrow()
    {
        using var w = new PlayWorld(seed: 3);
        Directory.CreateDirectory(Application.PersistentDataPath);
        Prismfall.Desktop.ColorBlind.Set(true);
        // Level 3, code 20: an arrow to button 3, in the colour of button 2.
        w.Play(3, 20);
        w.Press(4);
        w.Host.Frame();
        var symbol = w.Find("missed_piece").Child("color")!.Child(Prismfall.Desktop.ColorBlind.SymbolName)!;
        Assert.True(symbol.LocalScale.X > 0);
        var index = Array.IndexOf(GameClass.possible_colors, GameClass.colors[1]);
        Assert.Same(Prismfall.Art.Sprites.Symbol(index), symbol.Get<SpriteRenderer>()!.Sprite);
        Assert.NotEqual(0, symbol.LocalPosition.X);
    }

    [Theory]
    [InlineData("it", "FINE PARTITA", "Quello era da lasciar passare")]
    [InlineData("fr", "PARTIE TERMINÉE", "Celui-là était à laisser passer")]
    [InlineData("es", "FIN DEL JUEGO", "Esa había que dejarla pasar")]
    [InlineData("en", "GAME OVER", "That one was to let pass")]
    public void The_reason_speaks_the_language_of_the_texts(string table, string title, string reason)
    {
        using var w = new PlayWorld(seed: 3);
        Exchange.language = table switch { "it" => Exchange.it, "fr" => Exchange.fr, "es" => Exchange.es, _ => Exchange.en };
        w.Play(2, 2);
        w.Press(1);
        Assert.Equal(title, Text(w, "game_over_title"));
        Assert.Equal(reason, Text(w, "game_over_reason"));
    }

    [Fact]
    public void The_reward_box_shows_a_badge_only_when_one_was_earned_and_says_which()
    {
        using var w = new PlayWorld(seed: 3);
        var halo = () => w.Find("reward_side").Child("Image")!;
        w.Play(1);
        w.LoseWith(0);
        Assert.True(halo().Visible);
        Assert.True(halo().Child("Image")!.Visible);
        Assert.Equal("New badge!", Text(w, "reward_note"));

        // Nothing new the second time: no empty ring, and the line says what the next badge asks for.
        w.Play(1);
        w.LoseWith(3);
        Assert.False(halo().Visible);
        Assert.Equal("No new badge\nnext at 10 pt", Text(w, "reward_note"));

        Exchange.achievements_unlocked[0, 0] = 6;
        w.Play(1);
        w.LoseWith(0);
        Assert.False(halo().Visible);
        Assert.Equal("All six earned", Text(w, "reward_note"));
    }
}
