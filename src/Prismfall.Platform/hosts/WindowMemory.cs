namespace Prismfall.Platform;

/// <summary>
/// The window's memory and its figures: the C heap given back after a scene's first frames, and the
/// "name=value" figures a run reports (time to the first frame, frame rate, peak and managed memory).
/// </summary>
internal sealed class WindowMemory(WindowOptions options)
{
    private Scene? shownScene;
    private long trimAt;

    // The frame rate is taken over the second half of a run with a frame budget (at least 60 frames in),
    // so that a scene's opening (its fade, a count-down, the column filling) stays out of it.
    private long warmFrames;
    private long warmStart;

    /// <summary>Called once a frame is on screen, with the number of frames drawn so far.</summary>
    public void AfterFrame(long frames, Scene? active)
    {
        TrimAfterSceneChange(frames, active);
        if (options.Report != null) Measure(frames);
    }

    // A new scene's first frames upload its pictures and drop the buffers they came from; the heap is then given back what it freed.
    private void TrimAfterSceneChange(long frames, Scene? active)
    {
        if (!ReferenceEquals(active, shownScene))
        {
            shownScene = active;
            trimAt = frames + 3;
        }
        else if (frames == trimAt) NativeHeap.Trim();
    }

    private void Measure(long frames)
    {
        if (frames == 1)
        {
            var since = DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime;
            options.Report!($"first_frame_ms={since.TotalMilliseconds:0}");
            warmFrames = Math.Max(60, options.Frames / 2);
        }
        if (frames == warmFrames) warmStart = System.Diagnostics.Stopwatch.GetTimestamp();
        if (options.Frames > 0 && frames == options.Frames)
        {
            if (frames > warmFrames)
            {
                var secs = System.Diagnostics.Stopwatch.GetElapsedTime(warmStart).TotalSeconds;
                options.Report!($"fps={(frames - warmFrames) / secs:0}");
            }
            options.Report!($"peak_rss_mb={PeakResidentMegabytes():0.0}");
            options.Report!($"managed_mb={GC.GetTotalMemory(false) / 1048576.0:0.0}");
            options.Report!($"managed_committed_mb={GC.GetGCMemoryInfo().TotalCommittedBytes / 1048576.0:0.0}");
        }
    }

    /// <summary>The process's peak resident memory (VmHWM on Linux; the working set's peak elsewhere).</summary>
    public static double PeakResidentMegabytes()
    {
        if (OperatingSystem.IsLinux())
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                    return double.Parse(line[6..].Trim().Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture) / 1024.0;
        }
        return System.Diagnostics.Process.GetCurrentProcess().PeakWorkingSet64 / 1048576.0;
    }
}
