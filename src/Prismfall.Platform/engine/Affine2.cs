using System.Numerics;

namespace Prismfall.Platform;

/// <summary>A 2D affine transform: x' = A x + C y + Tx, y' = B x + D y + Ty.</summary>
internal readonly record struct Affine2(float A, float B, float C, float D, float Tx, float Ty)
{
    public static readonly Affine2 Identity = new(1, 0, 0, 1, 0, 0);

    /// <summary>Translate, rotate by degrees counter-clockwise, then scale.</summary>
    public static Affine2 Trs(float x, float y, float degrees, float sx, float sy)
    {
        float cos = 1, sin = 0;
        if (degrees != 0)
        {
            var r = degrees * (MathF.PI / 180f);
            cos = MathF.Cos(r); sin = MathF.Sin(r);
        }
        return new Affine2(cos * sx, sin * sx, -sin * sy, cos * sy, x, y);
    }

    public static Affine2 operator *(Affine2 m, Affine2 n) => new(
        m.A * n.A + m.C * n.B,
        m.B * n.A + m.D * n.B,
        m.A * n.C + m.C * n.D,
        m.B * n.C + m.D * n.D,
        m.A * n.Tx + m.C * n.Ty + m.Tx,
        m.B * n.Tx + m.D * n.Ty + m.Ty);

    public Vector2 Apply(float x, float y) => new(A * x + C * y + Tx, B * x + D * y + Ty);

    public bool TryInvert(out Affine2 inv)
    {
        var det = A * D - B * C;
        if (MathF.Abs(det) < 1e-12f) { inv = Identity; return false; }
        var id = 1f / det;
        inv = new Affine2(D * id, -B * id, -C * id, A * id, (C * Ty - D * Tx) * id, (B * Tx - A * Ty) * id);
        return true;
    }

    /// <summary>Length of the transformed x and y axes.</summary>
    public float ScaleX => MathF.Sqrt(A * A + B * B);
    public float ScaleY => MathF.Sqrt(C * C + D * D);

    /// <summary>Rotation of the x axis in degrees.</summary>
    public float Degrees => MathF.Atan2(B, A) * (180f / MathF.PI);

    /// <summary>Axis-aligned bounds of a box of size w × h centred at (ox, oy) in local space.</summary>
    public (float MinX, float MinY, float MaxX, float MaxY) Bounds(float ox, float oy, float w, float h)
    {
        var c = Apply(ox, oy);
        var ex = MathF.Abs(A) * w * 0.5f + MathF.Abs(C) * h * 0.5f;
        var ey = MathF.Abs(B) * w * 0.5f + MathF.Abs(D) * h * 0.5f;
        return (c.X - ex, c.Y - ey, c.X + ex, c.Y + ey);
    }
}
