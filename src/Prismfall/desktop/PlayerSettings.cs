using Prismfall.Platform;
using Prismfall.Platform.Services;
using Prismfall.State;

namespace Prismfall.Desktop;

/// <summary>
/// The settings screen's choices put in force: the master volume at the sound device, the frame cap, the language.
/// Kept in <see cref="Preferences"/>; a --lang on the command line wins over the saved language for its run.
/// </summary>
public static class PlayerSettings
{
    /// <summary>The languages a player may choose, by code, with the system's language name each stands for.</summary>
    public static readonly (string Code, string Name)[] Languages = [("it", "Italian"), ("en", "English"), ("fr", "French"), ("es", "Spanish")];

    /// <summary>Set by the start-up when --lang names the language of this run.</summary>
    public static bool LanguageGiven { get; set; }

    private static string? system, imposed;

    /// <summary>The system's own language (or the one --lang gave), whatever the player chose over it.</summary>
    public static string SystemLanguage
    {
        get
        {
            Capture();
            return system!;
        }
    }

    // A language set from outside (the start-up, a test) since the last choice is the system's.
    private static void Capture()
    {
        if (system == null || imposed == null || Application.SystemLanguage != imposed) system = Application.SystemLanguage;
    }

    /// <summary>Everything in force from the preferences: once before the first scene, and at every menu visit.</summary>
    public static void Apply()
    {
        ServiceHub.Audio.MasterVolume = Preferences.Current.MasterVolume;
        ApplyFrameCap();
        ApplyLanguage();
    }

    /// <summary>The frame rate a cap asks for at a display rate: the rate itself, twice it, or none (0) at all.</summary>
    public static int FrameRate(string cap, int displayRate) => cap switch
    {
        "double" => 2 * Math.Max(1, displayRate),
        "none" => 0,
        _ => Math.Max(1, displayRate),
    };

    public static void ApplyFrameCap()
    {
        var cap = Preferences.Current.FrameCap;
        Time.TargetFrameRate = FrameRate(cap, Display.RefreshRate);
        // Only at the display's own rate do frames wait for its refresh; above it they must not.
        Display.VSync = cap == "display";
    }

    /// <summary>The language in force: the player's choice, else the system's; the text tables follow at once.</summary>
    public static void ApplyLanguage()
    {
        Capture();
        var code = LanguageGiven ? null : Preferences.Current.Language;
        var name = system!;
        foreach (var (c, n) in Languages)
            if (c == code) name = n;
        Application.SystemLanguage = name;
        imposed = name;
        Exchange.language = Menus.MainMenu.TextTable(name);
    }

    /// <summary>Chooses a language (null for the system's), saves it and puts it in force at once.</summary>
    public static void SetLanguage(string? code)
    {
        Preferences.Current.Language = code;
        Save();
        ApplyLanguage();
    }

    public static void SetVolumes(float master, float effects)
    {
        Preferences.Current.MasterVolume = Math.Clamp(master, 0f, 1f);
        Preferences.Current.EffectsVolume = Math.Clamp(effects, 0f, 1f);
        ServiceHub.Audio.MasterVolume = Preferences.Current.MasterVolume;
    }

    public static void Save() => Preferences.Save(Application.PersistentDataPath);

    /// <summary>Forgets the language chosen over the system's (tests).</summary>
    internal static void ResetState()
    {
        if (imposed != null && system != null && Application.SystemLanguage == imposed) Application.SystemLanguage = system;
        system = imposed = null;
        LanguageGiven = false;
    }
}

/// <summary>
/// Reduced motion, for players whom motion troubles: fades a third as long, no pulsing, no growing numbers, no
/// breathing ring, no sliding views (the levels' card is in place at once). What a motion meant stays: the
/// game-over mark stays drawn around the missed piece, the count-downs still show each number for as long.
/// </summary>
public static class Motion
{
    public static bool Reduced => Preferences.Current.ReducedMotion;

    /// <summary>How long a fade of this length lasts now.</summary>
    public static float Fade(float seconds) => Reduced ? seconds / 3 : seconds;

    /// <summary>A size that grows towards <paramref name="full"/>: at once full size under reduced motion.</summary>
    public static int Grow(int size, int full) => Reduced ? full : size;

    /// <summary>A scale that lands large and settles: steady under reduced motion.</summary>
    public static float Settle(float scale) => Reduced ? 1f : scale;
}
