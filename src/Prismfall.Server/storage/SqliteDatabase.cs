using System.Data.Common;
using System.Globalization;
using System.Threading.Channels;
using Microsoft.Data.Sqlite;

namespace Prismfall.Server.Storage;

/// <summary>One SQLite file in WAL mode, for a single server instance.</summary>
/// <remarks>
/// SQLite has one writer and every commit waits for the disk, so writes that arrive together run on one writer
/// task inside one transaction, each in a savepoint of its own: a write that fails is rolled back alone, and
/// nobody is answered before the commit that holds their write. Reads run beside it on pooled connections.
/// Erased means erased: the writer runs with secure_delete, which overwrites deleted rows and freed pages with
/// zeros, and an erasure is followed by a checkpoint that empties the WAL, where older copies of the pages stay.
/// </remarks>
public sealed class SqliteDatabase : Database
{
    private const int MaxBatch = 256;

    // How long a request waits for a database that another process (a backup, the filler) holds locked; beyond
    // that the caller answers 503.
    private const int BusySeconds = 5;

    private readonly string path;
    private readonly string connectionString;
    private readonly Channel<Work> pending = Channel.CreateUnbounded<Work>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Task writer;

    // The writer's own connection, kept open with its prepared statements; used by the writer task only.
    private SqliteConnection? writerConnection;
    private readonly Dictionary<string, DbCommand> prepared = new(StringComparer.Ordinal);
    private Task<bool>? waiting;

    public SqliteDatabase(string path)
    {
        this.path = path;
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            // The driver retries a busy database for the command time-out (30 s unless told).
            DefaultTimeout = BusySeconds,
        }.ToString();
        writer = Task.Run(WriteLoopAsync);
    }

    public string Path => path;

    public override SqlDialect Dialect => SqlDialect.Sqlite;

    public override async Task CreateSchemaAsync(string schema, long lockId, CancellationToken token)
    {
        // One instance owns the file: the lock of several instances is not needed here.
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
        await using var connection = await OpenAsync(token);
        await using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA journal_mode = WAL;\nPRAGMA secure_delete = ON;\n" + schema;
        await command.ExecuteNonQueryAsync(token);
    }

    public override async Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> unit, CancellationToken token)
    {
        var work = new Work(async (c, t) => await unit(c, t), new TaskCompletionSource<object?>(TaskCreationOptions.RunContinuationsAsynchronously));
        if (!pending.Writer.TryWrite(work))
            throw new ObjectDisposedException(nameof(SqliteDatabase));
        // Not tied to the caller's token: once queued, the write happens or fails as a whole.
        return (T)(await work.Done.Task)!;
    }

    // Answered once the checkpoint was tried; a checkpoint that readers kept from finishing is tried again later.
    public override async Task AfterErasureAsync()
    {
        var work = new Work(null, new TaskCompletionSource<object?>(TaskCreationOptions.RunContinuationsAsynchronously));
        if (pending.Writer.TryWrite(work))
            await work.Done.Task;
    }

    public override async Task<DbConnection> OpenReadAsync(CancellationToken token) => await OpenAsync(token);

    // Deferred: the snapshot is taken at the first read and no write lock is asked for.
    public override Task<DbTransaction> BeginReadAsync(DbConnection connection, CancellationToken token) =>
        Task.FromResult<DbTransaction>(((SqliteConnection)connection).BeginTransaction(deferred: true));

    public override DbCommand? Reuse(DbConnection connection, string sql, Func<DbCommand> make)
    {
        if (!ReferenceEquals(connection, writerConnection))
            return null;
        if (!prepared.TryGetValue(sql, out var command))
            prepared[sql] = command = make();
        return command;
    }

    private async Task WriteLoopAsync()
    {
        var batch = new List<Work>(MaxBatch);
        var results = new List<object?>(MaxBatch);
        var checkpointOwed = false;
        while (await WaitForWorkAsync(checkpointOwed))
        {
            while (batch.Count < MaxBatch && pending.Reader.TryRead(out var work))
                batch.Add(work);
            try
            {
                writerConnection ??= await OpenWriterAsync();
                var connection = writerConnection;
                await using (var transaction = connection.BeginTransaction(deferred: false))
                {
                    for (var i = 0; i < batch.Count; i++)
                    {
                        if (batch[i].Run is not { } run)
                        {
                            checkpointOwed = true;
                            results.Add(null);
                            continue;
                        }
                        transaction.Save("w");
                        try
                        {
                            results.Add(await run(connection, transaction));
                            transaction.Release("w");
                        }
                        catch (Exception e) when (e is DbException or InvalidCastException or InvalidOperationException)
                        {
                            transaction.Rollback("w");
                            transaction.Release("w");
                            results.Add(e);
                        }
                    }
                    await transaction.CommitAsync();
                }
                if (checkpointOwed)
                    checkpointOwed = !await TryEmptyWalAsync(connection);
                for (var i = 0; i < batch.Count; i++)
                {
                    if (results[i] is Exception e) batch[i].Done.TrySetException(e);
                    else batch[i].Done.TrySetResult(results[i]);
                }
            }
            catch (Exception e)
            {
                // Rolled back: none of the batch is stored, and every caller hears so. The next batch starts on a
                // fresh connection, in case this one is what broke.
                // An erasure asking for its checkpoint was committed before: it is not failed with the batch, and
                // its checkpoint is owed.
                foreach (var work in batch)
                {
                    if (work.Run is null)
                    {
                        checkpointOwed = true;
                        work.Done.TrySetResult(null);
                    }
                    else
                    {
                        work.Done.TrySetException(e);
                    }
                }
                await DropWriterAsync();
            }
            batch.Clear();
            results.Clear();
        }
    }

    // While a checkpoint is owed, the writer wakes every second without work to try it again. One wait on the
    // channel at a time: a wait cut short by the second is picked up again on the next call.
    private async Task<bool> WaitForWorkAsync(bool checkpointOwed)
    {
        waiting ??= pending.Reader.WaitToReadAsync().AsTask();
        if (checkpointOwed && await Task.WhenAny(waiting, Task.Delay(TimeSpan.FromSeconds(1))) != waiting)
            return true; // an empty batch: nothing but the owed checkpoint
        var more = await waiting;
        waiting = null;
        return more;
    }

    /// <summary>Copies the WAL into the file and truncates it to nothing; false when a reader kept it from finishing.</summary>
    private static async Task<bool> TryEmptyWalAsync(SqliteConnection connection)
    {
        try
        {
            await using var command = connection.CreateCommand();
            command.CommandText = "PRAGMA wal_checkpoint(TRUNCATE);";
            await using var reader = await command.ExecuteReaderAsync();
            return await reader.ReadAsync() && reader.GetInt64(0) == 0;
        }
        catch (SqliteException)
        {
            return false;
        }
    }

    private async Task DropWriterAsync()
    {
        foreach (var command in prepared.Values)
            await command.DisposeAsync();
        prepared.Clear();
        if (writerConnection is not null)
            await writerConnection.DisposeAsync();
        writerConnection = null;
    }

    private async Task<SqliteConnection> OpenWriterAsync()
    {
        var connection = await OpenAsync(CancellationToken.None);
        await using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA secure_delete = ON;";
        await command.ExecuteNonQueryAsync();
        return connection;
    }

    private async Task<SqliteConnection> OpenAsync(CancellationToken token)
    {
        var connection = new SqliteConnection(connectionString);
        try
        {
            await connection.OpenAsync(token);
            // SQLite's own wait for a lock, so that a locked file is answered within the same 5 s.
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
    public override async ValueTask DisposeAsync()
    {
        pending.Writer.TryComplete();
        await writer;
        await DropWriterAsync();
        using var connection = new SqliteConnection(connectionString);
        SqliteConnection.ClearPool(connection);
    }

    /// <summary>A write, or (with no <paramref name="Run"/>) a request for a checkpoint after the batch's commit.</summary>
    private sealed record Work(Func<DbConnection, DbTransaction, Task<object?>>? Run, TaskCompletionSource<object?> Done);
}
