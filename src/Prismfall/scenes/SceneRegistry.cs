using Prismfall.Online;
using Prismfall.Platform;

namespace Prismfall.Scenes;

/// <summary>Every scene of the game, by path. The first scene of a run is a setting.</summary>
public static class SceneRegistry
{
    public static void RegisterAll(SceneManager scenes)
    {
        Add(scenes, "Scene/Demo", DemoScene.Build);
        Add(scenes, "Scene/Menu", MenuScene.Build);
        Add(scenes, "Scene/Info", InfoScene.Build);
        Add(scenes, "Scene/Prototype", PrototypeScene.Build);
        Add(scenes, "Scene/Level1", s => LevelScene.Build(s, 1));
        Add(scenes, "Scene/Level2", s => LevelScene.Build(s, 2));
        Add(scenes, "Scene/Level3", s => LevelScene.Build(s, 3));
        Add(scenes, "Scene/Tutorial", TutorialScene.Build);
        Add(scenes, "Scene/ServiceDemo", ServiceDemoScene.Build);
    }

    // The web client runs in every scene, so a request queued anywhere goes out.
    private static void Add(SceneManager scenes, string path, Action<Scene> build) =>
        scenes.Register(path, s =>
        {
            build(s);
            WebServer.AddTo(s);
        });
}
