/*
 * Keeps one row per email in user_access and lets PostgreSQL do the counting, so no state is
 * shared inside the process. InitializeAsync has to succeed once before the calls that use the
 * table, which fail while it is missing. Each operation borrows a connection from the data source,
 * and ownsSource decides whether disposing the store closes that source too.
 */
using Npgsql;

namespace Prismfall.Server.Storage;

/// <summary>The shared store for several server instances behind a load balancer.</summary>
public sealed class PostgresAccessStore(NpgsqlDataSource source, bool ownsSource) : IAccessStore, IDisposable, IAsyncDisposable
{
    public PostgresAccessStore(string connectionString) : this(NpgsqlDataSource.Create(connectionString), ownsSource: true) { }

    // Any fixed number; it keeps instances that start together from creating the table at once.
    private const long SchemaLock = 0x5072_6973_6d66;

    public async Task InitializeAsync(CancellationToken token)
    {
        await using var connection = await source.OpenConnectionAsync(token);
        await using var transaction = await connection.BeginTransactionAsync(token);
        // The lock lasts until the transaction ends: a second instance waits here until the first
        // commits, then finds the table present and creates nothing.
        await using (var command = new NpgsqlCommand("SELECT pg_advisory_xact_lock(@lock);", connection, transaction))
        {
            command.Parameters.AddWithValue("lock", SchemaLock);
            await command.ExecuteNonQueryAsync(token);
        }
        await using (var command = new NpgsqlCommand("""
            CREATE TABLE IF NOT EXISTS user_access (
                email text NOT NULL PRIMARY KEY,
                first_seen timestamptz NOT NULL,
                last_seen timestamptz NOT NULL,
                access_count bigint NOT NULL
            );
            """, connection, transaction))
        {
            await command.ExecuteNonQueryAsync(token);
        }
        await transaction.CommitAsync(token);
    }

    public async Task RecordAccessAsync(string email, DateTimeOffset at, CancellationToken token)
    {
        // One atomic statement, so concurrent calls lose no count. A first access at 10:00 stores
        // count 1; one stamped 09:59 that arrives later makes it 2 and leaves both times at 10:00.
        await using var command = source.CreateCommand("""
            INSERT INTO user_access (email, first_seen, last_seen, access_count)
            VALUES (@email, @at, @at, 1)
            ON CONFLICT (email) DO UPDATE SET
                last_seen = GREATEST(user_access.last_seen, EXCLUDED.last_seen),
                access_count = user_access.access_count + 1;
            """);
        command.Parameters.AddWithValue("email", email);
        // UtcDateTime has Kind Utc, which Npgsql maps to timestamptz; the caller's offset is not
        // stored.
        command.Parameters.AddWithValue("at", at.UtcDateTime);
        await command.ExecuteNonQueryAsync(token);
    }

    public async Task<AccessRecord?> FindAsync(string email, CancellationToken token)
    {
        await using var command = source.CreateCommand(
            "SELECT email, first_seen, last_seen, access_count FROM user_access WHERE email = @email;");
        command.Parameters.AddWithValue("email", email);
        await using var reader = await command.ExecuteReaderAsync(token);
        // The primary key allows at most one row, so a single read decides between a record and
        // null.
        if (!await reader.ReadAsync(token))
            return null;
        return new AccessRecord(reader.GetString(0), ToUtc(reader.GetDateTime(1)), ToUtc(reader.GetDateTime(2)), reader.GetInt64(3));
    }

    public async Task<long> CountAsync(CancellationToken token)
    {
        await using var command = source.CreateCommand("SELECT count(*) FROM user_access;");
        // count(*) yields exactly one bigint, 0 for an empty table, so the result is non-null and
        // unboxes as long.
        return (long)(await command.ExecuteScalarAsync(token))!;
    }

    public async Task PingAsync(CancellationToken token)
    {
        await using var command = source.CreateCommand("SELECT 1;");
        await command.ExecuteScalarAsync(token);
    }

    public ValueTask DisposeAsync() => ownsSource ? source.DisposeAsync() : ValueTask.CompletedTask;

    public void Dispose()
    {
        if (ownsSource) source.Dispose();
    }

    /// <summary>
    /// SpecifyKind relabels without shifting the clock; a DateTime of unspecified kind would
    /// otherwise take the machine's local offset.
    /// </summary>
    private static DateTimeOffset ToUtc(DateTime value) => new(DateTime.SpecifyKind(value, DateTimeKind.Utc));
}
