namespace Prismfall.Rules;

/// <summary>What makes each level its own: the number of colour buttons, and so the kinds of piece.</summary>
public static class Levels
{
    public const int Count = 3;

    /// <summary>Colour buttons of level 1, 2, 3.</summary>
    public static int Buttons(int level) => level switch
    {
        1 => 2,
        2 => 4,
        3 => 6,
        _ => throw new ArgumentOutOfRangeException(nameof(level), level, "levels are 1 to 3"),
    };

    /// <summary>Kinds of piece per button: a colour square, a wait square and one arrow square per button colour.</summary>
    public static int Kinds(int level) => Buttons(level) + 2;

    /// <summary>Chance that a piece of the level's random sequence is a wait square: one kind in <see cref="Kinds"/>.</summary>
    public static double WaitChance(int level) => 1.0 / Kinds(level);
}
