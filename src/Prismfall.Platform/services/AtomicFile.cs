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

    private static void TryDelete(string file)
    {
        try { File.Delete(file); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
