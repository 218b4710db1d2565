using System.Data.Common;
using System.Threading.Channels;
using Microsoft.Data.Sqlite;

namespace Prismfall.Server.Storage.Online;

/// <summary>The game service on one SQLite file (WAL), for a single server instance.</summary>
/// <remarks>
/// SQLite has one writer and every commit waits for the disk, so writes that arrive together run on one writer
/// task inside one transaction, each in a savepoint of its own: a write that fails is rolled back alone, and
/// nobody is answered before the commit that holds their write. Reads run beside it on pooled connections.
/// </remarks>
public sealed class SqliteGameStore : SqlGameStore, IAsyncDisposable, IDisposable
{
    private const int MaxBatch = 256;

    private readonly string path;
    private readonly string connectionString;
    private readonly Channel<Work> pending = Channel.CreateUnbounded<Work>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Task writer;

    public SqliteGameStore(string path)
    {
        this.path = path;
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 5,
        }.ToString();
        writer = Task.Run(WriteLoopAsync);
    }

    protected override string LockSuffix => "";
    protected override string BinaryType => "BLOB";
    protected override string ParameterName(string name) => "@" + name;

    public override async Task InitializeAsync(CancellationToken token)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        await using var connection = await OpenAsync(token);
        await using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA journal_mode = WAL;\n" + Schema;
        await command.ExecuteNonQueryAsync(token);
    }

    protected override async Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> unit, CancellationToken token)
    {
        var work = new Work(async (c, t) => await unit(c, t), new TaskCompletionSource<object?>(TaskCreationOptions.RunContinuationsAsynchronously));
        if (!pending.Writer.TryWrite(work))
            throw new ObjectDisposedException(nameof(SqliteGameStore));
        // Not tied to the caller's token: once queued, the write happens or fails as a whole.
        return (T)(await work.Done.Task)!;
    }

    protected override async Task<DbConnection> OpenReadAsync(CancellationToken token) => await OpenAsync(token);

    // Deferred: the snapshot is taken at the first read and no write lock is asked for.
    protected override Task<DbTransaction> BeginReadAsync(DbConnection connection, CancellationToken token) =>
        Task.FromResult<DbTransaction>(((SqliteConnection)connection).BeginTransaction(deferred: true));

    private async Task WriteLoopAsync()
    {
        var batch = new List<Work>(MaxBatch);
        var results = new List<object?>(MaxBatch);
        while (await pending.Reader.WaitToReadAsync())
        {
            while (batch.Count < MaxBatch && pending.Reader.TryRead(out var work))
                batch.Add(work);
            try
            {
                writerConnection ??= await OpenAsync(CancellationToken.None);
                var connection = writerConnection;
                await using var transaction = connection.BeginTransaction(deferred: false);
                for (var i = 0; i < batch.Count; i++)
                {
                    transaction.Save("w");
                    try
                    {
                        results.Add(await batch[i].Run(connection, transaction));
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
                foreach (var work in batch)
                    work.Done.TrySetException(e);
                await DropWriterAsync();
            }
            batch.Clear();
            results.Clear();
        }
    }

    // The writer's own connection, kept open with its prepared statements; used by the writer task only.
    private SqliteConnection? writerConnection;
    private readonly Dictionary<string, DbCommand> prepared = new(StringComparer.Ordinal);

    protected override DbCommand? Reuse(DbConnection connection, string sql, Func<DbCommand> make)
    {
        if (!ReferenceEquals(connection, writerConnection))
            return null;
        if (!prepared.TryGetValue(sql, out var command))
            prepared[sql] = command = make();
        return command;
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

    private async Task<SqliteConnection> OpenAsync(CancellationToken token)
    {
        var connection = new SqliteConnection(connectionString);
        try
        {
            // Another process (a backup, the filler) may hold the lock for a moment: the connection's default
            // timeout of 5 s retries a busy database; beyond that the caller answers 503.
            await connection.OpenAsync(token);
            return connection;
        }
        catch
        {
            await connection.DisposeAsync();
            throw;
        }
    }

    public async ValueTask DisposeAsync()
    {
        pending.Writer.TryComplete();
        await writer;
        await DropWriterAsync();
        using var connection = new SqliteConnection(connectionString);
        SqliteConnection.ClearPool(connection);
    }

    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();

    private sealed record Work(Func<DbConnection, DbTransaction, Task<object?>> Run, TaskCompletionSource<object?> Done);
}
