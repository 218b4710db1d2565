/*
 * Gives the engine tests a small world to drive by hand. TestWorld registers a scene built by the
 * test's lambda and starts it on a headless host, so a test gets a scene that is already running.
 * Build places boxes in it, and Probe, put on an object, records the engine's calls for the test
 * to read.
 */
using System.Collections;
using System.Numerics;
using Prismfall.Platform;

namespace Prismfall.Platform.Tests;

/// <summary>A headless engine with scenes built from lambdas, so each test reads as its own little scene.</summary>
internal sealed class TestWorld
{
    public HeadlessHost Host { get; } = new();
    public Engine Engine => Host.Engine;
    /// <summary>
    /// Read afresh each time, so after a scene load it gives the new scene and Find searches there.
    /// </summary>
    public Scene Scene => Engine.Scenes.Active!;

    public TestWorld(Action<Scene> build, string path = "Scene/Test")
    {
        // The scene's path must be registered before Host.Start can open it.
        Log.Quiet = true;
        Engine.Scenes.Register(path, build);
        Host.Start(path);
    }

    public GameObject Find(string name) => Scene.Find(name) ?? throw new InvalidOperationException($"no object '{name}'");
}

/// <summary>Runs a routine given by the test on SceneStart and records what the engine calls.</summary>
internal sealed class Probe : Behaviour
{
    public Func<Probe, IEnumerator>? Routine { get; set; }
    public List<string> Calls { get; private set; } = new();
    public List<string> Entered { get; private set; } = new();
    public int Taps;

    protected internal override void Created() => Calls.Add("created");
    protected internal override void SceneStart()
    {
        Calls.Add("start");
        if (Routine != null) StartRoutine(Routine(this));
    }
    protected internal override void Frame() => Calls.Add("frame");
    protected internal override void TriggerEntered(GameObject other) => Entered.Add(other.Name);
    protected internal override void Tapped() => Taps++;

    protected internal override Component CloneComponent()
    {
        // The clone gets empty lists of its own, so its record starts with its own creation and
        // leaves the original's untouched.
        var c = (Probe)base.CloneComponent();
        c.Calls = new List<string>();
        c.Entered = new List<string>();
        return c;
    }
}

internal static class Build
{
    public static GameObject Box(Scene s, string name, Vector3 at, bool body = false, bool trigger = false, float size = 1)
    {
        var o = s.CreateRoot(name);
        o.LocalPosition = at;
        o.Add(new SpriteRenderer { Width = size, Height = size });
        o.Add(new BoxCollider2D { Width = size, Height = size, IsTrigger = trigger });
        if (body) o.Add(new Body2D());
        return o;
    }
}
