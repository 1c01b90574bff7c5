using System.Runtime.Intrinsics;
using V = System.Runtime.Intrinsics.Vector256<float>;

namespace Trays.Framework;

/// <summary>
/// Eight pixels at a time of the saturation and tint routines. Every lane does the very float
/// operations of the one-pixel steps, in their order (a division stays a division, nothing is
/// fused); each branch of those steps is worked out for all lanes and the lane's own is kept.
/// </summary>
static class HsbVector
{
    static readonly V Zero = V.Zero, One = V.One;
    static readonly V Levels = Vector256.Create(255f);
    static readonly Vector256<uint> Byte = Vector256.Create(0xFFu);

    /// <summary>Processes whole blocks of eight; returns how many pixels it did.</summary>
    public static int Saturate(ReadOnlySpan<uint> from, Span<uint> to, float amount)
    {
        if (!Vector256.IsHardwareAccelerated) return 0;
        var add = Vector256.Create(amount);
        int i = 0;
        for (; i + 8 <= from.Length; i += 8)
        {
            var p = Vector256.Create(from.Slice(i, 8));
            Channels(p, out var r, out var g, out var b);
            FromRgb(r, g, b, out var h, out var s, out var v);
            ToRgb(h, s + add, v, out r, out g, out b);
            Pack(r, g, b, p & Vector256.Create(0xFF000000u)).CopyTo(to.Slice(i, 8));
        }
        return i;
    }

    /// <summary>Whole blocks of eight: the lanes whose picture index is a multiple of 3 are tinted.</summary>
    public static int Tint(ReadOnlySpan<uint> from, Span<uint> to, in TintTarget target, int phase)
    {
        if (!Vector256.IsHardwareAccelerated) return 0;
        var (qh, qs, qv) = target.Hsb;
        var t = Vector256.Create(target.T);
        var qH = Vector256.Create(qh);
        var qS = Vector256.Create(qs);
        var qV = Vector256.Create(qv);
        var qA = Vector256.Create(target.Alpha);
        var lane = Vector256.Create(0u, 1, 2, 3, 4, 5, 6, 7);
        int i = 0;
        for (; i + 8 <= from.Length; i += 8)
        {
            var p = Vector256.Create(from.Slice(i, 8));
            // Index mod 3 of each lane: (start + lane) mod 3, without a division per lane.
            var k = lane + Vector256.Create((uint)((i + phase) % 3));
            k = Vector256.ConditionalSelect(Vector256.GreaterThanOrEqual(k, Vector256.Create(3u)), k - Vector256.Create(3u), k);
            k = Vector256.ConditionalSelect(Vector256.GreaterThanOrEqual(k, Vector256.Create(3u)), k - Vector256.Create(3u), k);
            k = Vector256.ConditionalSelect(Vector256.GreaterThanOrEqual(k, Vector256.Create(3u)), k - Vector256.Create(3u), k);
            var tinted = Vector256.Equals(k, Vector256<uint>.Zero);
            if (tinted == Vector256<uint>.Zero) { p.CopyTo(to.Slice(i, 8)); continue; }

            Channels(p, out var r, out var g, out var b);
            var pa = Vector256.ConvertToSingle((p >> 24).AsInt32()) / Levels;
            FromRgb(r, g, b, out var ph, out var ps, out var pv);
            var v = pv + (qV - pv) * t;
            var a = pa + (qA - pa) * t;
            var sBlend = ps + (qS - ps) * t;
            var hBlend = LerpHue(ph, qH, t);
            // The rules in their order: black takes the target's hue and saturation; a black
            // target keeps the pixel's; a grey pixel takes the target's hue, a grey target keeps the pixel's.
            var h = Vector256.ConditionalSelect(Vector256.Equals(ps, Zero), qH, Vector256.ConditionalSelect(Vector256.Equals(qS, Zero), ph, hBlend));
            var s = sBlend;
            if (qv == 0) { h = ph; s = ps; }
            var black = Vector256.Equals(pv, Zero);
            h = Vector256.ConditionalSelect(black, qH, h);
            s = Vector256.ConditionalSelect(black, qS, s);
            ToRgb(h, s, v, out r, out g, out b);
            var changed = Pack(r, g, b, ToByte(a) << 24);
            Vector256.ConditionalSelect(tinted, changed, p).CopyTo(to.Slice(i, 8));
        }
        return i;
    }

    static void Channels(Vector256<uint> p, out V r, out V g, out V b)
    {
        r = Vector256.ConvertToSingle((p & Byte).AsInt32()) / Levels;
        g = Vector256.ConvertToSingle(((p >> 8) & Byte).AsInt32()) / Levels;
        b = Vector256.ConvertToSingle(((p >> 16) & Byte).AsInt32()) / Levels;
    }

    static Vector256<uint> ToByte(V c)
    {
        c = Vector256.Min(Vector256.Max(c, Zero), One);
        return Vector256.ConvertToInt32(Vector256.Round(c * Levels)).AsUInt32();
    }

    static Vector256<uint> Pack(V r, V g, V b, Vector256<uint> alpha) =>
        ToByte(r) | ToByte(g) << 8 | ToByte(b) << 16 | alpha;

    static void FromRgb(V r, V g, V b, out V h, out V s, out V v)
    {
        var max = Vector256.Max(r, Vector256.Max(g, b));
        var min = Vector256.Min(r, Vector256.Min(g, b));
        var delta = max - min;
        s = Vector256.ConditionalSelect(Vector256.Equals(max, Zero), Zero, delta / max);
        var fromR = (g - b) / delta;
        var fromG = (b - r) / delta + Vector256.Create(2f);
        var fromB = (r - g) / delta + Vector256.Create(4f);
        h = Vector256.ConditionalSelect(Vector256.Equals(max, r), fromR, Vector256.ConditionalSelect(Vector256.Equals(max, g), fromG, fromB));
        h = Vector256.ConditionalSelect(Vector256.Equals(delta, Zero), Zero, h);
        h /= Vector256.Create(6f);
        h = Vector256.ConditionalSelect(Vector256.LessThan(h, Zero), h + One, h);
        v = max;
    }

    static void ToRgb(V h, V s, V v, out V r, out V g, out V b)
    {
        // A saturation of 0 makes p, q and t all equal v, which is what grey is.
        var h6 = h * Vector256.Create(6f);
        var sector = Vector256.Floor(h6);
        var f = h6 - sector;
        var p = v * (One - s);
        var q = v * (One - s * f);
        var t = v * (One - s * (One - f));
        var m0 = Vector256.Equals(sector, Zero) | Vector256.Equals(sector, Vector256.Create(6f));
        var m1 = Vector256.Equals(sector, One);
        var m2 = Vector256.Equals(sector, Vector256.Create(2f));
        var m3 = Vector256.Equals(sector, Vector256.Create(3f));
        var m4 = Vector256.Equals(sector, Vector256.Create(4f));
        var m5 = Vector256.Equals(sector, Vector256.Create(5f));
        r = Vector256.ConditionalSelect(m0 | m5, v, Vector256.ConditionalSelect(m1, q, Vector256.ConditionalSelect(m4, t, p)));
        g = Vector256.ConditionalSelect(m0, t, Vector256.ConditionalSelect(m1 | m2, v, Vector256.ConditionalSelect(m3, q, p)));
        b = Vector256.ConditionalSelect(m0 | m1, p, Vector256.ConditionalSelect(m2, t, Vector256.ConditionalSelect(m3 | m4, v, q)));
        r = Vector256.Min(Vector256.Max(r, Zero), One);
        g = Vector256.Min(Vector256.Max(g, Zero), One);
        b = Vector256.Min(Vector256.Max(b, Zero), One);
    }

    static V LerpHue(V from, V to, V t)
    {
        var full = Vector256.Create(360f);
        var half = Vector256.Create(180f);
        var a = from * full;
        var b = to * full;
        b = Vector256.ConditionalSelect(Vector256.GreaterThan(b - a, half), b - full,
            Vector256.ConditionalSelect(Vector256.GreaterThan(a - b, half), b + full, b));
        var h = a + (b - a) * t;
        h = Vector256.ConditionalSelect(Vector256.LessThan(h, Zero), h + full,
            Vector256.ConditionalSelect(Vector256.GreaterThanOrEqual(h, full), h - full, h));
        return h / full;
    }
}
