/*
 * Configures and wires up the online service: options, store, rate limits and routes.
 * AddOnlineService registers the parts as singletons, and MapOnlineService attaches the routes
 * under the per-address policy. Requests meet two token buckets: one by client address, in the
 * rate limiter middleware, and one by player id, which OnlineService takes from PlayerRateLimiter
 * after sign-in. Both are built by the same Bucket method, and both give way to no limit when
 * either options section is disabled.
 */
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.Extensions.Options;
using Prismfall.Server.Storage;
using Prismfall.Server.Storage.Online;

namespace Prismfall.Server.Service.V1;

/// <summary>Token buckets of the online service ("OnlineRateLimit" section); RateLimit:Enabled switches them off too.</summary>
public sealed class OnlineRateLimitOptions
{
    public const string Section = "OnlineRateLimit";

    public bool Enabled { get; set; } = true;
    /// <summary>
    /// The token limit is the burst a full bucket allows, the rate below is how fast it refills:
    /// 240 requests at once, then 10 more per five seconds.
    /// </summary>
    public int PerAddressTokenLimit { get; set; } = 240;
    public int PerAddressTokensPerMinute { get; set; } = 120;
    public int PerPlayerTokenLimit { get; set; } = 60;
    public int PerPlayerTokensPerMinute { get; set; } = 60;
}

/// <summary>The per-player bucket, taken once the player has proved who they are (so nobody can spend another's).</summary>
public sealed class PlayerRateLimiter : IDisposable
{
    /// <summary>
    /// Keeps one bucket per player id. It must be shared by all requests to count them together,
    /// which is why the class is registered as a singleton.
    /// </summary>
    private readonly PartitionedRateLimiter<string> limiter;

    /// <summary>
    /// The settings are read once here, so a change to the configuration takes effect after a
    /// restart.
    /// </summary>
    public PlayerRateLimiter(IOptions<OnlineRateLimitOptions> online, IOptions<RateLimitOptions> master)
    {
        var o = online.Value;
        var enabled = o.Enabled && master.Value.Enabled;
        limiter = PartitionedRateLimiter.Create<string, string>(player => enabled
            ? RateLimitPartition.GetTokenBucketLimiter(player, _ => Bucket(o.PerPlayerTokenLimit, o.PerPlayerTokensPerMinute))
            : RateLimitPartition.GetNoLimiter(player));
    }

    /// <summary>
    /// Spreads a rate per minute over the twelve five-second periods of a minute: 60 gives 5 tokens
    /// a period. The division drops the remainder, and below 12 the floor of 1 applies, as the
    /// limiter doesn't accept 0. With no queue, a request over the limit is refused at once instead
    /// of waiting.
    /// </summary>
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
        // Disposing the lease doesn't give the token back; it is spent for good and returns only
        // by refilling.
        using var lease = limiter.AttemptAcquire(player);
        retryAfterSeconds = 0;
        if (lease.IsAcquired)
            return true;
        // Rounded up, so that a client who waits that long doesn't come too early: 0.2 s becomes 1
        // and 4.1 s becomes 5. Without a hint from the limiter the answer is 5, one refill period.
        retryAfterSeconds = lease.TryGetMetadata(MetadataName.RetryAfter, out var after) ? Math.Max(1, (int)Math.Ceiling(after.TotalSeconds)) : 5;
        return false;
    }

    public void Dispose() => limiter.Dispose();
}

/// <summary>The online game service under /v1/: its settings, its store, its rate limits, its endpoints.</summary>
public static class OnlineSetup
{
    public const string AddressPolicy = "online-per-address";

    public static void AddOnlineService(this IServiceCollection services, IConfiguration config)
    {
        // Zero or negative limits stop the server at startup, instead of failing when the first
        // bucket is built from them.
        services.AddOptions<OnlineRateLimitOptions>().Bind(config.GetSection(OnlineRateLimitOptions.Section))
            .Validate(o => o.PerAddressTokenLimit > 0 && o.PerAddressTokensPerMinute > 0 && o.PerPlayerTokenLimit > 0 && o.PerPlayerTokensPerMinute > 0,
                "OnlineRateLimit limits must be positive.")
            .ValidateOnStart();
        services.AddSingleton(provider => new GameCatalogue(provider.GetRequiredService<IConfiguration>()));
        // The factory runs when the store is first asked for, and that one store is then shared by
        // the service.
        services.AddSingleton<IGameStore>(provider =>
        {
            var databases = provider.GetRequiredService<Databases>();
            return new SqlGameStore(databases.Open(databases.Options.OnlineSqliteFile));
        });
        services.AddSingleton<PlayerRateLimiter>();
        services.AddSingleton<OnlineService>();
        services.AddHostedService<SchemaStartup<IGameStore>>();

        services.AddRateLimiter(limiter =>
        {
            // The rate limiter has a single OnRejected, so the handler set before is kept and
            // called for other paths. This works only if that handler is registered earlier; one
            // assigned later would replace this.
            var previous = limiter.OnRejected;
            limiter.OnRejected = async (rejected, token) =>
            {
                if (!rejected.HttpContext.Request.Path.StartsWithSegments(OnlineService.Prefix))
                {
                    if (previous is not null) await previous(rejected, token);
                    return;
                }
                // Same rounding and same fallback as PlayerRateLimiter.TryAcquire, so clients see
                // one kind of Retry-After from both buckets.
                var seconds = rejected.Lease.TryGetMetadata(MetadataName.RetryAfter, out var after) ? Math.Max(1, (int)Math.Ceiling(after.TotalSeconds)) : 5;
                rejected.HttpContext.Response.Headers.RetryAfter = seconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
                await OnlineService.WriteFailureAsync(rejected.HttpContext, OnlineErrors.RateLimited, token);
            };
            limiter.AddPolicy(AddressPolicy, PartitionByAddress);
        });
    }

    public static void MapOnlineService(this IEndpointRouteBuilder app) => OnlineService.Map(app, AddressPolicy);

    /// <summary>
    /// Chooses the bucket for a request by its client key. Requests with the same key share it
    /// across the routes of the group.
    /// </summary>
    private static RateLimitPartition<string> PartitionByAddress(HttpContext context)
    {
        var master = context.RequestServices.GetRequiredService<IOptions<RateLimitOptions>>().Value;
        var online = context.RequestServices.GetRequiredService<IOptions<OnlineRateLimitOptions>>().Value;
        var client = ClientKey.Of(context.Connection.RemoteIpAddress);
        if (!master.Enabled || !online.Enabled)
            return RateLimitPartition.GetNoLimiter(client);
        // The factory runs only when a key has no bucket yet; later requests draw on the existing
        // one.
        return RateLimitPartition.GetTokenBucketLimiter(client, _ => PlayerRateLimiter.Bucket(online.PerAddressTokenLimit, online.PerAddressTokensPerMinute));
    }
}
