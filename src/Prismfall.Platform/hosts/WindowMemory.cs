namespace Prismfall.Platform;

/// <summary>
/// The window's memory and its figures: the C heap given back after a scene's first frames, the garbage of a
/// burst of drawing collected once it ends, and the "name=value" figures a run reports (time to the first frame,
/// frame rate, processor time, peak and managed memory).
/// </summary>
internal sealed class WindowMemory(WindowOptions options)
{
    /// <summary>Managed bytes allocated since the last collection that make a burst worth collecting once it ends.</summary>
    public const long BurstBytes = 4 << 20;

    /// <summary>A frame that allocates less than this is a quiet one: a burst has ended.</summary>
    public const long QuietBytes = 64 << 10;

    private Scene? shownScene;
    private long trimAt;
    private long allocatedAtCollect = GC.GetTotalAllocatedBytes(), allocatedLastFrame = GC.GetTotalAllocatedBytes();

    // The frame rate is taken over the second half of a run with a frame budget (at least 60 frames in),
    // so that a scene's opening (its fade, a count-down, the column filling) stays out of it.
    private long warmFrames;
    private long warmStart;
    private TimeSpan warmCpu;
    private bool shown;

    /// <summary>Called once a frame is on screen, with the number of frames drawn so far.</summary>
    public void AfterFrame(long frames, Scene? active, bool showed)
    {
        TrimAfterSceneChange(frames, active);
        CollectAfterBurst();
        if (options.Report != null) Measure(frames, showed);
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

    // Pictures drawn on first use (an ad's art, a badge) leave megabytes of garbage, and steady frames allocate
    // nothing, so no collection would ever come for it: the heap would keep it committed for the rest of the scene.
    private void CollectAfterBurst()
    {
        var now = GC.GetTotalAllocatedBytes();
        var thisFrame = now - allocatedLastFrame;
        allocatedLastFrame = now;
        if (thisFrame >= QuietBytes || now - allocatedAtCollect < BurstBytes) return;
        options.BeforeCollect?.Invoke();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        NativeHeap.Trim();
        allocatedAtCollect = allocatedLastFrame = GC.GetTotalAllocatedBytes();
    }

    private void Measure(long frames, bool showed)
    {
        if (frames == 1)
        {
            options.Report!($"first_frame_ms={SinceStart():0}");
            warmFrames = Math.Max(60, options.Frames / 2);
        }
        // A fade's black frames come first; the player sees the scene from this one.
        if (showed && !shown)
        {
            shown = true;
            options.Report!($"first_shown_frame_ms={SinceStart():0}");
            options.Report!($"first_shown_frame={frames}");
        }
        if (frames == warmFrames)
        {
            warmStart = System.Diagnostics.Stopwatch.GetTimestamp();
            warmCpu = System.Diagnostics.Process.GetCurrentProcess().TotalProcessorTime;
        }
        if (options.Frames > 0 && frames == options.Frames)
        {
            if (frames > warmFrames)
            {
                var secs = System.Diagnostics.Stopwatch.GetElapsedTime(warmStart).TotalSeconds;
                options.Report!($"fps={(frames - warmFrames) / secs:0}");
                var cpu = System.Diagnostics.Process.GetCurrentProcess().TotalProcessorTime - warmCpu;
                options.Report!($"cpu_ms_per_s={cpu.TotalMilliseconds / secs:0}");
            }
            options.Report!($"peak_rss_mb={PeakResidentMegabytes():0.0}");
            options.Report!($"managed_mb={GC.GetTotalMemory(false) / 1048576.0:0.0}");
            options.Report!($"managed_committed_mb={GC.GetGCMemoryInfo().TotalCommittedBytes / 1048576.0:0.0}");
        }
    }

    private static double SinceStart() => (DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalMilliseconds;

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

