using System.Net;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Diagnostics.HealthChecks;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.Extensions.Options;
using Prismfall.Server.Service;
using Prismfall.Server.Service.V1;
using Prismfall.Server.Storage;

namespace Prismfall.Server;

/// <summary>Builds the web service: the storage, the form endpoint, the online service and the board pages, each set up by its own part.</summary>
public static partial class ServerApp
{
    public const string ServicePath = FormSetup.ServicePath;

    /// <summary>
    /// The framework's categories that write a request's URL, path or raw request line. They are held at Warning
    /// whatever the settings say, so that an address a client puts in a URL never reaches the log.
    /// </summary>
    public static readonly string[] UrlLoggingCategories =
    [
        "Microsoft.AspNetCore.Hosting.Diagnostics",
        "Microsoft.AspNetCore.Routing",
        "Microsoft.AspNetCore.Server.Kestrel.BadRequests",
    ];

    /// <summary>The same application; <paramref name="replace"/> can swap services, such as the clock in tests.</summary>
    public static WebApplication Build(string[] args, Action<IServiceCollection> replace) => Build(args, builder => replace(builder.Services));

    /// <param name="configure">For tests: a last say over the builder (a log sink, say).</param>
    public static WebApplication Build(string[] args, Action<WebApplicationBuilder>? configure = null)
    {
        // The settings beside the program, from whatever folder it is started, unless a content root is given.
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions
        {
            Args = args,
            ContentRootPath = ContentRootGiven(args) ? null : AppContext.BaseDirectory,
        });
        // PRISMFALL_SERVER__Section__Key, like the game's PRISMFALL__ variables; the command line still wins.
        builder.Configuration.AddEnvironmentVariables("PRISMFALL_SERVER__");
        builder.Configuration.AddCommandLine(args);
        // No "Server: Kestrel" banner: it tells an attacker what to try and a client nothing it needs.
        builder.WebHost.ConfigureKestrel(kestrel => kestrel.AddServerHeader = false);
        AddServices(builder.Services, builder.Configuration);
        builder.Services.AddStorage(builder.Configuration);
        builder.Services.AddFormService(builder.Configuration);
        builder.Services.AddOnlineService(builder.Configuration);
        Web.BoardPages.AddBoardPages(builder.Services, builder.Configuration);
        configure?.Invoke(builder);

        var app = builder.Build();
        var requests = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Prismfall.Server.Requests");
        var repeats = app.Services.GetRequiredService<RepeatedLines>();
        // First, so that every answer gets them, the error pages' too.
        app.Use(AddAnswerHeaders);
        // Every refusal gets a JSON body in the shape of its path's API, the framework's own ones too. A fault
        // of the server is logged with its stack trace once; the same fault again soon after is counted.
        app.UseExceptionHandler(new ExceptionHandlerOptions
        {
            ExceptionHandler = Answers.WriteStatusAsync,
            SuppressDiagnosticsCallback = fault => !repeats.Admit(requests, LogLevel.Error, "the server failed: " + FaultName(fault.Exception)),
        });
        app.UseStatusCodePages(context => Answers.WriteStatusAsync(context.HttpContext));
        app.Use((context, next) => QuietClientFaultsAsync(context, next, requests, repeats));
        app.UseForwardedHeaders();
        app.UseRateLimiter();

        app.MapFormService();
        app.MapOnlineService();
        Web.BoardPages.Map(app, OnlineSetup.AddressPolicy);
        // Liveness stays trivial; readiness asks the database.
        app.MapHealthChecks("/health", new HealthCheckOptions { Predicate = _ => false });
        app.MapHealthChecks("/health/ready");
        return app;
    }

    /// <summary>
    /// The one line that says why the server could not start (bad settings, a folder or a database it cannot open,
    /// a port in use), or null for a fault of the server's own, which keeps its stack trace.
    /// </summary>
    public static string? StartFailure(Exception e)
    {
        while (e is AggregateException { InnerExceptions.Count: 1 } a) e = a.InnerExceptions[0];
        var known = e is IOException or UnauthorizedAccessException or FormatException or OptionsValidationException
            or ArgumentException or Microsoft.Data.Sqlite.SqliteException or Npgsql.NpgsqlException
            || (e is InvalidOperationException && e.Message.StartsWith("Failed to convert configuration value", StringComparison.Ordinal));
        if (!known) return null;
        var line = e.Message.Split('\n')[0].Trim();
        return e is FileNotFoundException or DirectoryNotFoundException or UnauthorizedAccessException
            ? "the data folder or its files cannot be used: " + line : line;
    }

    private static bool ContentRootGiven(string[] args)
    {
        var given = new ConfigurationBuilder()
            .AddEnvironmentVariables("ASPNETCORE_")
            .AddEnvironmentVariables("DOTNET_")
            .AddCommandLine(args)
            .Build()[HostDefaults.ContentRootKey];
        return !string.IsNullOrEmpty(given);
    }

    /// <summary>
    /// Set as the answer starts, after everything that might clear the headers: no answer is sniffed for another
    /// type, and what depends on the credentials (or carries a new secret) is never kept by a cache on the way.
    /// </summary>
    private static Task AddAnswerHeaders(HttpContext context, RequestDelegate next)
    {
        context.Response.OnStarting(static state =>
        {
            var c = (HttpContext)state;
            var headers = c.Response.Headers;
            headers.XContentTypeOptions = "nosniff";
            if (c.Request.Path.StartsWithSegments(OnlineService.Prefix))
            {
                headers.Vary = Microsoft.Net.Http.Headers.HeaderNames.Authorization;
                if (c.Request.Headers.Authorization.Count > 0 || c.Request.Path.StartsWithSegments(OnlineService.Prefix + "/players"))
                    headers.CacheControl = "no-store";
            }
            return Task.CompletedTask;
        }, context);
        return next(context);
    }

    /// <summary>
    /// A body sent too slowly, cut short or reset is the client's doing: it is answered (when anyone is left to
    /// hear it) with one log line, not with the framework's error-level stack trace.
    /// </summary>
    /// <summary>A fault's kind and where it was thrown, never its message (which may quote a request).</summary>
    private static string FaultName(Exception e) =>
        e.GetType().Name + (e.TargetSite is { } site ? " in " + site.DeclaringType?.Name + "." + site.Name : "");

    private static async Task QuietClientFaultsAsync(HttpContext context, RequestDelegate next, ILogger log, RepeatedLines repeats)
    {
        try
        {
            await next(context);
        }
        catch (BadHttpRequestException e) when (!context.Response.HasStarted)
        {
            repeats.Write(log, LogLevel.Information, $"request refused: {e.StatusCode} ({e.Message})");
            context.Response.Clear();
            context.Response.StatusCode = e.StatusCode;
            // The status-code pages write the body.
        }
        catch (Exception e) when (e is ConnectionResetException
            || (e is IOException or OperationCanceledException && context.RequestAborted.IsCancellationRequested))
        {
            // Nobody is left to answer, and the framework must not try to read the rest of the body.
            context.Abort();
            repeats.Write(log, LogLevel.Debug, "the client went away before its request was read");
        }
    }


    private static void AddServices(IServiceCollection services, IConfiguration config)
    {
        // A host that cannot start is reported by Program in one line; the host's own error entry carries the stack trace.
        services.Configure<LoggerFilterOptions>(filter =>
            filter.Rules.Add(new LoggerFilterRule(null, "Microsoft.Extensions.Hosting.Internal.Host", LogLevel.Critical, null)));
        // Appended after every rule from the settings, for every provider the settings name, so these win.
        services.PostConfigure<LoggerFilterOptions>(filter =>
        {
            var providers = filter.Rules.Select(r => r.ProviderName).Append(null).Distinct().ToList();
            foreach (var category in UrlLoggingCategories)
                foreach (var provider in providers)
                    filter.Rules.Add(new LoggerFilterRule(provider, category, LogLevel.Warning, null));
        });

        // The master switch of every rate limit, the form endpoint's and the online service's.
        services.AddOptions<RateLimitOptions>().Bind(config.GetSection(RateLimitOptions.Section))
            .Validate(o => !o.Enabled || (o.TokenLimit > 0 && o.TokensPerPeriod > 0 && o.ReplenishmentPeriodSeconds > 0),
                "RateLimit:TokenLimit, TokensPerPeriod and ReplenishmentPeriodSeconds must be positive.")
            .ValidateOnStart();
        services.AddOptions<ProxyOptions>().Bind(config.GetSection(ProxyOptions.Section));

        services.AddSingleton(TimeProvider.System);
        services.AddSingleton<WriteHealth>();
        services.AddSingleton<RepeatedLines>();
        services.AddHealthChecks().AddCheck<StorageHealthCheck>("storage");

        services.AddOptions<ForwardedHeadersOptions>().Configure<IOptions<ProxyOptions>>((forwarded, proxy) =>
            ConfigureForwarding(forwarded, proxy.Value));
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
