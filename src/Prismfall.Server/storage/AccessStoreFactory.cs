/*
 * Builds the access store that the storage options select, and runs a store's schema creation
 * during host startup. Create either wraps the shared PostgreSQL data source or passes the file
 * path from SqlitePath to the SQLite store. SchemaStartup calls InitializeAsync on the store it is
 * given, before hosted services reach StartAsync.
 */
using Microsoft.Extensions.Options;

namespace Prismfall.Server.Storage;

/// <summary>Chooses the store from the settings: PostgreSQL when a connection string is given, SQLite otherwise.</summary>
public static class AccessStoreFactory
{
    public static IAccessStore Create(IServiceProvider services)
    {
        var options = services.GetRequiredService<IOptions<StorageOptions>>().Value;
        // The data source comes from the container's PostgresPool; with ownsSource false,
        // disposing the store leaves it open for its other users.
        if (options.UsesPostgres)
            return new PostgresAccessStore(services.GetRequiredService<Service.V1.PostgresPool>().Source, ownsSource: false);
        var environment = services.GetRequiredService<IHostEnvironment>();
        return new SqliteAccessStore(SqlitePath(options, environment.ContentRootPath));
    }

    public static string SqlitePath(StorageOptions options, string contentRoot)
    {
        var directory = options.DataDirectory;
        if (string.IsNullOrWhiteSpace(directory))
            directory = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "prismfall-server");
        // Path.Combine drops whatever precedes a rooted part: under content root /srv/app, "data"
        // resolves inside /srv/app/data, while "/var/data" ignores the root.
        return Path.GetFullPath(Path.Combine(contentRoot, directory, options.SqliteFile));
    }
}

/// <summary>Creates a store's schema before the server takes requests, so a fresh database never answers "no such table".</summary>
public sealed class SchemaStartup<TStore>(TStore store) : IHostedLifecycleService where TStore : IHasSchema
{
    /// <summary>
    /// The host awaits this before any StartAsync, and an exception here aborts startup.
    /// </summary>
    public Task StartingAsync(CancellationToken cancellationToken) => store.InitializeAsync(cancellationToken);
    public Task StartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    public Task StartedAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    public Task StoppingAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    public Task StoppedAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
