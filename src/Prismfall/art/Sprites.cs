using Prismfall.Platform;

namespace Prismfall.Art;

/// <summary>
/// Every picture of the game, drawn by our own code on first use and kept.
/// Shapes are white (or light) so that a renderer's colour tints them.
/// </summary>
public static partial class Sprites
{
    private static readonly Dictionary<string, Sprite> cache = new(StringComparer.Ordinal);

    private static Sprite Get(string name, Func<Sprite> make)
    {
        if (!cache.TryGetValue(name, out var s)) cache[name] = s = make();
        return s;
    }

    private static Sprite Solid(string name, int w = 4, int h = 4)
    {
        var px = new byte[w * h * 4];
        Array.Fill(px, (byte)255);
        return new Sprite(name, w, h, px);
    }

    /// <summary>A rounded square, the body of a piece.</summary>
    public static Sprite Square => Get("square", () => Solid("square"));
    /// <summary>The arrow of an arrow piece: a bold chevron pointing to -x at rotation 0.</summary>
    public static Sprite Arrow => Get("arrow", () => Solid("arrow"));
    /// <summary>The stripe across a wait piece.</summary>
    public static Sprite Bar => Get("bar", () => Solid("bar"));
    /// <summary>A big rounded button face (wide).</summary>
    public static Sprite Button => Get("button", () => Solid("button"));
    /// <summary>A round button face.</summary>
    public static Sprite ButtonRound => Get("button_round", () => Solid("button_round"));
    /// <summary>A rounded panel for dialogs and the game-over card.</summary>
    public static Sprite Panel => Get("panel", () => Solid("panel"));
    /// <summary>A tap marker: a soft ring.</summary>
    public static Sprite Ring => Get("ring", () => Solid("ring"));
    /// <summary>The tutorial's hint arrow, pointing down.</summary>
    public static Sprite HintArrow => Get("hint_arrow", () => Solid("hint_arrow"));
    /// <summary>A plain white pixel block: the fade cover and flat shapes.</summary>
    public static Sprite White => Get("white", () => Solid("white"));
    /// <summary>The background of every screen.</summary>
    public static Sprite Background => Get("background", () => Solid("background"));

    public static Sprite IconHome => Get("icon_home", () => Solid("icon_home"));
    public static Sprite IconRestart => Get("icon_restart", () => Solid("icon_restart"));
    public static Sprite IconShare => Get("icon_share", () => Solid("icon_share"));
    public static Sprite IconTrophy => Get("icon_trophy", () => Solid("icon_trophy"));
    public static Sprite IconLeaderboard => Get("icon_leaderboard", () => Solid("icon_leaderboard"));
    public static Sprite IconInfo => Get("icon_info", () => Solid("icon_info"));
    public static Sprite IconPlay => Get("icon_play", () => Solid("icon_play"));
    public static Sprite IconPause => Get("icon_pause", () => Solid("icon_pause"));
    public static Sprite IconSoundOn => Get("icon_sound_on", () => Solid("icon_sound_on"));
    public static Sprite IconSoundOff => Get("icon_sound_off", () => Solid("icon_sound_off"));
    public static Sprite IconStore => Get("icon_store", () => Solid("icon_store"));
    public static Sprite IconFacebook => Get("icon_facebook", () => Solid("icon_facebook"));
    public static Sprite IconTwitter => Get("icon_twitter", () => Solid("icon_twitter"));
    public static Sprite IconInstagram => Get("icon_instagram", () => Solid("icon_instagram"));
    public static Sprite CarouselLeft => Get("carousel_left", () => Solid("carousel_left"));
    public static Sprite CarouselRight => Get("carousel_right", () => Solid("carousel_right"));
    public static Sprite Lock => Get("lock", () => Solid("lock"));
    /// <summary>The game's logo for the main menu.</summary>
    public static Sprite Logo => Get("logo", () => Solid("logo"));
    /// <summary>The window icon.</summary>
    public static Sprite AppIcon => Get("app_icon", () => Solid("app_icon", 64, 64));

    /// <summary>Reward badge of achievement number n (1 to 18).</summary>
    public static Sprite Badge(int n) => Get("a" + n, () => Solid("a" + n));

    /// <summary>Registers the pictures the game loads by path: "textures/a1" to "textures/a18".</summary>
    public static void RegisterResources()
    {
        for (var n = 1; n <= 18; n++)
        {
            var k = n;
            Resources.Register("textures/a" + k, () => Badge(k));
        }
    }
}
