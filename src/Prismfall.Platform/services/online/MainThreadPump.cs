using System.Collections.Concurrent;

namespace Prismfall.Platform.Services;

/// <summary>
/// Hands the answers of worker threads to the main thread: each call runs on a worker, and its handler runs on the
/// main thread in a later frame, in the order the answers came in. While calls are out (or <see cref="KeepGoing"/>
/// says so) it runs once a frame, after the answers calling <see cref="EachFrame"/>; otherwise it costs nothing.
/// </summary>
internal sealed class MainThreadPump
{
    private readonly ConcurrentQueue<Action> inbox = new();
    private readonly Action tick;
    private int calls;
    private bool ticking;

    public MainThreadPump() => tick = Tick;

    /// <summary>Runs on the main thread once a frame while the pump runs, after the answers.</summary>
    public Action? EachFrame { get; set; }

    /// <summary>Whether the pump must keep running with no call out (a screen is open).</summary>
    public Func<bool>? KeepGoing { get; set; }

    /// <summary>Whether calls are on their way.</summary>
    public bool Busy => calls > 0;

    /// <summary>Runs <paramref name="work"/> on a worker thread, then <paramref name="onMain"/> with its result on the main thread.</summary>
    public void Run(Func<Task<Reply>> work, Action<Reply> onMain)
    {
        calls++;
        _ = Task.Run(async () =>
        {
            Reply r;
            try { r = await work().ConfigureAwait(false); }
            catch (Exception e) { r = new Reply { Error = e.Message }; }
            inbox.Enqueue(() => { calls--; onMain(r); });
        });
        Wake();
    }

    /// <summary>A reply known without the network (offline, a refused address), handed over like the others, in a later frame.</summary>
    public void Answer(Reply reply, Action<Reply> onMain)
    {
        calls++;
        inbox.Enqueue(() => { calls--; onMain(reply); });
        Wake();
    }

    /// <summary>Makes sure the pump runs at the next frame.</summary>
    public void Wake()
    {
        if (ticking || Engine.Current is not { } engine) return;
        ticking = true;
        engine.Post(tick);
    }

    private void Tick()
    {
        ticking = false;
        while (inbox.TryDequeue(out var answer))
        {
            try { answer(); }
            catch (Exception e) { Log.Error("game service: an answer's handler failed: " + e); }
        }
        EachFrame?.Invoke();
        if (calls > 0 || !inbox.IsEmpty || KeepGoing?.Invoke() == true) Wake();
    }
}
