using System.Globalization;
using System.Numerics;
using Prismfall.Art;
using Prismfall.Platform;

namespace Prismfall.Scenes;

/// <summary>
/// What the level scenes and the tutorial build alike: the column's track, the hidden piece templates,
/// the round colour buttons and the buttons and dimmer of an end panel. The tutorial teaches on the
/// same board the levels play on, so it must look the same.
/// </summary>
internal static class PlayParts
{
    /// <summary>The column's track and the line at its foot; drawing only.</summary>
    internal static void Track(Scene s)
    {
        var track = s.CreateRoot("column");
        track.Layer = SceneParts.BackLayer + 1;
        track.LocalPosition = new Vector3(0, 0, 0);
        track.Add(new SpriteRenderer { Sprite = Sprites.Panel, Width = LevelScene.ColumnWidth, Height = 13.5f, Color = new Color32(255, 255, 255, 20) });
        var foot = s.Create("column_foot", track);
        foot.LocalPosition = new Vector3(0, -6.6f, 0);
        foot.Add(new SpriteRenderer { Sprite = Sprites.White, Width = LevelScene.ColumnWidth - 0.3f, Height = 0.06f, Color = new Color32(255, 255, 255, 70) });
    }

    /// <summary>
    /// "button_chains" out of view and hidden (neither drawn, nor tapped, nor seen by the zones) with the
    /// master piece "object": a body, a collider, the image "color", the "arrow" and the "bar". Returns the master.
    /// </summary>
    internal static GameObject Templates(Scene s)
    {
        var chains = s.CreateRoot("button_chains");
        chains.LocalPosition = new Vector3(20, 0, 0);
        chains.LocalScale = Vector3.Zero;
        var master = s.Create("object", chains);
        master.Add(new Body2D { GravityScale = 0 });
        master.Add(new BoxCollider2D { Width = LevelScene.PieceSize, Height = LevelScene.PieceSize, ReceivesTaps = false });
        var picture = LevelScene.PieceSize / Sprites.SquareBody;
        s.Create("color", master).Add(new Image { Sprite = Sprites.Square, Width = picture, Height = picture });
        s.Create("arrow", master).Add(new SpriteRenderer { Sprite = Sprites.Arrow, Width = picture, Height = picture });
        s.Create("bar", master).Add(new SpriteRenderer { Sprite = Sprites.Bar, Width = LevelScene.PieceSize * 0.78f, Height = LevelScene.PieceSize * 0.78f * 48f / 160f });
        return master;
    }

    /// <summary>The round colour buttons "button1" ... of a level's board; level 1 shows its keys A and S on them.</summary>
    internal static void ColourButtons(Scene s, int level)
    {
        var (at, size) = LevelScene.Buttons(level);
        for (var i = 0; i < at.Length; i++)
        {
            var b = s.CreateRoot("button" + (i + 1).ToString(CultureInfo.InvariantCulture));
            b.Layer = SceneParts.PlayLayer;
            b.LocalPosition = new Vector3(at[i], 0);
            b.Add(new Image { Sprite = Sprites.ButtonRound, Width = size, Height = size });
            b.Add(new Button { Width = size, Height = size, Round = true, KeyCap = level == 1 ? (i == 0 ? "A" : "S") : null });
            if (level == 1)
            {
                var key = s.Create("key", b);
                key.LocalPosition = new Vector3(0, -0.05f, 0);
                key.Add(new Label { Text = i == 0 ? "A" : "S", FontSize = 90, Color = new Color32(255, 255, 255, 150) });
            }
        }
    }

    /// <summary>Dims the whole view under a panel and keeps taps from the play underneath.</summary>
    internal static void Dim(Scene s, GameObject panel, float offsetY)
    {
        var dim = s.Create("dim", panel);
        dim.LocalPosition = new Vector3(0, offsetY, 0);
        dim.Add(new SpriteRenderer { Sprite = Sprites.White, Width = Camera.ViewWidth, Height = Camera.ViewHeight, Color = new Color32(8, 10, 28, 180) });
        dim.Add(new BoxCollider2D { Width = Camera.ViewWidth, Height = Camera.ViewHeight });
    }

    /// <summary>A coloured button with a white glyph "icon" in the middle.</summary>
    internal static GameObject PanelButton(Scene s, GameObject panel, string name, Vector2 at, float w, float h, Color32 color, Sprite icon, bool round)
    {
        var b = s.Create(name, panel);
        b.LocalPosition = new Vector3(at, 0);
        b.Add(new Image { Sprite = round ? Sprites.ButtonRound : Sprites.Button, Width = w, Height = h, Color = color });
        b.Add(new Button { Width = w, Height = h, Round = round });
        var glyph = s.Create("icon", b);
        var g = MathF.Min(w, h) * 0.55f;
        glyph.Add(new SpriteRenderer { Sprite = icon, Width = g, Height = g });
        return b;
    }
}
