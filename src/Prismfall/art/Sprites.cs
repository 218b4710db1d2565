using Prismfall.Platform;

namespace Prismfall.Art;

/// <summary>
/// Every picture of the game, drawn by our own code on first use and kept.
/// Shapes are white (or light) so that a renderer's colour tints them.
/// Each shape fills its picture up to a thin margin for its shadow, so a sprite drawn at the size
/// meant for the shape lines up; pictures meant to be turned (arrows) are centred in a square.
/// </summary>
public static partial class Sprites
{
    private static readonly Dictionary<string, Sprite> cache = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Func<Sprite[]>> makers = Makers();

    // What draws each picture, the slowest first so that drawing them side by side ends sooner.
    // A maker may draw several pictures at once; each is kept under its own name.
    private static Dictionary<string, Func<Sprite[]>> Makers()
    {
        var m = new Dictionary<string, Func<Sprite[]>>(StringComparer.Ordinal);
        void One(string name, Func<Sprite> make) => m[name] = () => [make()];
        for (var level = 0; level < 3; level++)
        {
            // A level's six badges share their rosette, so they are drawn together.
            var l = level;
            Func<Sprite[]> six = () => BadgeArt.Level(l);
            for (var i = 0; i < 6; i++) m["a" + (l * 6 + i + 1)] = six;
        }
        One("background", SceneryArt.Background);
        One("logo", SceneryArt.Logo);
        One("square", PieceArt.Square);
        One("arrow", PieceArt.Arrow);
        One("bar", PieceArt.Bar);
        One("button", () => PieceArt.Button("button", ButtonAspect));
        One("button_round", PieceArt.ButtonRound);
        One("panel", () => PieceArt.Panel("panel", 1));
        One("ring", PieceArt.Ring);
        One("hint_arrow", PieceArt.HintArrow);
        One("white", PieceArt.White);
        One("icon_home", IconArt.Home);
        One("icon_restart", IconArt.Restart);
        One("icon_share", IconArt.Share);
        One("icon_trophy", IconArt.Trophy);
        One("icon_leaderboard", IconArt.Leaderboard);
        One("icon_info", IconArt.Info);
        One("icon_play", IconArt.Play);
        One("icon_pause", IconArt.Pause);
        One("icon_sound_on", IconArt.SoundOn);
        One("icon_sound_off", IconArt.SoundOff);
        One("icon_store", IconArt.Store);
        One("icon_facebook", IconArt.Facebook);
        One("icon_twitter", IconArt.Twitter);
        One("icon_instagram", IconArt.Instagram);
        One("carousel_left", IconArt.CarouselLeft);
        One("carousel_right", IconArt.CarouselRight);
        One("lock", IconArt.Lock);
        One("app_icon", SceneryArt.AppIcon);
        return m;
    }

    private static Sprite Get(string name)
    {
        if (cache.TryGetValue(name, out var s)) return s;
        foreach (var made in Canvas.DrawInBands(makers[name])) cache[made.Name] = made;
        return cache[name];
    }

    // Pictures are drawn in bands and packed as they come: many wait unseen (a hidden panel, a badge's five siblings),
    // the window lets the pixels of one it shows go once the GPU holds them, and a large one never needs its whole
    // drawing buffer at once.
    private static Sprite Get(string key, Func<Sprite> make)
    {
        if (!cache.TryGetValue(key, out var s)) cache[key] = s = Canvas.DrawInBands(() => [make()])[0];
        return s;
    }

    /// <summary>Share of the square picture's width (and height) that the piece's body covers; the rest is shadow room.</summary>
    public const float SquareBody = 140f / 160f;

    /// <summary>Width over height of <see cref="Button"/>; other proportions come from <see cref="ButtonSized"/>.</summary>
    public const float ButtonAspect = 3f;

    /// <summary>A rounded square, the body of a piece: white face, a grey lip that tints to a darker shade of the colour, a soft shadow.</summary>
    public static Sprite Square => Get("square");
    /// <summary>The arrow of an arrow piece: a head on a shaft pointing to -x at rotation 0, centred in the same square as <see cref="Square"/>.</summary>
    public static Sprite Arrow => Get("arrow");
    /// <summary>The stripe across a wait piece: a rounded bar of 160 x 48 whose ends reach the picture's sides.</summary>
    public static Sprite Bar => Get("bar");
    /// <summary>A big rounded button face, <see cref="ButtonAspect"/> times as wide as high.</summary>
    public static Sprite Button => Get("button");
    /// <summary>A round button face.</summary>
    public static Sprite ButtonRound => Get("button_round");
    /// <summary>A rounded square panel for dialogs and the game-over card; <see cref="PanelSized"/> keeps the corners round at other proportions.</summary>
    public static Sprite Panel => Get("panel");
    /// <summary>A tap marker: a soft ring.</summary>
    public static Sprite Ring => Get("ring");
    /// <summary>The tutorial's hint arrow, pointing down.</summary>
    public static Sprite HintArrow => Get("hint_arrow");
    /// <summary>A plain white block of 4 x 4: the fade cover and flat shapes.</summary>
    public static Sprite White => Get("white");
    /// <summary>The background of every screen (in colour, 360 x 640, to be stretched over the whole view).</summary>
    public static Sprite Background => Get("background");

    // White glyphs of 128 px, to sit on coloured buttons.
    public static Sprite IconHome => Get("icon_home");
    public static Sprite IconRestart => Get("icon_restart");
    public static Sprite IconShare => Get("icon_share");
    public static Sprite IconTrophy => Get("icon_trophy");
    public static Sprite IconLeaderboard => Get("icon_leaderboard");
    public static Sprite IconInfo => Get("icon_info");
    public static Sprite IconPlay => Get("icon_play");
    public static Sprite IconPause => Get("icon_pause");
    public static Sprite IconSoundOn => Get("icon_sound_on");
    public static Sprite IconSoundOff => Get("icon_sound_off");
    public static Sprite IconStore => Get("icon_store");
    public static Sprite IconFacebook => Get("icon_facebook");
    public static Sprite IconTwitter => Get("icon_twitter");
    public static Sprite IconInstagram => Get("icon_instagram");
    public static Sprite CarouselLeft => Get("carousel_left");
    public static Sprite CarouselRight => Get("carousel_right");
    public static Sprite Lock => Get("lock");
    /// <summary>The game's logo for the main menu, in colour, 1024 x 320.</summary>
    public static Sprite Logo => Get("logo");
    /// <summary>The window icon, in colour, 256 px.</summary>
    public static Sprite AppIcon => Get("app_icon");

    /// <summary>Reward badge of achievement number n (1 to 18), in colour, 256 px.</summary>
    public static Sprite Badge(int n)
    {
        if (n < 1 || n > 18) throw new ArgumentOutOfRangeException(nameof(n), n, "badges run from 1 to 18");
        return Get("a" + n);
    }

    /// <summary>The cap of a game controller's button (one of the Pad keys), drawn on first use.</summary>
    public static Sprite PadCap(Key button) => Get("pad_cap_" + button, () => PadArt.Cap(button));

    /// <summary>A wide button face drawn for a box of the given size, so its corners stay round.</summary>
    public static Sprite ButtonSized(float width, float height)
    {
        var aspect = Proportion(width, height, 1, 8);
        return Get("button@" + aspect.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture), () => PieceArt.Button("button", aspect));
    }

    /// <summary>A panel drawn for a box of the given size, so its corners stay round.</summary>
    public static Sprite PanelSized(float width, float height)
    {
        var aspect = Proportion(width, height, 0.25f, 4);
        return Get("panel@" + aspect.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture), () => PieceArt.Panel("panel", aspect));
    }

    // Proportions are rounded so that nearly equal boxes share one picture.
    private static float Proportion(float width, float height, float min, float max)
    {
        if (!(width > 0) || !(height > 0)) throw new ArgumentOutOfRangeException(nameof(width), "a box needs a size");
        return MathF.Round(Math.Clamp(width / height, min, max) * 20) / 20;
    }

    /// <summary>The shapes meant to be tinted: white and greys only.</summary>
    internal static Sprite[] TintedShapes() =>
    [
        Square, Arrow, Bar, Button, ButtonRound, Panel, Ring, HintArrow, White,
        IconHome, IconRestart, IconShare, IconTrophy, IconLeaderboard, IconInfo, IconPlay, IconPause,
        IconSoundOn, IconSoundOff, IconStore, IconFacebook, IconTwitter, IconInstagram,
        CarouselLeft, CarouselRight, Lock,
    ];

    /// <summary>The pictures shown in their own colours.</summary>
    internal static Sprite[] ColouredPictures()
    {
        var list = new List<Sprite> { Background, Logo, AppIcon };
        for (var n = 1; n <= 18; n++) list.Add(Badge(n));
        return [.. list];
    }

    /// <summary>
    /// Draws every picture not drawn yet, several at a time on worker threads, so that none is drawn
    /// in the middle of play. Call it from the main thread; it returns when all are done.
    /// </summary>
    public static void Prepare()
    {
        var todo = new List<Func<Sprite[]>>();
        foreach (var (name, make) in makers)
            if (!cache.ContainsKey(name) && !todo.Contains(make)) todo.Add(make);
        var made = new Sprite[todo.Count][];
        Parallel.For(0, todo.Count, new ParallelOptions { MaxDegreeOfParallelism = Math.Min(Environment.ProcessorCount, 8) }, i => made[i] = Canvas.DrawInBands(todo[i]));
        foreach (var group in made)
            foreach (var s in group) cache.TryAdd(s.Name, s);
    }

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
