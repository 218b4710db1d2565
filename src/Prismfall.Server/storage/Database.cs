using System.Data.Common;

namespace Prismfall.Server.Storage;

/// <summary>
/// What the two databases spell differently in the statements the stores share. Statements name their values
/// "@name"; the parameter's own name is "@name" for SQLite and "name" for Npgsql.
/// </summary>
public sealed record SqlDialect(bool IsSqlite, string BinaryType, string LockSuffix, string ParameterPrefix, string Greatest)
{
    public static readonly SqlDialect Sqlite = new(true, "BLOB", "", "@", "max");

    /// <summary>A player's row is locked with FOR UPDATE: several writers run at once.</summary>
    public static readonly SqlDialect Postgres = new(false, "BYTEA", " FOR UPDATE", "", "GREATEST");

    public string Parameter(string name) => ParameterPrefix + name;
}

/// <summary>
/// The database a store keeps its tables in: how its schema is made once, how a write runs as one transaction
/// (one writer with shared commits on SQLite, a pooled transaction each on PostgreSQL), and how a read takes one
/// snapshot. The stores hold the statements; this holds everything that depends on which database it is.
/// </summary>
public abstract class Database : IAsyncDisposable
{
    public abstract SqlDialect Dialect { get; }

    /// <summary>
    /// Creates what is missing of <paramref name="schema"/>, before the server takes requests; instances that start
    /// together take turns by <paramref name="lockId"/>, a number of the store's own.
    /// </summary>
    public abstract Task CreateSchemaAsync(string schema, long lockId, CancellationToken token);

    /// <summary>Runs <paramref name="unit"/> as one transaction: all of its changes or none.</summary>
    public abstract Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> unit, CancellationToken token);

    public abstract Task<DbConnection> OpenReadAsync(CancellationToken token);

    /// <summary>A transaction that only reads: one snapshot of the database, taking no write lock.</summary>
    public abstract Task<DbTransaction> BeginReadAsync(DbConnection connection, CancellationToken token);

    /// <summary>The kept command of <paramref name="sql"/> on this connection, or null to make a new one each time.</summary>
    public virtual DbCommand? Reuse(DbConnection connection, string sql, Func<DbCommand> make) => null;

    /// <summary>After a committed erasure: what it takes for the erased rows to leave no copy behind.</summary>
    public virtual Task AfterErasureAsync() => Task.CompletedTask;

    /// <summary>A round trip to the database, for the readiness check.</summary>
    public async Task PingAsync(CancellationToken token)
    {
        await using var connection = await OpenReadAsync(token);
        await using var command = connection.CreateCommand();
        command.CommandText = "SELECT 1;";
        await command.ExecuteScalarAsync(token);
    }

    /// <summary>A command with its values as parameters, never in the text.</summary>
    public DbCommand Command(DbConnection connection, DbTransaction? transaction, string sql, params ReadOnlySpan<(string Name, object Value)> arguments)
    {
        var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        AddParameters(command, arguments);
        return command;
    }

    /// <summary>
    /// A command of a write: a database with one long-lived writer keeps it prepared for the next write of the
    /// same statement (<see cref="Reuse"/>); otherwise it is disposed after use.
    /// </summary>
    public Lease Rent(DbConnection c, DbTransaction t, string sql, params ReadOnlySpan<(string Name, object Value)> arguments)
    {
        var kept = Reuse(c, sql, () => c.CreateCommand());
        if (kept is null)
            return new Lease(Command(c, t, sql, arguments), false);
        kept.Transaction = t;
        if (kept.CommandText != sql)
            kept.CommandText = sql;
        kept.Parameters.Clear();
        AddParameters(kept, arguments);
        return new Lease(kept, true);
    }

    private void AddParameters(DbCommand command, ReadOnlySpan<(string Name, object Value)> arguments)
    {
        foreach (var (name, value) in arguments)
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = Dialect.Parameter(name);
            parameter.Value = value;
            command.Parameters.Add(parameter);
        }
    }

    public abstract ValueTask DisposeAsync();

    /// <summary>A rented command; disposing it gives it back (a kept one stays prepared).</summary>
    public readonly struct Lease(DbCommand command, bool kept) : IAsyncDisposable
    {
        public DbCommand Command => command;
        public ValueTask DisposeAsync() => kept ? ValueTask.CompletedTask : command.DisposeAsync();
    }
}
