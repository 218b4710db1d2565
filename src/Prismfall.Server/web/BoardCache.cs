using System.Collections.Concurrent;
using Microsoft.Extensions.Options;
using Prismfall.Server.Storage.Online;

namespace Prismfall.Server.Web;

/// <summary>The board pages' settings ("Web" section).</summary>
public sealed class WebOptions
{
    public const string Section = "Web";

    /// <summary>How long a board read serves its pages, on the server and in browsers and proxies; 0 reads every time.</summary>
    public int CacheSeconds { get; set; } = 10;

    /// <summary>Rows at the top of a board page.</summary>
    public int Rows { get; set; } = 50;

    /// <summary>Players shown above and below the one a page is asked to show (?around=).</summary>
    public int Around { get; set; } = 5;

    /// <summary>Reads kept at most (each board, span and asked-for player is one).</summary>
    public int MaxEntries { get; set; } = 4096;
}

/// <summary>One read of a board: the board's number in the store, the span and its period, and the player shown.</summary>
public readonly record struct BoardKey(int Board, Span Span, long Period, string? Player);

/// <summary>A board as read once, with the pages made from it in each language.</summary>
public sealed class BoardSnapshot(BoardView view, DateTimeOffset readAt)
{
    public BoardView View { get; } = view;
    public DateTimeOffset ReadAt { get; } = readAt;

    /// <summary>The rendered page per language, made on first demand; two requests racing make the same bytes.</summary>
    public RenderedPage?[] Pages { get; } = new RenderedPage?[PageTexts.All.Length];
}

public sealed record RenderedPage(byte[] Body, string ETag);

/// <summary>
/// Board reads for the pages, kept for <see cref="WebOptions.CacheSeconds"/>: however many people look at a board, the
/// database is asked about it once per period per board, span and asked-for player. Requests that miss together share
/// one read. A failed read is not kept.
/// </summary>
public sealed class BoardCache(IGameStore store, TimeProvider clock, IOptions<WebOptions> options)
{
    private sealed class Entry(DateTimeOffset until, Func<Task<BoardSnapshot>> read)
    {
        public DateTimeOffset Until { get; } = until;
        public Lazy<Task<BoardSnapshot>> Read { get; } = new(read, LazyThreadSafetyMode.ExecutionAndPublication);
    }

    private readonly ConcurrentDictionary<BoardKey, Entry> entries = new();
    private readonly WebOptions settings = options.Value;

    /// <summary>Database reads made so far (for the bench and the tests).</summary>
    public long Reads => Interlocked.Read(ref reads);
    private long reads;

    public async Task<BoardSnapshot> GetAsync(BoardKey key)
    {
        var now = clock.GetUtcNow();
        Entry entry;
        while (true)
        {
            if (entries.TryGetValue(key, out var kept) && kept.Until > now)
            {
                entry = kept;
                break;
            }
            var fresh = new Entry(now.AddSeconds(settings.CacheSeconds), () => ReadAsync(key, now));
            if (kept is null ? entries.TryAdd(key, fresh) : entries.TryUpdate(key, fresh, kept))
            {
                entry = fresh;
                if (entries.Count > settings.MaxEntries)
                    Prune(now);
                break;
            }
            // Another request put its read in first: use that one.
        }
        try
        {
            return await entry.Read.Value;
        }
        catch
        {
            entries.TryRemove(new KeyValuePair<BoardKey, Entry>(key, entry));
            throw;
        }
    }

    private async Task<BoardSnapshot> ReadAsync(BoardKey key, DateTimeOffset now)
    {
        Interlocked.Increment(ref reads);
        // Shared by every waiting request, so no one request's going away cancels it.
        var view = await store.ReadBoardAsync(key.Board, key.Span, key.Period, settings.Rows, key.Player, key.Player is null ? 0 : settings.Around,
            CancellationToken.None);
        return new BoardSnapshot(view, now);
    }

    private void Prune(DateTimeOffset now)
    {
        foreach (var (key, entry) in entries)
            if (entry.Until <= now)
                entries.TryRemove(new KeyValuePair<BoardKey, Entry>(key, entry));
        // All still fresh (many players asked for at once): start over rather than grow without bound.
        if (entries.Count > settings.MaxEntries)
            entries.Clear();
    }
}
