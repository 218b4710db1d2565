using System.Numerics;

namespace Prismfall.Platform;

/// <summary>
/// Owns the scenes, routines and input of one run and steps them frame by frame.
/// The order inside a frame is written once, on <see cref="Behaviour"/>.
/// </summary>
public sealed class Engine
{
    // Sized past a full level's objects, so a scene that grows in play never doubles these lists mid-game.
    private readonly List<GameObject> walk = new(1024);
    private readonly List<Behaviour> behaviours = new(256);
    private readonly List<Behaviour> pendingStart = new();
    private readonly List<Behaviour> pendingAwake = new();
    private readonly TriggerSystem triggers = new();
    private readonly DrawList drawList = new();
    private readonly PostedCalls posted = new();
    private int walkVersion = -1;
    private Scene? walkScene;

    public Engine(IHost host)
    {
        Host = host;
        Current = this;
        Time.Reset();
        Input.Reset();
        Display.Reset();
    }

    /// <summary>The engine of this process; the game reaches scenes and routines through it.</summary>
    public static Engine? Current { get; private set; }

    public IHost Host { get; }
    public SceneManager Scenes { get; } = new();
    public RoutineRunner Routines { get; } = new();

    /// <summary>
    /// The game's own pause: game time stands still, routines and trigger zones wait, and only behaviours
    /// that run while paused get their frames; taps still arrive so a pause panel can be used.
    /// </summary>
    public bool GamePaused { get; set; }

    /// <summary>Called at the start of every frame, before scene activation, taps and frames (scripted runs feed input here).</summary>
    public event Action? FrameStarting;

    /// <summary>Set by the game to quit after this frame.</summary>
    public bool QuitRequested { get; internal set; }

    /// <summary>The drawables of the last frame, in drawing order.</summary>
    internal DrawList Drawables => drawList;

    /// <summary>Opens the first scene now, as the start of a run does.</summary>
    public void Start(string firstScene)
    {
        Scenes.Load(firstScene);
        ActivateIfReady();
    }

    /// <summary>One frame of game time: everything up to the drawing.</summary>
    public void Update(float dt)
    {
        if (dt < 0 || float.IsNaN(dt)) dt = 0;
        Time.UnscaledDeltaTime = dt;
        Time.DeltaTime = GamePaused ? 0 : dt;
        Time.Now += Time.DeltaTime;
        Time.FrameCount++;

        FrameStarting?.Invoke();
        ActivateIfReady();
        RunPendingStarts();
        posted.Run(dt, Time.FrameCount);
        Input.DispatchTaps(this);
        RunFrames();
        if (GamePaused) return;
        Routines.RunFrame(Time.Now);
        if (Scenes.Active != null) triggers.Step(WalkActive());
    }

    /// <summary>
    /// The one frame a host runs as it stops the game (window unfocused or minimised), in place of an update: no
    /// time passes and only the behaviours that run while paused get it, so that a pause panel can open and be drawn
    /// before the host waits. Without it the window would keep the last picture of play until it came back.
    /// </summary>
    public void StoppingFrame()
    {
        Time.UnscaledDeltaTime = 0;
        Time.DeltaTime = 0;
        Time.FrameCount++;
        RunFrames(pausedOnly: true);
    }

    /// <summary>After the host has drawn: end-of-frame routines, then removal of destroyed objects.</summary>
    public void EndFrame()
    {
        if (!GamePaused) Routines.RunEndOfFrame();
        Scenes.Active?.FlushRemovals();
        Input.EndFrame();
    }

    /// <summary>Update, collect the drawables, end the frame: what a host without a picture does.</summary>
    public void Step(float dt)
    {
        Update(dt);
        CollectDrawables();
        EndFrame();
    }

    /// <summary>Fills the draw list from the running scene.</summary>
    public void CollectDrawables() => drawList.Collect(Scenes.Active);

    internal IReadOnlyList<GameObject> WalkActive()
    {
        var s = Scenes.Active;
        if (s == null) { walk.Clear(); return walk; }
        if (walkScene != s || walkVersion != s.Version)
        {
            s.Walk(walk);
            walkScene = s;
            walkVersion = s.Version;
            behaviours.Clear();
            // Indexed loops: foreach over IReadOnlyList boxes an enumerator per object, and this runs after every clone or removal.
            for (var i = 0; i < walk.Count; i++)
            {
                var comps = walk[i].Components;
                for (var j = 0; j < comps.Count; j++)
                    if (comps[j] is Behaviour b) behaviours.Add(b);
            }
        }
        return walk;
    }

    private void ActivateIfReady()
    {
        var next = Scenes.NextToActivate();
        if (next == null) return;
        var old = Scenes.Active;
        if (old != null)
        {
            old.Unload();
            Routines.StopAll();
        }
        Scenes.DropLoads();
        GamePaused = false;
        pendingStart.Clear();
        triggers.Clear();
        next.Engine = this;
        next.IsActive = true;
        Scenes.Active = next;
        Input.ClearPresses();
        foreach (var o in WalkActive())
            foreach (var c in o.Components)
                if (c is Behaviour b) pendingAwake.Add(b);
        // Created for the whole tree first, then SceneStart for all of them.
        for (var i = 0; i < pendingAwake.Count; i++) Awake(pendingAwake[i]);
        pendingAwake.Clear();
        RunPendingStarts();
    }

    internal void Awaken(GameObject root)
    {
        var start = pendingAwake.Count;
        root.Visit(o =>
        {
            foreach (var c in o.Components)
                if (c is Behaviour b) pendingAwake.Add(b);
        });
        for (var i = start; i < pendingAwake.Count; i++) Awake(pendingAwake[i]);
        pendingAwake.RemoveRange(start, pendingAwake.Count - start);
    }

    internal void OnComponentAdded(Component c)
    {
        Scenes.Active?.TreeChanged();
        if (c is Behaviour b) Awake(b);
    }

    private void Awake(Behaviour b)
    {
        if (b.awoken || b.Detached) return;
        b.awoken = true;
        pendingStart.Add(b);
        try { b.Created(); }
        catch (Exception e) { Log.Error($"{b.GetType().Name} on '{b.GameObject.Name}' failed when created: {e}"); }
    }

    private void RunPendingStarts()
    {
        // SceneStart may clone objects; their own SceneStart waits for the next pass.
        var count = pendingStart.Count;
        for (var i = 0; i < count; i++)
        {
            var b = pendingStart[i];
            if (b.started || b.Detached || !b.GameObject.Exists) continue;
            b.started = true;
            try { b.SceneStart(); }
            catch (Exception e) { Log.Error($"{b.GetType().Name} on '{b.GameObject.Name}' failed at scene start: {e}"); }
        }
        pendingStart.RemoveRange(0, Math.Min(count, pendingStart.Count));
    }

    private void RunFrames(bool pausedOnly = false)
    {
        WalkActive();
        var scene = Scenes.Active;
        var count = behaviours.Count;
        for (var i = 0; i < count && i < behaviours.Count; i++)
        {
            var b = behaviours[i];
            if (!b.started || b.Detached || !b.GameObject.Exists) continue;
            if ((GamePaused || pausedOnly) && !b.RunsWhilePaused) continue;
            try { b.Frame(); }
            catch (Exception e) { Log.Error($"{b.GetType().Name} on '{b.GameObject.Name}' failed in its frame: {e}"); }
            // A frame step that changed the scene stops the walk of the old one.
            if (Scenes.Active != scene) break;
        }
    }

    /// <summary>
    /// Runs a callback on the main thread in a later frame, once the delay (real time, paused or not) has passed:
    /// how the services deliver their answers after the call that asked has returned. Scene changes keep it.
    /// </summary>
    public void Post(Action callback, float delaySeconds = 0)
    {
        ArgumentNullException.ThrowIfNull(callback);
        posted.Add(callback, delaySeconds, Time.FrameCount);
    }

    /// <summary>What the engine holds now, for soaks that look for growth: objects of the running scene, routines, posted calls.</summary>
    public (int Objects, int Routines, int Posted) Census()
    {
        var objects = 0;
        if (Scenes.Active is { } scene)
            foreach (var root in scene.Roots) objects += Count(root);
        return (objects, Routines.Count, posted.Count);

        static int Count(GameObject o)
        {
            var n = 1;
            foreach (var c in o.Children) n += Count(c);
            return n;
        }
    }

    /// <summary>Quits the application at the end of this frame.</summary>
    public void Quit() => QuitRequested = true;

    /// <summary>The topmost visible tappable object under a world point, or null.</summary>
    public GameObject? HitTest(Vector2 world) => drawList.HitTest(Scenes.Active, world);
}
