using Prismfall.Platform;
using Prismfall.Play;
using Prismfall.State;

namespace Prismfall.Tests.Play;

public class DiagonalHintTests
{
    private static GameObject? Hint(PlayWorld w) => w.Host.Find(DiagonalHint.ObjectName);

    [Fact]
    public void The_first_count_down_of_levels_2_and_3_shows_the_diagonal_arrow_once_per_level()
    {
        using var w = new PlayWorld(seed: 3);
        Directory.CreateDirectory(Application.PersistentDataPath);

        w.Open(2);
        w.Host.Frame();
        Assert.True(Hint(w)!.Visible);
        // The card lies over the pause button's corner: the button waits for it to go.
        Assert.False(w.Find(Prismfall.Desktop.PauseMenu.ButtonName).Visible);
        Assert.Equal(PlayTexts.English.DiagonalHint, Hint(w)!.Child("text")!.Get<Label>()!.Text);
        // The picture's piece is turned like the arrows to button 1, whose colour is ringed.
        Assert.Equal(GameClass.angles[0], Hint(w)!.Child("picture")!.Child("piece")!.Child("arrow")!.LocalEuler);
        Assert.Equal(GameClass.colors[0], Hint(w)!.Child("picture")!.Child("dot1")!.Get<Image>()!.Color);
        // Gone with the first piece.
        Assert.True(w.Host.StepUntil(() => GameClass.game_started, 400));
        w.Host.Frame();
        Assert.False(Hint(w)!.Visible);
        w.Host.Frame();
        Assert.True(w.Find(Prismfall.Desktop.PauseMenu.ButtonName).Visible);

        // Not again in level 2, also in a later run; level 3 has its own first time; level 1 has none.
        Preferences.Load(Application.PersistentDataPath);
        Assert.Equal([2], Preferences.Current.ArrowHintsShown);
        w.Open(2);
        w.Host.Frame();
        Assert.False(Hint(w)!.Visible);
        w.Open(3);
        w.Host.Frame();
        Assert.True(Hint(w)!.Visible);
        w.Open(3);
        w.Host.Frame();
        Assert.False(Hint(w)!.Visible);
        w.Open(1);
        w.Host.Frame();
        Assert.Null(Hint(w));
        Preferences.Load(Application.PersistentDataPath);
        Assert.Equal([2, 3], Preferences.Current.ArrowHintsShown);
    }

    [Fact]
    public void The_hint_speaks_the_language_of_the_texts()
    {
        using var w = new PlayWorld(seed: 3);
        Exchange.language = Exchange.it;
        w.Open(3);
        w.Host.Frame();
        Assert.Equal("Una freccia verso un angolo indica il pulsante in quell'angolo", Hint(w)!.Child("text")!.Get<Label>()!.Text);
    }
}
