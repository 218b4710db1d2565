namespace Prismfall.Rules;

/// <summary>The pace of a level game: the count-down, each piece's slide and how every right answer quickens it.</summary>
public static class Pace
{
    /// <summary>Seconds a piece takes for the whole column when a game starts.</summary>
    public const float StartFactor = 3.8f;

    /// <summary>Seconds taken off the slide by every right answer.</summary>
    public const float SpeedUp = 0.015f;

    /// <summary>
    /// Pace floor in seconds: the last positive step, reached after <see cref="FloorScore"/> points. Unbounded,
    /// the next step turns the pace negative (about −0.010) and freezes every piece at the top for ever; held
    /// here, the game keeps its whole quickening and a piece left alone still reaches the foot.
    /// </summary>
    public const float FactorFloor = 0.004989133f;

    /// <summary>Right answers after which the slide is at <see cref="FactorFloor"/>.</summary>
    public const int FloorScore = 253;

    /// <summary>The tutorial's and the prototype's slide at the start, and its last positive step (after 233 right answers).</summary>
    public const float GuideStartFactor = 3.5f, GuideFactorFloor = 0.004991279f;

    /// <summary>Seconds before the count-down's first number shows.</summary>
    public const float CountdownDelay = 1f;

    /// <summary>The numbers shown: "3", "2", "1" and "GO!".</summary>
    public const int CountdownSteps = 4;

    /// <summary>Font size added each frame while a number grows, and the size it grows to.</summary>
    public const int CountdownGrowth = 10, CountdownSize = 200;

    /// <summary>Seconds each number stays at full size.</summary>
    public const float CountdownHold = 0.35f;

    /// <summary>Frames each number grows for.</summary>
    public const int CountdownGrowFrames = CountdownSize / CountdownGrowth;

    /// <summary>
    /// The count-down's waits in seconds, the frames of growth left out: those last a frame each, and a frame
    /// can be shorter than a 60th of a second on a fast display.
    /// </summary>
    public const float CountdownWaits = CountdownDelay + CountdownSteps * CountdownHold;

    /// <summary>
    /// Least share of its slide a piece has covered when it lets the next piece in (the column's spawn zone).
    /// A game test checks it against the level scene.
    /// </summary>
    public const float NextPieceShare = 0.42f;

    /// <summary>The slide after <paramref name="score"/> right answers, in 32-bit steps as the game takes them.</summary>
    public static float FactorAfter(int score)
    {
        var f = StartFactor;
        // Past the floor every step lands on it: no need to walk a huge score.
        var steps = Math.Min(score, FloorScore + 1);
        for (var i = 0; i < steps; i++)
            f = Quicken(f);
        return f;
    }

    /// <summary>The slide after one more right answer.</summary>
    public static float Quicken(float factor)
    {
        var f = factor - SpeedUp;
        return f < FactorFloor ? FactorFloor : f;
    }
}
