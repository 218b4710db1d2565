using Microsoft.Extensions.Options;

namespace Prismfall.Server.Storage;

/// <summary>Where and how everything is stored ("Storage" section).</summary>
public sealed class StorageOptions
{
    public const string Section = "Storage";

    /// <summary>Folder of the SQLite files; empty means the user's data folder + "prismfall-server".</summary>
    public string DataDirectory { get; set; } = "";

    /// <summary>SQLite file of the form endpoint's accesses, inside <see cref="DataDirectory"/>.</summary>
    public string SqliteFile { get; set; } = "prismfall.db";

    /// <summary>SQLite file of the online service's players and boards, beside the access file.</summary>
    public string OnlineSqliteFile { get; set; } = "online.db";

    /// <summary>When set, PostgreSQL is used instead of SQLite, for every store.</summary>
    public string PostgresConnectionString { get; set; } = "";

    /// <summary>
    /// Connections one instance keeps to PostgreSQL at most, unless the connection string says otherwise. All instances
    /// together must stay below the server's max_connections less its reserved ones (see the README).
    /// </summary>
    public int PostgresMaxPoolSize { get; set; } = 40;

    public bool UsesPostgres => !string.IsNullOrWhiteSpace(PostgresConnectionString);

    /// <summary>The full path of a SQLite file of the data folder; a relative folder is taken from <paramref name="contentRoot"/>.</summary>
    public string SqlitePath(string file, string contentRoot)
    {
        var directory = DataDirectory;
        if (string.IsNullOrWhiteSpace(directory))
            directory = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "prismfall-server");
        return Path.GetFullPath(Path.Combine(contentRoot, directory, file));
    }
}

/// <summary>
/// The choice of database, made once from the settings: PostgreSQL when a connection string is given, with one pool
/// for all of the instance's stores; otherwise a SQLite file per store, each with its own writer.
/// </summary>
public sealed class Databases(IOptions<StorageOptions> options, IHostEnvironment environment) : IAsyncDisposable
{
    private readonly object gate = new();
    private readonly List<SqliteDatabase> files = new();
    private PostgresDatabase? postgres;

    public StorageOptions Options => options.Value;

    /// <summary>The database of a store whose SQLite file is <paramref name="sqliteFile"/>.</summary>
    public Database Open(string sqliteFile)
    {
        var o = options.Value;
        lock (gate)
        {
            if (o.UsesPostgres)
                return postgres ??= PostgresDatabase.Create(o.PostgresConnectionString, o.PostgresMaxPoolSize);
            var file = new SqliteDatabase(o.SqlitePath(sqliteFile, environment.ContentRootPath));
            files.Add(file);
            return file;
        }
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var file in files)
            await file.DisposeAsync();
        if (postgres is not null)
            await postgres.DisposeAsync();
    }
}

/// <summary>The storage of the server: its options, validated at start, and the choice of database.</summary>
public static class StorageSetup
{
    public static void AddStorage(this IServiceCollection services, IConfiguration config)
    {
        services.AddOptions<StorageOptions>().Bind(config.GetSection(StorageOptions.Section))
            .Validate(o => o.PostgresMaxPoolSize > 0, "Storage:PostgresMaxPoolSize must be positive.")
            .ValidateOnStart();
        services.AddSingleton<Databases>();
    }
}

/// <summary>Creates a store's schema before the server takes requests, so a fresh database never answers "no such table".</summary>
public sealed class SchemaStartup<TStore>(TStore store) : IHostedLifecycleService where TStore : IHasSchema
{
    public Task StartingAsync(CancellationToken cancellationToken) => store.InitializeAsync(cancellationToken);
    public Task StartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    public Task StartedAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    public Task StoppingAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    public Task StoppedAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
