using System.Data.Common;
using Npgsql;

namespace Prismfall.Server.Storage.Online;

/// <summary>The game service on PostgreSQL, shared by several server instances.</summary>
/// <remarks>
/// Each write is a transaction of its own on a pooled connection; the player's row is locked first, so one
/// player's posts, unlocks and erasure follow one another, and counts change by atomic increments.
/// </remarks>
public sealed class PostgresGameStore(NpgsqlDataSource source) : SqlGameStore
{
    // Any fixed number (not the access table's): it keeps instances that start together from creating tables at once.
    private const long SchemaLock = 0x5072_6973_6d67;

    protected override string LockSuffix => " FOR UPDATE";
    protected override string BinaryType => "BYTEA";
    protected override string ParameterName(string name) => name;

    public override async Task InitializeAsync(CancellationToken token)
    {
        await using var connection = await source.OpenConnectionAsync(token);
        await using var transaction = await connection.BeginTransactionAsync(token);
        await using (var command = new NpgsqlCommand("SELECT pg_advisory_xact_lock(@lock);", connection, transaction))
        {
            command.Parameters.AddWithValue("lock", SchemaLock);
            await command.ExecuteNonQueryAsync(token);
        }
        await using (var command = new NpgsqlCommand(Schema, connection, transaction))
            await command.ExecuteNonQueryAsync(token);
        await transaction.CommitAsync(token);
    }

    protected override async Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> unit, CancellationToken token)
    {
        for (var attempt = 1; ; attempt++)
        {
            await using var connection = await source.OpenConnectionAsync(token);
            await using var transaction = await connection.BeginTransactionAsync(token);
            try
            {
                var result = await unit(connection, transaction);
                await transaction.CommitAsync(token);
                return result;
            }
            catch (PostgresException e) when (attempt < 3 && e.SqlState is PostgresErrorCodes.DeadlockDetected or PostgresErrorCodes.SerializationFailure)
            {
                // Rolled back by the server; the whole write is tried again.
            }
        }
    }

    protected override async Task<DbConnection> OpenReadAsync(CancellationToken token) => await source.OpenConnectionAsync(token);

    protected override async Task<DbTransaction> BeginReadAsync(DbConnection connection, CancellationToken token) =>
        await ((NpgsqlConnection)connection).BeginTransactionAsync(System.Data.IsolationLevel.RepeatableRead, token);
}
