using Prismfall.Online;
using Prismfall.Platform;
using Prismfall.Play;

namespace Prismfall.Scenes;

/// <summary>Every scene of the game, by path. The first scene of a run is a setting.</summary>
public static class SceneRegistry
{
    /// <summary>Registers every scene; tests of one screen's own logic may leave the service components out.</summary>
    public static void RegisterAll(SceneManager scenes, bool withServices = true)
    {
        Add(scenes, withServices, "Scene/Demo", DemoScene.Build);
        Add(scenes, withServices, "Scene/Menu", MenuScene.Build, signIn: true);
        Add(scenes, withServices, "Scene/Info", InfoScene.Build, signIn: true);
        Add(scenes, withServices, "Scene/Settings", SettingsScene.Build, signIn: true);
        Add(scenes, withServices, "Scene/Games", GamesScene.Build);
        Add(scenes, withServices, "Scene/Prototype", PrototypeScene.Build);
        Add(scenes, withServices, "Scene/Level1", s => LevelScene.Build(s, 1), signIn: true, ads: true);
        Add(scenes, withServices, "Scene/Level2", s => LevelScene.Build(s, 2), signIn: true, ads: true);
        Add(scenes, withServices, "Scene/Level3", s => LevelScene.Build(s, 3), signIn: true, ads: true);
        Add(scenes, withServices, "Scene/Tutorial", TutorialScene.Build, signIn: true, ads: true);
        Add(scenes, withServices, "Scene/ServiceDemo", ServiceDemoScene.Build);
    }

    // The web client runs in every scene, so a request queued anywhere goes out;
    // sign-in runs where its buttons are, and advertising where the game is played.
    private static void Add(SceneManager scenes, bool services, string path, Action<Scene> build, bool signIn = false, bool ads = false) =>
        scenes.Register(path, s =>
        {
            build(s);
            AutoPlayer.AddTo(s);
            if (!services) return;
            WebServer.AddTo(s);
            if (signIn) Login.AddTo(s);
            if (ads) Ads.AddTo(s);
        });
}
