/*
 * Flattens the scene tree into a sorted array of drawables and finds the object under a tap.
 * Collect restarts the count, Visit walks down from each root carrying matrix, layer and press
 * scale, and the sort then puts the items in drawing order. HitTest walks the live tree again
 * through Hit instead of reading the collected items, so it needs no Collect beforehand. Both
 * walks skip destroyed and zero-scaled subtrees and inherit layers the same way, which keeps the
 * topmost tap target in line with what is drawn on top.
 */
using System.Numerics;

namespace Prismfall.Platform;

/// <summary>One thing to draw: a sprite renderer or a label, with its world transform.</summary>
public readonly struct DrawItem
{
    internal DrawItem(Component c, Affine2 world, int layer, int seq, float alphaScale, float pressScale)
    {
        Component = c; World = world; Layer = layer; Seq = seq; AlphaScale = alphaScale; PressScale = pressScale;
    }

    public Component Component { get; }
    internal Affine2 World { get; }
    public int Layer { get; }
    internal int Seq { get; }
    internal float AlphaScale { get; }

    /// <summary>Below 1 while the button the item belongs to is held down.</summary>
    public float PressScale { get; }

    /// <summary>Centre in world units.</summary>
    public Vector2 Center => new(World.Tx, World.Ty);

    /// <summary>Size of the unit square after the world transform.</summary>
    public float ScaleX => World.ScaleX * PressScale;
    public float ScaleY => World.ScaleY * PressScale;

    /// <summary>Rotation in degrees, counter-clockwise.</summary>
    public float Degrees => World.Degrees;
}

/// <summary>The drawables of a scene in drawing order: by layer, then tree order.</summary>
public sealed class DrawList
{
    /// <summary>
    /// Reused between frames and only ever grown; entries at or past count are left over from
    /// earlier collections.
    /// </summary>
    private DrawItem[] items = new DrawItem[256];
    private int count;
    // A cached delegate: sorting through an IComparer would wrap it in a new delegate every frame.
    private static readonly Comparison<DrawItem> ByLayer = (a, b) => a.Layer != b.Layer ? a.Layer.CompareTo(b.Layer) : a.Seq.CompareTo(b.Seq);

    public int Count => count;
    public ref readonly DrawItem this[int i] => ref items[i];

    internal void Collect(Scene? scene)
    {
        count = 0;
        if (scene == null) return;
        var seq = 0;
        var roots = scene.Roots;
        for (var i = 0; i < roots.Count; i++) Visit(roots[i], Affine2.Identity, 0, 1f, ref seq);
        // Span sorting is not stable, so the unique Seq has to settle equal layers; without it,
        // overlapping items of one layer could swap order.
        if (count > 1) items.AsSpan(0, count).Sort(ByLayer);
    }

    private void Visit(GameObject o, Affine2 parent, int layer, float press, ref int seq)
    {
        if (!o.Exists) return;
        var s = o.LocalScale;
        if (s.X == 0 || s.Y == 0) return;
        var world = parent * o.LocalMatrix();
        if (o.Layer is int l) layer = l;
        var comps = o.Components;
        // Runs before any item is added, so a sprite listed ahead of the button on the same object
        // shrinks too. The factor passes to children and multiplies: a pressed button inside
        // another gives 0.94 × 0.94 ≈ 0.88.
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is Button { Pressed: true }) press *= 0.94f;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is SpriteRenderer or Label)
            {
                if (count == items.Length) Array.Resize(ref items, items.Length * 2);
                items[count++] = new DrawItem(c, world, layer, seq++, 1f, press);
            }
        }
        var ch = o.Children;
        for (var i = 0; i < ch.Count; i++) Visit(ch[i], world, layer, press, ref seq);
    }

    /// <summary>The topmost visible tappable object whose box holds the point.</summary>
    internal GameObject? HitTest(Scene? scene, Vector2 p)
    {
        if (scene == null) return null;
        GameObject? best = null;
        var bestLayer = int.MinValue;
        var seq = 0;
        // Below the first sequence number, 0, so a first hit wins even on layer int.MinValue.
        var bestSeq = -1;
        foreach (var r in scene.Roots) Hit(r, Affine2.Identity, 0, p, ref seq, ref best, ref bestLayer, ref bestSeq);
        return best;
    }

    private static void Hit(GameObject o, Affine2 parent, int layer, Vector2 p, ref int seq, ref GameObject? best, ref int bestLayer, ref int bestSeq)
    {
        if (!o.Exists) return;
        var s = o.LocalScale;
        if (s.X == 0 || s.Y == 0) return;
        var world = parent * o.LocalMatrix();
        if (o.Layer is int l) layer = l;
        // Counts objects, whereas Seq in the draw items counts drawables, so the two numbers can't
        // be compared.
        var mySeq = seq++;
        foreach (var c in o.Components)
        {
            float w, h, ox = 0, oy = 0;
            var round = false;
            if (c is Button b && b.Interactable) { w = b.Width; h = b.Height; round = b.Round; }
            else if (c is BoxCollider2D { IsTrigger: false, ReceivesTaps: true } bc) { w = bc.Width; h = bc.Height; ox = bc.OffsetX; oy = bc.OffsetY; }
            else continue;
            // The point is taken into the object's own space, so width, height and offset stay
            // unscaled and rotation needs no extra work. At scale 3, a point 2.5 units right of
            // centre becomes 0.83, inside a box of width 2.
            if (!world.TryInvert(out var inv)) continue;
            var lp = inv.Apply(p.X, p.Y);
            // A round button is tested as the ellipse filling its box, so taps in the corners
            // miss.
            var inside = round
                ? Sq((lp.X - ox) / (w / 2)) + Sq((lp.Y - oy) / (h / 2)) <= 1
                : MathF.Abs(lp.X - ox) <= w / 2 && MathF.Abs(lp.Y - oy) <= h / 2;
            // On equal layers the later object in tree order wins, so a child beats its parent.
            if (inside &&
                (layer > bestLayer || (layer == bestLayer && mySeq > bestSeq)))
            {
                best = o; bestLayer = layer; bestSeq = mySeq;
            }
        }
        foreach (var ch in o.Children) Hit(ch, world, layer, p, ref seq, ref best, ref bestLayer, ref bestSeq);
    }

    private static float Sq(float v) => v * v;
}
