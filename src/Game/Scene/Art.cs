using System.Numerics;
using Trays.Platform.Imaging;

namespace Trays.Puzzle.Scene;

/// <summary>
/// Sprites painted in code: white shapes with anti-aliased edges that images tint, so one
/// sprite serves every palette colour.
/// </summary>
public static class Art
{
    /// <summary>Skins, by type: the outer size of each nested layer as a fraction of the sprite.</summary>
    public static readonly float[] LayerRadius = { 0.15f, 0.27f, 0.38f, 0.48f };
    const float RingWidth = 0.075f;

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
            sprites[k] = new Sprite(Paint(px, sdf, shade: true), $"{name}_{k}");
        }
        return sprites;
    }

    /// <summary>A rounded rectangle for sliced panels and trays: corners of <paramref name="radius"/> pixels.</summary>
    public static Sprite RoundedRect(int radius, string name = "rounded", int border = 0)
    {
        var size = radius * 2 + 4;
        var tex = PaintPixels(size, size, (x, y) =>
        {
            var p = new Vector2(x + 0.5f - size / 2f, y + 0.5f - size / 2f);
            var d = Sdf.RoundBox(p, new Vector2(size / 2f - 1), radius);
            return Coverage(d, 1f);
        });
        var b = border > 0 ? border : radius + 1;
        return new Sprite(tex, name) { Border = (b, b, b, b) };
    }

    /// <summary>A soft shadow to lay under panels, sliced like <see cref="RoundedRect"/>.</summary>
    public static Sprite Shadow(int radius, int blur)
    {
        var size = (radius + blur) * 2 + 4;
        var tex = PaintPixels(size, size, (x, y) =>
        {
            var p = new Vector2(x + 0.5f - size / 2f, y + 0.5f - size / 2f);
            var d = Sdf.RoundBox(p, new Vector2(size / 2f - blur - 1), radius);
            var a = Math.Clamp(1 - (d + blur * 0.2f) / blur, 0, 1);
            return a * a * 0.55f;
        });
        var b = radius + blur + 1;
        return new Sprite(tex, "shadow") { Border = (b, b, b, b) };
    }

    /// <summary>A glowing bar for line effects: bright core, soft ends.</summary>
    public static Sprite Glow(int w = 256, int h = 64)
    {
        var tex = PaintPixels(w, h, (x, y) =>
        {
            var p = new Vector2(x + 0.5f - w / 2f, y + 0.5f - h / 2f);
            var d = Sdf.RoundBox(p, new Vector2(w / 2f - h / 2f, 0), h * 0.18f);
            var core = Coverage(d, 1.2f);
            var halo = MathF.Exp(-MathF.Max(d, 0) / (h * 0.12f)) * 0.55f;
            return MathF.Min(1, core + halo);
        });
        return new Sprite(tex, "glow");
    }

    /// <summary>A shape from a signed distance over -0.5..0.5 (y up).</summary>
    public static Sprite Icon(int px, Func<Vector2, float> sdf, string name = "icon") => new(Paint(px, sdf, shade: false), name);

    /// <summary>A round badge with a number of stars, for the reward of 2 to 6 lines.</summary>
    public static Sprite RewardBurst(int lines, int px = 256)
    {
        Func<Vector2, float> sdf = p =>
        {
            var burst = Sdf.Star(p, 0.47f, 0.36f, 12);
            var rim = MathF.Abs(Sdf.Circle(p, 0.30f)) - 0.018f;
            var stars = float.MaxValue;
            for (int i = 0; i < lines; i++)
            {
                var a = MathF.PI / 2 + (i - (lines - 1) / 2f) * 0.42f;
                var c = new Vector2(MathF.Cos(a), MathF.Sin(a)) * 0.19f - new Vector2(0, 0.04f);
                stars = MathF.Min(stars, Sdf.Star(p - c, 0.07f, 0.03f, 5));
            }
            return MathF.Max(burst, -MathF.Min(rim, stars));
        };
        return new Sprite(Paint(px, sdf, shade: true), $"reward_{lines}");
    }

    /// <summary>Paints a signed distance field (negative inside) over -0.5..0.5 into a white texture.</summary>
    public static Texture Paint(int px, Func<Vector2, float> sdf, bool shade)
    {
        var aa = 1.2f / px;
        return PaintPixels(px, px, (x, y) =>
        {
            var p = new Vector2((x + 0.5f) / px - 0.5f, (y + 0.5f) / px - 0.5f);
            return Coverage(sdf(p), aa);
        }, shade ? (x, y) => 1f - 0.16f * ((float)y / px) : null);
    }

    static float Coverage(float d, float aa) => Math.Clamp(0.5f - d / aa, 0, 1);

    static Texture PaintPixels(int w, int h, Func<int, int, float> alpha, Func<int, int, float>? light = null)
    {
        var tex = new Texture(w, h);
        var px = tex.Pixels;
        // Rows are independent: paint them in parallel so start-up stays quick.
        Parallel.For(0, h, y =>
        {
            for (int x = 0; x < w; x++)
            {
                var a = alpha(x, y);
                var l = light?.Invoke(x, h - 1 - y) ?? 1f;
                var i = (y * w + x) * 4;
                var v = (byte)Math.Clamp((int)(255 * l), 0, 255);
                px[i] = v; px[i + 1] = v; px[i + 2] = v;
                px[i + 3] = (byte)Math.Clamp((int)(a * 255 + 0.5f), 0, 255);
            }
        });
        tex.Apply();
        return tex;
    }
}

/// <summary>Signed distances of simple shapes, negative inside.</summary>
public static class Sdf
{
    public static float Circle(Vector2 p, float r) => p.Length() - r;

    public static float RoundBox(Vector2 p, Vector2 half, float r)
    {
        var q = Vector2.Abs(p) - half + new Vector2(r);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - r;
    }

    /// <summary>An equilateral triangle pointing up with circumradius <paramref name="r"/>.</summary>
    public static float Triangle(Vector2 p, float r)
    {
        const float k = 1.7320508f;
        var s = r * k / 2;
        p = new Vector2(MathF.Abs(p.X) - s, p.Y + r / 2);
        if (p.X + k * p.Y > 0) p = new Vector2(p.X - k * p.Y, -k * p.X - p.Y) / 2;
        p.X -= Math.Clamp(p.X, -2 * s, 0);
        return -p.Length() * MathF.Sign(p.Y);
    }

    public static float Star(Vector2 p, float outer, float inner, int points)
    {
        var a = MathF.Atan2(p.Y, p.X);
        var seg = MathF.PI / points;
        var t = MathF.Abs(((a % (2 * seg)) + 2 * seg) % (2 * seg) - seg) / seg;
        var r = inner + (outer - inner) * t * t;
        return p.Length() - r;
    }

    public static float Segment(Vector2 p, Vector2 a, Vector2 b, float w)
    {
        var pa = p - a;
        var ba = b - a;
        var h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0, 1);
        return (pa - ba * h).Length() - w;
    }
}
