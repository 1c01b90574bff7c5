/*
 * Checks the photo routines byte by byte against results found another way: a plain rotation loop,
 * values worked out by hand, or the one-pixel version of a routine that handles many pixels at
 * once. The helper methods build the input textures, and their random content comes from fixed
 * seeds, so a failure repeats on each run. Several tests also keep or reread the source pixels,
 * because the routines must return a new picture and leave their input alone.
 */
using Trays.Platform.Imaging;
using Trays.Platform.Scenes;

namespace Trays.Framework.Tests;

/// <summary>The photo routines: the quarter turn's formula, the flip, brightness, saturation and tint.</summary>
public sealed class PhotoRoutineTests
{
    static readonly Tavrin_camera Tools = new();

    /// <summary>Every pixel a different opaque colour, so a pixel taken from the wrong place shows.</summary>
    static Texture Noise(int w, int h, int seed = 3, bool opaque = true)
    {
        // Pixels are four bytes each with alpha last, so setting bytes 3, 7, 11 and so on to 255
        // makes the picture opaque. With `opaque` false the alpha stays random, and only about one
        // pixel in 256 is fully opaque.
        var t = new Texture(w, h);
        new Random(seed).NextBytes(t.Pixels);
        if (opaque) for (int i = 3; i < t.Pixels.Length; i += 4) t.Pixels[i] = 255;
        return t;
    }

    static Texture Solid(int w, int h, Color32 c)
    {
        var t = new Texture(w, h);
        for (int y = 0; y < h; y++) for (int x = 0; x < w; x++) t.SetPixel(x, y, c);
        return t;
    }

    /// <summary>The turn read plainly off its steps, one pixel at a time.</summary>
    static Texture RotatePlainly(Texture src, int angle)
    {
        int w = src.Width, h = src.Height;
        // The constant is π/180, which turns degrees into radians. The rounding of these doubles
        // affects which pixel is read, so a tidier formula could give different bytes.
        double phi = angle * 0.017453292519943295, sn = Math.Sin(phi), cs = Math.Cos(phi);
        // Integer division puts the centre of an odd size on a whole pixel: a width of 301 gives
        // 150.
        int xc = w / 2, yc = h / 2;
        var dst = new Texture(w, h);
        for (int j = 0; j < h; j++)
            for (int i = 0; i < w; i++)
            {
                // Works backwards, finding the source pixel for each destination pixel, so no
                // holes appear. The cast cuts toward zero: -0.4 becomes 0 and still reads an edge
                // pixel, where rounding down would give -1 and leave the pixel empty.
                int x = (int)((sn * (j - yc) + cs * (i - xc)) + xc);
                int y = (int)((cs * (j - yc) - sn * (i - xc)) + yc);
                dst.SetPixel(i, j, x >= 0 && x < w && y >= 0 && y < h ? src.GetPixel(x, y) : default);
            }
        return dst;
    }

    [Theory]
    [InlineData(640, 480, 90)]
    [InlineData(301, 257, 90)]
    [InlineData(301, 257, 37)]
    [InlineData(64, 64, -90)]
    [InlineData(120, 80, 180)]
    [InlineData(1280, 720, 90)]
    public void Turning_matches_the_formula_pixel_for_pixel(int w, int h, int angle)
    {
        var src = Noise(w, h);
        // `Pixels` is the texture's own array, so a copy is needed. Comparing the array with
        // itself would hide any change made to the source.
        var before = (byte[])src.Pixels.Clone();
        var turned = ImageRotator.RotateImage(src, angle);
        Assert.Equal(RotatePlainly(src, angle).Pixels, turned.Pixels);
        Assert.Equal(before, src.Pixels);
    }

    [Fact]
    public void A_quarter_turn_of_640_by_480_keeps_the_frame_and_cuts_the_rest()
    {
        var turned = ImageRotator.RotateImage(Noise(640, 480), 90);
        Assert.Equal((640, 480), (turned.Width, turned.Height));
        // The noise is fully opaque and uncovered pixels stay at alpha 0, so alpha alone tells
        // picture from empty frame.
        bool Opaque(int x, int y) => turned.GetPixel(x, y).a != 0;
        for (int y = 0; y < 480; y++)
        {
            // Column x reads source row 240 - (x - 320). Column 81 gives row 479 and column 560
            // gives row 0, so the 480 source rows fill exactly these columns, while column 80
            // would need row 480.
            for (int x = 81; x <= 560; x++) Assert.True(Opaque(x, y), $"({x},{y}) should hold the picture");
            // Column 561 works out at source row -1, outside the picture. But cos 90° is about
            // 6.1e-17 in doubles, and from y = 473 on, 233 times that is enough to round the sum
            // to just above -1. The cast then gives 0, and row 0 shows once more.
            Assert.Equal(y >= 473, Opaque(561, y));
            for (int x = 0; x <= 80; x++) Assert.False(Opaque(x, y));
            for (int x = 562; x < 640; x++) Assert.False(Opaque(x, y));
        }
    }

    [Fact]
    public void The_quarter_turn_takes_some_pixels_from_a_neighbour_as_the_formula_says()
    {
        // cos(90°) is not quite 0 in doubles, so a truncation lands one pixel over where an exact
        // quarter turn would read.
        var src = Noise(640, 480);
        var turned = ImageRotator.RotateImage(src, 90);
        int w = 640, h = 480, xc = 320, yc = 240, fromNeighbour = 0;
        for (int j = 0; j < h; j++)
            for (int i = 0; i < w; i++)
            {
                int x = j - yc + xc, y = -(i - xc) + yc; // the exact quarter turn
                // Pixels whose exact source lies outside the picture are left out, since only
                // those that both methods can read are worth comparing.
                if (x < 0 || x >= w || y < 0 || y >= h) continue;
                if (turned.GetPixel(i, j) != src.GetPixel(x, y)) fromNeighbour++;
            }
        // At least one difference proves that the truncation effect is present, and the limit of
        // half the frame, 153600 pixels, keeps it from being a wholly different turn.
        Assert.InRange(fromNeighbour, 1, w * h / 2);
    }

    [Fact]
    public void The_flip_reverses_the_row_order_only()
    {
        // Both sides are odd and unequal, so swapping width and height or reversing the columns
        // would show. Row 2 is the middle one and maps to itself, as 4 - 2 = 2.
        var src = Noise(7, 5);
        var flipped = PhotoPixels.FlipRows(src);
        for (int y = 0; y < 5; y++)
            for (int x = 0; x < 7; x++)
                Assert.Equal(src.GetPixel(x, 4 - y), flipped.GetPixel(x, y));
        Assert.NotSame(src.Pixels, flipped.Pixels);
    }

    /// <summary>
    /// The value 50 is neutral, and each step away from it is worth 5.1 levels. So 60 gives 10 ×
    /// 5.1 = 51, 30 gives -20 × 5.1 = -102, and 43 gives -35.7, expected as -36.
    /// </summary>
    [Theory]
    [InlineData(50, 0)]
    [InlineData(60, 51)]
    [InlineData(30, -102)]
    [InlineData(43, -36)]
    public void Brightness_moves_opaque_channels_by_b_levels_and_keeps_the_ends(int v, int levels)
    {
        // Black, white, a middle grey, a colour; then the same with alpha 0 and alpha 254.
        Color32[] opaque = [new(0, 0, 0), new(255, 255, 255), new(128, 128, 128), new(10, 200, 90)];
        var src = new Texture(4, 3);
        for (int x = 0; x < 4; x++)
        {
            src.SetPixel(x, 0, opaque[x]);
            src.SetPixel(x, 1, opaque[x] with { a = 0 });
            // Alpha 254 shows that only fully opaque pixels are changed: one level short of 255 is
            // already left as it was.
            src.SetPixel(x, 2, opaque[x] with { a = 254 });
        }
        var before = (byte[])src.Pixels.Clone();
        var result = Tools.AdjustBrightness(v.ToString(System.Globalization.CultureInfo.InvariantCulture), src);
        // The sum is made in int and then limited, so 200 + 90 style overflows cannot wrap round:
        // 255 + 51 stays 255, and 10 - 36 stops at 0.
        static byte Move(byte c, int by) => (byte)Math.Clamp(c + by, 0, 255);
        for (int x = 0; x < 4; x++)
        {
            var c = opaque[x];
            Assert.Equal(new Color32(Move(c.r, levels), Move(c.g, levels), Move(c.b, levels)), result.GetPixel(x, 0));
            Assert.Equal(src.GetPixel(x, 1), result.GetPixel(x, 1));
            Assert.Equal(src.GetPixel(x, 2), result.GetPixel(x, 2));
        }
        Assert.Equal(before, src.Pixels);
        Assert.NotSame(src, result);
    }

    [Fact]
    public void Brightness_on_a_large_photo_is_the_same_on_every_band_of_rows()
    {
        var src = Noise(1280, 720, opaque: false);
        var result = Tools.AdjustBrightness("60", src);
        for (int i = 0; i < src.Pixels.Length; i += 4)
        {
            // The noise has random alpha, so changed and unchanged pixels lie mixed over the whole
            // picture. A band of rows that was skipped or treated twice would show at its first
            // opaque pixel.
            bool opaque = src.Pixels[i + 3] == 255;
            for (int ch = 0; ch < 3; ch++)
                Assert.Equal(opaque ? Math.Min(255, src.Pixels[i + ch] + 51) : src.Pixels[i + ch], result.Pixels[i + ch]);
            Assert.Equal(src.Pixels[i + 3], result.Pixels[i + 3]);
        }
    }

    /// <summary>
    /// Brightness is the largest channel and stays put, while the smallest becomes brightness × (1
    /// - saturation). At 200 with saturation 0.5 + 0.3 = 0.8 that is 40; with 0.5 + 0.8 = 1.3 it
    /// would be -60, which ends as 0.
    /// </summary>
    [Theory]
    [InlineData(128, 128, 128, 0.5f, 128, 64, 64)]      // grey has hue 0: saturation 0.5 is a red
    [InlineData(200, 100, 100, 0.3f, 200, 40, 40)]      // 0.5 becomes 0.8
    [InlineData(200, 100, 100, 0.8f, 200, 0, 0)]        // above 1: limited after the way back
    [InlineData(0, 0, 0, 1f, 0, 0, 0)]                  // black stays black
    [InlineData(40, 120, 200, 0f, 40, 120, 200)]
    public void Saturation_raises_the_saturation_in_the_pixels_own_hue(byte r, byte g, byte b, float amount, byte er, byte eg, byte eb)
    {
        // Alpha 77 is neither empty nor full, so the result shows that saturation works on partly
        // transparent pixels and passes their alpha through.
        var src = Solid(2, 2, new Color32(r, g, b, 77));
        var result = Tools.Saturation(src, amount);
        Assert.Equal(new Color32(er, eg, eb, 77), result.GetPixel(1, 1));
        Assert.Equal(new Color32(r, g, b, 77), src.GetPixel(1, 1));
    }

    [Fact]
    public void Saturation_0_gives_the_photo_back()
    {
        var src = Noise(640, 360, opaque: false);
        // With an amount of 0, the trip to hue and saturation and back must lose nothing to
        // rounding, for any alpha, as the arrays are compared whole.
        Assert.Equal(src.Pixels, Tools.Saturation(src, 0).Pixels);
    }

    [Fact]
    public void A_full_red_tint_makes_every_third_pixel_opaque_red_across_all_row_bands()
    {
        // 1001 wide: rows start at every remainder of 3, and 200 rows are split across cores.
        var src = Noise(1001, 200, opaque: false);
        // Forty bytes are ten pixels, alpha included. Pixels 0, 3, 6 and 9 thus start as
        // transparent black and must still come out opaque red.
        for (int i = 0; i < 40; i++) src.Pixels[i] = 0; // black pixels at the start
        var result = Tools.color_text(src, 1, new Color(1, 0, 0, 1));
        var red = new Color32(255, 0, 0, 255);
        for (int k = 0; k < 1001 * 200; k++)
        {
            var got = result.GetPixel(k % 1001, k / 1001);
            // The count of three runs over the whole picture and does not restart on each row. Row
            // 1 begins at pixel 1001, which leaves remainder 2, so its first tinted pixel is at x
            // = 1. A band must therefore start counting from its absolute position.
            if (k % 3 == 0) Assert.Equal(red, got);
            else Assert.Equal(src.GetPixel(k % 1001, k / 1001), got);
        }
    }

    /// <summary>
    /// For the grey row, brightness goes halfway from 128 to 255, giving 191.5 and so 192.
    /// Saturation goes halfway from 0 to 1, and 191.5 × 0.5 = 95.75 gives 96 for the other two
    /// channels.
    /// </summary>
    [Theory]
    [InlineData(255, 0, 255, 0.5f, 255, 0, 128)]   // magenta (300°) toward red (0°) goes on through 330°, not back by green
    [InlineData(255, 0, 0, 0f, 255, 0, 0)]         // no amount: unchanged
    [InlineData(128, 128, 128, 0.5f, 192, 96, 96)] // grey takes red's hue, half its saturation, brightness halfway
    [InlineData(0, 0, 0, 0.5f, 128, 0, 0)]         // black takes red's hue and saturation
    [InlineData(255, 0, 0, 2f, 255, 0, 0)]         // the amount is limited to 1
    public void The_tint_blends_in_hue_saturation_and_brightness(byte r, byte g, byte b, float t, byte er, byte eg, byte eb)
    {
        // Three pixels in one row hold a single tinted pixel, at index 0; its neighbour at index 1
        // must come back unchanged.
        var src = Solid(3, 1, new Color32(r, g, b));
        var result = Tools.color_text(src, t, new Color(1, 0, 0, 1));
        Assert.Equal(new Color32(er, eg, eb), result.GetPixel(0, 0));
        Assert.Equal(src.GetPixel(1, 0), result.GetPixel(1, 0));
    }

    [Fact]
    public void A_green_tint_halfway_from_red_is_yellow()
    {
        // Red is at 0° and green at 120°, so halfway is 60°, a full yellow. Mixing the channels
        // directly would give the darker 128, 128, 0 instead.
        var result = Tools.color_text(Solid(1, 1, new Color32(255, 0, 0)), 0.5f, new Color(0, 1, 0, 1));
        Assert.Equal(new Color32(255, 255, 0), result.GetPixel(0, 0));
    }

    /// <summary>Random pixels with greys, black, white and pure colours among them, whose hue and saturation rules differ.</summary>
    static Texture Mixed(int w, int h)
    {
        var t = Noise(w, h, seed: 9, opaque: false);
        var rng = new Random(4);
        Color32[] special = [new(0, 0, 0), new(255, 255, 255), new(77, 77, 77), new(255, 0, 0), new(0, 255, 0), new(0, 0, 255), new(255, 0, 255), new(1, 0, 0)];
        // One pixel in five is a special colour. As 5 and 3 share no factor, these fall on pixels
        // the tint changes as well as on those it skips.
        for (int k = 0; k < w * h; k += 5) t.SetPixel(k % w, k / w, special[rng.Next(special.Length)] with { a = (byte)rng.Next(256) });
        return t;
    }

    /// <summary>
    /// Reads pixel k's four bytes as one number, the form that `SaturatePixel` and `TintPixel`
    /// take. Expected and actual values go through the same byte order, so they compare directly.
    /// </summary>
    static uint At(Texture t, int k) => BitConverter.ToUInt32(t.Pixels, k * 4);

    [Theory]
    [InlineData(0f)]
    [InlineData(0.25f)]
    [InlineData(0.5f)]
    [InlineData(1f)]
    [InlineData(1.7f)]
    public void Saturation_of_eight_pixels_at_once_gives_the_bytes_of_one_at_a_time(float amount)
    {
        // The width of 1001 is one more than a multiple of eight, and the total of 130130 pixels
        // leaves two over. Whether the groups of eight run by row or over the whole picture, some
        // pixels remain for the leftover path.
        var src = Mixed(1001, 130);
        var result = PhotoPixels.Saturate(src, amount);
        // The match must be exact, with no tolerance, or a pixel's colour would depend on whether
        // it fell into a group of eight or among the leftovers.
        for (int k = 0; k < 1001 * 130; k++) Assert.Equal(PhotoPixels.SaturatePixel(At(src, k), amount), At(result, k));
    }

    /// <summary>
    /// The grey and black targets have no hue of their own, one target is partly transparent, and
    /// the last case has an amount of 0, so the special branches of the blend are compared too.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, 1f, 0.3f)]
    [InlineData(0f, 1f, 0f, 1f, 1f)]
    [InlineData(0f, 0f, 1f, 1f, 0.65f)]
    [InlineData(0.3f, 0.6f, 0.2f, 0.8f, 0.5f)]
    [InlineData(0.5f, 0.5f, 0.5f, 1f, 0.5f)]
    [InlineData(0f, 0f, 0f, 1f, 0.5f)]
    [InlineData(1f, 0f, 0f, 1f, 0f)]
    public void The_tint_of_eight_pixels_at_once_gives_the_bytes_of_one_at_a_time(float r, float g, float b, float a, float t)
    {
        var src = Mixed(1001, 130);
        var result = Tools.color_text(src, t, new Color(r, g, b, a));
        // The target colour is converted once and reused for each pixel, together with its alpha
        // and the amount.
        var target = new TintTarget(Hsb.FromRgb(r, g, b), a, t);
        // Only pixels at multiples of three are tinted. The others must equal the source in all
        // four bytes, so a group of eight may not disturb the pixels it passes over.
        for (int k = 0; k < 1001 * 130; k++)
            Assert.Equal(k % 3 == 0 ? PhotoPixels.TintPixel(At(src, k), target) : At(src, k), At(result, k));
    }
}
