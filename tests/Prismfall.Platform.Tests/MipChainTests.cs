using Prismfall.Platform;

namespace Prismfall.Platform.Tests;

public class MipChainTests
{
    [Theory]
    [InlineData(1, 1, 1, 4)]
    [InlineData(2, 2, 2, 20)]
    [InlineData(5, 3, 3, 4 * (15 + 2 + 1))]
    [InlineData(360, 640, 10, -1)]
    [InlineData(2048, 1024, 12, -1)]
    public void A_chain_runs_down_to_one_texel(int w, int h, int levels, long bytes)
    {
        Assert.Equal(levels, MipChain.Levels(w, h));
        if (bytes >= 0) Assert.Equal(bytes, MipChain.Bytes(w, h, 4));
        Assert.Equal(MipChain.Bytes(w, h, 2), MipChain.BuildArray(new byte[w * h * 2], w, h, 2).Length);
    }

    [Fact]
    public void Transparent_texels_do_not_darken_the_colour_of_a_shape_edge()
    {
        // One opaque orange texel among three transparent black ones.
        byte[] level0 = [250, 148, 38, 255, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0];
        var chain = MipChain.BuildArray(level0, 2, 2, 4);
        Assert.Equal(level0, chain[..16]);
        Assert.Equal(new byte[] { 250, 148, 38, 64 }, chain[16..]);
    }

    [Fact]
    public void Grey_alpha_levels_average_their_four_texels()
    {
        // 4 x 2 grey-alpha: two blocks of four; the second half covered.
        byte[] level0 =
        [
            255, 0, 255, 0, 255, 255, 255, 255,
            255, 0, 255, 0, 255, 255, 255, 255,
        ];
        var chain = MipChain.BuildArray(level0, 4, 2, 2);
        Assert.Equal(new byte[] { 255, 0, 255, 255 }, chain[16..20]);
        Assert.Equal(new byte[] { 255, 128 }, chain[20..]);
    }

    [Fact]
    public void Alpha_only_levels_are_the_same_coverage_as_grey_alpha_ones()
    {
        // The font atlas keeps only its alpha: each level must cover as its grey-alpha twin does.
        byte[] alpha = [0, 0, 255, 255, 0, 0, 255, 255, 10, 20, 30, 40, 50, 60, 70, 80];
        var greyAlpha = new byte[alpha.Length * 2];
        for (var i = 0; i < alpha.Length; i++) { greyAlpha[2 * i] = 255; greyAlpha[2 * i + 1] = alpha[i]; }
        var one = MipChain.BuildArray(alpha, 4, 4, 1);
        var two = MipChain.BuildArray(greyAlpha, 4, 4, 2);
        Assert.Equal(MipChain.Bytes(4, 4, 1), one.Length);
        for (var i = 0; i < one.Length; i++) Assert.Equal(two[2 * i + 1], one[i]);
    }

    [Theory]
    // The filter reads level k only while level k + 1 is smaller than the draw: those above are left out.
    [InlineData(128, 128, 64f, 64f, 1)]
    [InlineData(128, 128, 65f, 64f, 0)]
    [InlineData(128, 128, 31.5f, 31.5f, 2)]
    [InlineData(1024, 320, 420f, 131f, 1)]
    [InlineData(1024, 320, 200f, 80f, 2)]
    [InlineData(360, 640, 540f, 960f, 0)]
    [InlineData(4, 4, 100f, 100f, 0)]
    [InlineData(128, 128, 0.2f, 0.2f, 7)]
    public void A_draw_leaves_out_the_mip_levels_its_filter_never_reads(int width, int height, float drawnWidth, float drawnHeight, int unread)
    {
        Assert.Equal(unread, TextureCache.Unread(width, height, drawnWidth, drawnHeight));
    }

    [Theory]
    // Smaller than the texture in either direction, from the level it starts at: its filter reads smaller levels.
    [InlineData(360, 640, 0, 540f, 960f, false)]
    [InlineData(360, 640, 0, 360f, 640f, false)]
    [InlineData(360, 640, 0, 359.5f, 960f, true)]
    [InlineData(256, 1024, 0, 105f, 810f, true)]
    [InlineData(160, 160, 1, 80f, 80f, false)]
    [InlineData(160, 160, 1, 72f, 72f, true)]
    [InlineData(4, 4, 0, 252f, 3f, true)]
    [InlineData(128, 128, 0, -200f, 200f, false)]
    public void A_draw_smaller_than_its_texture_is_told_apart(int width, int height, int skip, float shownWidth, float shownHeight, bool smaller)
    {
        Assert.Equal(smaller, TextureCache.Smaller(width, height, skip, shownWidth, shownHeight));
    }

    [Fact]
    public void Every_texture_side_is_of_one_kind_and_its_levels_line_up_with_the_pictures()
    {
        foreach (var mipped in new[] { false, true })
            for (var side = 1; side <= 4096; side++)
            {
                var (t, _) = TextureCache.Sides(side, 1, mipped);
                Assert.False(System.Numerics.BitOperations.IsPow2(t), $"{side} -> {t}");
                Assert.True(t >= side);
                if (t == side) continue;
                if (!mipped) { Assert.True(t <= side + 2); continue; }
                // Each level of the texture is the picture's level in the same proportion: the draw's coordinates
                // reach the same texels. Exactly while the picture's level is at least eight texels (or always when small).
                for (var k = 0; side >> k >= (side < 64 ? 1 : 8); k++)
                    Assert.Equal((long)(t >> k) * side, (long)(side >> k) * t);
            }
    }

    [Fact]
    public void A_padded_chain_holds_each_level_of_the_picture_and_repeats_its_edges()
    {
        // 4 x 2 and its two smaller levels (2 x 1, 1 x 1), each texel its own number.
        uint[] chain = [1, 2, 3, 4, 5, 6, 7, 8, 10, 20, 30];
        var (tw, th) = TextureCache.Sides(4, 2, mipped: true);
        var into = new uint[MipChain.Bytes(tw, th, 4) / 4];
        var n = TextureCache.Pad(chain, 4, 2, 3, into, tw, th);
        Assert.Equal(MipChain.Levels(tw, th), n);
        Assert.Equal((12, 6), (tw, th));
        // Level 0: the picture in the corner, its last column and row beyond.
        Assert.Equal([1u, 2, 3, 4, 4, 4, 4, 4, 4, 4, 4, 4], into[..12]);
        Assert.Equal([5u, 6, 7, 8, 8, 8, 8, 8, 8, 8, 8, 8], into[12..24]);
        Assert.Equal(into[12..24], into[60..72]);
        // Level 1 (6 x 3) holds 2 x 1, level 2 (3 x 1) and 3 (1 x 1) the last level.
        var level1 = into[72..90];
        Assert.Equal([10u, 20, 20, 20, 20, 20], level1[..6]);
        Assert.Equal(level1[..6], level1[12..]);
        Assert.Equal([30u, 30, 30, 30], into[90..]);
    }
}
