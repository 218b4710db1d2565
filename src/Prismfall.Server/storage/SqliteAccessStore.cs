using System.Globalization;
using System.Threading.Channels;
using Microsoft.Data.Sqlite;

namespace Prismfall.Server.Storage;

/// <summary>The default store: one SQLite file in WAL mode, for a single server instance.</summary>
/// <remarks>
/// SQLite has one writer and every commit waits for the disk, so accesses that arrive together are
/// written by one writer task in one transaction; each caller is answered once its batch is committed.
/// </remarks>
public sealed class SqliteAccessStore : IAccessStore, IDisposable, IAsyncDisposable
{
    private const int MaxBatch = 256;

    // How long a request waits for a database that another process holds locked.
    private const int BusySeconds = 5;

    // Fixed width, so that text order is time order and max() picks the later moment.
    private const string TimeFormat = "yyyy-MM-dd'T'HH:mm:ss.fffffff'Z'";

    private readonly string connectionString;
    private readonly string path;
    private readonly Channel<PendingAccess> pending = Channel.CreateUnbounded<PendingAccess>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Task writer;

    public SqliteAccessStore(string path)
    {
        this.path = path;
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            // The driver retries a busy database for the command time-out (30 s unless told); a locked file
            // must be answered with 503 within the busy_timeout below, not half a minute later.
            DefaultTimeout = BusySeconds,
        }.ToString();
        writer = Task.Run(WriteLoopAsync);
    }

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
        var access = new PendingAccess(email, Format(at), new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously));
        if (!pending.Writer.TryWrite(access))
            throw new ObjectDisposedException(nameof(SqliteAccessStore));
        await access.Written.Task.WaitAsync(token);
    }

    private async Task WriteLoopAsync()
    {
        var batch = new List<PendingAccess>(MaxBatch);
        while (await pending.Reader.WaitToReadAsync())
        {
            while (batch.Count < MaxBatch && pending.Reader.TryRead(out var access))
                batch.Add(access);
            try
            {
                await WriteAsync(batch);
                foreach (var access in batch)
                    access.Written.TrySetResult();
            }
            catch (Exception e)
            {
                // The transaction rolled back: none of the batch is stored, and every caller hears so.
                foreach (var access in batch)
                    access.Written.TrySetException(e);
            }
            batch.Clear();
        }
    }

    private async Task WriteAsync(List<PendingAccess> batch)
    {
        await using var connection = await OpenAsync(CancellationToken.None);
        await using var transaction = connection.BeginTransaction(deferred: false);
        await using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = """
            INSERT INTO user_access (email, first_seen, last_seen, access_count)
            VALUES ($email, $at, $at, 1)
            ON CONFLICT (email) DO UPDATE SET
                last_seen = max(user_access.last_seen, excluded.last_seen),
                access_count = user_access.access_count + 1;
            """;
        var email = command.Parameters.Add("$email", SqliteType.Text);
        var at = command.Parameters.Add("$at", SqliteType.Text);
        foreach (var access in batch)
        {
            email.Value = access.Email;
            at.Value = access.At;
            await command.ExecuteNonQueryAsync();
        }
        await transaction.CommitAsync();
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
            command.CommandText = "PRAGMA busy_timeout = " + (BusySeconds * 1000).ToString(CultureInfo.InvariantCulture) + ";";
            await command.ExecuteNonQueryAsync(token);
            return connection;
        }
        catch
        {
            await connection.DisposeAsync();
            throw;
        }
    }

    /// <summary>Writes what is queued, then closes the pooled connections so the file is released.</summary>
    public async ValueTask DisposeAsync()
    {
        pending.Writer.TryComplete();
        await writer;
        using var connection = new SqliteConnection(connectionString);
        SqliteConnection.ClearPool(connection);
    }

    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();

    private sealed record PendingAccess(string Email, string At, TaskCompletionSource Written);

    private static string Format(DateTimeOffset at) => at.UtcDateTime.ToString(TimeFormat, CultureInfo.InvariantCulture);

    private static DateTimeOffset Parse(string text) =>
        DateTimeOffset.ParseExact(text, TimeFormat, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal);
}
