namespace Prismfall.Platform;

/// <summary>
/// Callbacks the services hand to the main thread: each runs once, in a later frame than the one that posted it,
/// after its delay in real time. They outlive scene changes and run while the game is paused.
/// </summary>
internal sealed class PostedCalls
{
    private readonly List<(double Due, long Frame, Action Call)> queue = new();
    private double clock;

    public int Count => queue.Count;

    public void Add(Action call, float delaySeconds, long frame) =>
        queue.Add((clock + Math.Max(0, delaySeconds), frame + 1, call));

    /// <summary>Advances the real clock and runs what is due; calls posted meanwhile wait for a later frame.</summary>
    public void Run(float realDt, long frame)
    {
        clock += realDt;
        for (var i = 0; i < queue.Count; i++)
        {
            var (due, after, call) = queue[i];
            if (after > frame || due > clock) continue;
            queue.RemoveAt(i--);
            try { call(); }
            catch (Exception e) { Log.Error($"a service callback failed: {e}"); }
        }
    }
}
