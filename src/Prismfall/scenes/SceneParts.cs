using System.Numerics;
using Prismfall.Art;
using Prismfall.Menus;
using Prismfall.Platform;

namespace Prismfall.Scenes;

/// <summary>Pieces every scene builder uses: the backdrop and the transition cover.</summary>
public static class SceneParts
{
    /// <summary>Draw layers, low to high.</summary>
    public const int BackLayer = Layers.Background, PlayLayer = Layers.World + 5, HudLayer = Layers.Ui, PanelLayer = Layers.Panel, SheetLayer = Layers.Overlay, CoverLayer = Layers.Cover;

    public static GameObject Background(Scene s)
    {
        var bg = s.CreateRoot("background");
        bg.Layer = BackLayer;
        bg.Add(new SpriteRenderer { Sprite = Sprites.Background, Width = Camera.ViewWidth, Height = Camera.ViewHeight });
        return bg;
    }

    /// <summary>
    /// The scene's <see cref="FadeManager"/> and its "scene_transition" cover: black and over the whole view when
    /// the scene starts, so the arrival's fade-in is seen. At scale 100 it covers 20 x 20 units, more than the view.
    /// </summary>
    public static void Transition(Scene s, bool covered = true)
    {
        s.CreateRoot("fade_manager").Add<FadeManager>();
        var cover = s.CreateRoot("scene_transition");
        cover.Layer = CoverLayer;
        cover.LocalScale = covered ? Vec.Uniform(100) : Vector3.Zero;
        cover.Add(new SpriteRenderer { Sprite = Sprites.White, Width = 0.2f, Height = 0.2f, Color = covered ? Color32.Black : Color32.Clear });
    }
}
