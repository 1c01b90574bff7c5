/*
 * Turns small drawing functions into PNG bytes, held in one dictionary keyed by file name. The
 * first read of All runs Build, which takes pairs of key and Paint function from Flags and Tiles
 * and passes them to Render. Render samples the function across the picture, cuts the rounded
 * corners and encodes the result. A Paint function answers one question, the colour at a point, so
 * layering comes from the order of its tests. Sampling is spread over threads, so a Paint function
 * may read its captured arrays and gradients but must not change them.
 */
using System.Numerics;
using Trays.Raster;

namespace Trays.Service.Media;

/// <summary>
/// The flag and icon pictures the service hands out, drawn in code at start-up: every shape is a
/// point test, sampled 4 x 4 per pixel for smooth edges, then written as RGBA PNG.
/// </summary>
internal static class Icons
{
    // Built on first use, not in the type's initializer: the painting runs on several threads
    // that read this type's statics, and they would wait for an initializer that waits for them.
    static readonly Lazy<Dictionary<string, byte[]>> Pictures = new(Build);

    /// <summary>
    /// The first reader pays for painting the whole set, and readers arriving meanwhile wait for
    /// that same run. Lazy also keeps an exception thrown by Build and throws it again on later
    /// reads.
    /// </summary>
    public static IReadOnlyDictionary<string, byte[]> All => Pictures.Value;

    static Dictionary<string, byte[]> Build()
    {
        var icons = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        // Flag keys get their prefix here, so "en" becomes "flag-en.png", while tile keys already
        // carry theirs. The indexer overwrites, so a repeated key would silently replace the
        // earlier picture.
        foreach (var (key, paint) in Flags()) icons[$"flag-{key}.png"] = Render(96, 64, 7, paint, outline: true);
        foreach (var (key, paint) in Tiles()) icons[$"{key}.png"] = Render(96, 96, 22, paint, outline: false);
        return icons;
    }

    // ---- drawing ------------------------------------------------------------------------

    /// <summary>Colour at a point, in pixel units of the picture (y down).</summary>
    delegate Vector4 Paint(Vector2 p);

    static readonly Vector4 White = Vector4.One;

    /// <summary>
    /// Takes 0xRRGGBB and gives channels from 0 to 1 with full alpha: 0xFFCD00 becomes (1, 0.804,
    /// 0, 1). Bits above the lowest 24 are ignored.
    /// </summary>
    static Vector4 Hex(uint rgb) => new(((rgb >> 16) & 255) / 255f, ((rgb >> 8) & 255) / 255f, (rgb & 255) / 255f, 1);

    static byte[] Render(int width, int height, float radius, Paint paint, bool outline)
    {
        // Serves both as the picture's centre and as the half size of the rounded box.
        var half = new Vector2(width, height) / 2;
        var image = new RasterImage(width, height).Paint(p =>
        {
            // The box distance is negative inside, so the negated value is the depth in pixels
            // below the outline. Negative depth lies outside and stays transparent. In the rim,
            // less than 1.2 deep, white darkens to 0.78 per channel.
            var edge = -Sdf.RoundBox(p - half, half, radius);
            if (edge < 0) return Vector4.Zero;
            var c = paint(p);
            // A faint inner rim keeps white parts of a flag visible on a white panel.
            return outline && edge < 1.2f ? Vector4.Lerp(c, new Vector4(0, 0, 0, 1), 0.22f) : c;
        }, samples: 4);
        return PngWriter.Encode(width, height, image.ToRgba());
    }

    static Vector2 P(float x, float y) => new(x, y);

    static bool InCircle(Vector2 p, float cx, float cy, float r) => Sdf.Circle(p - P(cx, cy), r) <= 0;

    /// <summary>
    /// The radius runs through the middle of the stroke: r 23 with width 6 covers distances 20 to
    /// 26.
    /// </summary>
    static bool InRing(Vector2 p, float cx, float cy, float r, float width) => MathF.Abs(Sdf.Circle(p - P(cx, cy), r)) <= width / 2;

    /// <summary>
    /// Takes two corners, unlike InRoundBox, which takes a corner and a size. The right and bottom
    /// edges are excluded, so boxes that share an edge do not both claim a point on it.
    /// </summary>
    static bool InBox(Vector2 p, float x1, float y1, float x2, float y2) => p.X >= x1 && p.X < x2 && p.Y >= y1 && p.Y < y2;

    static bool InRoundBox(Vector2 p, float x, float y, float w, float h, float r) =>
        Sdf.RoundBox(p - P(x + w / 2, y + h / 2), P(w / 2, h / 2), r) <= 0;

    static bool InPolygon(Vector2 p, Vector2[] points) => Sdf.Polygon(p, points) <= 0;

    /// <summary>
    /// Ten corners, 36 degrees apart, alternate between the outer and inner radius. The start at
    /// -90 degrees points up because y grows downwards: Star(48, 33, 19, 7.3f) begins at (48, 14),
    /// then goes to about (52.3, 27.1).
    /// </summary>
    static Vector2[] Star(float cx, float cy, float outer, float inner) =>
        Enumerable.Range(0, 10).Select(i =>
        {
            var angle = -MathF.PI / 2 + i * MathF.PI / 5;
            var r = i % 2 == 0 ? outer : inner;
            return P(cx + r * MathF.Cos(angle), cy + r * MathF.Sin(angle));
        }).ToArray();

    // ---- flags (96 x 64) ------------------------------------------------------------------

    static IEnumerable<(string, Paint)> Flags()
    {
        yield return ("en", UnionFlag);
        yield return ("fr", p => p.X < 32 ? Hex(0x0055A4) : p.X < 64 ? White : Hex(0xEF4135));
        yield return ("es", p => p.Y < 16 || p.Y >= 48 ? Hex(0xAA151B) : Hex(0xF1BF00));
        yield return ("de", p => p.Y < 21.33f ? Hex(0x141414) : p.Y < 42.67f ? Hex(0xDD0000) : Hex(0xFFCE00));
        // Computed once outside the lambda, since the lambda runs for every sample.
        var star = Star(48, 33, 19, 7.3f);
        yield return ("vi", p => InPolygon(p, star) ? Hex(0xFFCD00) : Hex(0xDA251D));
        yield return ("ru", p => p.Y < 21.33f ? White : p.Y < 42.67f ? Hex(0x0039A6) : Hex(0xD52B1E));
        yield return ("it", p => p.X < 32 ? Hex(0x009246) : p.X < 64 ? White : Hex(0xCE2B37));
        yield return ("pl", p => p.Y < 32 ? White : Hex(0xDC143C));
    }

    static Vector4 UnionFlag(Vector2 p)
    {
        const float w = 96, h = 64;
        var red = Hex(0xC8102E);
        // Distance to the nearer of the two diagonals, so one threshold below paints both arms.
        var diagonal = MathF.Min(Sdf.Segment(p, P(0, 0), P(w, h)), Sdf.Segment(p, P(0, h), P(w, 0)));
        var c = Hex(0x012169);
        // Later assignments cover earlier ones, so the order from here down is the stacking order:
        // white diagonals, red diagonals, white cross, red cross. The limits are half widths, so
        // the red cross is 12.8 wide on a white one of 21.4.
        if (diagonal < 6.4f) c = White;
        if (diagonal < 2.2f) c = red;
        if (MathF.Abs(p.X - w / 2) < 10.7f || MathF.Abs(p.Y - h / 2) < 10.7f) c = White;
        if (MathF.Abs(p.X - w / 2) < 6.4f || MathF.Abs(p.Y - h / 2) < 6.4f) c = red;
        return c;
    }

    // ---- share services and apps (96 x 96 tiles) --------------------------------------------

    static Paint Gradient(uint top, uint bottom) => p => Vector4.Lerp(Hex(top), Hex(bottom), p.Y / 96);

    /// <summary>
    /// Puts one flat-coloured shape on a background; the background is evaluated just where the
    /// shape test fails.
    /// </summary>
    static Paint Over(Paint background, Func<Vector2, bool> shape, Vector4 colour) =>
        p => shape(p) ? colour : background(p);

    static IEnumerable<(string, Paint)> Tiles()
    {
        // Envelope: outline plus the flap's two lines.
        yield return ("share-mail", Over(Gradient(0x6C9BF2, 0x3F6FD8), p =>
            (InBox(p, 20, 28, 76, 68) && !InBox(p, 24.5f, 32.5f, 71.5f, 63.5f))
            || (p.Y >= 28 && p.Y <= 68 && p.X >= 20 && p.X <= 76
                && MathF.Min(Sdf.Segment(p, P(22, 30), P(48, 50)), Sdf.Segment(p, P(74, 30), P(48, 50))) < 2.3f), White));

        // The hook is a ring covering distances 7 to 17 from (60, 34), cut off below y = 34, where
        // the stem takes over at nearly the same x range.
        yield return ("share-facebook", Over(Gradient(0x3B8BF5, 0x1664D9), p =>
            InBox(p, 42, 34, 52, 80) || InBox(p, 34, 46, 62, 55)
            || (InRing(p, 60, 34, 12, 10) && p.Y <= 34 && p.X <= 66) || InBox(p, 60, 22, 66, 32), White));

        yield return ("share-x", Over(Gradient(0x2A2A2A, 0x0A0A0A), p =>
            Sdf.Segment(p, P(28, 26), P(68, 70)) < 4.5f || Sdf.Segment(p, P(68, 26), P(28, 70)) < 2.2f, White));

        Vector2[] plane = [P(20, 47), P(76, 24), P(64, 72), P(50, 58), P(44, 66), P(42, 54)];
        yield return ("share-telegram", Over(Gradient(0x3BB8F0, 0x1E96D6), p => InPolygon(p, plane), White));

        Vector2[] tail = [P(24, 76), P(30, 58), P(40, 68)];
        yield return ("share-whatsapp", Over(Gradient(0x3ADB78, 0x1DB954), p =>
            InRing(p, 49, 47, 23, 6) || InPolygon(p, tail) || InCircle(p, 49, 47, 8), White));

        // Trays: a tray seen from above holding the four nested pieces.
        uint[] trayColours = [0xF4A259, 0x5B8E7D, 0xBC4B51, 0xF4E285];
        // Matched by index with trayColours and ordered from large to small, because the loop
        // below lets the last hit win. A point 15 from the centre is inside 34, 26 and 18 but not
        // 10, so it gets the third colour.
        float[] radii = [34, 26, 18, 10];
        var trayGround = Gradient(0x2E6F73, 0x1C4A55);
        yield return ("app-trays", p =>
        {
            var c = trayGround(p);
            for (var i = 0; i < radii.Length; i++)
                if (InCircle(p, 48, 48, radii[i])) c = Hex(trayColours[i]);
            return c;
        });

        var garden = Gradient(0x8BCF7A, 0x4E9F57);
        yield return ("app-word-garden", p =>
        {
            // Tested before the petals, which reach to within 6 of the centre and would otherwise
            // cover its rim. The stem comes last, so the flower hides its top.
            if (InCircle(p, 48, 44, 8)) return Hex(0xF6C945);
            for (var i = 0; i < 6; i++)
            {
                var a = i * MathF.PI / 3;
                if (InCircle(p, 48 + 15 * MathF.Cos(a), 44 + 15 * MathF.Sin(a), 9)) return Hex(0xFFF4F2);
            }
            if (InBox(p, 46, 52, 50, 78)) return Hex(0x2F6B3A);
            return garden(p);
        });

        uint[] tileColours = [0x4FC3F7, 0x81D4FA, 0xFFFFFF, 0x29B6F6, 0xB3E5FC, 0x0288D1, 0xE1F5FE, 0x4FC3F7, 0x03A9F4];
        var tide = Gradient(0x1565C0, 0x0D3C7A);
        yield return ("app-tile-tide", p =>
        {
            // A step of 18 with tiles of 15 leaves gaps of 3. Colours are read row by row: row 1,
            // column 2 starts at (58, 40) and takes index 5.
            for (var row = 0; row < 3; row++)
                for (var col = 0; col < 3; col++)
                    if (InRoundBox(p, 22 + col * 18, 22 + row * 18, 15, 15, 4)) return Hex(tileColours[row * 3 + col]);
            return tide(p);
        });

        var sky = Gradient(0x7CC6FE, 0x4A90D9);
        yield return ("app-sky-sums", p =>
        {
            if (InBox(p, 44, 20, 52, 44) || InBox(p, 36, 28, 60, 36)) return Hex(0xFFD54F);
            // The && binds tighter than ||, so the box clips the rounded box alone: its part above
            // y = 60 is dropped, leaving a base with rounded lower corners under the three
            // circles.
            if (InCircle(p, 38, 60, 13) || InCircle(p, 56, 56, 16) || InCircle(p, 70, 64, 10)
                || InBox(p, 26, 60, 74, 74) && InRoundBox(p, 26, 50, 48, 24, 10))
                return White;
            return sky(p);
        });

        // Photo Booth: a camera body with its lens and flash.
        var booth = Gradient(0xF06292, 0xC2185B);
        yield return ("app-photo-booth", p =>
        {
            // Early returns make the first hit win, so the circles run from small to large, the
            // reverse of the tray loop. The flash overlaps the body between y = 32 and 36 and must
            // be tested before it.
            if (InCircle(p, 48, 52, 5)) return Hex(0x1A237E);
            if (InCircle(p, 48, 52, 13)) return Hex(0x29B6F6);
            if (InCircle(p, 48, 52, 18)) return Hex(0xECEFF1);
            if (InRoundBox(p, 62, 30, 10, 6, 2)) return Hex(0xFFF59D);
            if (InRoundBox(p, 20, 32, 56, 40, 8) || InRoundBox(p, 36, 26, 24, 10, 3)) return White;
            return booth(p);
        });
    }
}
