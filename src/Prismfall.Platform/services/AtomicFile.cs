namespace Prismfall.Platform;

/// <summary>
/// Writes files so that a crash, a full disk or a power cut leaves either the old file or the new one,
/// never a mix: a unique temporary file beside the target, flushed to disk, then moved over it.
/// </summary>
public static class AtomicFile
{
    /// <summary>Replaces the file at <paramref name="path"/> with what <paramref name="fill"/> writes.
    /// If anything fails, the old file stays as it was, the temporary file is removed and the error is rethrown.</summary>
    public static void Write(string path, Action<Stream> fill) => Write(path, fill, null);

    /// <summary>As <see cref="Write(string, Action{Stream})"/>, the new file made with this mode on Unix (0600 for secrets),
    /// so that it is never readable by others, not even for a moment.</summary>
    public static void Write(string path, Action<Stream> fill, UnixFileMode? mode)
    {
        var full = Path.GetFullPath(path);
        if (held.ContainsKey(full))
            throw new IOException($"'{full}' could not be read in this run and is kept as it is");
        var dir = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(dir);
        // Same folder, so the final move is a rename on the same volume.
        var temp = Path.Combine(dir, Path.GetFileName(full) + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp");
        try
        {
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
            if (mode is { } m && !OperatingSystem.IsWindows()) options.UnixCreateMode = m;
            using (var s = new FileStream(temp, options))
            {
                fill(s);
                s.Flush(flushToDisk: true);
            }
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, bool> held = new();

    /// <summary>
    /// Marks a file that exists but could not be read (locked, no permission, damaged and stuck in place):
    /// until the process ends every <see cref="Write(string, Action{Stream}, UnixFileMode?)"/> to it fails, so
    /// whatever the run holds in memory instead never replaces what the player had.
    /// </summary>
    public static void Hold(string path) => held[Path.GetFullPath(path)] = true;

    /// <summary>Replaces the file with these bytes.</summary>
    public static void Write(string path, byte[] bytes, UnixFileMode? mode = null) => Write(path, s => s.Write(bytes), mode);

    /// <summary>
    /// Moves a file that must not be overwritten out of the way, under its name followed by
    /// "." + <paramref name="reason"/> + "-" + the local time; returns the new path.
    /// </summary>
    public static string MoveAside(string path, string reason)
    {
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        var target = $"{path}.{reason}-{stamp}";
        for (var n = 1; File.Exists(target) || Directory.Exists(target); n++)
            target = $"{path}.{reason}-{stamp}-{n}";
        File.Move(path, target);
        return target;
    }

    /// <summary>How old a temporary file of ours must be to count as left behind: a write takes milliseconds.</summary>
    public static readonly TimeSpan StaleAfter = TimeSpan.FromMinutes(1);

    /// <summary>
    /// Removes the temporary files that a killed run left in the folder: only names that <see cref="Write(string, Action{Stream}, UnixFileMode?)"/>
    /// makes (NAME.xxxxxxxx.tmp, eight hexadecimal digits), only plain files older than <see cref="StaleAfter"/>, and only
    /// those nobody holds open for writing (another instance writing this second). Returns how many went.
    /// </summary>
    public static int RemoveStale(string folder)
    {
        var removed = 0;
        IEnumerable<string> candidates;
        try { candidates = Directory.EnumerateFiles(folder, "*.tmp", SearchOption.TopDirectoryOnly); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return 0; }
        var cutoff = DateTime.UtcNow - StaleAfter;
        try
        {
            foreach (var file in candidates)
            {
                if (!IsOurs(Path.GetFileName(file))) continue;
                try
                {
                    var info = new FileInfo(file);
                    if ((info.Attributes & (FileAttributes.ReparsePoint | FileAttributes.Directory)) != 0 || info.LastWriteTimeUtc > cutoff) continue;
                    // A writer holds its temporary file with no sharing: then this open fails and the file stays.
                    using (new FileStream(file, FileMode.Open, FileAccess.ReadWrite, FileShare.None)) { }
                    File.Delete(file);
                    removed++;
                    Log.Info($"removed {Path.GetFileName(file)}, a temporary file a stopped run left behind");
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return removed;
    }

    // NAME + "." + eight lowercase hexadecimal digits + ".tmp", as Write names them.
    private static bool IsOurs(string name)
    {
        const int Tail = 1 + 8 + 4;
        if (name.Length <= Tail || name[^Tail] != '.') return false;
        foreach (var c in name.AsSpan(name.Length - 12, 8))
            if (c is not (>= '0' and <= '9' or >= 'a' and <= 'f')) return false;
        return true;
    }

    private static void TryDelete(string file)
    {
        try { File.Delete(file); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
