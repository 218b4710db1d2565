using Prismfall.Art;

namespace Prismfall.Tests.Art;

public class CanvasTests
{
    [Theory]
    [InlineData(4.0f, 0)]
    [InlineData(4.25f, 64)]
    [InlineData(4.5f, 128)]
    [InlineData(4.75f, 191)]
    [InlineData(5.0f, 255)]
    public void AStraightEdgeCoversItsPixelByTheShareItCuts(float edge, int alpha)
    {
        var c = new Canvas(16, 16, 16);
        c.Fill(Shape.RoundRect(0, 0, edge, 16, 0), Rgba.White);
        var p = c.ToRgba();
        int At(int x) => p[(8 * 16 + x) * 4 + 3];
        Assert.Equal(255, At(3));
        Assert.InRange(At(4), alpha - 1, alpha + 1);
        Assert.Equal(0, At(5));
    }

    [Fact]
    public void ACircleCoversItsAreaWithSmoothlyFallingEdges()
    {
        const float r = 40.3f;
        var c = new Canvas(100, 100, 100);
        c.Fill(Shape.Circle(50, 50, r), Rgba.White);
        var p = c.ToRgba();
        var area = 0.0;
        for (var i = 3; i < p.Length; i += 4) area += p[i] / 255.0;
        Assert.Equal(Math.PI * r * r, area, Math.PI * r * r * 0.002);

        // Along the 30 degree ray the alpha never rises going out, and the edge takes grey steps.
        var last = 256;
        var greys = 0;
        for (var d = 30f; d < 48; d += 0.5f)
        {
            var x = (int)(50 + d * MathF.Cos(MathF.PI / 6));
            var y = (int)(50 + d * MathF.Sin(MathF.PI / 6));
            int a = p[(y * 100 + x) * 4 + 3];
            Assert.True(a <= last, $"alpha rose at distance {d}");
            if (a is > 0 and < 255) greys++;
            last = a;
        }
        Assert.InRange(greys, 1, 6);
    }

    [Theory]
    [InlineData(0f, 1, 0.05)] // a sharp edge: each pixel exact
    [InlineData(6f, 56, 1.0)] // a soft edge from blended distances: creases and tips a little rounder, the rest all but exact
    public void SkippingWholeTilesGivesThePixelsOfLookingAtEveryOne(float soft, int worstAllowed, double meanAllowed)
    {
        // A turned star with a hole: many tiles are wholly in, out, or on the edge.
        var shape = Shape.Star(64, 64, 52, 22, 5).Rotated(17, 64, 64).Minus(Shape.Circle(64, 64, 10));
        var c = new Canvas(128, 128, 128);
        c.Fill(shape, Rgba.White, soft);
        var fast = c.ToRgba();
        var ramp = MathF.Max(soft, 0.5f);
        int worst = 0, sum = 0;
        for (var y = 0; y < 128; y++)
            for (var x = 0; x < 128; x++)
            {
                var want = (int)(Canvas.Coverage(shape.Dist(x + 0.5f, y + 0.5f), ramp) * 255 + 0.5f);
                var err = Math.Abs(fast[(y * 128 + x) * 4 + 3] - want);
                worst = Math.Max(worst, err);
                sum += err;
            }
        Assert.InRange(worst, 0, worstAllowed);
        Assert.InRange(sum / (128.0 * 128), 0, meanAllowed);
    }
}
