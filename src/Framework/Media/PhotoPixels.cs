using System.Runtime.InteropServices;
using Trays.Platform.Imaging;

namespace Trays.Framework;

/// <summary>
/// The pixel work of the photo tools. Each routine reads its source and writes a new texture;
/// a large picture's rows are split across the cores, each band written by one thread.
/// </summary>
static class PhotoPixels
{
    /// <summary>Below this many pixels one thread is quicker than handing out bands.</summary>
    const int ParallelFrom = 1 << 16;

    public static void ForRows(int height, int width, Action<int, int> rows)
    {
        int bands = (long)height * width < ParallelFrom ? 1 : Math.Min(height, Environment.ProcessorCount * 2);
        if (bands <= 1) { rows(0, height); return; }
        Parallel.For(0, bands, b => rows(height * b / bands, height * (b + 1) / bands));
    }

    /// <summary>A drawing colour channel (0..1) as a stored byte: limited to 0..1, then the nearest level.</summary>
    public static byte ToByte(float v) => (byte)MathF.Round((v < 0 ? 0 : v > 1 ? 1 : v) * 255f);

    public static float ToFloat(byte b) => b / 255f;

    /// <summary>Row r of the result is row (height − 1 − r) of the source.</summary>
    public static Texture FlipRows(Texture source)
    {
        var result = Uninitialised(source);
        int stride = source.Width * 4, h = source.Height;
        for (int r = 0; r < h; r++)
            Buffer.BlockCopy(source.Pixels, (h - 1 - r) * stride, result.Pixels, r * stride, stride);
        result.Apply();
        return result;
    }

    /// <summary>
    /// The picture as a picture area shows it with an exact counter-clockwise quarter turn and,
    /// before the turn, an upside-down flip: the turn gives a height × width result.
    /// </summary>
    public static Texture AsShown(Texture source, bool turned, bool flipped)
    {
        if (!turned) return flipped ? FlipRows(source) : source;
        int w = source.Width, h = source.Height;
        var result = new Texture(h, w);
        var from = MemoryMarshal.Cast<byte, uint>(source.Pixels.AsSpan());
        var to = MemoryMarshal.Cast<byte, uint>(result.Pixels.AsSpan());
        // Source (column i, row j) lands on (h − 1 − j, i) when turned, on (j, i) when flipped first.
        for (int j = 0; j < h; j++)
        {
            int column = flipped ? j : h - 1 - j;
            for (int i = 0; i < w; i++) to[i * h + column] = from[j * w + i];
        }
        result.Apply();
        return result;
    }

    /// <summary>
    /// Opaque pixels get <paramref name="offset"/> on each colour channel; others are copied. The
    /// channel's new byte depends on its old byte only, so the float steps run once per byte value.
    /// </summary>
    public static Texture Brighten(Texture source, float offset)
    {
        Span<byte> table = stackalloc byte[256];
        for (int c = 0; c < 256; c++) table[c] = ToByte(ToFloat((byte)c) + offset);
        var lut = table.ToArray();
        return MapPixels(source, (from, to, _) =>
        {
            for (int i = 0; i < from.Length; i++)
            {
                uint p = from[i];
                // Little-endian: r in the low byte, alpha in the high one.
                if (p >> 24 != 255) { to[i] = p; continue; }
                to[i] = lut[(int)(p & 0xFF)] | (uint)lut[(int)((p >> 8) & 0xFF)] << 8 | (uint)lut[(int)((p >> 16) & 0xFF)] << 16 | 0xFF000000u;
            }
        });
    }

    /// <summary>Every pixel's saturation raised by <paramref name="amount"/>, without an upper limit, hue and brightness kept.</summary>
    public static Texture Saturate(Texture source, float amount) =>
        MapPixels(source, (from, to, _) =>
        {
            int i = HsbVector.Saturate(from, to, amount);
            for (; i < from.Length; i++) to[i] = SaturatePixel(from[i], amount);
        });

    /// <summary>One pixel of <see cref="Saturate"/>: the steps as written, one channel value at a time.</summary>
    internal static uint SaturatePixel(uint p, float amount)
    {
        var hsb = Hsb.FromRgb(ToFloat((byte)p), ToFloat((byte)(p >> 8)), ToFloat((byte)(p >> 16)));
        Hsb.ToRgb(hsb.h, hsb.s + amount, hsb.v, out var r, out var g, out var b);
        return ToByte(r) | (uint)ToByte(g) << 8 | (uint)ToByte(b) << 16 | (p & 0xFF000000u);
    }

    /// <summary>Every third pixel (index a multiple of 3) blended toward the target colour by <paramref name="t"/> in HSB.</summary>
    public static Texture Tint(Texture source, float t, float tr, float tg, float tb, float ta)
    {
        t = t < 0 ? 0 : t > 1 ? 1 : t;
        var target = new TintTarget(Hsb.FromRgb(tr, tg, tb), ta, t);
        return MapPixels(source, (from, to, first) =>
        {
            // Where the band starts among the threes of the whole picture.
            int phase = first % 3;
            int i = HsbVector.Tint(from, to, target, phase);
            for (; i < from.Length; i++) to[i] = (i + phase) % 3 == 0 ? TintPixel(from[i], target) : from[i];
        });
    }

    /// <summary>One changed pixel of <see cref="Tint"/>, as the steps are written.</summary>
    internal static uint TintPixel(uint px, in TintTarget target)
    {
        var q = target.Hsb;
        float t = target.T;
        var p = Hsb.FromRgb(ToFloat((byte)px), ToFloat((byte)(px >> 8)), ToFloat((byte)(px >> 16)));
        float pa = ToFloat((byte)(px >> 24));
        float v = p.v + (q.v - p.v) * t;
        float a = pa + (target.Alpha - pa) * t;
        float h, s;
        if (p.v == 0) { h = q.h; s = q.s; }
        else if (q.v == 0) { h = p.h; s = p.s; }
        else
        {
            s = p.s + (q.s - p.s) * t;
            if (p.s == 0) h = q.h;
            else if (q.s == 0) h = p.h;
            else h = Hsb.LerpHue(p.h, q.h, t);
        }
        Hsb.ToRgb(h, s, v, out var r, out var g, out var b);
        return ToByte(r) | (uint)ToByte(g) << 8 | (uint)ToByte(b) << 16 | (uint)ToByte(a) << 24;
    }

    /// <summary>
    /// A band of pixels, r in the low byte: the source's, the result's to write every one of,
    /// and the index of the band's first pixel in the whole picture.
    /// </summary>
    delegate void PixelBand(ReadOnlySpan<uint> from, Span<uint> to, int first);

    /// <summary>A new texture the size of the source, written band by band across the cores.</summary>
    static Texture MapPixels(Texture source, PixelBand band)
    {
        var result = Uninitialised(source);
        var src = source.Pixels;
        var dst = result.Pixels;
        int w = source.Width;
        ForRows(source.Height, w, (y0, y1) =>
        {
            int start = y0 * w * 4, length = (y1 - y0) * w * 4;
            band(MemoryMarshal.Cast<byte, uint>(src.AsSpan(start, length)), MemoryMarshal.Cast<byte, uint>(dst.AsSpan(start, length)), y0 * w);
        });
        result.Apply();
        return result;
    }

    /// <summary>A result every byte of which the routine writes: no need to clear it first.</summary>
    static Texture Uninitialised(Texture source) =>
        new(source.Width, source.Height, GC.AllocateUninitializedArray<byte>(source.Width * source.Height * 4));
}

/// <summary>The tint's target colour in HSB, its alpha, and the amount, limited to 0..1.</summary>
readonly record struct TintTarget((float h, float s, float v) Hsb, float Alpha, float T);

/// <summary>Hue, saturation and brightness, each 0..1, as in the HSV colour model.</summary>
static class Hsb
{
    public static (float h, float s, float v) FromRgb(float r, float g, float b)
    {
        float max = MathF.Max(r, MathF.Max(g, b));
        float min = MathF.Min(r, MathF.Min(g, b));
        float delta = max - min;
        float s = max == 0 ? 0 : delta / max;
        float h;
        if (delta == 0) h = 0;
        else if (max == r) h = (g - b) / delta;
        else if (max == g) h = (b - r) / delta + 2;
        else h = (r - g) / delta + 4;
        h /= 6;
        if (h < 0) h += 1;
        return (h, s, max);
    }

    /// <summary>The six-sector formula with the saturation as given (also above 1); channels limited to 0..1.</summary>
    public static void ToRgb(float h, float s, float v, out float r, out float g, out float b)
    {
        if (s == 0)
        {
            r = g = b = Clamp01(v);
            return;
        }
        float h6 = h * 6;
        float sector = MathF.Floor(h6);
        float f = h6 - sector;
        float p = v * (1 - s);
        float q = v * (1 - s * f);
        float t = v * (1 - s * (1 - f));
        switch (((int)sector % 6 + 6) % 6)
        {
            case 0: r = v; g = t; b = p; break;
            case 1: r = q; g = v; b = p; break;
            case 2: r = p; g = v; b = t; break;
            case 3: r = p; g = q; b = v; break;
            case 4: r = t; g = p; b = v; break;
            default: r = v; g = p; b = q; break;
        }
        r = Clamp01(r);
        g = Clamp01(g);
        b = Clamp01(b);
    }

    /// <summary>From hue <paramref name="from"/> toward <paramref name="to"/> along the shorter arc, in degrees, back in 0..1.</summary>
    public static float LerpHue(float from, float to, float t)
    {
        float a = from * 360, b = to * 360;
        if (b - a > 180) b -= 360;
        else if (a - b > 180) b += 360;
        float h = a + (b - a) * t;
        if (h < 0) h += 360;
        else if (h >= 360) h -= 360;
        return h / 360;
    }

    static float Clamp01(float x) => x < 0 ? 0 : x > 1 ? 1 : x;
}
