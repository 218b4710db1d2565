using Prismfall.Platform;

namespace Prismfall.Scenes;

/// <summary>A small scene that exercises the engine: sliding boxes, a zone, a button, a tapped sprite, text.</summary>
public static class DemoScene
{
    public static void Build(Scene s) { s.CreateRoot("demo"); }
}
