namespace Prismfall.Platform;

/// <summary>A tree of named objects made by a scene builder; objects are found by name through an index.</summary>
public sealed class Scene
{
    private readonly List<GameObject> roots = new();
    private readonly Dictionary<string, List<GameObject>> byName = new(StringComparer.Ordinal);
    private readonly List<GameObject> removals = new();

    internal Scene(string path) { Path = path; }

    /// <summary>Registered path, such as "Scene/Menu".</summary>
    public string Path { get; }

    /// <summary>The last segment of the path, such as "Menu".</summary>
    public string Name => Path.Contains('/') ? Path[(Path.LastIndexOf('/') + 1)..] : Path;

    public IReadOnlyList<GameObject> Roots => roots;

    internal bool IsActive { get; set; }
    internal Engine? Engine { get; set; }

    /// <summary>Bumped whenever objects are added, moved or removed, so cached walks can be rebuilt.</summary>
    internal int Version { get; private set; }

    /// <summary>Makes a root object of this scene.</summary>
    public GameObject CreateRoot(string name)
    {
        var o = new GameObject(name) { Scene = this };
        roots.Add(o);
        Register(o);
        TreeChanged();
        return o;
    }

    /// <summary>Makes a child object (a shortcut that keeps builders short).</summary>
    public GameObject Create(string name, GameObject parent)
    {
        var o = new GameObject(name, parent);
        TreeChanged();
        return o;
    }

    /// <summary>The first existing object of that name, in order of creation, or null.</summary>
    public GameObject? Find(string name)
    {
        if (!byName.TryGetValue(name, out var list)) return null;
        foreach (var o in list)
            if (o.Exists) return o;
        return null;
    }

    internal void Register(GameObject o)
    {
        if (!byName.TryGetValue(o.Name, out var list)) byName[o.Name] = list = new List<GameObject>(1);
        list.Add(o);
    }

    internal void Unregister(GameObject o)
    {
        if (byName.TryGetValue(o.Name, out var list)) list.Remove(o);
    }

    internal void RegisterTree(GameObject o)
    {
        Register(o);
        foreach (var c in o.Children) RegisterTree(c);
    }

    internal void UnregisterTree(GameObject o)
    {
        Unregister(o);
        foreach (var c in o.Children) UnregisterTree(c);
    }

    internal void AddRoot(GameObject o) { roots.Add(o); TreeChanged(); }
    internal void RemoveRoot(GameObject o) { roots.Remove(o); TreeChanged(); }
    internal void TreeChanged() => Version++;

    internal void QueueRemoval(GameObject o) => removals.Add(o);

    internal void FlushRemovals()
    {
        if (removals.Count == 0) return;
        foreach (var o in removals) o.RemoveNow();
        removals.Clear();
    }

    internal void Unload()
    {
        IsActive = false;
        foreach (var r in roots) r.MarkDestroyed();
        byName.Clear();
        removals.Clear();
    }

    /// <summary>Every object in tree order: a parent before its children, children in order.</summary>
    internal void Walk(List<GameObject> into)
    {
        into.Clear();
        foreach (var r in roots) WalkInto(r, into);
    }

    private static void WalkInto(GameObject o, List<GameObject> into)
    {
        if (!o.Exists) return;
        into.Add(o);
        var ch = o.Children;
        for (var i = 0; i < ch.Count; i++) WalkInto(ch[i], into);
    }
}

/// <summary>A background scene load: progress goes to 0.9 when built, then the scene waits until activation is allowed.</summary>
public sealed class SceneLoad
{
    internal SceneLoad(string path) { Path = path; }

    public string Path { get; }

    /// <summary>0 when asked, 0.9 when built and waiting for activation, 1 once active.</summary>
    public float Progress { get; internal set; }

    /// <summary>Held back (false) until the caller lets the new scene in.</summary>
    public bool AllowActivation { get; set; } = true;

    public bool IsDone { get; internal set; }

    internal Scene? Built;
    internal int Waited;
}

/// <summary>The scene registry and the loads between scenes.</summary>
public sealed class SceneManager
{
    private readonly Dictionary<string, Action<Scene>> builders = new(StringComparer.Ordinal);
    private readonly List<SceneLoad> loads = new();
    private string? pendingSync;
    private Scene? prebuilt;

    /// <summary>The running scene.</summary>
    public Scene? Active { get; internal set; }

    public IEnumerable<string> Registered => builders.Keys;

    /// <summary>Frames a background load spends below 0.9 before its scene is built (0: the next frame); a slow disk, for tests.</summary>
    public int ExtraLoadFrames { get; set; }

    /// <summary>Registers a builder by path ("Scene/Menu"); the builder only makes objects.</summary>
    public void Register(string path, Action<Scene> build) => builders[path] = build;

    /// <summary>The registered path of a full path or a bare name ("Menu" finds "Scene/Menu"), or null.</summary>
    public string? Resolve(string nameOrPath)
    {
        if (builders.ContainsKey(nameOrPath)) return nameOrPath;
        foreach (var k in builders.Keys)
            if (k.EndsWith("/" + nameOrPath, StringComparison.Ordinal)) return k;
        return null;
    }

    /// <summary>Starts a background load; the scene is built in a later frame and replaces the running one once allowed.</summary>
    public SceneLoad LoadAsync(string path)
    {
        var op = new SceneLoad(path);
        if (Resolve(path) == null)
        {
            Log.Error($"scene '{path}' is not registered");
            op.IsDone = true;
            return op;
        }
        loads.Add(op);
        return op;
    }

    /// <summary>Replaces the running scene at the start of the next frame.</summary>
    public void Load(string nameOrPath)
    {
        if (Resolve(nameOrPath) == null) { Log.Error($"scene '{nameOrPath}' is not registered"); return; }
        pendingSync = nameOrPath;
    }

    internal Scene Build(string nameOrPath)
    {
        var path = Resolve(nameOrPath) ?? throw new InvalidOperationException($"scene '{nameOrPath}' is not registered");
        if (prebuilt is { } ready && ready.Path == path)
        {
            prebuilt = null;
            return ready;
        }
        var s = new Scene(path);
        builders[path](s);
        return s;
    }

    /// <summary>
    /// Builds a scene ahead of its first load, which then takes it as it is: a run's first scene can be
    /// built on another thread while the window opens. The builder only makes objects (it runs no
    /// behaviour and needs no window); nothing else may use the scenes until it has returned.
    /// </summary>
    public Scene Prebuild(string nameOrPath)
    {
        var path = Resolve(nameOrPath) ?? throw new InvalidOperationException($"scene '{nameOrPath}' is not registered");
        var s = new Scene(path);
        builders[path](s);
        prebuilt = s;
        return s;
    }

    /// <summary>Advances loads; returns a scene to activate now, if one is ready.</summary>
    internal Scene? NextToActivate()
    {
        if (pendingSync != null)
        {
            var name = pendingSync;
            pendingSync = null;
            return Build(name);
        }
        Scene? ready = null;
        for (var i = 0; i < loads.Count; i++)
        {
            var op = loads[i];
            if (op.Built == null)
            {
                if (op.Waited < ExtraLoadFrames)
                {
                    op.Waited++;
                    op.Progress = 0.9f * op.Waited / (ExtraLoadFrames + 1);
                    continue;
                }
                op.Built = Build(op.Path);
                op.Progress = 0.9f;
            }
            else if (op.AllowActivation && ready == null)
            {
                ready = op.Built;
                op.Progress = 1;
                op.IsDone = true;
                loads.RemoveAt(i);
                i--;
            }
        }
        return ready;
    }

    /// <summary>Loads waiting for activation; a scene change drops the others, as the scenes they were meant to follow are gone.</summary>
    internal void DropLoads() => loads.Clear();

    internal int PendingLoads => loads.Count;
}
