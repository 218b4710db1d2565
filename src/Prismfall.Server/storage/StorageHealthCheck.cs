using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Diagnostics.HealthChecks;
using Npgsql;

namespace Prismfall.Server.Storage;

/// <summary>Readiness: the database answers, and writes work as far as the last ones found.</summary>
public sealed class StorageHealthCheck(IAccessStore store, WriteHealth writes) : IHealthCheck
{
    public async Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken cancellationToken = default)
    {
        try
        {
            await store.PingAsync(cancellationToken);
            return writes.Failing
                ? new HealthCheckResult(context.Registration.FailureStatus, "writes are failing")
                : HealthCheckResult.Healthy();
        }
        catch (Exception e) when (StorageError.IsStorageFailure(e))
        {
            return new HealthCheckResult(context.Registration.FailureStatus, StorageError.Describe(e));
        }
    }
}

/// <summary>
/// Whether writes work, as the service's own writes found: failing from a write's storage failure until a write
/// succeeds, or for <see cref="Memory"/> after the last failure when no write comes to say otherwise. A probe write
/// could not tell: a full disk still takes a small update into pages the database already holds.
/// </summary>
public sealed class WriteHealth(TimeProvider clock)
{
    /// <summary>Long enough for a load balancer's checks to see it; short enough that a mended disk gets traffic back soon.</summary>
    public static readonly TimeSpan Memory = TimeSpan.FromSeconds(30);

    private const long Never = long.MinValue;

    private long failedAt = Never;

    public void Failed() => Interlocked.Exchange(ref failedAt, clock.GetUtcNow().UtcTicks);

    // The last to come wins: a success after a failure clears it, a failure after a success sets it again.
    public void Succeeded() => Interlocked.Exchange(ref failedAt, Never);

    public bool Failing
    {
        get
        {
            var failed = Interlocked.Read(ref failedAt);
            return failed != Never && clock.GetUtcNow().UtcTicks - failed < Memory.Ticks;
        }
    }
}

/// <summary>Recognises and names database failures without quoting their messages.</summary>
public static class StorageError
{
    public static bool IsStorageFailure(Exception e) =>
        e is System.Data.Common.DbException or TimeoutException;

    public static string Describe(Exception e) => e switch
    {
        PostgresException p => $"PostgreSQL {p.SqlState}",
        NpgsqlException n => $"PostgreSQL connection failure ({n.InnerException?.GetType().Name ?? "no detail"})",
        SqliteException s => $"SQLite error {s.SqliteErrorCode}/{s.SqliteExtendedErrorCode}",
        _ => e.GetType().Name,
    };
}
