namespace Prismfall.Platform;

/// <summary>The draw layers every screen shares; taps reach higher layers first.</summary>
public static class Layers
{
    public const int Background = -10;
    public const int World = 0;
    public const int Ui = 10;
    /// <summary>Dialogs and panels over a screen (game over, consent, share).</summary>
    public const int Panel = 20;
    /// <summary>Screens of outside services drawn over the game (ads, the game service).</summary>
    public const int Overlay = 50;
    /// <summary>The pause panel.</summary>
    public const int Pause = 80;
    /// <summary>The scene-change cover, above everything.</summary>
    public const int Cover = 100;
}
