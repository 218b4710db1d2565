using System.Data.Common;
using System.Security.Cryptography;
using Prismfall.Rules;
using Prismfall.Server.Service.V1;

namespace Prismfall.Server.Storage.Online;

/// <summary>A made-up player the filler kept the credentials of, to sign in as.</summary>
public sealed record MadeUpPlayer(string Id, string Secret, string Name)
{
    public string Bearer => Id + "." + Secret;
}

/// <summary>
/// Fills a store with made-up players for benchmarks and screenshots: names, bests on the boards of the levels
/// they played (this week's and today's for some), the achievements their bests reach, and every count to match.
/// Writes go through the store's own transactions, thousands of players in each.
/// </summary>
public static class MadeUpPlayers
{
    private const int Chunk = 2000;

    private static readonly string[] First = ["Anna", "Luca", "Mia", "Noor", "Sam", "Zoe", "Kenji", "Ada", "Omar", "Lena", "Ravi", "Sofia", "Yuki", "Elif", "Jonas", "Chloé", "Mateo", "Aisha", "Björn", "Ines"];
    private static readonly string[] Second = ["Fox", "Star", "Pixel", "Wave", "Moon", "Leaf", "Drop", "Ray", "Bolt", "Cube"];

    /// <summary>Adds <paramref name="count"/> players; returns the credentials of up to <paramref name="keep"/> of them, spread over all.</summary>
    public static async Task<List<MadeUpPlayer>> FillAsync(SqlGameStore store, int count, DateTimeOffset now, int seed, int keep, Action<int>? progress = null)
    {
        var random = new Random(seed);
        var periods = Periods.At(now);
        var kept = new List<MadeUpPlayer>();
        var every = Math.Max(1, count / Math.Max(1, keep));
        for (var done = 0; done < count; done += Chunk)
        {
            var players = new List<(MadeUpPlayer Player, byte[] Hash, int[] Bests)>(Chunk);
            for (var i = done; i < Math.Min(count, done + Chunk); i++)
            {
                var secret = Credentials.NewSecret();
                var name = random.Next(4) == 0 ? First[random.Next(First.Length)] : First[random.Next(First.Length)] + Second[random.Next(Second.Length)] + random.Next(100);
                var bests = new int[Levels.Count];
                for (var level = 1; level <= Levels.Count; level++)
                    // Most play level 1, fewer the later levels; scores fall off like a player's skill does.
                    bests[level - 1] = random.NextDouble() < 1.0 / level ? Math.Min(600, (int)(-Math.Log(1 - random.NextDouble()) * (40.0 / level))) : -1;
                var player = new MadeUpPlayer(Credentials.NewId(), secret, name);
                players.Add((player, SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(secret)), bests));
                if (i % every == 0 && kept.Count < keep)
                    kept.Add(player);
            }
            var week = players.Select(_ => random.NextDouble() < 0.4).ToArray();
            var day = players.Select((_, i) => week[i] && random.NextDouble() < 0.4).ToArray();
            await store.BulkAddAsync(players.Select((p, i) => (p.Player.Id, p.Hash, p.Player.Name, p.Bests, week[i], day[i])).ToList(), now.ToUnixTimeMilliseconds() - random.Next(86_400_000), periods);
            progress?.Invoke(Math.Min(count, done + Chunk));
        }
        return kept;
    }
}
