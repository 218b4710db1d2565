/*
 * Wires the form endpoint into the host in two steps: AddFormService registers the settings,
 * store, endpoint and rate limiter, then MapFormService binds the path to the handler. The two
 * meet in the policy name, so the route cannot be served unless the registration ran first.
 * PartitionByClient picks the token bucket a request draws from before it reaches ServiceEndpoint.
 */
using System.Threading.RateLimiting;
using Microsoft.Extensions.Options;
using Prismfall.Server.Storage;

namespace Prismfall.Server.Service;

/// <summary>The form endpoint (/prismfall/index.php): its settings, its store of accesses, its rate limit, its path.</summary>
public static class FormSetup
{
    public const string ServicePath = "/prismfall/index.php";
    public const string RateLimitPolicy = "per-client";

    public static void AddFormService(this IServiceCollection services, IConfiguration config)
    {
        // ServiceEndpoint rents a buffer of MaxBodyBytes + 1 for a request, so these bounds cap
        // that memory; a value outside them stops the server at startup.
        services.AddOptions<ServiceOptions>().Bind(config.GetSection(ServiceOptions.Section))
            .Validate(o => o.MaxBodyBytes is > 0 and <= 1 << 20, "Service:MaxBodyBytes must be between 1 and 1048576.")
            .ValidateOnStart();
        services.AddOptions<VersionOptions>().Bind(config)
            .Validate(o => o.Versions.Values.All(v => VersionOptions.IsDottedVersion(v.Version)),
                "Every Versions:NAME:Version must be decimal numbers separated by '.'.")
            .ValidateOnStart();
        services.AddSingleton<IAccessStore>(provider =>
        {
            var databases = provider.GetRequiredService<Databases>();
            return new SqlAccessStore(databases.Open(databases.Options.SqliteFile));
        });
        services.AddSingleton<ServiceEndpoint>();
        services.AddHostedService<SchemaStartup<IAccessStore>>();

        services.AddRateLimiter(limiter =>
        {
            limiter.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            limiter.OnRejected = (context, _) => Answers.TellRetryAfter(context);
            limiter.AddPolicy(RateLimitPolicy, PartitionByClient);
        });
    }

    public static void MapFormService(this IEndpointRouteBuilder app) =>
        app.Map(ServicePath, ServiceEndpoint.HandleAsync).RequireRateLimiting(RateLimitPolicy);

    /// <summary>
    /// The bucket is built when a client key has none yet, and later requests share it. With
    /// TokenLimit 10 and TokensPerPeriod 2, a client with a full bucket can send 10 requests at
    /// once; the next is rejected immediately because QueueLimit is 0, and each period gives back
    /// 2.
    /// </summary>
    private static RateLimitPartition<string> PartitionByClient(HttpContext context)
    {
        var options = context.RequestServices.GetRequiredService<IOptions<RateLimitOptions>>().Value;
        var client = ClientKey.Of(context.Connection.RemoteIpAddress);
        if (!options.Enabled)
            return RateLimitPartition.GetNoLimiter(client);
        return RateLimitPartition.GetTokenBucketLimiter(client, _ => new TokenBucketRateLimiterOptions
        {
            TokenLimit = options.TokenLimit,
            TokensPerPeriod = options.TokensPerPeriod,
            ReplenishmentPeriod = TimeSpan.FromSeconds(options.ReplenishmentPeriodSeconds),
            QueueLimit = 0,
            AutoReplenishment = true,
        });
    }
}
