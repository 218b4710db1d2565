/*
 * Describes regions to draw as trees of signed distance functions. The factories on Shape make
 * leaves such as circles, polygons and strokes, and combinators that wrap other shapes and alter
 * either the point they pass on or the distance they get back. Dist walks such a tree for one
 * point; Near walks it for a disc and returns a tree, often smaller, that serves there; Bounds
 * gives a box worked out from the leaves. Nodes keep their fields unchanged after construction, so
 * one shape can serve in several trees.
 */
using System.Runtime.CompilerServices;

namespace Prismfall.Art;

/// <summary>An axis-aligned box in design units, y down.</summary>
internal readonly record struct Box(float X0, float Y0, float X1, float Y1)
{
    /// <summary>
    /// Its minimum lies above its maximum, which makes it the neutral start for Union: the first
    /// box joined to it comes back unchanged.
    /// </summary>
    public static readonly Box Empty = new(float.MaxValue, float.MaxValue, float.MinValue, float.MinValue);
    public Box Union(Box o) => new(MathF.Min(X0, o.X0), MathF.Min(Y0, o.Y0), MathF.Max(X1, o.X1), MathF.Max(Y1, o.Y1));
    public Box Intersect(Box o) => new(MathF.Max(X0, o.X0), MathF.Max(Y0, o.Y0), MathF.Min(X1, o.X1), MathF.Min(Y1, o.Y1));
    public Box Expand(float d) => new(X0 - d, Y0 - d, X1 + d, Y1 + d);
    public Box Move(float dx, float dy) => new(X0 + dx, Y0 + dy, X1 + dx, Y1 + dy);
}

/// <summary>
/// A region given by its signed distance (negative inside), in design units with y down.
/// Every shape and combinator keeps the distance 1-Lipschitz, which lets the canvas skip whole
/// tiles that lie far from an edge.
/// </summary>
internal abstract class Shape
{
    /// <summary>
    /// A new shape must not let this change by more than the point moves. The Near methods rely on
    /// it: a value of 30 at a disc's centre with a reach of 10 means 20 to 40 across the disc.
    /// </summary>
    public abstract float Dist(float x, float y);

    /// <summary>
    /// A cheaper shape that agrees with this one within reach of (x, y) wherever the distance lies
    /// between -slack and slack (beyond that a fill's cover no longer changes): combinations drop
    /// the parts that cannot matter in that disc.
    /// </summary>
    public virtual Shape Near(float x, float y, float reach, float slack) => this;

    /// <summary>Everywhere far outside, or everywhere deep inside.</summary>
    internal static readonly Shape Outside = new ConstantShape(1e9f), Inside = new ConstantShape(-1e9f);

    /// <summary>A box holding every point with a distance of zero or less.</summary>
    public abstract Box Bounds { get; }

    public Shape Union(Shape other) => new UnionShape([this, other]);
    public Shape Minus(Shape other) => new MinusShape(this, other);
    public Shape Intersect(Shape other) => new IntersectShape(this, other);
    /// <summary>A band of the given half width around the edge: rings and outlines.</summary>
    public Shape Outline(float halfWidth) => new OutlineShape(this, halfWidth);
    /// <summary>Grows (or with a negative amount shrinks) the region, rounding its corners.</summary>
    public Shape Grow(float amount) => new GrowShape(this, amount);
    public Shape Moved(float dx, float dy) => new MovedShape(this, dx, dy);
    /// <summary>Turned clockwise on screen by the given degrees around a point.</summary>
    public Shape Rotated(float degrees, float cx, float cy) => new RotatedShape(this, degrees, cx, cy);
    public Shape Scaled(float s, float cx, float cy) => new ScaledShape(this, s, cx, cy);
    public Shape MirroredX(float cx) => new MirrorShape(this, cx);

    /// <summary>
    /// The array is kept, not copied, and its box is taken once, so it must not be changed
    /// afterwards.
    /// </summary>
    public static Shape Union(params Shape[] parts) => new UnionShape(parts);
    public static Shape RoundRect(float x0, float y0, float x1, float y1, float r) => new RoundRectShape(x0, y0, x1, y1, r);
    public static Shape Circle(float cx, float cy, float r) => new CircleShape(cx, cy, r);
    public static Shape Ring(float cx, float cy, float r, float width) => new CircleShape(cx, cy, r).Outline(width / 2);
    /// <summary>A stroke through the points with round caps and joins.</summary>
    public static Shape Line(float width, params float[] xy) => new PolylineShape(xy, width / 2);
    /// <summary>A stroked arc with round caps; angles in degrees clockwise on screen from +x.</summary>
    public static Shape Arc(float cx, float cy, float r, float startDeg, float sweepDeg, float width) =>
        new ArcShape(cx, cy, r, startDeg, sweepDeg, width / 2);
    public static Shape Polygon(params float[] xy) => new PolygonShape(xy);
    /// <summary>A regular star with the given number of points, the first pointing up.</summary>
    public static Shape Star(float cx, float cy, float outer, float inner, int points)
    {
        var xy = new float[points * 4];
        for (var i = 0; i < points * 2; i++)
        {
            // Starts at -90 degrees, which is up since y runs down, and steps half a point's
            // angle: 36 degrees for five points.
            var a = -MathF.PI / 2 + i * MathF.PI / points;
            var r = i % 2 == 0 ? outer : inner;
            xy[i * 2] = cx + r * MathF.Cos(a);
            xy[i * 2 + 1] = cy + r * MathF.Sin(a);
        }
        return new PolygonShape(xy);
    }
}

internal sealed class RoundRectShape(float x0, float y0, float x1, float y1, float r) : Shape
{
    private readonly float cx = (x0 + x1) / 2, cy = (y0 + y1) / 2;
    /// <summary>
    /// Half sizes of the inner box whose distance, less r, gives the rounded edge. r may be up to
    /// half the shorter side; above that one of these turns negative and the region no longer fills
    /// its box.
    /// </summary>
    private readonly float hx = (x1 - x0) / 2 - r, hy = (y1 - y0) / 2 - r;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override float Dist(float x, float y)
    {
        var qx = MathF.Abs(x - cx) - hx;
        var qy = MathF.Abs(y - cy) - hy;
        var ox = MathF.Max(qx, 0);
        var oy = MathF.Max(qy, 0);
        // Outside the inner box the root gives the distance and the second term is 0; inside it
        // the root is 0 and the larger, negative offset counts. For a box 20 by 10 with r = 2, a
        // point 3 units right of the side's middle gives 13 - 8 = 5, less 2.
        return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0) - r;
    }

    public override Box Bounds => new(x0, y0, x1, y1);
}

internal sealed class CircleShape(float cx, float cy, float r) : Shape
{
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override float Dist(float x, float y)
    {
        var dx = x - cx;
        var dy = y - cy;
        return MathF.Sqrt(dx * dx + dy * dy) - r;
    }

    public override Box Bounds => new(cx - r, cy - r, cx + r, cy + r);
}

internal sealed class PolylineShape : Shape
{
    private readonly float[] xy;
    private readonly float hw;
    private readonly Box box;

    public PolylineShape(float[] xy, float halfWidth)
    {
        if (xy.Length < 2 || xy.Length % 2 != 0) throw new ArgumentException("a line needs points", nameof(xy));
        this.xy = xy;
        hw = halfWidth;
        var b = Box.Empty;
        for (var i = 0; i < xy.Length; i += 2) b = b.Union(new Box(xy[i], xy[i + 1], xy[i], xy[i + 1]));
        box = b.Expand(halfWidth);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override float Dist(float x, float y)
    {
        var best = float.MaxValue;
        // With one point the loop below has no segment to visit, so the distance is taken here.
        if (xy.Length == 2) best = Sq(x - xy[0], y - xy[1]);
        for (var i = 0; i + 3 < xy.Length; i += 2)
        {
            float ax = xy[i], ay = xy[i + 1], ex = xy[i + 2] - ax, ey = xy[i + 3] - ay;
            float wx = x - ax, wy = y - ay;
            var ee = ex * ex + ey * ey;
            // Share of the way along the segment to its nearest point, held to the ends so that
            // caps come out round. From (0, 0) to (10, 0) the point (13, 4) gives 1.3, held to 1,
            // and a distance of 5. Two equal points give t = 0 instead of a division by zero.
            var t = ee > 0 ? Math.Clamp((wx * ex + wy * ey) / ee, 0, 1) : 0;
            var d = Sq(wx - ex * t, wy - ey * t);
            if (d < best) best = d;
        }
        return MathF.Sqrt(best) - hw;
    }

    private static float Sq(float a, float b) => a * a + b * b;

    public override Box Bounds => box;
}

internal sealed class ArcShape : Shape
{
    private readonly float cx, cy, r, start, sweep, hw;
    private readonly float ax, ay, bx, by;

    public ArcShape(float cx, float cy, float r, float startDeg, float sweepDeg, float halfWidth)
    {
        this.cx = cx; this.cy = cy; this.r = r; hw = halfWidth;
        // A negative sweep is the same arc walked the other way.
        if (sweepDeg < 0) { startDeg += sweepDeg; sweepDeg = -sweepDeg; }
        // Brings the start into 0 to 360; % keeps the sign, so -45 needs the added turn to become
        // 315.
        start = ((startDeg % 360) + 360) % 360;
        sweep = MathF.Min(sweepDeg, 360);
        ax = cx + r * MathF.Cos(start * MathF.PI / 180); ay = cy + r * MathF.Sin(start * MathF.PI / 180);
        var e = (start + sweep) * MathF.PI / 180;
        bx = cx + r * MathF.Cos(e); by = cy + r * MathF.Sin(e);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override float Dist(float x, float y)
    {
        float dx = x - cx, dy = y - cy;
        // Within the sweep the nearest point is on the circle; past the ends it is the nearer end
        // point, which makes the round caps.
        if (Within(dx, dy)) return MathF.Abs(MathF.Sqrt(dx * dx + dy * dy) - r) - hw;
        var da = (x - ax) * (x - ax) + (y - ay) * (y - ay);
        var db = (x - bx) * (x - bx) + (y - by) * (y - by);
        return MathF.Sqrt(MathF.Min(da, db)) - hw;
    }

    // Whether the direction lies inside the swept angle, by the signs of two cross products
    // (the far side of a sweep over half a turn is the complement of a small sweep).
    private bool Within(float dx, float dy)
    {
        if (sweep >= 360) return true;
        float sx = ax - cx, sy = ay - cy, ex = bx - cx, ey = by - cy;
        var afterStart = sx * dy - sy * dx >= 0;
        var beforeEnd = dx * ey - dy * ex >= 0;
        // Each test covers the half turn after the start or before the end. An arc from 40
        // sweeping 260 ends at 300: direction 200 passes, while 350 fails both tests and falls in
        // the gap.
        return sweep <= 180 ? afterStart && beforeEnd : afterStart || beforeEnd;
    }

    public override Box Bounds => new Box(cx - r, cy - r, cx + r, cy + r).Expand(hw);
}

internal sealed class PolygonShape : Shape
{
    private readonly float[] xy;
    private readonly Box box;

    public PolygonShape(float[] xy)
    {
        if (xy.Length < 6 || xy.Length % 2 != 0) throw new ArgumentException("a polygon needs three points or more", nameof(xy));
        this.xy = xy;
        var b = Box.Empty;
        for (var i = 0; i < xy.Length; i += 2) b = b.Union(new Box(xy[i], xy[i + 1], xy[i], xy[i + 1]));
        box = b;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override float Dist(float x, float y)
    {
        var n = xy.Length / 2;
        var best = float.MaxValue;
        // Flipped by each edge that a ray towards +x crosses, so either winding works and overlaps
        // count as even-odd. The division by ey is reached only for edges with ends on different
        // sides of y, so ey is not zero there.
        var inside = false;
        // j trails i and starts at the last corner, so the closing edge is included without
        // repeating the first point.
        for (int i = 0, j = n - 1; i < n; j = i, i++)
        {
            float vix = xy[i * 2], viy = xy[i * 2 + 1], vjx = xy[j * 2], vjy = xy[j * 2 + 1];
            float ex = vjx - vix, ey = vjy - viy, wx = x - vix, wy = y - viy;
            var ee = ex * ex + ey * ey;
            var t = ee > 0 ? Math.Clamp((wx * ex + wy * ey) / ee, 0, 1) : 0;
            float bx = wx - ex * t, by = wy - ey * t;
            var d = bx * bx + by * by;
            if (d < best) best = d;
            // Even-odd crossing test along +x.
            if ((viy > y) != (vjy > y) && x < vix + (y - viy) * ex / ey) inside = !inside;
        }
        var dist = MathF.Sqrt(best);
        return inside ? -dist : dist;
    }

    public override Box Bounds => box;
}

internal sealed class UnionShape(Shape[] parts) : Shape
{
    private readonly Box box = BoundsOf(parts);

    private static Box BoundsOf(Shape[] parts)
    {
        var b = Box.Empty;
        foreach (var p in parts) b = b.Union(p.Bounds);
        return b;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override float Dist(float x, float y)
    {
        var d = float.MaxValue;
        for (var i = 0; i < parts.Length; i++) d = MathF.Min(d, parts[i].Dist(x, y));
        return d;
    }

    public override Shape Near(float x, float y, float reach, float slack)
    {
        Span<float> d = parts.Length <= 64 ? stackalloc float[parts.Length] : new float[parts.Length];
        var nearest = float.MaxValue;
        for (var i = 0; i < parts.Length; i++)
        {
            d[i] = parts[i].Dist(x, y);
            // One part that is deep inside over the whole disc settles the union: with a reach of
            // 10 and a slack of 2, d = -12 is enough.
            if (d[i] + reach <= -slack) return Inside;
            nearest = MathF.Min(nearest, d[i] + reach);
        }
        // A part farther than the nearest part's farthest point never gives the minimum here,
        // nor does a part that stays beyond the slack.
        var limit = MathF.Min(nearest, slack);
        // With distances 5, 11 and 30, a reach of 10 and a slack of 2, limit is 2: the first two
        // parts are kept and the third, at least 20 away, is dropped.
        var kept = 0;
        Shape? only = null;
        for (var i = 0; i < parts.Length; i++)
            if (d[i] - reach < limit) { kept++; only = parts[i]; }
        if (kept == 0) return Outside;
        if (kept == 1) return only!.Near(x, y, reach, slack);
        var list = new Shape[kept];
        var k = 0;
        for (var i = 0; i < parts.Length; i++)
            if (d[i] - reach < limit) list[k++] = parts[i].Near(x, y, reach, slack);
        return new UnionShape(list);
    }

    public override Box Bounds => box;
}

/// <summary>
/// Takes the place of a subtree that Near has ruled on. A size of 1e9 is far above ordinary
/// offsets, so a Grow or Outline around it does not bring it near an edge.
/// </summary>
internal sealed class ConstantShape(float d) : Shape
{
    public override float Dist(float x, float y) => d;
    public override Box Bounds => d < 0 ? new Box(float.MinValue, float.MinValue, float.MaxValue, float.MaxValue) : Box.Empty;
}

internal sealed class MinusShape(Shape a, Shape b) : Shape
{
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override float Dist(float x, float y) => MathF.Max(a.Dist(x, y), -b.Dist(x, y));
    public override Shape Near(float x, float y, float reach, float slack)
    {
        // Only the cut is sampled here: where it stays at least slack away, its negated distance
        // cannot win the maximum within the slack, so a alone decides.
        var db = b.Dist(x, y);
        if (db - reach >= slack) return a.Near(x, y, reach, slack); // the cut is away from here
        if (db + reach <= -slack) return Outside; // wholly cut away
        return new MinusShape(a.Near(x, y, reach, slack), b.Near(x, y, reach, slack));
    }
    /// <summary>
    /// Cutting only takes area away, so a's box still holds the result.
    /// </summary>
    public override Box Bounds => a.Bounds;
}

internal sealed class IntersectShape(Shape a, Shape b) : Shape
{
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override float Dist(float x, float y) => MathF.Max(a.Dist(x, y), b.Dist(x, y));
    public override Shape Near(float x, float y, float reach, float slack)
    {
        float da = a.Dist(x, y), db = b.Dist(x, y);
        // The larger distance wins, so one part that stays beyond the slack empties the disc,
        // while a part deep inside leaves the other to decide.
        if (da - reach >= slack || db - reach >= slack) return Outside;
        if (db + reach <= -slack) return a.Near(x, y, reach, slack);
        if (da + reach <= -slack) return b.Near(x, y, reach, slack);
        return new IntersectShape(a.Near(x, y, reach, slack), b.Near(x, y, reach, slack));
    }
    public override Box Bounds => a.Bounds.Intersect(b.Bounds);
}

internal sealed class OutlineShape(Shape s, float hw) : Shape
{
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override float Dist(float x, float y) => MathF.Abs(s.Dist(x, y)) - hw;
    /// <summary>
    /// The band's edges lie hw to either side of the inner edge, so the inner shape must stay exact
    /// over slack + hw. With hw = 5 and slack = 2 an inner distance of 6 still matters.
    /// </summary>
    public override Shape Near(float x, float y, float reach, float slack) => new OutlineShape(s.Near(x, y, reach, slack + hw), hw);
    public override Box Bounds => s.Bounds.Expand(hw);
}

internal sealed class GrowShape(Shape s, float amount) : Shape
{
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override float Dist(float x, float y) => s.Dist(x, y) - amount;
    /// <summary>
    /// An edge moved by amount uses inner distances from amount - slack to amount + slack; the
    /// absolute value covers shrinking as well as growing.
    /// </summary>
    public override Shape Near(float x, float y, float reach, float slack) => new GrowShape(s.Near(x, y, reach, slack + MathF.Abs(amount)), amount);
    public override Box Bounds => s.Bounds.Expand(MathF.Max(amount, 0));
}

internal sealed class MovedShape(Shape s, float dx, float dy) : Shape
{
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override float Dist(float x, float y) => s.Dist(x - dx, y - dy);
    public override Shape Near(float x, float y, float reach, float slack) => new MovedShape(s.Near(x - dx, y - dy, reach, slack), dx, dy);
    public override Box Bounds => s.Bounds.Move(dx, dy);
}

internal sealed class ScaledShape(Shape s, float k, float cx, float cy) : Shape
{
    /// <summary>
    /// The point is taken into the inner shape's units and the result brought back by k, which
    /// keeps the distance in outer units. k must be above zero.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override float Dist(float x, float y) => s.Dist(cx + (x - cx) / k, cy + (y - cy) / k) * k;
    /// <summary>
    /// Reach and slack shrink with the point: with k = 2, 10 and 2 become 5 and 1 inside.
    /// </summary>
    public override Shape Near(float x, float y, float reach, float slack) =>
        new ScaledShape(s.Near(cx + (x - cx) / k, cy + (y - cy) / k, reach / k, slack / k), k, cx, cy);

    public override Box Bounds
    {
        get
        {
            var b = s.Bounds;
            return new Box(cx + (b.X0 - cx) * k, cy + (b.Y0 - cy) * k, cx + (b.X1 - cx) * k, cy + (b.Y1 - cy) * k);
        }
    }
}

internal sealed class MirrorShape(Shape s, float cx) : Shape
{
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override float Dist(float x, float y) => s.Dist(2 * cx - x, y);
    public override Shape Near(float x, float y, float reach, float slack) => new MirrorShape(s.Near(2 * cx - x, y, reach, slack), cx);

    public override Box Bounds
    {
        get
        {
            var b = s.Bounds;
            // Mirroring swaps the sides: x from 46 to 80 about 64 becomes 48 to 82.
            return new Box(2 * cx - b.X1, b.Y0, 2 * cx - b.X0, b.Y1);
        }
    }
}

internal sealed class RotatedShape : Shape
{
    private readonly Shape s;
    private readonly float cos, sin, cx, cy;
    private readonly Box box;

    public RotatedShape(Shape s, float degrees, float cx, float cy)
        : this(s, MathF.Cos(degrees * MathF.PI / 180), MathF.Sin(degrees * MathF.PI / 180), cx, cy)
    {
    }

    private RotatedShape(Shape s, float cos, float sin, float cx, float cy)
    {
        this.s = s; this.cx = cx; this.cy = cy; this.cos = cos; this.sin = sin;
        var b = s.Bounds;
        var r = Box.Empty;
        foreach (var (px, py) in new[] { (b.X0, b.Y0), (b.X1, b.Y0), (b.X0, b.Y1), (b.X1, b.Y1) })
        {
            float dx = px - cx, dy = py - cy;
            // With y down this turns clockwise: at 90 degrees (1, 0) goes to (0, 1), which is
            // below. Dist and Near use the opposite turn.
            float rx = cx + dx * cos - dy * sin, ry = cy + dx * sin + dy * cos;
            r = r.Union(new Box(rx, ry, rx, ry));
        }
        box = r;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override float Dist(float x, float y)
    {
        // Turn the point back the other way and ask the original shape.
        float dx = x - cx, dy = y - cy;
        return s.Dist(cx + dx * cos + dy * sin, cy - dx * sin + dy * cos);
    }

    public override Shape Near(float x, float y, float reach, float slack)
    {
        float dx = x - cx, dy = y - cy;
        var inner = s.Near(cx + dx * cos + dy * sin, cy - dx * sin + dy * cos, reach, slack);
        // An unchanged inner shape means nothing was dropped, so this node is reused and its box
        // is not computed again.
        return ReferenceEquals(inner, s) ? this : new RotatedShape(inner, cos, sin, cx, cy);
    }

    public override Box Bounds => box;
}
