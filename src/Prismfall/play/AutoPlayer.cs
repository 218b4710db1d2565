using System.Globalization;
using Prismfall.Platform;

namespace Prismfall.Play;

/// <summary>
/// A player that answers every piece right, for long games in benchmarks and tests (--autoplay SECONDS).
/// It looks at the oldest piece of the column, waits its reaction time from the piece's entry (never longer
/// than <see cref="LatestShare"/> of the piece's path, so that it is never late), and presses the piece's
/// button through the button's own handlers; a wait square it leaves alone. With --autoplay-miss N it presses
/// a wrong button once the score is N. After a game over it closes an advertisement in its way and restarts
/// the level, so one run plays game after game. With --autoplay-fill it fills the column when a game starts:
/// pieces <see cref="FillSpacing"/> of the slide apart from the top to the foot, all moving, far more than a game
/// ever shows. Each of them that crosses the spawn zone brings the next, so the column stays full for as long
/// as the answers come late (a long reaction time).
/// </summary>
public sealed class AutoPlayer : Behaviour
{
    /// <summary>Share of a piece's slide after which it is answered whatever the reaction time: the foot's zone begins at about 0.96.</summary>
    public const float LatestShare = 0.92f;

    /// <summary>Seconds between the game-over panel and the press of its restart button.</summary>
    public const float RestartDelay = 1.5f;

    /// <summary>Seconds from a piece's entry to the press; null leaves the game to the player.</summary>
    public static float? Reaction;

    /// <summary>The score at which the next answer is a wrong one; null never.</summary>
    public static int? MissAt;

    /// <summary>Presses made, wrong ones included, and games restarted by this process.</summary>
    public static long Presses, Restarts;

    /// <summary>Share of the slide between two pieces of a filled column: about a piece's height.</summary>
    public const float FillSpacing = 1 / 11f;

    /// <summary>Whether the column is filled when a game starts.</summary>
    public static bool Fill;

    public const string Option = "--autoplay", MissOption = "--autoplay-miss", FillOption = "--autoplay-fill";

    private static readonly string[] ButtonNames = ["button1", "button2", "button3", "button4", "button5", "button6"];

    private float overFor;
    private GameClass? filled;

    /// <summary>Takes the options of a run; a bad value stops the run with one line.</summary>
    public static void Configure(IReadOnlyDictionary<string, string?> extra)
    {
        Reaction = null;
        MissAt = null;
        Fill = false;
        if (extra.TryGetValue(Option, out var r))
        {
            if (!float.TryParse(r, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || !(s >= 0) || float.IsInfinity(s))
                throw new LaunchException($"option {Option}: '{r}' is not a number of seconds (0.25, 2)");
            Reaction = s;
        }
        if (extra.TryGetValue(MissOption, out var m))
        {
            if (!int.TryParse(m, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n < 0)
                throw new LaunchException($"option {MissOption}: '{m}' is not a score (0, 1, 2, ...)");
            if (Reaction == null) throw new LaunchException($"option {MissOption} needs {Option} SECONDS");
            MissAt = n;
        }
        if (extra.ContainsKey(FillOption))
        {
            if (Reaction == null) throw new LaunchException($"option {FillOption} needs {Option} SECONDS");
            Fill = true;
        }
    }

    /// <summary>Puts the player into a scene when autoplay is on; it acts only where a level is played.</summary>
    public static void AddTo(Scene s)
    {
        if (Reaction != null) s.CreateRoot("autoplayer").Add<AutoPlayer>();
    }

    // It has to see the advertisement that stops the game after a game over.
    public override bool RunsWhilePaused => true;

    protected override void SceneStart() => overFor = 0;

    protected override void Frame()
    {
        if (Reaction is not { } reaction || !GameClass.game_started || GameClass.instance is not { } game || game.GameObject.Scene != GameObject.Scene) return;
        if (!GameClass.in_game)
        {
            AfterGameOver();
            return;
        }
        if (Fill && filled != game) FillColumn(game);
        if (Engine.Current?.GamePaused == true || GameClass.objects.Count == 0) return;
        var piece = GameClass.objects[0];
        if (!GameObject.Alive(piece)) return;
        var code = GameClass.CodeOf(piece.Name);
        var n = GameClass.ncombinations;
        var button = (code - 1) / n;
        var kind = (code - 1) % n;
        var miss = MissAt is { } m && GameClass.score >= m;
        if (kind == 1 && !miss) return;
        var elapsed = piece.Get<BoxMovement>()?.n ?? 0;
        if (elapsed < MathF.Min(reaction, LatestShare * GameClass.factor)) return;
        // Any press is wrong on a wait square; on another piece, the next button along is.
        var press = miss && kind != 1 ? (button + 1) % GameClass.nbuttons : button;
        Press(press);
    }

    // Places along the slide, the lowest first, evenly spaced on either side of the spawn zone but never in it:
    // a piece placed in the zone would bring a second piece onto the one at the top.
    private void FillColumn(GameClass game)
    {
        filled = game;
        var zone = GameObject.Scene?.Find("spawn_zone");
        var zoneBox = zone?.Get<BoxCollider2D>();
        var pieceBox = GameClass.objects.Count > 0 ? GameClass.objects[0].Get<BoxCollider2D>() : null;
        if (zone == null || zoneBox == null || pieceBox == null) return;
        var path = BoxMovement.Top.Y - new BoxMovement().end.Y;
        var reach = (zoneBox.Height + pieceBox.Height) / 2;
        float inAt = (BoxMovement.Top.Y - zone.Position.Y - reach) / path, outAt = (BoxMovement.Top.Y - zone.Position.Y + reach) / path;
        const float margin = 0.01f;
        var shares = new List<float>();
        for (var s = LatestShare - margin; s > outAt + margin; s -= FillSpacing) shares.Add(s);
        for (var s = inAt - margin; s >= 0; s -= FillSpacing) shares.Add(s);
        while (GameClass.objects.Count < shares.Count) GameClass.CreateObject();
        for (var i = 0; i < shares.Count; i++)
        {
            var motion = GameClass.objects[i].Get<BoxMovement>();
            if (motion != null) motion.n = GameClass.factor * shares[i];
        }
    }

    private void Press(int index)
    {
        var b = GameObject.Scene?.Find(ButtonNames[index])?.Get<Button>();
        if (b == null) return;
        Presses++;
        b.Click();
    }

    private void AfterGameOver()
    {
        overFor += Time.UnscaledDeltaTime;
        var scene = GameObject.Scene;
        // An interstitial stops the game until it is closed; close it as a player does, once it offers to.
        var close = scene?.Find("ad_close");
        if (close != null && close.Visible)
        {
            close.Get<Button>()?.Click();
            return;
        }
        if (Engine.Current?.GamePaused == true || overFor < RestartDelay) return;
        var restart = scene?.Find("restart_button");
        if (restart == null || !restart.Visible) return;
        overFor = float.NegativeInfinity;
        Restarts++;
        restart.Get<Button>()?.Click();
    }
}
