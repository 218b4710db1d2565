using System.Globalization;

namespace Prismfall.Server.Storage;

/// <summary>
/// The user-access table of the form endpoint, on either database. Accesses that arrive together share a commit
/// on SQLite (its one writer); on PostgreSQL each is an atomic upsert, so several instances count together.
/// </summary>
public sealed class SqlAccessStore(Database db) : IAccessStore
{
    // Any fixed number (not the online tables'): it keeps instances that start together from creating the table at once.
    private const long SchemaLock = 0x5072_6973_6d66;

    // SQLite keeps times as text of fixed width, so that text order is time order and max() picks the later moment.
    private const string TimeFormat = "yyyy-MM-dd'T'HH:mm:ss.fffffff'Z'";

    private bool Sqlite => db.Dialect.IsSqlite;

    private string TimeType => Sqlite ? "TEXT" : "timestamptz";

    public Task InitializeAsync(CancellationToken token) => db.CreateSchemaAsync($"""
        CREATE TABLE IF NOT EXISTS user_access (
            email {(Sqlite ? "TEXT" : "text")} NOT NULL PRIMARY KEY,
            first_seen {TimeType} NOT NULL,
            last_seen {TimeType} NOT NULL,
            access_count {(Sqlite ? "INTEGER" : "bigint")} NOT NULL
        );
        """, SchemaLock, token);

    public Task RecordAccessAsync(string email, DateTimeOffset at, CancellationToken token) => db.WriteAsync(async (c, t) =>
    {
        await using var lease = db.Rent(c, t, $"""
            INSERT INTO user_access (email, first_seen, last_seen, access_count)
            VALUES (@email, @at, @at, 1)
            ON CONFLICT (email) DO UPDATE SET
                last_seen = {db.Dialect.Greatest}(user_access.last_seen, excluded.last_seen),
                access_count = user_access.access_count + 1;
            """, ("email", email), ("at", Value(at)));
        await lease.Command.ExecuteNonQueryAsync();
        return true;
    }, token);

    public async Task<AccessRecord?> FindAsync(string email, CancellationToken token)
    {
        await using var connection = await db.OpenReadAsync(token);
        await using var command = db.Command(connection, null,
            "SELECT email, first_seen, last_seen, access_count FROM user_access WHERE email = @email;", ("email", email));
        await using var reader = await command.ExecuteReaderAsync(token);
        if (!await reader.ReadAsync(token))
            return null;
        return new AccessRecord(reader.GetString(0), Time(reader.GetValue(1)), Time(reader.GetValue(2)), reader.GetInt64(3));
    }

    public async Task<long> CountAsync(CancellationToken token)
    {
        await using var connection = await db.OpenReadAsync(token);
        await using var command = db.Command(connection, null, "SELECT count(*) FROM user_access;");
        return Convert.ToInt64(await command.ExecuteScalarAsync(token), CultureInfo.InvariantCulture);
    }

    public Task PingAsync(CancellationToken token) => db.PingAsync(token);

    private object Value(DateTimeOffset at) => Sqlite ? at.UtcDateTime.ToString(TimeFormat, CultureInfo.InvariantCulture) : at.UtcDateTime;

    private static DateTimeOffset Time(object value) => value switch
    {
        string text => DateTimeOffset.ParseExact(text, TimeFormat, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal),
        DateTime utc => new DateTimeOffset(DateTime.SpecifyKind(utc, DateTimeKind.Utc)),
        _ => throw new InvalidCastException("not a time: " + value.GetType().Name),
    };
}
