namespace Prismfall.Server.Storage;

/// <summary>One stored address: when it was first and last seen, and how often.</summary>
public sealed record AccessRecord(string Email, DateTimeOffset FirstSeen, DateTimeOffset LastSeen, long Count);

/// <summary>A store whose tables must exist before the server takes requests.</summary>
public interface IHasSchema
{
    /// <summary>Creates the schema if it is missing; called once at start.</summary>
    Task InitializeAsync(CancellationToken token);
}

/// <summary>The user-access table. Addresses are kept only here, never in logs.</summary>
public interface IAccessStore : IHasSchema
{

    /// <summary>Counts one access of <paramref name="email"/>, adding it when new. Safe under concurrent calls.</summary>
    Task RecordAccessAsync(string email, DateTimeOffset at, CancellationToken token);

    Task<AccessRecord?> FindAsync(string email, CancellationToken token);

    /// <summary>Number of stored addresses.</summary>
    Task<long> CountAsync(CancellationToken token);

    /// <summary>A round trip to the database, for the readiness check.</summary>
    Task PingAsync(CancellationToken token);
}
