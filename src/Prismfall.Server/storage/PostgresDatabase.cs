using System.Data.Common;
using Npgsql;

namespace Prismfall.Server.Storage;

/// <summary>
/// PostgreSQL, shared by several server instances: one pool per instance for every store, so that the pool size is
/// the instance's whole share of the server's connections (the connection string's own Maximum Pool Size wins,
/// else Storage:PostgresMaxPoolSize). Each write is a transaction of its own on a pooled connection, tried again
/// when the server chose it as a deadlock's or a serialization's victim.
/// </summary>
public sealed class PostgresDatabase(NpgsqlDataSource source) : Database
{
    public static PostgresDatabase Create(string connectionString, int maxPoolSize)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        if (!connectionString.Contains("Maximum Pool Size", StringComparison.OrdinalIgnoreCase)
            && !connectionString.Contains("MaxPoolSize", StringComparison.OrdinalIgnoreCase))
            builder.MaxPoolSize = maxPoolSize;
        // The stores send the same few statements again and again: let Npgsql prepare them once per connection.
        if (!connectionString.Contains("Auto Prepare", StringComparison.OrdinalIgnoreCase))
            builder.MaxAutoPrepare = 32;
        return new PostgresDatabase(NpgsqlDataSource.Create(builder.ConnectionString));
    }

    public NpgsqlDataSource Source => source;

    public override SqlDialect Dialect => SqlDialect.Postgres;

    public override async Task CreateSchemaAsync(string schema, long lockId, CancellationToken token)
    {
        await using var connection = await source.OpenConnectionAsync(token);
        await using var transaction = await connection.BeginTransactionAsync(token);
        // Instances that start together take turns: CREATE ... IF NOT EXISTS is not safe against itself.
        await using (var command = new NpgsqlCommand("SELECT pg_advisory_xact_lock(@lock);", connection, transaction))
        {
            command.Parameters.AddWithValue("lock", lockId);
            await command.ExecuteNonQueryAsync(token);
        }
        await using (var command = new NpgsqlCommand(schema, connection, transaction))
            await command.ExecuteNonQueryAsync(token);
        await transaction.CommitAsync(token);
    }

    public override async Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> unit, CancellationToken token)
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

    public override async Task<DbConnection> OpenReadAsync(CancellationToken token) => await source.OpenConnectionAsync(token);

    public override async Task<DbTransaction> BeginReadAsync(DbConnection connection, CancellationToken token) =>
        await ((NpgsqlConnection)connection).BeginTransactionAsync(System.Data.IsolationLevel.RepeatableRead, token);

    public override ValueTask DisposeAsync() => source.DisposeAsync();
}
