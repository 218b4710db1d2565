using System.Reflection;
using Xunit.Sdk;

namespace Prismfall.Server.Tests;

/// <summary>Adds the PostgreSQL row to a storage theory, skipped with a reason when no database is configured.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class PostgresDataAttribute : DataAttribute
{
    public PostgresDataAttribute()
    {
        if (string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable(GameServer.PostgresVariable)))
            Skip = $"no PostgreSQL: set {GameServer.PostgresVariable} to a connection string (bash .ci/postgres.sh prints one)";
    }

    public override IEnumerable<object[]> GetData(MethodInfo testMethod) => [[Backend.Postgres]];
}
