using Prismfall.Platform;
using Prismfall.Platform.Services;
using Prismfall.Play;
using Prismfall.State;

namespace Prismfall.Tests.Play;

public sealed class AutoPlayerTests : IDisposable
{
    private readonly PlayWorld world;

    public AutoPlayerTests()
    {
        world = new PlayWorld(seed: 3);
        // The options as a run takes them; the scene builders put the player in while they are set.
        LaunchOptions.GameOptions.Clear();
        Boot.DeclareOptions();
    }

    private static void Launch(params string[] args) => AutoPlayer.Configure(LaunchOptions.Parse(args).Extra);

    public void Dispose()
    {
        AutoPlayer.Configure(new Dictionary<string, string?>());
        world.Dispose();
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void It_answers_every_kind_of_piece_right_and_leaves_the_wait_squares_alone(int level)
    {
        Launch("--autoplay", "0.25");
        world.Open(level);
        world.Host.Seconds(120);

        Assert.True(GameClass.in_game, "the player lost a game");
        // Every piece that has left the column scored: pressed ones and wait squares alike.
        var judged = GameClass.counter - 1 - GameClass.objects.Count;
        Assert.True(judged > 60, $"only {judged} pieces in two minutes");
        Assert.Equal(judged, GameClass.score);
        Assert.Equal(GameClass.score.ToString(System.Globalization.CultureInfo.InvariantCulture), world.Find("score_text").Get<Label>()!.Text);
    }

    [Fact]
    public void A_long_reaction_keeps_the_column_as_full_as_the_game_lets_it()
    {
        Launch("--autoplay", "30");
        world.Open(3);
        Assert.True(world.Host.StepUntil(() => GameClass.game_started, 600));
        long sum = 0, frames = 0;
        var most = 0;
        for (var i = 0; i < 60 * 60; i++)
        {
            world.Host.Frame();
            sum += GameClass.objects.Count;
            frames++;
            most = Math.Max(most, GameClass.objects.Count);
        }
        Assert.True(GameClass.in_game, "late answers lost the game");
        Assert.Equal(3, most);
        Assert.True(sum / (double)frames >= 2, $"on average {sum / (double)frames:0.00} pieces in the column");
    }

    [Fact]
    public void A_filled_column_stays_full_while_the_player_answers_late()
    {
        Launch("--autoplay", "30", "--autoplay-fill");
        world.Open(3);
        Assert.True(world.Host.StepUntil(() => GameClass.game_started, 600));
        world.Host.Frame();
        var fewest = int.MaxValue;
        var closest = float.MaxValue;
        // Half a minute, in which the pace doubles; much later, the jumps of a quickening pace bunch the pieces up.
        for (var i = 0; i < 30 * 60; i++)
        {
            world.Host.Frame();
            fewest = Math.Min(fewest, GameClass.objects.Count);
            // The pieces stay spread out, the oldest lowest (one made in this frame has not moved yet).
            for (var k = 1; k < GameClass.objects.Count; k++)
                if (GameClass.objects[k].Get<BoxMovement>()!.n > 0)
                    closest = Math.Min(closest, GameClass.objects[k].Position.Y - GameClass.objects[k - 1].Position.Y);
        }
        Assert.True(GameClass.in_game, $"the filled column lost the game at {GameClass.score}");
        Assert.True(GameClass.score > 100, $"only {GameClass.score} answers");
        Assert.True(fewest >= 8, $"the column thinned to {fewest} pieces");
        Assert.True(closest > 0.5f, $"two pieces came within {closest:0.00} of each other");
    }

    [Fact]
    public void A_miss_at_a_score_ends_each_game_there_and_the_next_game_starts()
    {
        Launch("--autoplay", "0.2", "--autoplay-miss", "4");
        world.Open(2);
        // The first game over of a run brings an interstitial, which stops the game until it is closed.
        Prismfall.Online.Ads.AddTo(world.Scene);
        var adSeen = false;
        var restarts = AutoPlayer.Restarts;
        var first = GameClass.instance;

        Assert.True(world.Host.StepUntil(() => !GameClass.in_game, 60 * 60), "the game never ended");
        Assert.Equal(4, GameClass.score);
        Assert.True(world.Find("game_over").Visible);
        Assert.Equal(4, Exchange.best_scores[1]);

        // The restart button, past the interstitial.
        Assert.True(world.Host.StepUntil(() =>
        {
            adSeen |= world.Host.Find("ad_interstitial") != null;
            return GameClass.instance != first && GameClass.game_started && GameClass.in_game;
        }, 60 * 30), "no second game");
        Assert.True(adSeen, "no interstitial was shown");
        Assert.Equal(restarts + 1, AutoPlayer.Restarts);
        Assert.True(world.Host.StepUntil(() => !GameClass.in_game, 60 * 60));
        Assert.Equal(4, GameClass.score);
    }

    [Fact]
    public void Game_after_game_leaves_nothing_behind()
    {
        Launch("--autoplay", "0.2", "--autoplay-miss", "25");
        world.Open(3);
        // The engine's holdings as each game's first piece appears: the same moment of the same scene every time.
        var atStart = new List<(int Objects, int Routines, int Posted)>();
        GameClass? seen = null;
        for (var frame = 0; frame < 12 * 60 * 60; frame++)
        {
            world.Host.Frame();
            if (GameClass.instance is { } game && game != seen && GameClass.game_started)
            {
                seen = game;
                atStart.Add(world.Host.Engine.Census());
            }
        }
        Assert.True(atStart.Count >= 6, $"only {atStart.Count} games in twelve minutes");
        // A piece more or less, by which frame the first one came; anything left over by a game would pile up.
        Assert.All(atStart, c => Assert.InRange(c.Objects, atStart[0].Objects - 1, atStart[0].Objects + 1));
        Assert.All(atStart, c => Assert.Equal((atStart[0].Routines, atStart[0].Posted), (c.Routines, c.Posted)));
        Assert.InRange(world.Audio.Played.Count, 1, 2 * SilentAudio.Remembered);
    }

    [Theory]
    [InlineData("--autoplay soon", "--autoplay")]
    [InlineData("--autoplay -1", "--autoplay")]
    [InlineData("--autoplay NaN", "--autoplay")]
    [InlineData("--autoplay-miss 3", "--autoplay-miss")]
    [InlineData("--autoplay 1 --autoplay-miss x", "--autoplay-miss")]
    [InlineData("--autoplay-fill", "--autoplay-fill")]
    public void Bad_values_stop_the_run_with_one_line(string command, string named)
    {
        var e = Assert.Throws<LaunchException>(() => Launch(command.Split(' ')));
        Assert.StartsWith("option " + named, e.Message);
    }
}
