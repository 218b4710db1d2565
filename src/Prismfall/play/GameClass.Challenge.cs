using Prismfall.Online;
using Prismfall.Platform;
using Prismfall.Platform.Services;
using Prismfall.Rules;
using Prismfall.State;

namespace Prismfall.Play;

/// <summary>
/// Today's challenge is a level game with a given seed: the menu's entry fetches it and opens its level, every
/// game of that level until the menu shows again meets the same pieces, and each goes to the challenge's board
/// with its day (the service counts it on the level's boards too).
/// </summary>
public sealed partial class GameClass
{
    /// <summary>The challenge the level scenes play, from the menu's entry until the menu shows again.</summary>
    internal static Challenge? challenge;

    /// <summary>The challenge of the game being played, or null for a game of the level's own random pieces.</summary>
    internal static Challenge? playing_challenge;

    // The seed of a player's game: the challenge's for its level, else a fresh one.
    private static int SeedOfPlayersGame()
    {
        playing_challenge = challenge is { } c && c.Level == level ? c : null;
        return playing_challenge?.Seed ?? GameRandom.GameSeed();
    }

    // The game's own report: to the challenge's board for a challenge game, else to its level's.
    private static void ReportThisGame(int l, TimeSpan duration)
    {
        var record = RunRecordOfThisGame();
        if (playing_challenge is { } c) ServiceHub.GameService.ReportChallengeGame(Exchange.google_leaderboard[l], score, duration, c.Day, record);
        else Login.ReportGame(Exchange.google_leaderboard[l], score, duration, record);
    }
}
