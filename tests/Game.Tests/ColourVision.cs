/*
 * Turns two colours into one number for how different they look. Distance sends each colour
 * through Lab, which makes it linear, applies the matrix of the chosen vision and converts it to
 * CIELAB, and then gives both results to Ciede2000. Alpha plays no part. The functions keep no
 * state.
 */
using Trays.Platform.Scenes;

namespace Trays.Game.Tests;

/// <summary>
/// How far apart two colours look: CIEDE2000 in CIELAB (D65), for normal vision or through a
/// full-severity dichromat simulation (Machado, Oliveira and Fernandes 2009) applied in linear RGB.
/// </summary>
public static class ColourVision
{
    public enum Vision { Normal, Protan, Deutan, Tritan }

    /// <summary>
    /// Each row sums to about 1, so greys stay grey under the simulation. Null for normal vision
    /// makes Lab skip the step.
    /// </summary>
    static double[][]? Matrix(Vision v) => v switch
    {
        Vision.Protan => new[] { new[] { 0.152286, 1.052583, -0.204868 }, new[] { 0.114503, 0.786281, 0.099216 }, new[] { -0.003882, -0.048116, 1.051998 } },
        Vision.Deutan => new[] { new[] { 0.367322, 0.860646, -0.227968 }, new[] { 0.280085, 0.672501, 0.047413 }, new[] { -0.011820, 0.042940, 0.968881 } },
        Vision.Tritan => new[] { new[] { 1.255528, -0.076749, -0.178779 }, new[] { -0.078411, 0.930809, 0.147602 }, new[] { 0.004733, 0.691367, 0.303900 } },
        _ => null,
    };

    /// <summary>
    /// Undoes the sRGB curve: bytes 0 to 10 fall on the straight part, higher ones on the power
    /// curve.
    /// </summary>
    static double Linear(byte c)
    {
        var v = c / 255.0;
        return v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
    }

    public static (double L, double a, double b) Lab(Color32 c, Vision v)
    {
        double[] rgb = { Linear(c.r), Linear(c.g), Linear(c.b) };
        // The products can leave the range 0 to 1: for protans, pure green gives a red of 1.05 and
        // a blue of -0.05, clamped to 1 and 0. ToArray finishes before rgb is replaced, so all
        // three rows read the old values.
        if (Matrix(v) is { } m)
            rgb = Enumerable.Range(0, 3).Select(i => Math.Clamp(m[i][0] * rgb[0] + m[i][1] * rgb[1] + m[i][2] * rgb[2], 0, 1)).ToArray();
        var x = (0.4124564 * rgb[0] + 0.3575761 * rgb[1] + 0.1804375 * rgb[2]) / 0.95047;
        var y = 0.2126729 * rgb[0] + 0.7151522 * rgb[1] + 0.0721750 * rgb[2];
        var z = (0.0193339 * rgb[0] + 0.1191920 * rgb[1] + 0.9503041 * rgb[2]) / 1.08883;
        // The straight branch avoids the steep cube root near zero and meets it at the threshold,
        // where both give 6/29.
        static double F(double t) => t > 216.0 / 24389 ? Math.Cbrt(t) : (24389.0 / 27 * t + 16) / 116;
        return (116 * F(y) - 16, 500 * (F(x) - F(y)), 200 * (F(y) - F(z)));
    }

    public static double Distance(Color32 p, Color32 q, Vision v) => Ciede2000(Lab(p, v), Lab(q, v));

    static double Rad(double deg) => deg * Math.PI / 180;

    public static double Ciede2000((double L, double a, double b) x, (double L, double a, double b) y)
    {
        double c1 = Math.Sqrt(x.a * x.a + x.b * x.b), c2 = Math.Sqrt(y.a * y.a + y.b * y.b);
        double cm7 = Math.Pow((c1 + c2) / 2, 7);
        // Stretches the a axis by up to half for near-greys and hardly at all for strong colours.
        double g = 0.5 * (1 - Math.Sqrt(cm7 / (cm7 + Math.Pow(25, 7))));
        double a1 = (1 + g) * x.a, a2 = (1 + g) * y.a;
        double c1p = Math.Sqrt(a1 * a1 + x.b * x.b), c2p = Math.Sqrt(a2 * a2 + y.b * y.b);
        static double Hue(double b, double a) => a == 0 && b == 0 ? 0 : (Math.Atan2(b, a) * 180 / Math.PI + 360) % 360;
        double h1 = Hue(x.b, a1), h2 = Hue(y.b, a2);
        double dL = y.L - x.L, dC = c2p - c1p;
        double dh = c1p * c2p == 0 ? 0 : h2 - h1;
        // Takes the short way round the circle: hues 350 and 10 differ by -340, which becomes 20.
        if (dh > 180) dh -= 360; else if (dh < -180) dh += 360;
        double dH = 2 * Math.Sqrt(c1p * c2p) * Math.Sin(Rad(dh / 2));
        double lm = (x.L + y.L) / 2, cmp = (c1p + c2p) / 2;
        // A grey has hue 0, so when one colour is grey the sum is simply the other's hue.
        double hm = h1 + h2;
        if (c1p * c2p != 0)
        {
            hm = (h1 + h2) / 2;
            // The plain mean of 350 and 10 is 180, on the wrong side of the circle; this turns it
            // to 0.
            if (Math.Abs(h1 - h2) > 180) hm += hm < 180 ? 180 : -180;
        }
        double t = 1 - 0.17 * Math.Cos(Rad(hm - 30)) + 0.24 * Math.Cos(Rad(2 * hm)) + 0.32 * Math.Cos(Rad(3 * hm + 6)) - 0.20 * Math.Cos(Rad(4 * hm - 63));
        double dTheta = 30 * Math.Exp(-Math.Pow((hm - 275) / 25, 2));
        double cmp7 = Math.Pow(cmp, 7);
        double rc = 2 * Math.Sqrt(cmp7 / (cmp7 + Math.Pow(25, 7)));
        double sl = 1 + 0.015 * (lm - 50) * (lm - 50) / Math.Sqrt(20 + (lm - 50) * (lm - 50));
        double sc = 1 + 0.045 * cmp, sh = 1 + 0.015 * cmp * t;
        // Links the chroma and hue terms for strong colours with a mean hue near 275, and fades
        // out elsewhere.
        double rt = -Math.Sin(Rad(2 * dTheta)) * rc;
        return Math.Sqrt(Math.Pow(dL / sl, 2) + Math.Pow(dC / sc, 2) + Math.Pow(dH / sh, 2) + rt * (dC / sc) * (dH / sh));
    }
}
