using System.Numerics;

namespace Prismfall.Platform.Services;

/// <summary>
/// The building blocks of the outside services' own screens (game service, ads), made of engine objects on the
/// overlay layer of the running scene, with the services' own colours and shapes, not the game's.
/// </summary>
internal static class ServiceUi
{
    public static readonly Color32 Dim = new(10, 12, 24, 205);
    public static readonly Color32 Card = new(250, 250, 252);
    public static readonly Color32 Ink = new(33, 37, 41);
    public static readonly Color32 Muted = new(108, 117, 125);
    public static readonly Color32 Accent = new(22, 128, 98);
    public static readonly Color32 AccentSoft = new(226, 243, 236);
    public static readonly Color32 Soft = new(238, 240, 243);
    public static readonly Color32 Error = new(196, 48, 48);

    private static Sprite? corner;

    /// <summary>A root object on the overlay layer of the running scene, drawn over everything made before it.</summary>
    public static GameObject Root(string name)
    {
        var scene = Engine.Current?.Scenes.Active ?? throw new InvalidOperationException("no scene is running");
        var root = scene.CreateRoot(name);
        root.Layer = Layers.Overlay;
        return root;
    }

    /// <summary>A translucent cover of the whole view that also keeps taps from reaching the game below.</summary>
    public static GameObject Blocker(GameObject parent, Color32 color)
    {
        var o = new GameObject("blocker", parent);
        o.Add(new SpriteRenderer { Width = Camera.ViewWidth + 0.2f, Height = Camera.ViewHeight + 0.2f, Color = color });
        o.Add(new BoxCollider2D { Width = Camera.ViewWidth + 0.2f, Height = Camera.ViewHeight + 0.2f });
        Touch(parent);
        return o;
    }

    /// <summary>A rounded rectangle of any size with crisp corners: three plain strips and four quarter discs.</summary>
    public static GameObject Rounded(GameObject parent, string name, Vector2 at, Vector2 size, float radius, Color32 color)
    {
        var o = new GameObject(name, parent) { LocalPosition = new Vector3(at, 0) };
        radius = Math.Clamp(radius, 0, Math.Min(size.X, size.Y) / 2);
        var (w, h, r) = (size.X, size.Y, radius);
        // An opaque middle reaches a hair into the rounded ends: where their shared edge fell between two pixels,
        // a line of what lies behind showed through (half a pixel covered by each side). The ends' discs fill
        // their inner edge's whole height, so the overlap cannot be seen.
        var seam = color.A == 255 && r > 0 && w > 2 * r ? 0.02f : 0;
        Piece(o, 0, 0, w - 2 * r + 2 * seam, h, color);
        if (r > 0)
        {
            Piece(o, -(w - r) / 2, 0, r, h - 2 * r, color);
            Piece(o, (w - r) / 2, 0, r, h - 2 * r, color);
            Corner(o, -(w - r) / 2, (h - r) / 2, r, 0, color);
            Corner(o, (w - r) / 2, (h - r) / 2, r, -90, color);
            Corner(o, (w - r) / 2, -(h - r) / 2, r, 180, color);
            Corner(o, -(w - r) / 2, -(h - r) / 2, r, 90, color);
        }
        Touch(parent);
        return o;
    }

    /// <summary>Recolours every piece of a rounded rectangle.</summary>
    public static void Recolor(GameObject rounded, Color32 color)
    {
        foreach (var c in rounded.Children)
            if (c.Get<SpriteRenderer>() is { } r) r.Color = color;
    }

    public static Label Text(GameObject parent, string name, Vector2 at, string text, float size, Color32 color,
        TextAlign align = TextAlign.Center, float width = 0)
    {
        var o = new GameObject(name, parent) { LocalPosition = new Vector3(at, 0) };
        var l = o.Add(new Label { Text = text, FontSize = size, Color = color, Align = align, Width = width });
        Touch(parent);
        return l;
    }

    /// <summary>A picture as large as fits the box, keeping its shape.</summary>
    public static SpriteRenderer Picture(GameObject parent, string name, Vector2 at, Vector2 box, Sprite? sprite, Color32 tint)
    {
        var o = new GameObject(name, parent) { LocalPosition = new Vector3(at, 0) };
        var (w, h) = (box.X, box.Y);
        if (sprite != null)
        {
            var aspect = (float)sprite.Width / sprite.Height;
            if (aspect > w / h) h = w / aspect; else w = h * aspect;
        }
        var r = o.Add(new SpriteRenderer { Sprite = sprite, Width = w, Height = h, Color = tint });
        Touch(parent);
        return r;
    }

    /// <summary>A rounded button with a centred caption; the listener runs on a tap.</summary>
    public static Button Button(GameObject parent, string name, Vector2 at, Vector2 size, string caption, Color32 face, Color32 ink, Action onClick)
    {
        var o = Rounded(parent, name, at, size, Math.Min(size.Y / 2, 0.45f), face);
        Text(o, "caption", Vector2.Zero, caption, 44, ink);
        var b = o.Add(new Button { Width = size.X, Height = size.Y });
        b.AddListener(onClick);
        return b;
    }

    /// <summary>Objects made under a running scene change its tree; let it know.</summary>
    private static void Touch(GameObject o)
    {
        o.Scene?.TreeChanged();
    }

    private static void Piece(GameObject parent, float x, float y, float w, float h, Color32 color)
    {
        if (w <= 0 || h <= 0) return;
        var p = new GameObject("piece", parent) { LocalPosition = new Vector3(x, y, 0) };
        p.Add(new SpriteRenderer { Width = w, Height = h, Color = color });
    }

    private static void Corner(GameObject parent, float x, float y, float r, float degrees, Color32 color)
    {
        var p = new GameObject("corner", parent) { LocalPosition = new Vector3(x, y, 0), LocalEuler = new Vector3(0, 0, degrees) };
        p.Add(new SpriteRenderer { Sprite = CornerSprite, Width = r, Height = r, Color = color });
    }

    /// <summary>A quarter disc whose centre is the bottom-right corner of the picture: the top-left corner of a rounded box.</summary>
    internal static Sprite CornerSprite => corner ??= MakeCorner(64);

    private static Sprite MakeCorner(int n)
    {
        var px = new byte[n * n * 4];
        const int ss = 4;
        for (var y = 0; y < n; y++)
            for (var x = 0; x < n; x++)
            {
                var inside = 0;
                for (var sy = 0; sy < ss; sy++)
                    for (var sx = 0; sx < ss; sx++)
                    {
                        var dx = n - (x + (sx + 0.5f) / ss);
                        var dy = n - (y + (sy + 0.5f) / ss);
                        if (dx * dx + dy * dy <= n * n) inside++;
                    }
                var i = (y * n + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)(255 * inside / (ss * ss));
            }
        return new Sprite("service_corner", n, n, px);
    }
}
