using System.Collections;

namespace Prismfall.Platform;

/// <summary>A part attached to an object: a sprite, a widget, a collider, or a behaviour.</summary>
public abstract class Component
{
    private GameObject? owner;

    /// <summary>The object the component is attached to.</summary>
    public GameObject GameObject => owner ?? throw new InvalidOperationException("component is not attached");

    internal bool Detached { get; set; }

    internal void Attach(GameObject o) { owner = o; Detached = false; }

    /// <summary>
    /// The copy made when the object is cloned: a shallow copy by default; components with
    /// mutable reference state override it so that every clone is independent.
    /// </summary>
    protected internal virtual Component CloneComponent() => (Component)MemberwiseClone();
}

/// <summary>
/// Game logic attached to an object. The engine calls it at fixed moments:
/// <list type="number">
/// <item>Created: when a scene becomes active, every behaviour of it in tree order (parents before children, children in order);
/// a clone's behaviours at once, inside Instantiate; a behaviour added to a live object at once.</item>
/// <item>SceneStart: once, before the behaviour's first frame (a whole new scene: all of them in tree order after every Created).</item>
/// <item>Each frame, in this order: scene activation (Created, SceneStart of the new scene), pending SceneStart of clones,
/// callbacks posted by the services (<see cref="Engine.Post"/>), taps (Tapped and button listeners), Frame of every behaviour in tree order, routines that are due,
/// trigger entries (TriggerEntered), drawing, routines waiting for the end of the frame, removal of destroyed objects.</item>
/// </list>
/// Behaviours of the game keep their state in static fields; the engine resets none of it.
/// </summary>
public abstract class Behaviour : Component
{
    internal bool started;
    internal bool awoken;

    /// <summary>The object was created (scene load or clone).</summary>
    protected internal virtual void Created() { }

    /// <summary>The scene started, or the clone is about to get its first frame.</summary>
    protected internal virtual void SceneStart() { }

    /// <summary>Once per frame.</summary>
    protected internal virtual void Frame() { }

    /// <summary>Another body's box began to overlap this object's trigger zone, or this body entered another's zone.</summary>
    protected internal virtual void TriggerEntered(GameObject other) { }

    /// <summary>The player tapped this object (it needs a collider or a button).</summary>
    protected internal virtual void Tapped() { }

    /// <summary>True for behaviours that keep getting frames while the game is paused (the pause panel itself).</summary>
    public virtual bool RunsWhilePaused => false;

    /// <summary>Starts a frame-spread routine on this behaviour's object; its first step runs now.</summary>
    public Routine StartRoutine(IEnumerator routine) =>
        (Engine.Current ?? throw new InvalidOperationException("no engine is running")).Routines.Start(GameObject, routine);

    /// <summary>Stops every routine running on this behaviour's object.</summary>
    public void StopAllRoutines() => Engine.Current?.Routines.StopAll(GameObject);

    protected internal override Component CloneComponent()
    {
        var c = (Behaviour)base.CloneComponent();
        c.started = false;
        c.awoken = false;
        return c;
    }
}
