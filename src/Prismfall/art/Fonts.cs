namespace Prismfall.Art;

/// <summary>The game's rounded font (Quicksand, SIL Open Font License, see assets/fonts/OFL.txt), beside the executable.</summary>
public static class Fonts
{
    /// <summary>The bold cut: buttons, titles and scores.</summary>
    public static string Bold => Path.Combine(AppContext.BaseDirectory, "assets", "fonts", "Quicksand-Bold.ttf");

    /// <summary>The regular cut: longer texts such as the tutorial's hints.</summary>
    public static string Regular => Path.Combine(AppContext.BaseDirectory, "assets", "fonts", "Quicksand-Regular.ttf");
}
