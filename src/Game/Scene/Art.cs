using System.Numerics;
using Trays.Platform.Imaging;
using Trays.Platform.Scenes;

namespace Trays.Puzzle.Scene;

/// <summary>
/// Sprites painted in code: white shapes with anti-aliased edges that images tint, so one
/// sprite serves every palette colour.
/// </summary>
internal static class Art
{
    /// <summary>Skins, by type: the outer size of each nested layer as a fraction of the sprite.</summary>
    public static readonly float[] LayerRadius = { 0.14f, 0.26f, 0.37f, 0.48f };
    public const float RingWidth = 0.078f;

    public static Sprite[] Circles(int px = 192) => Layers(px, "circle", Sdf.Circle);
    public static Sprite[] Squares(int px = 192) => Layers(px, "square", (p, r) => Sdf.RoundBox(p, new Vector2(r * 0.86f), r * 0.22f));
    public static Sprite[] Triangles(int px = 192) => Layers(px, "triangle", (p, r) => Sdf.Triangle(p + new Vector2(0, r * 0.12f), r));

    static Sprite[] Layers(int px, string name, Func<Vector2, float, float> shape)
    {
        var sprites = new Sprite[4];
        for (int k = 0; k < 4; k++)
        {
            var r = LayerRadius[k];
            Func<Vector2, float> sdf = k == 0
                ? p => shape(p, r)
                : p => MathF.Abs(shape(p, r - RingWidth / 2)) - RingWidth / 2;
            // How far in the shading reaches: a ring is lit across its width, a solid piece at its rim.
            var depth = k == 0 ? 0.05f : RingWidth / 2;
            var key = $"tube:{name}_{k}";
            sprites[k] = new Sprite(PaintTube(key, px, sdf, depth), $"{name}_{k}") { Repaint = s => PaintTube(key, s, sdf, depth) };
        }
        return sprites;
    }

    /// <summary>
    /// The colour marks, one per colour index: a dot, a bar, a plus, a pair of dots and a ring,
    /// shapes that stay apart at a few pixels and differ from the skins.
    /// </summary>
    public static Sprite[] Marks(int px = 64) => new Func<Vector2, float>[]
    {
        p => Sdf.Circle(p, 0.32f),
        p => Sdf.RoundBox(p, new Vector2(0.42f, 0.15f), 0.14f),
        p => MathF.Min(Sdf.RoundBox(p, new Vector2(0.42f, 0.14f), 0.12f), Sdf.RoundBox(p, new Vector2(0.14f, 0.42f), 0.12f)),
        p => MathF.Min(Sdf.Circle(p - new Vector2(0.25f, 0), 0.18f), Sdf.Circle(p + new Vector2(0.25f, 0), 0.18f)),
        p => MathF.Abs(Sdf.Circle(p, 0.29f)) - 0.11f,
    }.Select((sdf, i) => Icon(px, sdf, "mark_" + i)).ToArray();

    /// <summary>A glowing bar for line effects: bright core, soft ends.</summary>
    public static Sprite Glow(int w = 256, int h = 64)
    {
        var tex = PaintPixels("glow", w, h, (x, y) =>
        {
            var p = new Vector2(x + 0.5f - w / 2f, y + 0.5f - h / 2f);
            var d = Sdf.RoundBox(p, new Vector2(w / 2f - h / 2f, 0), h * 0.16f);
            var core = Sdf.Coverage(d, 1.2f);
            // A wide soft halo makes the lit line read at a glance across the board.
            var dd = MathF.Max(d, 0);
            var fade = Math.Clamp(1 - dd / (h * 0.34f), 0, 1); // nothing left at the sprite's edge
            var halo = MathF.Exp(-dd / (h * 0.14f)) * 0.8f * fade * fade;
            return MathF.Min(1, core + halo);
        });
        return new Sprite(tex, "glow");
    }

    /// <summary>
    /// The calm backdrop behind the board: a vertical gradient with a soft pool of light in the
    /// middle, painted small and stretched (bilinear filtering keeps it smooth).
    /// </summary>
    public static Sprite Backdrop(Color top, Color bottom, Color glow, int w = 216, int h = 384)
    {
        var tex = PaintRgba($"backdrop:{Bits(top)}:{Bits(bottom)}:{Bits(glow)}", w, h, (x, y) =>
        {
            var t = y / (float)(h - 1); // 0 at the bottom row
            var c = Color.Lerp(bottom, top, t * t * (3 - 2 * t));
            var d = new Vector2((x + 0.5f) / w - 0.5f, (y + 0.5f) / h - 0.55f) * new Vector2(1.1f, 1.6f);
            var g = MathF.Exp(-d.LengthSquared() * 5.5f) * glow.a;
            c = Color.Lerp(c, glow.WithAlpha(1), g);
            // A little fixed noise hides the steps of an 8-bit gradient.
            var k = ((((x * 73856093) ^ (y * 19349663)) & 255) / 255f - 0.5f) * 1.5f / 255f;
            return new Vector4(c.r + k, c.g + k, c.b + k, 1);
        });
        return new Sprite(tex, "backdrop");
    }

    static string Bits(Color c) => $"{BitConverter.SingleToUInt32Bits(c.r):x8}{BitConverter.SingleToUInt32Bits(c.g):x8}{BitConverter.SingleToUInt32Bits(c.b):x8}{BitConverter.SingleToUInt32Bits(c.a):x8}";

    /// <summary>A shape from a signed distance over -0.5..0.5 (y up).</summary>
    public static Sprite Icon(int px, Func<Vector2, float> sdf, string name = "icon") =>
        new(Paint("icon:" + name, px, sdf, shade: false), name) { Repaint = s => Paint("icon:" + name, s, sdf, shade: false) };

    // Badge colours for 2 to 6 lines: gold, orange, rose, violet, sky; each light, main and dark.
    static readonly (uint light, uint main, uint dark)[] RewardColours =
    {
        (0xFFE58A, 0xFFC23D, 0xC97A0C),
        (0xFFC38A, 0xFF8A3D, 0xC24E12),
        (0xFFB3CC, 0xF2607F, 0xA8274A),
        (0xD9B8FF, 0x9D6BF0, 0x5B34A8),
        (0xB5ECFF, 0x3DB8F2, 0x176F9E),
    };

    /// <summary>
    /// The badge shown when <paramref name="lines"/> lines (2 to 6) light at once: a sunburst
    /// in the count's colour with a shaded disc, a rim, and "x" and the count in white.
    /// </summary>
    public static Sprite RewardBurst(int lines, int px = 256)
    {
        var (light, main, dark) = RewardColours[Math.Clamp(lines - 2, 0, RewardColours.Length - 1)];
        Color32 L = Color32.Hex(light), M = Color32.Hex(main), D = Color32.Hex(dark), W = new(255, 255, 255, 255);
        var glyph = Glyph(lines);
        float Numeral(Vector2 p) => MathF.Min(glyph(p - new Vector2(0.07f, -0.01f)), Times(p - new Vector2(-0.13f, -0.04f)));
        var layers = new (Func<Vector2, float> sdf, Func<Vector2, Color32> colour)[]
        {
            (p => Sdf.Star(p, 0.49f, 0.38f, 14), p => Mix(D, M, Math.Clamp((p.Y + 0.5f) * 1.2f, 0, 1))),
            (p => Sdf.Star(p, 0.455f, 0.36f, 14), p => Mix(M, L, Math.Clamp((p.Y + 0.45f), 0, 1))),
            (p => Sdf.Circle(p, 0.33f), _ => D),
            (p => Sdf.Circle(p, 0.30f), p => Mix(M, L, Math.Clamp(0.5f + p.Y * 2.2f, 0, 1))),
            (p => Numeral(p + new Vector2(0, 0.018f)) - 0.012f, _ => D),
            (Numeral, _ => W),
        };
        var key = $"layers:reward_{lines}";
        return new Sprite(PaintLayers(key, px, layers), $"reward_{lines}") { Repaint = s => PaintLayers(key, s, layers) };
    }

    static Color32 Mix(Color32 a, Color32 b, float t) => new(
        (byte)(a.r + (b.r - a.r) * t), (byte)(a.g + (b.g - a.g) * t), (byte)(a.b + (b.b - a.b) * t), 255);

    const float Stroke = 0.034f;

    static float Times(Vector2 p) => MathF.Min(
        Sdf.Segment(p, new(-0.055f, -0.055f), new(0.055f, 0.055f), Stroke * 0.8f),
        Sdf.Segment(p, new(-0.055f, 0.055f), new(0.055f, -0.055f), Stroke * 0.8f));

    /// <summary>A numeral 2 to 6 drawn with round strokes, about 0.3 tall, centred on the origin.</summary>
    static Func<Vector2, float> Glyph(int n)
    {
        const float h = 0.15f, w = 0.085f;
        static float Arc(Vector2 p, Vector2 c, float r, float from, float to) => Sdf.Arc(p, c, r, from, to) - Stroke;
        static float Seg(Vector2 p, float ax, float ay, float bx, float by) => Sdf.Segment(p, new(ax, ay), new(bx, by), Stroke);
        const float deg = MathF.PI / 180;
        return n switch
        {
            2 => p => MathF.Min(MathF.Min(
                    Arc(p, new(0, h * 0.45f), w, -40 * deg, 170 * deg),
                    Seg(p, w * 0.77f, h * 0.45f - w * 0.64f, -w, -h)),
                    Seg(p, -w, -h, w * 1.05f, -h)),
            3 => p => MathF.Min(
                    Arc(p, new(0, h * 0.5f), w * 0.85f, -90 * deg, 160 * deg),
                    Arc(p, new(0, -h * 0.42f), w * 1.0f, -160 * deg, 90 * deg)),
            4 => p => MathF.Min(MathF.Min(
                    Seg(p, w * 0.45f, -h, w * 0.45f, h),
                    Seg(p, w * 0.45f, h, -w, -h * 0.35f)),
                    Seg(p, -w, -h * 0.35f, w * 1.05f, -h * 0.35f)),
            5 => p => MathF.Min(MathF.Min(
                    Seg(p, w * 0.95f, h, -w * 0.75f, h),
                    Seg(p, -w * 0.75f, h, -w * 0.9f, h * 0.08f)),
                    Arc(p, new(0, -h * 0.38f), w * 1.02f, -150 * deg, 130 * deg)),
            _ => p => MathF.Min(
                    Sdf.Circle(p - new Vector2(0, -h * 0.4f), w) is var d ? MathF.Abs(d) - Stroke : 0,
                    Arc(p, new(w * 1.55f, -h * 0.4f), w * 2.55f, 95 * deg, 180 * deg)),
        };
    }

    /// <summary>Paints coloured layers, each a signed distance and a colour, one over the other.</summary>
    public static Texture PaintLayers(string key, int px, (Func<Vector2, float> sdf, Func<Vector2, Color32> colour)[] layers)
    {
        var aa = 1.2f / px;
        return PaintRgba(key, px, px, (x, y) =>
        {
            var p = Centred(x, y, px);
            float r = 0, g = 0, b = 0, a = 0; // premultiplied
            foreach (var (sdf, colour) in layers)
            {
                var c = Sdf.Coverage(sdf(p), aa);
                if (c <= 0) continue;
                var col = colour(p);
                r = col.r / 255f * c + r * (1 - c);
                g = col.g / 255f * c + g * (1 - c);
                b = col.b / 255f * c + b * (1 - c);
                a = c + a * (1 - c);
            }
            return a > 0 ? new Vector4(r / a, g / a, b / a, a) : Vector4.Zero;
        });
    }

    /// <summary>
    /// A white shape shaded like a rounded tube: full brightness along its middle, darker at its
    /// edges and towards the bottom, so the tint shows its own colour with a soft edge of the
    /// same hue that keeps neighbouring rings apart.
    /// </summary>
    public static Texture PaintTube(string key, int px, Func<Vector2, float> sdf, float depth)
    {
        var aa = 1.2f / px;
        return PaintRgba(key, px, px, (x, y) =>
        {
            var p = Centred(x, y, px);
            var d = sdf(p);
            var u = Math.Clamp(-d / depth, 0, 1);
            var round = MathF.Sqrt(1 - (1 - u) * (1 - u)); // a circular profile across the tube
            // The darkest edge stays bright enough to stand off the trays behind it.
            var light = (0.72f + 0.28f * round) * (0.9f + 0.1f * (p.Y + 0.5f));
            return new Vector4(light, light, light, Sdf.Coverage(d, aa));
        });
    }

    /// <summary>Paints a signed distance field (negative inside) over -0.5..0.5 into a white texture.</summary>
    public static Texture Paint(string key, int px, Func<Vector2, float> sdf, bool shade)
    {
        var aa = 1.2f / px;
        return PaintPixels(shade ? key + ":shaded" : key, px, px, (x, y) => Sdf.Coverage(sdf(Centred(x, y, px)), aa),
            shade ? (x, y) => 1f - 0.16f * ((float)y / px) : null);
    }

    /// <summary>The pixel's centre in -0.5..0.5 on both axes, y up.</summary>
    static Vector2 Centred(int x, int y, int px) => new((x + 0.5f) / px - 0.5f, (y + 0.5f) / px - 0.5f);

    static Texture PaintPixels(string key, int w, int h, Func<int, int, float> alpha, Func<int, int, float>? light = null) =>
        PaintRgba(key, w, h, (x, y) =>
        {
            var l = light?.Invoke(x, h - 1 - y) ?? 1f;
            return new Vector4(l, l, l, alpha(x, y));
        });

    /// <summary>
    /// Fills a texture from a colour per pixel (0..1 channels, rows bottom first). <paramref name="key"/>
    /// names the painting among the game's art, so a later start can read it back instead.
    /// </summary>
    static Texture PaintRgba(string key, int w, int h, Func<int, int, Vector4> pixel)
    {
        var tex = PaintCache.Current.Picture(key, w, h, () => new RasterImage(w, h).Paint(p => pixel((int)p.X, (int)p.Y)).ToRgba());
        tex.Apply();
        return tex;
    }
}
