namespace Prismfall.Server.Service.V1;

/// <summary>Where today's challenge lives: its identifier on the wire and its board number in the store.</summary>
public static class ChallengeBoard
{
    /// <summary>The board identifier of today's challenge, beside the levels' own.</summary>
    public const string Id = "challenge";

    /// <summary>
    /// The store's board number of the challenge (the levels are 1 to 3). One board for every day: its "day" span
    /// holds today's challenge, and each player's row of an earlier day is taken over by their next challenge game.
    /// </summary>
    public const int StoreNumber = 0;

    /// <summary>
    /// The challenge board's own record of a post: the game's id with a prefix that no UUID has, so that it never
    /// meets a level post's id and a retry finds it again.
    /// </summary>
    public static string PostId(string gameId) => "challenge:" + gameId;
}
