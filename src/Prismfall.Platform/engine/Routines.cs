using System.Collections;

namespace Prismfall.Platform;

/// <summary>What a routine may yield. Yielding null also waits one frame.</summary>
public static class Wait
{
    /// <summary>Resume in the next frame.</summary>
    public static readonly object Frame = new FrameMarker();

    /// <summary>Resume in this frame, after it has been drawn.</summary>
    public static readonly object EndOfFrame = new EndOfFrameMarker();

    /// <summary>Resume in the first frame at least that many seconds of game time later.</summary>
    public static WaitSeconds Seconds(float seconds) => new(seconds);

    private sealed class FrameMarker;
    private sealed class EndOfFrameMarker;

    internal static bool IsEndOfFrame(object? o) => o is EndOfFrameMarker;
}

/// <summary>A wait of a number of seconds of game time.</summary>
public sealed class WaitSeconds(float seconds)
{
    public float Duration { get; } = seconds;
}

/// <summary>A running frame-spread routine; it ends with its object and with its scene.</summary>
public sealed class Routine
{
    internal Routine(GameObject owner, IEnumerator body) { Owner = owner; Body = body; }

    internal GameObject Owner { get; }
    internal IEnumerator Body { get; }
    internal double ResumeAt;
    internal long ResumeFrame;
    internal bool AtEndOfFrame;
    internal Routine? Awaiting;

    /// <summary>True once the routine has run to its end, was stopped, or its object went away.</summary>
    public bool Done { get; internal set; }
}

/// <summary>Schedules routines: resumed once per frame, after a wait, or at the end of the frame.</summary>
public sealed class RoutineRunner
{
    private readonly List<Routine> running = new();
    private readonly List<Routine> endOfFrame = new();

    internal int Count => running.Count;

    internal Routine Start(GameObject owner, IEnumerator body)
    {
        var r = new Routine(owner, body);
        running.Add(r);
        Step(r);
        return r;
    }

    internal void StopAll(GameObject owner)
    {
        foreach (var r in running)
            if (r.Owner == owner) r.Done = true;
    }

    internal void StopAll()
    {
        foreach (var r in running) r.Done = true;
        running.Clear();
        endOfFrame.Clear();
    }

    /// <summary>Resumes every routine that is due; routines started meanwhile wait for the next frame.</summary>
    internal void RunFrame(double now)
    {
        var count = running.Count;
        for (var i = 0; i < count; i++)
        {
            var r = running[i];
            if (r.Done || r.AtEndOfFrame) continue;
            if (!r.Owner.Exists) { r.Done = true; continue; }
            if (r.Awaiting != null) { if (!r.Awaiting.Done) continue; r.Awaiting = null; }
            else if (Time.FrameCount < r.ResumeFrame || now < r.ResumeAt) continue;
            Step(r);
        }
        Compact();
    }

    internal void RunEndOfFrame()
    {
        if (endOfFrame.Count == 0) return;
        // Routines that yield EndOfFrame again wait for the next frame's end.
        for (var i = 0; i < endOfFrame.Count; i++)
        {
            var r = endOfFrame[i];
            r.AtEndOfFrame = false;
        }
        var count = endOfFrame.Count;
        for (var i = 0; i < count; i++)
        {
            var r = endOfFrame[i];
            if (r.Done) continue;
            if (!r.Owner.Exists) { r.Done = true; continue; }
            Step(r);
        }
        endOfFrame.RemoveRange(0, count);
        Compact();
    }

    private void Step(Routine r)
    {
        bool more;
        try
        {
            more = r.Body.MoveNext();
        }
        catch (Exception e)
        {
            Log.Error($"routine on '{r.Owner.Name}' failed: {e}");
            more = false;
        }
        if (!more) { r.Done = true; return; }
        var y = r.Body.Current;
        r.ResumeAt = 0;
        r.ResumeFrame = Time.FrameCount + 1;
        switch (y)
        {
            case WaitSeconds w:
                r.ResumeAt = Time.Now + w.Duration;
                break;
            case Routine other:
                r.Awaiting = other;
                break;
            case IEnumerator nested:
                r.Awaiting = Start(r.Owner, nested);
                break;
            default:
                if (Wait.IsEndOfFrame(y))
                {
                    r.AtEndOfFrame = true;
                    endOfFrame.Add(r);
                }
                break;
        }
    }

    private static readonly Predicate<Routine> IsDone = r => r.Done;

    private void Compact()
    {
        running.RemoveAll(IsDone);
    }
}
