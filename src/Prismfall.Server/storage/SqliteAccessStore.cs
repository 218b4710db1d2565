using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Prismfall.Server.Storage;

/// <summary>The default store: one SQLite file in WAL mode, for a single server instance.</summary>
public sealed class SqliteAccessStore : IAccessStore, IDisposable
{
    // Fixed width, so that text order is time order and max() picks the later moment.
    private const string TimeFormat = "yyyy-MM-dd'T'HH:mm:ss.fffffff'Z'";

    private readonly string connectionString;
    private readonly string path;
    // SQLite takes one writer at a time; queueing here avoids its busy-retry sleeps.
    private readonly SemaphoreSlim writer = new(1, 1);

    public SqliteAccessStore(string path)
    {
        this.path = path;
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
        }.ToString();
    }

    public string FilePath => path;

    public async Task InitializeAsync(CancellationToken token)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        await using var connection = await OpenAsync(token);
        await using var command = connection.CreateCommand();
        command.CommandText = """
            PRAGMA journal_mode = WAL;
            CREATE TABLE IF NOT EXISTS user_access (
                email TEXT NOT NULL PRIMARY KEY,
                first_seen TEXT NOT NULL,
                last_seen TEXT NOT NULL,
                access_count INTEGER NOT NULL
            );
            """;
        await command.ExecuteNonQueryAsync(token);
    }

    public async Task RecordAccessAsync(string email, DateTimeOffset at, CancellationToken token)
    {
        await writer.WaitAsync(token);
        try
        {
            await using var connection = await OpenAsync(token);
            await using var command = connection.CreateCommand();
            command.CommandText = """
                INSERT INTO user_access (email, first_seen, last_seen, access_count)
                VALUES ($email, $at, $at, 1)
                ON CONFLICT (email) DO UPDATE SET
                    last_seen = max(user_access.last_seen, excluded.last_seen),
                    access_count = user_access.access_count + 1;
                """;
            command.Parameters.AddWithValue("$email", email);
            command.Parameters.AddWithValue("$at", Format(at));
            await command.ExecuteNonQueryAsync(token);
        }
        finally
        {
            writer.Release();
        }
    }

    public async Task<AccessRecord?> FindAsync(string email, CancellationToken token)
    {
        await using var connection = await OpenAsync(token);
        await using var command = connection.CreateCommand();
        command.CommandText = "SELECT email, first_seen, last_seen, access_count FROM user_access WHERE email = $email;";
        command.Parameters.AddWithValue("$email", email);
        await using var reader = await command.ExecuteReaderAsync(token);
        if (!await reader.ReadAsync(token))
            return null;
        return new AccessRecord(reader.GetString(0), Parse(reader.GetString(1)), Parse(reader.GetString(2)), reader.GetInt64(3));
    }

    public async Task<long> CountAsync(CancellationToken token)
    {
        await using var connection = await OpenAsync(token);
        await using var command = connection.CreateCommand();
        command.CommandText = "SELECT count(*) FROM user_access;";
        return (long)(await command.ExecuteScalarAsync(token))!;
    }

    public async Task PingAsync(CancellationToken token)
    {
        await using var connection = await OpenAsync(token);
        await using var command = connection.CreateCommand();
        command.CommandText = "SELECT 1;";
        await command.ExecuteScalarAsync(token);
    }

    private async Task<SqliteConnection> OpenAsync(CancellationToken token)
    {
        var connection = new SqliteConnection(connectionString);
        try
        {
            await connection.OpenAsync(token);
            // Another process (a backup, a second instance) may hold the lock for a moment.
            await using var command = connection.CreateCommand();
            command.CommandText = "PRAGMA busy_timeout = 5000;";
            await command.ExecuteNonQueryAsync(token);
            return connection;
        }
        catch
        {
            await connection.DisposeAsync();
            throw;
        }
    }

    /// <summary>Closes the pooled connections, so the file is released when the server stops.</summary>
    public void Dispose()
    {
        using var connection = new SqliteConnection(connectionString);
        SqliteConnection.ClearPool(connection);
        writer.Dispose();
    }

    private static string Format(DateTimeOffset at) => at.UtcDateTime.ToString(TimeFormat, CultureInfo.InvariantCulture);

    private static DateTimeOffset Parse(string text) =>
        DateTimeOffset.ParseExact(text, TimeFormat, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal);
}
