namespace Prismfall.Server.Service;

/// <summary>
/// Keeps a flood of failed requests (a full disk, a client sending the same bad body) from flooding the log: a line
/// that comes again within <see cref="Window"/> of its last time is counted, not written, and
/// "(repeated N more times) line" follows once it stops (looked at every second) or once a minute while it goes
/// on. The game's log does the same with its own lines.
/// </summary>
public sealed partial class RepeatedLines : IDisposable
{
    public static readonly TimeSpan Window = TimeSpan.FromSeconds(2);
    public static readonly TimeSpan Report = TimeSpan.FromMinutes(1);

    // Distinct lines followed at once; a new line takes over the one seen longest ago, which says its count first.
    private const int Kept = 32;

    private sealed class Seen
    {
        public string Line = "";
        public ILogger? Log;
        public LogLevel Level;
        public DateTimeOffset Last, Since;
        public long Count;
    }

    private readonly object gate = new();
    private readonly Seen[] seen = [.. Enumerable.Range(0, Kept).Select(_ => new Seen { Last = DateTimeOffset.MinValue })];
    private readonly TimeProvider clock;
    private readonly ITimer timer;

    public RepeatedLines(TimeProvider clock)
    {
        this.clock = clock;
        timer = clock.CreateTimer(_ => FlushQuiet(), null, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(1));
    }

    /// <summary>Writes <paramref name="line"/>, or counts it when it came within the window.</summary>
    public void Write(ILogger log, LogLevel level, string line)
    {
        if (Admit(log, level, line))
            LogLine(log, level, line);
    }

    /// <summary>True when <paramref name="line"/> is to be written now; false when it was counted instead.</summary>
    public bool Admit(ILogger log, LogLevel level, string line)
    {
        if (!log.IsEnabled(level))
            return false;
        (ILogger Log, LogLevel Level, long Count, string Line)? due = null;
        var admit = true;
        lock (gate)
        {
            var now = clock.GetUtcNow();
            Seen? oldest = null;
            foreach (var s in seen)
            {
                if (s.Line.Length > 0 && now - s.Last <= Window && ReferenceEquals(s.Log, log) && s.Level == level
                    && string.Equals(s.Line, line, StringComparison.Ordinal))
                {
                    s.Last = now;
                    s.Count++;
                    if (now - s.Since >= Report) due = Take(s, now);
                    admit = false;
                    oldest = null;
                    break;
                }
                if (oldest is null || s.Last < oldest.Last) oldest = s;
            }
            if (admit && oldest is not null)
            {
                if (oldest.Count > 0) due = Take(oldest, now);
                oldest.Line = line;
                oldest.Log = log;
                oldest.Level = level;
                oldest.Last = oldest.Since = now;
                oldest.Count = 0;
            }
        }
        if (due is { } d)
            LogRepeated(d.Log, d.Level, d.Count, d.Line);
        return admit;
    }

    /// <summary>Writes the count of every line that has stopped coming.</summary>
    public void FlushQuiet() => Flush(all: false);

    public void Dispose()
    {
        timer.Dispose();
        Flush(all: true);
    }

    private void Flush(bool all)
    {
        var due = new List<(ILogger Log, LogLevel Level, long Count, string Line)>();
        lock (gate)
        {
            var now = clock.GetUtcNow();
            foreach (var s in seen)
                if (s.Count > 0 && (all || now - s.Last > Window))
                    due.Add(Take(s, now));
        }
        foreach (var (log, level, count, line) in due)
            LogRepeated(log, level, count, line);
    }

    private static (ILogger, LogLevel, long, string) Take(Seen s, DateTimeOffset now)
    {
        var count = s.Count;
        s.Count = 0;
        s.Since = now;
        return (s.Log!, s.Level, count, s.Line);
    }

    [LoggerMessage(Message = "{Line}")]
    private static partial void LogLine(ILogger log, LogLevel level, string line);

    [LoggerMessage(Message = "(repeated {Count} more times) {Line}")]
    private static partial void LogRepeated(ILogger log, LogLevel level, long count, string line);
}
