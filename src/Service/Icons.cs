/*
 * Paints each picture as a function from a point to a colour and keeps the encoded results in
 * memory under their file names. Static initialisation runs Build, which takes name and painter
 * pairs from Flags and Tiles; Render samples each painter over a pixel grid and passes the
 * averaged pixels to Png.Encode. Painters are put together from the hit tests and distance
 * helpers, in pixel units with y growing downwards. They return hard-edged colours, so smooth
 * edges come only from Render's averaging.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Trays.Service;

/// <summary>
/// The flag and icon pictures the service hands out, drawn in code at start-up: every shape is a
/// point test, sampled 4 x 4 per pixel for smooth edges, then written as RGBA PNG.
/// </summary>
internal static class Icons
{
    /// <summary>
    /// Filled by a static initialiser, so an exception in any painter surfaces as a
    /// TypeInitializationException. Initialisers run in textual order: a static field added to this
    /// class below this one would still be unset while Build runs.
    /// </summary>
    public static IReadOnlyDictionary<string, byte[]> All { get; } = Build();

    static Dictionary<string, byte[]> Build()
    {
        // Ordinal keys make lookups case-sensitive: "flag-en.png" is found, "Flag-EN.png" is not.
        // The indexer lets a repeated name replace the earlier picture without an error.
        var icons = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var (key, paint) in Flags()) icons[$"flag-{key}.png"] = Render(96, 64, 7, paint, outline: true);
        foreach (var (key, paint) in Tiles()) icons[$"{key}.png"] = Render(96, 96, 22, paint, outline: false);
        return icons;
    }

    // ---- drawing ------------------------------------------------------------------------

    public readonly record struct Rgba(double R, double G, double B, double A = 1)
    {
        /// <summary>
        /// Channels run from 0 to 1, so 0x0055A4 becomes about (0, 0.333, 0.643) with alpha 1.
        /// </summary>
        public static Rgba Hex(uint rgb) => new(((rgb >> 16) & 255) / 255.0, ((rgb >> 8) & 255) / 255.0, (rgb & 255) / 255.0);
        public static readonly Rgba White = new(1, 1, 1);
        /// <summary>
        /// Linear blend: t = 0 gives this colour and 1 the other. t is not clamped, so callers keep
        /// it in that range.
        /// </summary>
        public Rgba Mix(Rgba other, double t) =>
            new(R + (other.R - R) * t, G + (other.G - G) * t, B + (other.B - B) * t, A + (other.A - A) * t);
    }

    /// <summary>Colour at a point, in pixel units of the picture.</summary>
    delegate Rgba Paint(double x, double y);

    static byte[] Render(int width, int height, double radius, Paint paint, bool outline)
    {
        const int n = 4;
        var pixels = new byte[width * height * 4];
        for (var py = 0; py < height; py++)
        for (var px = 0; px < width; px++)
        {
            double r = 0, g = 0, b = 0, a = 0;
            for (var sy = 0; sy < n; sy++)
            for (var sx = 0; sx < n; sx++)
            {
                // Samples sit at the centres of the sub-cells, at offsets 0.125, 0.375, 0.625 and
                // 0.875, so none falls on a pixel's border.
                var x = px + (sx + 0.5) / n;
                var y = py + (sy + 0.5) / n;
                var edge = RoundedRectDepth(x, y, width, height, radius);
                if (edge < 0) continue;
                var c = paint(x, y);
                // A faint inner rim keeps white parts of a flag visible on a white panel.
                if (outline && edge < 1.2) c = c.Mix(new Rgba(0, 0, 0), 0.22);
                // Colours are summed weighted by alpha, and samples outside the shape add nothing.
                // Dividing by the summed alpha below keeps a half-covered white pixel white (8 /
                // 8) with alpha 8 / 16, stored as 128, instead of darkening it to grey.
                r += c.R * c.A; g += c.G * c.A; b += c.B * c.A; a += c.A;
            }
            var i = (py * width + px) * 4;
            var alpha = a / (n * n);
            // With no coverage the division would be 0 / 0, so the pixel keeps the array's zeros:
            // transparent black.
            if (a > 0) { pixels[i] = ToByte(r / a); pixels[i + 1] = ToByte(g / a); pixels[i + 2] = ToByte(b / a); }
            pixels[i + 3] = ToByte(alpha);
        }
        return Png.Encode(width, height, pixels);
    }

    /// <summary>
    /// Clamps before the cast, so a slight overshoot from blending cannot wrap round. White under
    /// the rim is 0.78, which gives 199.
    /// </summary>
    static byte ToByte(double v) => (byte)Math.Clamp(Math.Round(v * 255), 0, 255);

    /// <summary>Distance inside a rounded rectangle; negative outside.</summary>
    static double RoundedRectDepth(double x, double y, double w, double h, double r)
    {
        // dx and dy are both positive only in a corner's r by r square, where the distance to the
        // arc's centre decides. At (0, 0) with r = 7 the depth is 7 - 9.9 = -2.9, outside;
        // elsewhere the nearest side decides.
        var dx = Math.Max(r - x, x - (w - r));
        var dy = Math.Max(r - y, y - (h - r));
        if (dx > 0 && dy > 0) return r - Math.Sqrt(dx * dx + dy * dy);
        return Math.Min(Math.Min(x, w - x), Math.Min(y, h - y));
    }

    static double LineDistance(double x, double y, double x1, double y1, double x2, double y2)
    {
        double vx = x2 - x1, vy = y2 - y1;
        // Projects the point on the line and clamps to the segment, which gives strokes round
        // ends. The endpoints must differ: equal ones make t NaN, and every "less than" test on
        // the result is then false.
        var t = Math.Clamp(((x - x1) * vx + (y - y1) * vy) / (vx * vx + vy * vy), 0, 1);
        double cx = x1 + t * vx - x, cy = y1 + t * vy - y;
        return Math.Sqrt(cx * cx + cy * cy);
    }

    static bool InCircle(double x, double y, double cx, double cy, double r) => (x - cx) * (x - cx) + (y - cy) * (y - cy) <= r * r;

    static bool InRing(double x, double y, double cx, double cy, double r, double width)
    {
        // The band is centred on r: radius 23 and width 6 cover distances from 20 to 26.
        var d = Math.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));
        return Math.Abs(d - r) <= width / 2;
    }

    static bool InPolygon(double x, double y, (double X, double Y)[] p)
    {
        // Even-odd rule: each edge crossed to the right of the point flips the answer. The strict
        // comparison on both ends counts a shared vertex once and skips horizontal edges, so the
        // division never has a zero divisor.
        var inside = false;
        for (int i = 0, j = p.Length - 1; i < p.Length; j = i++)
            if ((p[i].Y > y) != (p[j].Y > y) && x < (p[j].X - p[i].X) * (y - p[i].Y) / (p[j].Y - p[i].Y) + p[i].X)
                inside = !inside;
        return inside;
    }

    static (double, double)[] Star(double cx, double cy, double outer, double inner) =>
        Enumerable.Range(0, 10).Select(i =>
        {
            // Starts straight up and steps 36 degrees, alternating outer and inner radius. For the
            // flag below, the first point is (48, 14) and the second about (52.3, 27.1).
            var angle = -Math.PI / 2 + i * Math.PI / 5;
            var r = i % 2 == 0 ? outer : inner;
            return (cx + r * Math.Cos(angle), cy + r * Math.Sin(angle));
        }).ToArray();

    /// <summary>
    /// Half-open, so boxes that share an edge do not overlap.
    /// </summary>
    static bool InBox(double x, double y, double x1, double y1, double x2, double y2) => x >= x1 && x < x2 && y >= y1 && y < y2;

    // ---- flags (96 x 64) ------------------------------------------------------------------

    static IEnumerable<(string, Paint)> Flags()
    {
        yield return ("en", UnionFlag);
        yield return ("fr", (x, _) => x < 32 ? Rgba.Hex(0x0055A4) : x < 64 ? Rgba.White : Rgba.Hex(0xEF4135));
        yield return ("es", (_, y) => y < 16 || y >= 48 ? Rgba.Hex(0xAA151B) : Rgba.Hex(0xF1BF00));
        yield return ("de", (_, y) => y < 21.33 ? Rgba.Hex(0x141414) : y < 42.67 ? Rgba.Hex(0xDD0000) : Rgba.Hex(0xFFCE00));
        // Computed once here and captured, not once per sample.
        var star = Star(48, 33, 19, 7.3);
        yield return ("vi", (x, y) => InPolygon(x, y, star) ? Rgba.Hex(0xFFCD00) : Rgba.Hex(0xDA251D));
    }

    static Rgba UnionFlag(double x, double y)
    {
        const double w = 96, h = 64;
        var blue = Rgba.Hex(0x012169);
        var red = Rgba.Hex(0xC8102E);
        // Later layers cover earlier ones, so the order of the tests matters: white diagonals, red
        // diagonals, white cross, red cross. The limits are half-widths, so 6.4 makes a red cross
        // 12.8 wide. Point (10, 10) is 2.8 from a diagonal and outside the cross, so it is white.
        var d1 = LineDistance(x, y, 0, 0, w, h);
        var d2 = LineDistance(x, y, 0, h, w, 0);
        var c = blue;
        if (Math.Min(d1, d2) < 6.4) c = Rgba.White;
        if (Math.Min(d1, d2) < 2.2) c = red;
        if (Math.Abs(x - w / 2) < 10.7 || Math.Abs(y - h / 2) < 10.7) c = Rgba.White;
        if (Math.Abs(x - w / 2) < 6.4 || Math.Abs(y - h / 2) < 6.4) c = red;
        return c;
    }

    // ---- share services and apps (96 x 96 tiles) --------------------------------------------

    static Paint Gradient(uint top, uint bottom) => (_, y) => Rgba.Hex(top).Mix(Rgba.Hex(bottom), y / 96);

    /// <summary>
    /// The shape is one flat colour and hides the background completely; nested calls would stack
    /// layers.
    /// </summary>
    static Paint Over(Paint background, Func<double, double, bool> shape, Rgba colour) =>
        (x, y) => shape(x, y) ? colour : background(x, y);

    static IEnumerable<(string, Paint)> Tiles()
    {
        var white = Rgba.White;

        // Envelope: outline plus the flap's two lines.
        yield return ("share-mail", Over(Gradient(0x6C9BF2, 0x3F6FD8), (x, y) =>
            (InBox(x, y, 20, 28, 76, 68) && !InBox(x, y, 24.5, 32.5, 71.5, 63.5))
            || (y >= 28 && y <= 68 && x >= 20 && x <= 76 && Math.Min(LineDistance(x, y, 22, 30, 48, 50), LineDistance(x, y, 74, 30, 48, 50)) < 2.3), white));

        // The ring spans distances 7 to 17 from (60, 34); cutting it to y <= 34 and x <= 66 leaves
        // a hook whose left end meets the stem.
        yield return ("share-facebook", Over(Gradient(0x3B8BF5, 0x1664D9), (x, y) =>
            InBox(x, y, 42, 34, 52, 80) || InBox(x, y, 34, 46, 62, 55)
            || (InRing(x, y, 60, 34, 12, 10) && y <= 34 && x <= 66) || InBox(x, y, 60, 22, 66, 32), white));

        yield return ("share-x", Over(Gradient(0x2A2A2A, 0x0A0A0A), (x, y) =>
            LineDistance(x, y, 28, 26, 68, 70) < 4.5 || LineDistance(x, y, 68, 26, 28, 70) < 2.2, white));

        (double, double)[] plane = [(20, 47), (76, 24), (64, 72), (50, 58), (44, 66), (42, 54)];
        yield return ("share-telegram", Over(Gradient(0x3BB8F0, 0x1E96D6), (x, y) => InPolygon(x, y, plane), white));

        (double, double)[] tail = [(24, 76), (30, 58), (40, 68)];
        yield return ("share-whatsapp", Over(Gradient(0x3ADB78, 0x1DB954), (x, y) =>
            InRing(x, y, 49, 47, 23, 6) || InPolygon(x, y, tail) || InCircle(x, y, 49, 47, 8), white));

        // Trays: a tray seen from above holding the four nested pieces.
        var trayColours = new[] { 0xF4A259u, 0x5B8E7Du, 0xBC4B51u, 0xF4E285u };
        yield return ("app-trays", (x, y) =>
        {
            var c = Gradient(0x2E6F73, 0x1C4A55)(x, y);
            // Largest first with no early exit, so the smallest disc holding the point wins: 20
            // from the centre lies in the first two and takes the second colour.
            double[] radii = [34, 26, 18, 10];
            for (var i = 0; i < radii.Length; i++)
                if (InCircle(x, y, 48, 48, radii[i])) c = Rgba.Hex(trayColours[i]);
            return c;
        });

        yield return ("app-word-garden", (x, y) =>
        {
            // Here the first match wins, so centre, petals and stem are tested front to back.
            if (InCircle(x, y, 48, 44, 8)) return Rgba.Hex(0xF6C945);
            for (var i = 0; i < 6; i++)
            {
                var a = i * Math.PI / 3;
                if (InCircle(x, y, 48 + 15 * Math.Cos(a), 44 + 15 * Math.Sin(a), 9)) return Rgba.Hex(0xFFF4F2);
            }
            if (InBox(x, y, 46, 52, 50, 78)) return Rgba.Hex(0x2F6B3A);
            return Gradient(0x8BCF7A, 0x4E9F57)(x, y);
        });

        var tileColours = new[] { 0x4FC3F7u, 0x81D4FAu, 0xFFFFFFu, 0x29B6F6u, 0xB3E5FCu, 0x0288D1u, 0xE1F5FEu, 0x4FC3F7u, 0x03A9F4u };
        yield return ("app-tile-tide", (x, y) =>
        {
            for (var row = 0; row < 3; row++)
            for (var col = 0; col < 3; col++)
            {
                // Tiles of 15 on a pitch of 18 leave gaps of 3. Subtracting x1 and y1 moves the
                // point into the tile's own coordinates; row 1, column 2 starts at (58, 40) and
                // takes colour 5.
                double x1 = 22 + col * 18, y1 = 22 + row * 18;
                if (RoundedRectDepth(x - x1, y - y1, 15, 15, 4) >= 0) return Rgba.Hex(tileColours[row * 3 + col]);
            }
            return Gradient(0x1565C0, 0x0D3C7A)(x, y);
        });

        yield return ("app-sky-sums", (x, y) =>
        {
            if (InBox(x, y, 44, 20, 52, 44) || InBox(x, y, 36, 28, 60, 36)) return Rgba.Hex(0xFFD54F);
            // The && binds tighter than ||, so the box limits only the rounded rectangle, keeping
            // its part from y = 60 down as the cloud's base.
            if (InCircle(x, y, 38, 60, 13) || InCircle(x, y, 56, 56, 16) || InCircle(x, y, 70, 64, 10)
                || InBox(x, y, 26, 60, 74, 74) && RoundedRectDepth(x - 26, y - 50, 48, 24, 10) >= 0)
                return Rgba.White;
            return Gradient(0x7CC6FE, 0x4A90D9)(x, y);
        });
    }
}

/// <summary>Minimal PNG writer: 8-bit RGBA, no filtering.</summary>
internal static class Png
{
    /// <summary>
    /// CRC-32 remainders for each byte value, in the reflected form PNG uses, so Chunk can take a
    /// byte at a time.
    /// </summary>
    static readonly uint[] CrcTable = Enumerable.Range(0, 256).Select(n =>
    {
        var c = (uint)n;
        for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        return c;
    }).ToArray();

    /// <summary>
    /// rgba must hold at least width * height * 4 bytes, row by row from the top; a shorter array
    /// makes a row's write throw.
    /// </summary>
    public static byte[] Encode(int width, int height, byte[] rgba)
    {
        using var output = new MemoryStream();
        output.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);

        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        // Bit depth 8 and colour type 6 (RGBA); the last three bytes stay zero for the standard
        // compression and filter methods and no interlacing.
        header[8] = 8; header[9] = 6;
        Chunk(output, "IHDR", header);

        using var raw = new MemoryStream();
        // The stream must be disposed before raw is read, as disposal writes the last compressed
        // block and the checksum.
        using (var z = new ZLibStream(raw, CompressionLevel.SmallestSize, leaveOpen: true))
            for (var y = 0; y < height; y++)
            {
                // Each row starts with its filter type; 0 means the bytes follow unchanged.
                z.WriteByte(0);
                z.Write(rgba, y * width * 4, width * 4);
            }
        Chunk(output, "IDAT", raw.ToArray());
        Chunk(output, "IEND", []);
        return output.ToArray();
    }

    static void Chunk(Stream output, string type, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        // The length counts the data alone, while the checksum covers type and data. IEND
        // therefore has length 0 but still a checksum over its four type bytes.
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        output.Write(word);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        output.Write(typeBytes);
        output.Write(data);
        var crc = 0xFFFFFFFFu;
        foreach (var b in typeBytes.Concat(data)) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        BinaryPrimitives.WriteUInt32BigEndian(word, crc ^ 0xFFFFFFFFu);
        output.Write(word);
    }
}
