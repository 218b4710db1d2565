/*
 * Checks Sprite's two forms, plain pixels and a packed copy, by comparing what it gives back with
 * a separate array of the same bytes. Pack lets the pixels go, reading Pixels brings them back,
 * and Release lets them go again while the packed copy still stands. Touch, called after a write
 * into Pixels, ends the packed state and makes Look be worked out afresh.
 */
namespace Prismfall.Platform.Tests.Ui;

/// <summary>Packed pictures: the deflated copy gives back the same bytes, and the look a renderer asks for is kept.</summary>
public class SpritePackTests
{
    // A disc with a soft edge on clear, a noisy strip at the bottom: runs, repeated rows and bytes that do not repeat.
    private static byte[] Drawn(int w, int h)
    {
        var px = new byte[w * h * 4];
        // The fixed seed gives the same noise on each run, so the packed size does not vary by
        // chance.
        var random = new Random(5);
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                var i = (y * w + x) * 4;
                var d = MathF.Sqrt((x - w / 2f) * (x - w / 2f) + (y - h / 2f) * (y - h / 2f));
                // Alpha falls from 255 to 0 over about four pixels: at w = 256 it is full up to a
                // distance of about 81.3 and zero from 85.3.
                var a = (byte)Math.Clamp((w / 3f - d) * 64, 0, 255);
                if (y >= h - 4) a = (byte)random.Next(256);
                px[i] = 250; px[i + 1] = 200; px[i + 2] = (byte)(x * 255 / w); px[i + 3] = a;
            }
        return px;
    }

    [Fact]
    public void A_packed_picture_gives_back_the_same_bytes_and_keeps_a_small_share()
    {
        var px = Drawn(256, 192);
        var s = new Sprite("disc", 256, 192, (byte[])px.Clone()).Pack();

        Assert.False(s.HoldsPixels);
        // The limit is 49152 bytes, a quarter of 256 * 192 * 4.
        Assert.True(s.KeptBytes < px.Length / 4, $"kept {s.KeptBytes} of {px.Length}");
        Assert.Equal(px, s.Pixels);
        // Release has something to let go only because the comparison above read Pixels; the read
        // after it must unpack a second time.
        Assert.True(s.Release());
        Assert.False(s.HoldsPixels);
        Assert.Equal(px, s.Pixels);
    }

    [Fact]
    public void A_packed_picture_makes_the_same_mip_chain_as_its_bytes_without_taking_its_pixels_back()
    {
        var px = Drawn(96, 40);
        var s = new Sprite("disc", 96, 40, (byte[])px.Clone()).Pack();
        var expected = MipChain.BuildArray(px, 96, 40, 4);
        var (chain, levels) = MipChain.BuildArray(s);
        Assert.Equal(MipChain.Levels(96, 40), levels);
        Assert.Equal(expected, chain);
        Assert.False(s.HoldsPixels);
        Assert.Throws<ArgumentException>(() => s.CopyPixelsTo(new byte[10]));
    }

    [Fact]
    public void Only_a_packed_picture_lets_its_pixels_go_and_one_changed_in_place_keeps_the_change()
    {
        var s = new Sprite("disc", 64, 64, Drawn(64, 64));
        // Without a packed copy the pixels are the only ones, so Release must refuse.
        Assert.False(s.Release());
        Assert.True(s.HoldsPixels);

        s.Pack();
        var changed = s.Pixels;
        changed[0] = 7;
        // From here the packed bytes are out of date; releasing the pixels would lose the 7 just
        // written.
        s.Touch();
        Assert.False(s.IsPacked);
        Assert.False(s.Release());
        Assert.Same(changed, s.Pixels);
        Assert.Equal(1, s.Version);
    }

    public static TheoryData<byte[], bool, bool> Looks() => new()
    {
        // pixels, opaque, opaque and of one colour
        { [10, 20, 30, 255, 10, 20, 30, 255], true, true },
        { [10, 20, 30, 255, 10, 20, 31, 255], true, false },
        { [10, 20, 30, 255, 10, 20, 30, 254], false, false },
        { [0, 0, 0, 0, 0, 0, 0, 0], false, false },
    };

    [Theory]
    [MemberData(nameof(Looks))]
    public void The_look_is_that_of_the_pixels_packed_or_not_and_follows_a_change(byte[] px, bool opaque, bool flat)
    {
        var plain = new Sprite("p", 2, 1, (byte[])px.Clone());
        var packed = new Sprite("p", 2, 1, (byte[])px.Clone()).Pack();
        foreach (var s in new[] { plain, packed })
        {
            // The colour expected is the first pixel's, even where the picture is not flat.
            Assert.Equal(new Sprite.PixelLook(opaque, flat, px[0], px[1], px[2]), s.Look);
            Assert.False(s.IsPacked && s.HoldsPixels);
        }

        // A picture changed in place is looked at again.
        plain.Pixels[4] = (byte)(px[4] + 1);
        // Both alphas become 255 and the second red is one above the first, so each row ends
        // opaque but not flat.
        plain.Pixels[7] = 255;
        plain.Pixels[3] = 255;
        plain.Touch();
        Assert.Equal(new Sprite.PixelLook(true, false, px[0], px[1], px[2]), plain.Look);
    }
}
