namespace Prismfall.Platform;

/// <summary>A plain text log: lines to stderr and to the log file, errors marked.</summary>
public static class Log
{
    private static readonly object Gate = new();
    private static StreamWriter? file;
    // Lines written before the file is opened (the window opens while the folders are made) wait for it here.
    private static List<string>? early = new();
    private const int EarlyLines = 500;

    /// <summary>Every line written, for tests that check what the game logged; off by default.</summary>
    public static List<string>? Capture { get; set; }

    /// <summary>Lines are also written to stderr unless quiet (tests keep it quiet).</summary>
    public static bool Quiet { get; set; }

    public static void Info(string line) => Write(line);

    public static void Error(string line) => Write("ERROR " + line);

    /// <summary>Opens the log file (appending); failures leave the log on stderr only.</summary>
    public static void OpenFile(string path)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            lock (Gate)
            {
                file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
                foreach (var line in early ?? []) file.WriteLine(line);
                early = null;
            }
        }
        catch (Exception e)
        {
            lock (Gate) early = null;
            Write($"ERROR log file '{path}' cannot be opened: {e.Message}");
        }
    }

    public static void Close()
    {
        lock (Gate) { file?.Dispose(); file = null; }
    }

    private static string Stamped(string line) => $"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {line}";

    private static void Write(string line)
    {
        // Raylib's callback may arrive from its own threads; keep lines whole.
        lock (Gate)
        {
            Capture?.Add(line);
            if (!Quiet) Console.Error.WriteLine(line);
            if (file == null)
            {
                if (early != null && early.Count < EarlyLines) early.Add(Stamped(line));
                return;
            }
            try { file.WriteLine(Stamped(line)); }
            catch (IOException) { }
        }
    }
}
