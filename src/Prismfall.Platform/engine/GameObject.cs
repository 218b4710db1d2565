using System.Numerics;

namespace Prismfall.Platform;

/// <summary>
/// A named node of a scene: a local transform, children and components.
/// A local scale of zero hides the object with its children and makes them untappable.
/// </summary>
public sealed class GameObject
{
    private string name;
    private readonly List<GameObject> children = new();
    private readonly List<Component> components = new();
    private Vector3 localPosition;
    private Vector3 localScale = Vector3.One;
    private Vector3 localEuler;

    public GameObject(string name, GameObject? parent = null)
    {
        this.name = name;
        if (parent != null)
        {
            Scene = parent.Scene;
            parent.children.Add(this);
            Parent = parent;
            Scene?.Register(this);
        }
    }

    /// <summary>The object's name; renaming keeps the scene's index by name up to date.</summary>
    public string Name
    {
        get => name;
        set
        {
            if (value == name) return;
            Scene?.Unregister(this);
            name = value;
            if (Exists) Scene?.Register(this);
        }
    }

    public GameObject? Parent { get; private set; }

    /// <summary>The scene the object lives in; null for stored resources (prefabs).</summary>
    public Scene? Scene { get; internal set; }

    /// <summary>False once the object (or an ancestor) has been destroyed or its scene unloaded.</summary>
    public bool Exists { get; private set; } = true;

    /// <summary>Draw layer; objects without their own take their parent's. Higher layers draw over lower ones and get taps first.</summary>
    public int? Layer { get; set; }

    public IReadOnlyList<GameObject> Children => children;
    public IReadOnlyList<Component> Components => components;

    /// <summary>True for an object whose Exists is true; null counts as absent.</summary>
    public static bool Alive(GameObject? o) => o != null && o.Exists;

    public Vector3 LocalPosition { get => localPosition; set => localPosition = value; }
    public Vector3 LocalScale { get => localScale; set { localScale = value; } }

    /// <summary>Euler angles in degrees; only z turns the object on screen (counter-clockwise, y up).</summary>
    public Vector3 LocalEuler { get => localEuler; set => localEuler = value; }

    /// <summary>World position (z adds up through the parents).</summary>
    public Vector3 Position
    {
        get
        {
            if (Parent == null) return localPosition;
            var m = Parent.WorldMatrix();
            var p = m.Apply(localPosition.X, localPosition.Y);
            return new Vector3(p.X, p.Y, Parent.Position.Z + localPosition.Z);
        }
        set
        {
            if (Parent == null) { localPosition = value; return; }
            var m = Parent.WorldMatrix();
            var l = m.TryInvert(out var inv) ? inv.Apply(value.X, value.Y) : new Vector2(value.X - m.Tx, value.Y - m.Ty);
            localPosition = new Vector3(l.X, l.Y, value.Z - Parent.Position.Z);
        }
    }

    /// <summary>World Euler angles: the parents' angles added to the local ones.</summary>
    public Vector3 Euler
    {
        get => Parent == null ? localEuler : Parent.Euler + localEuler;
        set => localEuler = Parent == null ? value : value - Parent.Euler;
    }

    /// <summary>Product of the local scales up to the root.</summary>
    public Vector3 WorldScale => Parent == null ? localScale : Parent.WorldScale * localScale;

    /// <summary>True when this object and every ancestor have a non-zero scale.</summary>
    public bool Visible
    {
        get
        {
            for (var o = this; o != null; o = o.Parent)
                if (o.localScale.X == 0 || o.localScale.Y == 0) return false;
            return true;
        }
    }

    internal Affine2 WorldMatrix()
    {
        var local = Affine2.Trs(localPosition.X, localPosition.Y, localEuler.Z, localScale.X, localScale.Y);
        return Parent == null ? local : Parent.WorldMatrix() * local;
    }

    internal Affine2 LocalMatrix() => Affine2.Trs(localPosition.X, localPosition.Y, localEuler.Z, localScale.X, localScale.Y);

    /// <summary>Adds a component; a behaviour added to an object of the running scene is created at once.</summary>
    public T Add<T>(T component) where T : Component
    {
        component.Attach(this);
        components.Add(component);
        if (Scene != null && Scene.IsActive) Scene.Engine?.OnComponentAdded(component);
        return component;
    }

    public T Add<T>() where T : Component, new() => Add(new T());

    /// <summary>The first component of the type, or null.</summary>
    public T? Get<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t) return t;
        return null;
    }

    /// <summary>The direct child of that name that still exists, or null.</summary>
    public GameObject? Child(string childName)
    {
        foreach (var c in children)
            if (c.Exists && c.name == childName) return c;
        return null;
    }

    /// <summary>The first descendant of that name (depth first), or null.</summary>
    public GameObject? Descendant(string childName)
    {
        foreach (var c in children)
        {
            if (!c.Exists) continue;
            if (c.name == childName) return c;
            var d = c.Descendant(childName);
            if (d != null) return d;
        }
        return null;
    }

    /// <summary>Moves the object under another parent (null: a root of its scene), keeping its world position, angle and scale when asked.</summary>
    public void SetParent(GameObject? parent, bool keepWorld = true)
    {
        if (parent == this) throw new InvalidOperationException("an object cannot be its own parent");
        var worldPos = Position;
        var worldEuler = Euler;
        var worldScale = WorldScale;
        DetachFromParent();
        if (parent != null)
        {
            if (parent.Scene != Scene) MoveToScene(parent.Scene);
            parent.children.Add(this);
            Parent = parent;
        }
        else
        {
            Scene?.AddRoot(this);
        }
        if (keepWorld)
        {
            Position = worldPos;
            Euler = worldEuler;
            var ps = parent?.WorldScale ?? Vector3.One;
            localScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
        }
        Scene?.TreeChanged();
    }

    private static float Div(float a, float b) => b == 0 ? a : a / b;

    private void DetachFromParent()
    {
        if (Parent != null) Parent.children.Remove(this);
        else Scene?.RemoveRoot(this);
        Parent = null;
    }

    private void MoveToScene(Scene? scene)
    {
        Scene?.UnregisterTree(this);
        SetSceneRecursive(scene);
        scene?.RegisterTree(this);
    }

    private void SetSceneRecursive(Scene? scene)
    {
        Scene = scene;
        foreach (var c in children) c.SetSceneRecursive(scene);
    }

    /// <summary>
    /// Deep copy with every component (each copy independent), placed as a root of the running scene at the original's world position.
    /// The copy's behaviours are created at once; their scene-start step runs before their first frame.
    /// </summary>
    public static GameObject Instantiate(GameObject original)
    {
        var engine = Engine.Current ?? throw new InvalidOperationException("no engine is running");
        var scene = engine.Scenes.Active ?? throw new InvalidOperationException("no scene is running");
        var copy = original.CopyTree(null);
        copy.localPosition = original.Position;
        copy.localEuler = original.Euler;
        copy.localScale = original.localScale;
        copy.SetSceneRecursive(scene);
        scene.AddRoot(copy);
        scene.RegisterTree(copy);
        scene.TreeChanged();
        engine.Awaken(copy);
        return copy;
    }

    private GameObject CopyTree(GameObject? parent)
    {
        var copy = new GameObject(name)
        {
            localPosition = localPosition,
            localScale = localScale,
            localEuler = localEuler,
            Layer = Layer,
        };
        if (parent != null) { parent.children.Add(copy); copy.Parent = parent; }
        foreach (var c in components)
        {
            var cc = c.CloneComponent();
            cc.Attach(copy);
            copy.components.Add(cc);
        }
        foreach (var ch in children)
            if (ch.Exists) ch.CopyTree(copy);
        return copy;
    }

    /// <summary>Destroys the object and its children: absent at once, removed from the tree at the end of the frame.</summary>
    public static void Destroy(GameObject? obj)
    {
        if (obj == null || !obj.Exists) return;
        obj.MarkDestroyed();
        if (obj.Scene != null)
        {
            obj.Scene.UnregisterTree(obj);
            obj.Scene.QueueRemoval(obj);
        }
        else
        {
            obj.DetachFromParent();
        }
    }

    internal void MarkDestroyed()
    {
        Exists = false;
        foreach (var c in components) c.Detached = true;
        foreach (var c in children) c.MarkDestroyed();
    }

    internal void RemoveNow()
    {
        DetachFromParent();
        Scene?.TreeChanged();
    }

    internal void AddChildRaw(GameObject child) { children.Add(child); child.Parent = this; }

    internal void Visit(Action<GameObject> action)
    {
        action(this);
        foreach (var c in children) c.Visit(action);
    }

    public override string ToString() => name;
}
