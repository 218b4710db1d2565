/*
 * Checks the game's drawn pictures through their pixels: sizes, greyness, particular shapes,
 * distinct badges, lookup by path, shared sized buttons, and drawing in bands against drawing
 * whole. The tests read Pixels as a flat array of four bytes a pixel, red, green, blue and alpha,
 * row after row; Pixel turns an x and y into one colour. Theory cases carry only a name, which
 * Group or DrawLarge turns into pictures, so a name added to Sizes or Large needs an arm in the
 * matching switch.
 */
using Prismfall.Art;
using Prismfall.Platform;

namespace Prismfall.Tests.Art;

public class SpriteTests
{
    /// <summary>
    /// Equal minimum and maximum demand an exact size: icons must be 128 by 128 and badges 256 by
    /// 256, while pieces may vary from 128 to 192 each way.
    /// </summary>
    public static TheoryData<string, int, int, int, int> Sizes() => new()
    {
        // group, min width, max width, min height, max height
        { "pieces", 128, 192, 128, 192 },
        { "icons", 128, 128, 128, 128 },
        { "badges", 256, 256, 256, 256 },
    };

    /// <summary>
    /// An unknown name throws instead of giving an empty array, with which the size loop would pass
    /// having checked nothing.
    /// </summary>
    private static Sprite[] Group(string name) => name switch
    {
        "pieces" => [Sprites.Square, Sprites.Arrow, Sprites.ButtonRound, Sprites.Ring, Sprites.HintArrow],
        "icons" =>
        [
            Sprites.IconHome, Sprites.IconRestart, Sprites.IconShare, Sprites.IconTrophy, Sprites.IconLeaderboard,
            Sprites.IconInfo, Sprites.IconPlay, Sprites.IconPause, Sprites.IconSoundOn, Sprites.IconSoundOff,
            Sprites.IconStore, Sprites.IconFacebook, Sprites.IconTwitter, Sprites.IconInstagram,
            Sprites.CarouselLeft, Sprites.CarouselRight, Sprites.Lock,
            Sprites.IconColorBlindOn, Sprites.IconColorBlindOff,
        ],
        "badges" => Enumerable.Range(1, 18).Select(Sprites.Badge).ToArray(),
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void PicturesHaveTheirSizes(string group, int minW, int maxW, int minH, int maxH)
    {
        foreach (var s in Group(group))
        {
            Assert.InRange(s.Width, minW, maxW);
            Assert.InRange(s.Height, minH, maxH);
        }
    }

    [Fact]
    public void TintedShapesAreGreyWithSomethingToShow()
    {
        // A tint multiplies the picture's colour, so any hue of its own would shift the result;
        // red, green and blue must be equal even in clear pixels.
        foreach (var s in Sprites.TintedShapes())
        {
            var p = s.Pixels;
            var opaque = 0;
            for (var i = 0; i < p.Length; i += 4)
            {
                Assert.True(p[i] == p[i + 1] && p[i + 1] == p[i + 2], $"{s.Name} has colour at pixel {i / 4}");
                if (p[i + 3] == 255) opaque++;
            }
            // A twentieth of the pixels must be fully opaque: a 128 by 128 picture has 16384, so
            // it needs more than 819.
            Assert.True(opaque > p.Length / 4 / 20, $"{s.Name} is nearly empty");
        }
    }

    [Theory]
    [InlineData(1.5f, 1.5f, true)]
    [InlineData(6.2f, 1.5f, false)]
    public void TheFocusRingIsClearOverTheFaceAndBrightJustOutsideIt(float w, float h, bool round)
    {
        var s = Sprites.FocusRing(w, h, round);
        // The picture spans the face plus a pad on both sides, so the pad's share of that span
        // times the width gives the pad in pixels.
        var pad = Sprites.FocusRingPad / (w + 2 * Sprites.FocusRingPad) * s.Width;
        // Across the middle row: nothing over the face, a white rim between its edge and the picture's.
        var row = Enumerable.Range(0, s.Width).Select(x => Pixel(s, x, s.Height / 2)).ToArray();
        // Leaves out a further 5% of the width inside each edge of the face, where the rim may
        // still fade; alpha up to 4 counts as clear.
        Assert.All(row[(int)(pad + s.Width * 0.05f)..(int)(s.Width - pad - s.Width * 0.05f)], p => Assert.InRange(p.A, 0, 4));
        var rim = row[..(int)pad];
        Assert.Contains(rim, p => p is { A: 255, R: 255, G: 255, B: 255 });
        // The glow has to fade out by the picture's outermost pixel, or it would end in a hard
        // cut.
        Assert.InRange(row[0].A, 0, 4);
    }

    [Fact]
    public void TheSquareTintsToItsColourOverADarkerLip()
    {
        // The lip's grey, multiplied by green (116, 194, 92), lands on the darker green (81, 139, 63).
        var s = Sprites.Square;
        // The face is sampled a third of the way down and the lip two pixels above nine tenths,
        // both on the middle column.
        var face = Pixel(s, s.Width / 2, s.Height / 3);
        var lip = Pixel(s, s.Width / 2, (int)(s.Height * 0.9f) - 2);
        Assert.InRange(face.R, (byte)245, (byte)255);
        Assert.Equal((byte)255, face.A);
        // The two products together confine the lip's grey to 178 to 189: at 178, 178 * 194 / 255
        // is 135, the lowest green allowed, and at 189 it is 143, the highest.
        Assert.InRange(lip.R * 116 / 255, 81 - 4, 81 + 4);
        Assert.InRange(lip.R * 194 / 255, 139 - 4, 139 + 4);
    }

    [Fact]
    public void TheArrowPointsToMinusX()
    {
        // The chevron's tip (its leftmost ink) sits at mid height; its open ends are on the right.
        var s = Sprites.Arrow;
        // Scans columns from the left for the first with solid ink; the alpha limit passes over
        // faint edge pixels. First throws if the picture has none.
        var tipX = Enumerable.Range(0, s.Width).First(x => Enumerable.Range(0, s.Height).Any(y => Pixel(s, x, y) is { R: 255, A: > 200 }));
        var tipRows = Enumerable.Range(0, s.Height).Where(y => Pixel(s, tipX, y) is { R: 255, A: > 200 }).ToArray();
        // Several rows can have ink in the tip's column, so their average stands for its height.
        Assert.InRange(tipRows.Average(), s.Height * 0.4, s.Height * 0.6);
        Assert.True(tipX < s.Width / 2);
    }

    [Fact]
    public void TheEighteenBadgesAreDistinctPictures()
    {
        var badges = Enumerable.Range(1, 18).Select(Sprites.Badge).ToArray();
        // Starting j after i compares each pair once and no badge with itself: 153 pairs for 18
        // badges.
        for (var i = 0; i < badges.Length; i++)
            for (var j = i + 1; j < badges.Length; j++)
            {
                // Counts pixels whose three channel differences add up to more than 60: 20 in each
                // channel does not count, 21 in each does. Alpha is ignored, and b is read at a's
                // indices, so the two pictures must be of one size.
                var differ = 0;
                var a = badges[i].Pixels;
                var b = badges[j].Pixels;
                for (var k = 0; k < a.Length; k += 4)
                    if (Math.Abs(a[k] - b[k]) + Math.Abs(a[k + 1] - b[k + 1]) + Math.Abs(a[k + 2] - b[k + 2]) > 60) differ++;
                // One digit told apart (100 against 150) changes some 500 pixels clearly.
                Assert.True(differ > 300, $"badges a{i + 1} and a{j + 1} look alike ({differ} pixels differ)");
            }
    }

    [Fact]
    public void BadgesAreLoadableByTheirTexturePaths()
    {
        // Registration comes before the loads. Assert.Same wants the very object Badge returns,
        // not an equal copy; past the last badge a load gives null, whereas Badge itself throws
        // for a number out of range.
        Sprites.RegisterResources();
        Assert.Same(Sprites.Badge(1), Resources.Load<Sprite>("textures/a1"));
        Assert.Same(Sprites.Badge(18), Resources.Load<Sprite>("textures/a18"));
        Assert.Null(Resources.Load<Sprite>("textures/a19"));
        Assert.Throws<ArgumentOutOfRangeException>(() => Sprites.Badge(0));
    }

    [Fact]
    public void SizedButtonsKeepTheirProportionsAndSharePicturesForNearlyEqualBoxes()
    {
        var wide = Sprites.ButtonSized(6, 1.2f);
        Assert.Equal(5f, wide.Width / (float)wide.Height, 0.05f);
        // Widths of 6 and 6.01 must give one and the same object, so a tiny change of layout draws
        // no new picture.
        Assert.Same(wide, Sprites.ButtonSized(6.01f, 1.2f));
        var tall = Sprites.PanelSized(6, 9);
        Assert.Equal(6 / 9f, tall.Width / (float)tall.Height, 0.02f);
    }

    public static TheoryData<string> Large() => ["logo", "background", "badges", "panel", "button", "focus"];

    private static Sprite[] DrawLarge(string name) => name switch
    {
        "logo" => [SceneryArt.Logo()],
        "background" => [SceneryArt.Background()],
        // Six pictures drawn over copies of one canvas.
        "badges" => BadgeArt.Level(2),
        "panel" => [PieceArt.Panel("panel", 0.3f)],
        "button" => [PieceArt.Button("button", 8)],
        // A matte for its clear pixels.
        "focus" => [FocusRingArt.Draw("focus", 6, 1.5f, round: false)],
        _ => throw new ArgumentException(name),
    };

    // Large pictures are drawn a band of rows at a time (each band its own small drawing buffer) and packed as they
    // come: the pixels must be those of one drawing of the whole picture, and so must the look the renderer reads.
    [Theory]
    [MemberData(nameof(Large))]
    public void PicturesDrawnInBandsAreThoseDrawnWhole(string name)
    {
        // The same drawing runs twice, once plainly and once inside DrawInBands, and the results
        // are compared picture by picture in order.
        var whole = DrawLarge(name);
        var banded = Canvas.DrawInBands(() => DrawLarge(name));
        Assert.Equal(whole.Length, banded.Length);
        for (var i = 0; i < whole.Length; i++)
        {
            Assert.Equal(whole[i].Name, banded[i].Name);
            Assert.Equal((whole[i].Width, whole[i].Height), (banded[i].Width, banded[i].Height));
            // HoldsPixels and Look are read before this picture's Pixels, so both show it as the
            // banded drawing left it.
            Assert.False(banded[i].HoldsPixels);
            var look = banded[i].Look;
            Assert.Equal(whole[i].Pixels, banded[i].Pixels);
            Assert.Equal(whole[i].Look, look);
        }
        // Guards the test itself: if no picture exceeded BandPixels, everything would fit in one
        // band and the comparison would prove nothing.
        Assert.True(whole.Max(s => s.Width * s.Height) > Canvas.BandPixels, "the case is drawn in more than one band");
    }

    private static Color32 Pixel(Sprite s, int x, int y)
    {
        // Four bytes a pixel: in a picture 128 wide, x 3 and y 2 start at (2 * 128 + 3) * 4 =
        // 1036.
        var o = (y * s.Width + x) * 4;
        return new Color32(s.Pixels[o], s.Pixels[o + 1], s.Pixels[o + 2], s.Pixels[o + 3]);
    }
}
