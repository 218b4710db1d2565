using System.Net;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Diagnostics.HealthChecks;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.Extensions.Options;
using Prismfall.Server.Service;
using Prismfall.Server.Service.V1;
using Prismfall.Server.Storage;

namespace Prismfall.Server;

/// <summary>Builds the web service: settings, storage, rate limiter, endpoints.</summary>
public static class ServerApp
{
    public const string ServicePath = "/prismfall/index.php";
    public const string RateLimitPolicy = "per-client";

    public static WebApplication Build(string[] args) => Build(args, null);

    /// <summary>The same application; <paramref name="replace"/> can swap services, such as the clock in tests.</summary>
    public static WebApplication Build(string[] args, Action<IServiceCollection>? replace)
    {
        var builder = WebApplication.CreateBuilder(args);
        // PRISMFALL_SERVER__Section__Key, like the game's PRISMFALL__ variables; the command line still wins.
        builder.Configuration.AddEnvironmentVariables("PRISMFALL_SERVER__");
        builder.Configuration.AddCommandLine(args);
        AddServices(builder.Services, builder.Configuration);
        builder.Services.AddOnlineService(builder.Configuration);
        replace?.Invoke(builder.Services);

        var app = builder.Build();
        app.UseForwardedHeaders();
        app.UseRateLimiter();

        app.Map(ServicePath, ServiceEndpoint.HandleAsync).RequireRateLimiting(RateLimitPolicy);
        OnlineService.Map(app, OnlineSetup.AddressPolicy);
        // Liveness stays trivial; readiness asks the database.
        app.MapHealthChecks("/health", new HealthCheckOptions { Predicate = _ => false });
        app.MapHealthChecks("/health/ready");
        return app;
    }

    private static void AddServices(IServiceCollection services, IConfiguration config)
    {
        services.AddOptions<StorageOptions>().Bind(config.GetSection(StorageOptions.Section));
        services.AddOptions<ServiceOptions>().Bind(config.GetSection(ServiceOptions.Section))
            .Validate(o => o.MaxBodyBytes is > 0 and <= 1 << 20, "Service:MaxBodyBytes must be between 1 and 1048576.")
            .ValidateOnStart();
        services.AddOptions<RateLimitOptions>().Bind(config.GetSection(RateLimitOptions.Section))
            .Validate(o => !o.Enabled || (o.TokenLimit > 0 && o.TokensPerPeriod > 0 && o.ReplenishmentPeriodSeconds > 0),
                "RateLimit:TokenLimit, TokensPerPeriod and ReplenishmentPeriodSeconds must be positive.")
            .ValidateOnStart();
        services.AddOptions<ProxyOptions>().Bind(config.GetSection(ProxyOptions.Section));
        services.AddOptions<VersionOptions>().Bind(config)
            .Validate(o => o.Versions.Values.All(v => VersionOptions.IsDottedVersion(v.Version)),
                "Every Versions:NAME:Version must be decimal numbers separated by '.'.")
            .ValidateOnStart();

        services.AddSingleton(TimeProvider.System);
        services.AddSingleton<IAccessStore>(AccessStoreFactory.Create);
        services.AddSingleton<ServiceEndpoint>();
        services.AddHostedService<StorageStartup>();
        services.AddHealthChecks().AddCheck<StorageHealthCheck>("storage");

        services.AddOptions<ForwardedHeadersOptions>().Configure<IOptions<ProxyOptions>>((forwarded, proxy) =>
            ConfigureForwarding(forwarded, proxy.Value));

        services.AddRateLimiter(limiter =>
        {
            limiter.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            limiter.OnRejected = (context, token) => Answers.WriteRateLimitedAsync(context, token);
            limiter.AddPolicy(RateLimitPolicy, PartitionByClient);
        });
    }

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

    private static void ConfigureForwarding(ForwardedHeadersOptions forwarded, ProxyOptions proxy)
    {
        if (!proxy.TrustForwardedHeaders)
        {
            forwarded.ForwardedHeaders = ForwardedHeaders.None;
            return;
        }
        forwarded.ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto;
        if (proxy.KnownProxies.Count == 0 && proxy.KnownNetworks.Count == 0)
            return;
        forwarded.KnownProxies.Clear();
        forwarded.KnownIPNetworks.Clear();
        foreach (var address in proxy.KnownProxies)
            forwarded.KnownProxies.Add(IPAddress.Parse(address));
        foreach (var network in proxy.KnownNetworks)
            forwarded.KnownIPNetworks.Add(System.Net.IPNetwork.Parse(network));
    }
}
