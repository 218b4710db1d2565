using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Diagnostics.HealthChecks;
using Npgsql;

namespace Prismfall.Server.Storage;

/// <summary>Readiness: the database answers.</summary>
public sealed class StorageHealthCheck(IAccessStore store) : IHealthCheck
{
    public async Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken cancellationToken = default)
    {
        try
        {
            await store.PingAsync(cancellationToken);
            return HealthCheckResult.Healthy();
        }
        catch (Exception e) when (StorageError.IsStorageFailure(e))
        {
            return new HealthCheckResult(context.Registration.FailureStatus, StorageError.Describe(e));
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
