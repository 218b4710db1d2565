using Prismfall.Platform;

namespace Prismfall.Scenes;

/// <summary>Every scene of the game, by path. The first scene of a run is a setting.</summary>
public static class SceneRegistry
{
    public static void RegisterAll(SceneManager scenes)
    {
        scenes.Register("Scene/Demo", DemoScene.Build);
        scenes.Register("Scene/Menu", MenuScene.Build);
        scenes.Register("Scene/Info", InfoScene.Build);
        scenes.Register("Scene/Level1", s => LevelScene.Build(s, 1));
        scenes.Register("Scene/Level2", s => LevelScene.Build(s, 2));
        scenes.Register("Scene/Level3", s => LevelScene.Build(s, 3));
    }
}
