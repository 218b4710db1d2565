/*
 * Runs the command that fills an online store, and opens such stores for the other benches.
 * RunAsync reads the options, has OpenAsync pick and prepare the database, hands it to
 * MadeUpPlayers and prints the results as name=value lines. Whoever calls OpenAsync owns the store
 * and must dispose its Database.
 */
using System.Diagnostics;
using System.Globalization;
using Microsoft.Extensions.Options;
using Prismfall.Server;
using Prismfall.Server.Service.V1;
using Prismfall.Server.Storage;
using Prismfall.Server.Storage.Online;

namespace Prismfall.ServerBench;

/// <summary>
/// Fills the online tables with made-up players, in the same place the server keeps them: a data folder
/// (Storage:DataDirectory, file online.db) or a PostgreSQL database. The players are added to what is there.
/// </summary>
internal static class Fill
{
    public static async Task<int> RunAsync(string[] args)
    {
        var options = new Options(args, "--players", "--data-dir", "--postgres", "--seed", "--credentials");
        var players = options.Number("--players", 1000);
        var dataDir = options.Text("--data-dir");
        var postgres = options.Text("--postgres");
        // Equal when both are missing or both are given, so exactly one passes.
        if ((dataDir is null) == (postgres is null))
            throw new ArgumentException("give one of --data-dir DIR or --postgres CONNECTION");
        var (store, where) = await OpenAsync(dataDir, postgres);
        try
        {
            var watch = Stopwatch.StartNew();
            // The seed drives names and scores, while ids and secrets come from Credentials.
            // Progress arrives in steps of 2000 players, so a line appears at 100000, 200000 and
            // so on, on the error stream to keep the figures apart.
            var kept = await MadeUpPlayers.FillAsync(store, players, DateTimeOffset.UtcNow, options.Number("--seed", 1), keep: 1000,
                done => { if (done % 100_000 == 0) Console.Error.WriteLine($"{done} players"); });
            Console.WriteLine($"fill_players={players.ToString(CultureInfo.InvariantCulture)}");
            Console.WriteLine($"fill_seconds={watch.Elapsed.TotalSeconds.ToString("0.0", CultureInfo.InvariantCulture)}");
            Console.WriteLine($"fill_store={where}");
            if (options.Text("--credentials") is { } file)
            {
                // Tab-separated: the name, then what goes after "Authorization: Bearer ".
                await File.WriteAllLinesAsync(file, kept.Select(p => p.Name + "\t" + p.Bearer));
                Console.WriteLine($"fill_credentials={Path.GetFullPath(file)}");
            }
            return 0;
        }
        finally
        {
            await store.Database.DisposeAsync();
        }
    }

    /// <summary>
    /// Gives back the store with its tables ready, and where it lives: the file's path for SQLite,
    /// only the word "postgres" otherwise, so the connection string is not printed.
    /// </summary>
    public static async Task<(SqlGameStore Store, string Where)> OpenAsync(string? dataDir, string? postgres)
    {
        SqlGameStore store;
        string where;
        if (postgres is not null)
        {
            store = new SqlGameStore(PostgresDatabase.Create(postgres, 8));
            where = "postgres";
        }
        else
        {
            // The null-forgiving mark relies on the caller giving a folder whenever postgres is
            // null.
            var storage = new StorageOptions { DataDirectory = Path.GetFullPath(dataDir!) };
            where = storage.SqlitePath(storage.OnlineSqliteFile, Environment.CurrentDirectory);
            store = new SqlGameStore(new SqliteDatabase(where));
        }
        await store.InitializeAsync(CancellationToken.None);
        return (store, where);
    }
}
