namespace Prismfall.Platform;

/// <summary>
/// A plain text log. The log file keeps every line; the terminal (stderr) shows warnings and errors, and every
/// line when <see cref="Verbose"/>. The file is capped: past <see cref="MaxFileBytes"/> it becomes the one older
/// file ("prismfall.log.1") and a new one starts. A line that comes again within a couple of seconds (one
/// that repeats every frame) is written once, and its count follows when it stops or once a minute.
/// </summary>
public static class Log
{
    /// <summary>Where a file grown past this size goes aside, replacing the older one.</summary>
    public const long DefaultMaxFileBytes = 10L * 1024 * 1024;

    private static readonly object Gate = new();
    private static StreamWriter? file;
    private static string? filePath;
    private static long fileBytes;
    // Lines written before the file is opened (the window opens while the folders are made) wait for it here.
    private static List<string>? early = new();
    private const int EarlyLines = 500;

    /// <summary>Every line written, repeats too, for tests that check what the game logged; off by default.</summary>
    public static List<string>? Capture { get; set; }

    /// <summary>Nothing goes to stderr (tests keep it quiet).</summary>
    public static bool Quiet { get; set; }

    /// <summary>Informational lines go to stderr too, not only to the file (--verbose).</summary>
    public static bool Verbose { get; set; }

    /// <summary>The size at which the log file is set aside (tests make it small).</summary>
    public static long MaxFileBytes { get; set; } = DefaultMaxFileBytes;

    /// <summary>A line for the file, and for the terminal only with --verbose.</summary>
    public static void Info(string line) => Write(line, terminal: false);

    /// <summary>Something the player or the maintainer should know about, though the game goes on as it should.</summary>
    public static void Warning(string line) => Write("WARNING " + line, terminal: true);

    public static void Error(string line) => Write("ERROR " + line, terminal: true);

    /// <summary>Opens the log file (appending); failures leave the log on stderr only.</summary>
    public static void OpenFile(string path)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            lock (Gate)
            {
                filePath = path;
                OpenWriter();
                foreach (var line in early ?? []) ToFile(line);
                early = null;
            }
        }
        catch (Exception e)
        {
            lock (Gate) { early = null; file = null; }
            Write($"ERROR log file '{path}' cannot be opened: {e.Message}", terminal: true);
        }
    }

    public static void Close()
    {
        lock (Gate)
        {
            Repeats.FlushAll(Now());
            file?.Dispose();
            file = null;
        }
    }

    private static DateTime Now() => DateTime.Now;

    private static string Stamped(DateTime at, string line) => $"{at:yyyy-MM-dd HH:mm:ss.fff} {line}";

    private static void Write(string line, bool terminal)
    {
        // Raylib's callback may arrive from its own threads; keep lines whole.
        lock (Gate)
        {
            Capture?.Add(line);
            var now = Now();
            if (!Repeats.Admit(line, now)) return;
            Emit(now, line, terminal);
        }
    }

    // Under the gate.
    private static void Emit(DateTime at, string line, bool terminal)
    {
        if (!Quiet && (terminal || Verbose)) Console.Error.WriteLine(line);
        var stamped = Stamped(at, line);
        if (file == null)
        {
            if (early != null && early.Count < EarlyLines) early.Add(stamped);
            return;
        }
        ToFile(stamped);
    }

    private static void ToFile(string stamped)
    {
        if (file == null) return;
        try
        {
            if (fileBytes >= MaxFileBytes) Rotate();
            file.WriteLine(stamped);
            // Close enough for a cap: the stamp and most lines are ASCII.
            fileBytes += stamped.Length + 1;
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    private static void OpenWriter()
    {
        var stream = new FileStream(filePath!, FileMode.Append, FileAccess.Write, FileShare.Read);
        fileBytes = stream.Length;
        file = new StreamWriter(stream) { AutoFlush = true };
        // A file left too large by an earlier run goes aside before anything is added to it.
        if (fileBytes >= MaxFileBytes) Rotate();
    }

    /// <summary>The full file becomes the one older file, replacing the previous one, and a new file starts.</summary>
    private static void Rotate()
    {
        var path = filePath!;
        file?.Dispose();
        file = null;
        try { File.Move(path, path + ".1", overwrite: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read);
        // If the move failed the file is still full: start it again rather than let it grow.
        if (stream.Length >= MaxFileBytes) stream.SetLength(0);
        fileBytes = stream.Length;
        file = new StreamWriter(stream) { AutoFlush = true };
    }

    /// <summary>
    /// Keeps the last few distinct lines; a line seen again within <see cref="Window"/> is counted, not written.
    /// Under the gate.
    /// </summary>
    private static class Repeats
    {
        public static readonly TimeSpan Window = TimeSpan.FromSeconds(2);
        public static readonly TimeSpan Report = TimeSpan.FromMinutes(1);
        private const int Kept = 8;

        private sealed class Seen
        {
            public string Line = "";
            public DateTime Last, Since;
            public int Count;
        }

        private static readonly Seen[] seen = Make();
        private static Seen[] Make()
        {
            var a = new Seen[Kept];
            for (var i = 0; i < Kept; i++) a[i] = new Seen { Last = DateTime.MinValue };
            return a;
        }

        /// <summary>True when the line is to be written now.</summary>
        public static bool Admit(string line, DateTime now)
        {
            FlushQuiet(now);
            Seen? oldest = null;
            for (var i = 0; i < seen.Length; i++)
            {
                var s = seen[i];
                if (s.Line.Length > 0 && now - s.Last <= Window && string.Equals(s.Line, line, StringComparison.Ordinal))
                {
                    s.Last = now;
                    s.Count++;
                    if (now - s.Since >= Report) Flush(s, now);
                    return false;
                }
                if (oldest == null || s.Last < oldest.Last) oldest = s;
            }
            // The slot taken over says what it counted first.
            if (oldest!.Count > 0) Flush(oldest, now);
            oldest.Line = line;
            oldest.Last = oldest.Since = now;
            oldest.Count = 0;
            return true;
        }

        /// <summary>Writes the count of every line that has stopped repeating.</summary>
        private static void FlushQuiet(DateTime now)
        {
            for (var i = 0; i < seen.Length; i++)
                if (seen[i].Count > 0 && now - seen[i].Last > Window) Flush(seen[i], now);
        }

        public static void FlushAll(DateTime now)
        {
            for (var i = 0; i < seen.Length; i++)
            {
                if (seen[i].Count > 0) Flush(seen[i], now);
                seen[i].Line = "";
            }
        }

        private static void Flush(Seen s, DateTime now)
        {
            var count = s.Count;
            s.Count = 0;
            s.Since = now;
            var errorish = s.Line.StartsWith("ERROR ", StringComparison.Ordinal) || s.Line.StartsWith("WARNING ", StringComparison.Ordinal);
            Emit(now, $"(repeated {count} more time{(count == 1 ? "" : "s")}) {FirstLine(s.Line)}", errorish);
        }

        private static string FirstLine(string line)
        {
            var end = line.IndexOf('\n');
            var first = end < 0 ? line : line[..end].TrimEnd('\r');
            return first.Length > 160 ? first[..160] + "…" : first;
        }
    }
}
