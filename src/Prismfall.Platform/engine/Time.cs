namespace Prismfall.Platform;

/// <summary>The game clock. Hosts advance it; routines and motion read it, never the wall clock.</summary>
public static class Time
{
    /// <summary>Duration of the last frame in seconds (zero while paused).</summary>
    public static float DeltaTime { get; internal set; }

    /// <summary>Game time in seconds since the engine started; it stands still while paused.</summary>
    public static double Now { get; internal set; }

    /// <summary>Frames stepped since the engine started.</summary>
    public static long FrameCount { get; internal set; }

    /// <summary>Frame-rate target asked by the game; the window host honours it, 0 or less means uncapped.</summary>
    public static int TargetFrameRate { get; set; } = 60;

    /// <summary>True while the host stops the game (minimised or unfocused window).</summary>
    public static bool Paused
    {
        get => paused;
        internal set
        {
            if (value && !paused) HostPauses++;
            paused = value;
        }
    }

    private static bool paused;

    /// <summary>
    /// How many times the host has stopped the game. The window host runs no frames while it is stopped, so a game
    /// that wants to react (open its pause panel) looks for this number to have grown when frames come back.
    /// </summary>
    public static int HostPauses { get; private set; }

    /// <summary>Real duration of the last frame, which runs on while the game is paused (pause panels animate with it).</summary>
    public static float UnscaledDeltaTime { get; internal set; }

    internal static void Reset()
    {
        DeltaTime = 0; UnscaledDeltaTime = 0; Now = 0; FrameCount = 0; paused = false; HostPauses = 0; TargetFrameRate = 60;
    }
}
