using System.Threading.RateLimiting;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.Extensions.Options;
using Npgsql;
using Prismfall.Server.Storage;
using Prismfall.Server.Storage.Online;

namespace Prismfall.Server.Service.V1;

/// <summary>The online service's own settings in the "Storage" section.</summary>
public sealed class OnlineStorageOptions
{
    /// <summary>SQLite file of players and boards, beside the access file in Storage:DataDirectory.</summary>
    public string OnlineSqliteFile { get; set; } = "online.db";

    /// <summary>
    /// Connections one instance keeps to PostgreSQL at most, unless the connection string says otherwise. All instances
    /// together must stay below the server's max_connections less its reserved ones (see the README).
    /// </summary>
    public int PostgresMaxPoolSize { get; set; } = 40;
}

/// <summary>Token buckets of the online service ("OnlineRateLimit" section); RateLimit:Enabled switches them off too.</summary>
public sealed class OnlineRateLimitOptions
{
    public const string Section = "OnlineRateLimit";

    public bool Enabled { get; set; } = true;
    public int PerAddressTokenLimit { get; set; } = 240;
    public int PerAddressTokensPerMinute { get; set; } = 120;
    public int PerPlayerTokenLimit { get; set; } = 60;
    public int PerPlayerTokensPerMinute { get; set; } = 60;
}

/// <summary>The per-player bucket, taken once the player has proved who they are (so nobody can spend another's).</summary>
public sealed class PlayerRateLimiter : IDisposable
{
    private readonly PartitionedRateLimiter<string> limiter;

    public PlayerRateLimiter(IOptions<OnlineRateLimitOptions> online, IOptions<RateLimitOptions> master)
    {
        var o = online.Value;
        var enabled = o.Enabled && master.Value.Enabled;
        limiter = PartitionedRateLimiter.Create<string, string>(player => enabled
            ? RateLimitPartition.GetTokenBucketLimiter(player, _ => Bucket(o.PerPlayerTokenLimit, o.PerPlayerTokensPerMinute))
            : RateLimitPartition.GetNoLimiter(player));
    }

    internal static TokenBucketRateLimiterOptions Bucket(int limit, int perMinute) => new()
    {
        TokenLimit = limit,
        TokensPerPeriod = Math.Max(1, perMinute / 12),
        ReplenishmentPeriod = TimeSpan.FromSeconds(5),
        QueueLimit = 0,
        AutoReplenishment = true,
    };

    /// <summary>Takes a token; when none is left, how many seconds until one is.</summary>
    public bool TryAcquire(string player, out int retryAfterSeconds)
    {
        using var lease = limiter.AttemptAcquire(player);
        retryAfterSeconds = 0;
        if (lease.IsAcquired)
            return true;
        retryAfterSeconds = lease.TryGetMetadata(MetadataName.RetryAfter, out var after) ? Math.Max(1, (int)Math.Ceiling(after.TotalSeconds)) : 5;
        return false;
    }

    public void Dispose() => limiter.Dispose();
}

public static class OnlineSetup
{
    public const string AddressPolicy = "online-per-address";

    public static void AddOnlineService(this IServiceCollection services, IConfiguration config)
    {
        services.AddOptions<OnlineStorageOptions>().Bind(config.GetSection(StorageOptions.Section))
            .Validate(o => o.PostgresMaxPoolSize > 0, "Storage:PostgresMaxPoolSize must be positive.")
            .ValidateOnStart();
        services.AddOptions<OnlineRateLimitOptions>().Bind(config.GetSection(OnlineRateLimitOptions.Section))
            .Validate(o => o.PerAddressTokenLimit > 0 && o.PerAddressTokensPerMinute > 0 && o.PerPlayerTokenLimit > 0 && o.PerPlayerTokensPerMinute > 0,
                "OnlineRateLimit limits must be positive.")
            .ValidateOnStart();
        services.AddSingleton(provider => new GameCatalogue(provider.GetRequiredService<IConfiguration>()));
        services.AddSingleton<PostgresPool>();
        services.AddSingleton<IGameStore>(CreateStore);
        services.AddSingleton<PlayerRateLimiter>();
        services.AddSingleton<OnlineService>();
        services.AddHostedService<SchemaStartup<IGameStore>>();

        services.AddRateLimiter(limiter =>
        {
            var previous = limiter.OnRejected;
            limiter.OnRejected = async (rejected, token) =>
            {
                if (!rejected.HttpContext.Request.Path.StartsWithSegments(OnlineService.Prefix))
                {
                    if (previous is not null) await previous(rejected, token);
                    return;
                }
                var seconds = rejected.Lease.TryGetMetadata(MetadataName.RetryAfter, out var after) ? Math.Max(1, (int)Math.Ceiling(after.TotalSeconds)) : 5;
                rejected.HttpContext.Response.Headers.RetryAfter = seconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
                await OnlineService.WriteFailureAsync(rejected.HttpContext, OnlineErrors.RateLimited, token);
            };
            limiter.AddPolicy(AddressPolicy, PartitionByAddress);
        });
    }

    private static RateLimitPartition<string> PartitionByAddress(HttpContext context)
    {
        var master = context.RequestServices.GetRequiredService<IOptions<RateLimitOptions>>().Value;
        var online = context.RequestServices.GetRequiredService<IOptions<OnlineRateLimitOptions>>().Value;
        var client = ClientKey.Of(context.Connection.RemoteIpAddress);
        if (!master.Enabled || !online.Enabled)
            return RateLimitPartition.GetNoLimiter(client);
        return RateLimitPartition.GetTokenBucketLimiter(client, _ => PlayerRateLimiter.Bucket(online.PerAddressTokenLimit, online.PerAddressTokensPerMinute));
    }

    public static IGameStore CreateStore(IServiceProvider services)
    {
        var storage = services.GetRequiredService<IOptions<StorageOptions>>().Value;
        var online = services.GetRequiredService<IOptions<OnlineStorageOptions>>().Value;
        if (storage.UsesPostgres)
            return new PostgresGameStore(services.GetRequiredService<PostgresPool>().Source);
        var environment = services.GetRequiredService<IHostEnvironment>();
        return new SqliteGameStore(SqlitePath(storage, online, environment.ContentRootPath));
    }

    public static string SqlitePath(StorageOptions storage, OnlineStorageOptions online, string contentRoot) =>
        Path.Combine(Path.GetDirectoryName(AccessStoreFactory.SqlitePath(storage, contentRoot))!, online.OnlineSqliteFile);
}

/// <summary>
/// The instance's one PostgreSQL pool, shared by the access table and the online service, so that the pool size
/// is the instance's whole share of the server's connections. The connection string's own Maximum Pool Size wins,
/// else Storage:PostgresMaxPoolSize.
/// </summary>
public sealed class PostgresPool(IOptions<StorageOptions> storage, IOptions<OnlineStorageOptions> online) : IDisposable
{
    private readonly Lazy<NpgsqlDataSource> source = new(() => Create(storage.Value.PostgresConnectionString, online.Value.PostgresMaxPoolSize));

    public NpgsqlDataSource Source => source.Value;

    public static NpgsqlDataSource Create(string connectionString, int maxPoolSize)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        if (!connectionString.Contains("Maximum Pool Size", StringComparison.OrdinalIgnoreCase)
            && !connectionString.Contains("MaxPoolSize", StringComparison.OrdinalIgnoreCase))
            builder.MaxPoolSize = maxPoolSize;
        // The service sends the same few statements again and again: let Npgsql prepare them once per connection.
        if (!connectionString.Contains("Auto Prepare", StringComparison.OrdinalIgnoreCase))
            builder.MaxAutoPrepare = 32;
        return NpgsqlDataSource.Create(builder.ConnectionString);
    }

    public void Dispose()
    {
        if (source.IsValueCreated)
            source.Value.Dispose();
    }
}
