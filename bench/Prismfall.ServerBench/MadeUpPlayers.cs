using System.Data.Common;
using System.Security.Cryptography;
using Prismfall.Rules;
using Prismfall.Server.Service.V1;
using Prismfall.Server.Storage.Online;

namespace Prismfall.ServerBench;

/// <summary>A made-up player the filler kept the credentials of, to sign in as.</summary>
public sealed record MadeUpPlayer(string Id, string Secret, string Name)
{
    public string Bearer => Id + "." + Secret;
}

/// <summary>
/// Fills a store with made-up players for benchmarks and screenshots: names, bests on the boards of the levels
/// they played (this week's and today's for some), the achievements their bests reach, and every count to match.
/// Writes go through the store's database, thousands of players in one transaction, and keep its counts with the
/// store's own steps. For the bench and for tests of full boards; nothing of it ships with the server.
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
            await BulkAddAsync(store, players.Select((p, i) => (p.Player.Id, p.Hash, p.Player.Name, p.Bests, week[i], day[i])).ToList(), now.ToUnixTimeMilliseconds() - random.Next(86_400_000), periods);
            progress?.Invoke(Math.Min(count, done + Chunk));
        }
        return kept;
    }

    /// <summary>
    /// Adds players with their bests (all time; this week and today where asked), the unlocks their bests reach and
    /// the counts, in one transaction: the filler's way in, with each statement prepared once for the whole batch.
    /// </summary>
    private static Task BulkAddAsync(SqlGameStore store, IReadOnlyList<(string Id, byte[] Hash, string Name, int[] Bests, bool Week, bool Day)> players, long atMs, Periods periods) =>
        store.Database.WriteAsync(async (c, t) =>
        {
            var counts = new Dictionary<(int Board, int Span, long Period, long Score), long>();
            var holders = new Dictionary<int, long>();
            await using var player = store.Database.Command(c, t, "INSERT INTO players (id, secret_hash, name, created_ms) VALUES (@id, @hash, @name, @at);",
                ("id", ""), ("hash", Array.Empty<byte>()), ("name", ""), ("at", atMs));
            await using var best = store.Database.Command(c, t, "INSERT INTO bests (player, board, span, period, score, at_ms) VALUES (@player, @board, @span, @period, @score, @at);",
                ("player", ""), ("board", 0), ("span", 0), ("period", 0L), ("score", 0L), ("at", atMs));
            await using var unlock = store.Database.Command(c, t, "INSERT INTO unlocks (player, achievement, id, at_ms) VALUES (@player, @a, @id, @at);",
                ("player", ""), ("a", 0), ("id", ""), ("at", atMs));
            foreach (var p in players)
            {
                player.Parameters[0].Value = p.Id;
                player.Parameters[1].Value = p.Hash;
                player.Parameters[2].Value = p.Name;
                await player.ExecuteNonQueryAsync();
                for (var level = 1; level <= p.Bests.Length; level++)
                {
                    var score = p.Bests[level - 1];
                    if (score < 0)
                        continue;
                    for (var span = 0; span < 3; span++)
                    {
                        if ((span == 1 && !p.Week) || (span == 2 && !p.Day))
                            continue;
                        var period = periods.Of((Span)span);
                        best.Parameters[0].Value = p.Id;
                        best.Parameters[1].Value = level;
                        best.Parameters[2].Value = span;
                        best.Parameters[3].Value = period;
                        best.Parameters[4].Value = (long)score;
                        await best.ExecuteNonQueryAsync();
                        var key = (level, span, period, (long)score);
                        counts[key] = counts.GetValueOrDefault(key) + 1;
                    }
                    for (var index = 0; index < Prismfall.Rules.Catalogue.AchievementsPerLevel && score >= Prismfall.Rules.Catalogue.Threshold(index); index++)
                    {
                        var number = (level - 1) * Prismfall.Rules.Catalogue.AchievementsPerLevel + index + 1;
                        unlock.Parameters[0].Value = p.Id;
                        unlock.Parameters[1].Value = number;
                        unlock.Parameters[2].Value = Guid.NewGuid().ToString();
                        await unlock.ExecuteNonQueryAsync();
                        holders[number] = holders.GetValueOrDefault(number) + 1;
                    }
                }
            }
            var keys = counts.Keys.ToList();
            keys.Sort();
            foreach (var key in keys)
                await store.AddToCountAsync(c, t, key.Board, key.Span, key.Period, key.Score, counts[key]);
            var numbers = holders.Keys.ToList();
            numbers.Sort();
            foreach (var number in numbers)
                await store.AddHoldersAsync(c, t, number, holders[number]);
            await store.AddToTotalAsync(c, t, players.Count);
            return true;
        }, CancellationToken.None);
}
