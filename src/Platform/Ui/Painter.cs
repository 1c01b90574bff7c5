using System.Numerics;
using Trays.Platform.Imaging;
using Trays.Platform.Scenes;

namespace Trays.Platform.Ui;

/// <summary>
/// Paints the kit's sprites in code: rounded panels for slicing, soft shadows, and icons built
/// from signed-distance shapes so every edge is anti-aliased at any size.
/// </summary>
public static class Painter
{
    /// <summary>A white rounded rectangle whose corners stay crisp when drawn sliced.</summary>
    public static Sprite RoundedRect(int radius)
    {
        int size = 2 * radius + 4;
        var c = new IconCanvas(size, size);
        c.RoundRect(size / 2f, size / 2f, size / 2f, size / 2f, radius, Color.White);
        return c.ToSprite($"round{radius}", (radius + 1, radius + 1, radius + 1, radius + 1));
    }

    /// <summary>The rim of a rounded rectangle (focus rings, outlined fields).</summary>
    public static Sprite RoundedOutline(int radius, float width)
    {
        int size = 2 * radius + 4;
        var c = new IconCanvas(size, size);
        float h = size / 2f;
        c.Shape(p => MathF.Abs(IconCanvas.RoundRectDistance(p, new Vector2(h, h), new Vector2(h, h), radius) + width / 2) - width / 2, Color.White);
        return c.ToSprite($"outline{radius}", (radius + 1, radius + 1, radius + 1, radius + 1));
    }

    /// <summary>A soft shadow for a rounded rectangle: slice it and lay it under the panel, grown by <paramref name="blur"/> on every side.</summary>
    public static Sprite Shadow(int radius, int blur)
    {
        int edge = radius + blur + 1;
        int size = 2 * edge + 2;
        var tex = new Texture(size, size);
        var half = new Vector2(size / 2f);
        var inner = half - new Vector2(blur);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                var d = IconCanvas.RoundRectDistance(new Vector2(x + 0.5f, y + 0.5f), half, inner, radius);
                // Smooth falloff from just inside the panel's edge to the blur's reach.
                float t = Math.Clamp((d + blur * 0.35f) / (blur * 1.35f), 0, 1);
                float a = (1 - t) * (1 - t) * (1 - t * 0.5f);
                tex.SetPixel(x, y, new Color32(255, 255, 255, (byte)(a * 255)));
            }
        tex.Name = $"shadow{radius}_{blur}";
        return new Sprite(tex, tex.Name) { Border = (edge, edge, edge, edge) };
    }

    public static Sprite Circle(int diameter)
    {
        var c = new IconCanvas(diameter, diameter);
        c.Circle(diameter / 2f, diameter / 2f, diameter / 2f - 0.5f, Color.White);
        return c.ToSprite($"circle{diameter}");
    }
}

/// <summary>
/// A small drawing surface for icons. Coordinates are pixels with y up (the texture's bottom row
/// is y = 0); every shape is a signed distance, so coverage falls off over one pixel.
/// </summary>
public sealed class IconCanvas
{
    readonly int _w, _h;
    readonly Vector4[] _px; // premultiplied

    public IconCanvas(int width, int height)
    {
        _w = width;
        _h = height;
        _px = new Vector4[width * height];
    }

    public int Width => _w;
    public int Height => _h;

    /// <summary>Fills where <paramref name="distance"/> is negative, blending over what is there.</summary>
    public IconCanvas Shape(Func<Vector2, float> distance, Color color, Vector2? min = null, Vector2? max = null)
    {
        var (x0, y0, x1, y1) = Span(min, max);
        // Rows are independent; painting them in parallel keeps start-up short.
        Parallel.For(y0, y1, y =>
        {
            for (int x = x0; x < x1; x++)
            {
                // 2x2 supersampling keeps thin strokes and sharp corners smooth.
                float cov = 0;
                for (int s = 0; s < 4; s++)
                {
                    var p = new Vector2(x + 0.25f + 0.5f * (s & 1), y + 0.25f + 0.5f * (s >> 1));
                    cov += Math.Clamp(0.5f - distance(p) * 2f, 0, 1);
                }
                cov /= 4;
                if (cov <= 0) continue;
                float a = color.a * cov;
                ref var dst = ref _px[y * _w + x];
                var src = new Vector4(color.r * a, color.g * a, color.b * a, a);
                dst = src + dst * (1 - a);
            }
        });
        return this;
    }

    /// <summary>Removes coverage where <paramref name="distance"/> is negative (knock a glyph out of a disc).</summary>
    public IconCanvas Erase(Func<Vector2, float> distance)
    {
        Parallel.For(0, _h, y =>
        {
            for (int x = 0; x < _w; x++)
            {
                float cov = 0;
                for (int s = 0; s < 4; s++)
                {
                    var p = new Vector2(x + 0.25f + 0.5f * (s & 1), y + 0.25f + 0.5f * (s >> 1));
                    cov += Math.Clamp(0.5f - distance(p) * 2f, 0, 1);
                }
                _px[y * _w + x] *= 1 - cov / 4;
            }
        });
        return this;
    }

    /// <summary>The pixel rows and columns a shape within these bounds can touch; the whole canvas without bounds.</summary>
    (int x0, int y0, int x1, int y1) Span(Vector2? min, Vector2? max)
    {
        if (min is not { } lo || max is not { } hi) return (0, 0, _w, _h);
        return (Math.Clamp((int)MathF.Floor(lo.X) - 2, 0, _w), Math.Clamp((int)MathF.Floor(lo.Y) - 2, 0, _h),
                Math.Clamp((int)MathF.Ceiling(hi.X) + 2, 0, _w), Math.Clamp((int)MathF.Ceiling(hi.Y) + 2, 0, _h));
    }

    static (Vector2, Vector2) Around(Vector2 c, float r) => (c - new Vector2(r), c + new Vector2(r));

    static (Vector2, Vector2) Around(Vector2[] points, float pad)
    {
        var lo = points[0];
        var hi = points[0];
        foreach (var q in points) { lo = Vector2.Min(lo, q); hi = Vector2.Max(hi, q); }
        return (lo - new Vector2(pad), hi + new Vector2(pad));
    }

    public IconCanvas Circle(float cx, float cy, float r, Color color)
    {
        var (lo, hi) = Around(new Vector2(cx, cy), r);
        return Shape(p => Vector2.Distance(p, new Vector2(cx, cy)) - r, color, lo, hi);
    }

    public IconCanvas Ring(float cx, float cy, float r, float width, Color color)
    {
        var (lo, hi) = Around(new Vector2(cx, cy), r + width / 2);
        return Shape(p => MathF.Abs(Vector2.Distance(p, new Vector2(cx, cy)) - r) - width / 2, color, lo, hi);
    }

    /// <summary>A stroke from a to b with round caps.</summary>
    public IconCanvas Line(Vector2 a, Vector2 b, float width, Color color)
    {
        var (lo, hi) = Around(new[] { a, b }, width / 2);
        return Shape(p => SegmentDistance(p, a, b) - width / 2, color, lo, hi);
    }

    /// <summary>A polyline with round joins and caps.</summary>
    public IconCanvas Polyline(float width, Color color, params Vector2[] points)
    {
        var (lo, hi) = Around(points, width / 2);
        return Shape(p =>
        {
            float d = float.MaxValue;
            for (int i = 1; i < points.Length; i++) d = MathF.Min(d, SegmentDistance(p, points[i - 1], points[i]));
            return d - width / 2;
        }, color, lo, hi);
    }

    /// <summary>An arc stroke from angle <paramref name="from"/> to <paramref name="to"/> (degrees, counter-clockwise from +x), round caps.</summary>
    public IconCanvas Arc(float cx, float cy, float r, float width, float from, float to, Color color)
    {
        var c = new Vector2(cx, cy);
        float a0 = from * MathF.PI / 180, a1 = to * MathF.PI / 180;
        var e0 = c + r * new Vector2(MathF.Cos(a0), MathF.Sin(a0));
        var e1 = c + r * new Vector2(MathF.Cos(a1), MathF.Sin(a1));
        return Shape(p =>
        {
            var v = p - c;
            float ang = MathF.Atan2(v.Y, v.X);
            float rel = Wrap(ang - a0), span = Wrap(a1 - a0);
            float d = rel <= span
                ? MathF.Abs(v.Length() - r)
                : MathF.Min(Vector2.Distance(p, e0), Vector2.Distance(p, e1));
            return d - width / 2;
        }, color, c - new Vector2(r + width / 2), c + new Vector2(r + width / 2));
    }

    public IconCanvas RoundRect(float cx, float cy, float halfW, float halfH, float radius, Color color) =>
        Shape(p => RoundRectDistance(p, new Vector2(cx, cy), new Vector2(halfW, halfH), radius), color,
            new Vector2(cx - halfW, cy - halfH), new Vector2(cx + halfW, cy + halfH));

    /// <summary>A filled convex polygon (points counter-clockwise) with its corners rounded by <paramref name="round"/>.</summary>
    public IconCanvas Polygon(float round, Color color, params Vector2[] points)
    {
        var (lo, hi) = Around(points, round);
        return Shape(p => PolygonDistance(p, points) - round, color, lo, hi);
    }

    public Texture ToTexture(string name = "")
    {
        var tex = new Texture(_w, _h);
        for (int i = 0; i < _px.Length; i++)
        {
            var v = _px[i];
            float a = v.W;
            if (a <= 0) continue;
            tex.Pixels[i * 4] = (byte)Math.Clamp(MathF.Round(v.X / a * 255), 0, 255);
            tex.Pixels[i * 4 + 1] = (byte)Math.Clamp(MathF.Round(v.Y / a * 255), 0, 255);
            tex.Pixels[i * 4 + 2] = (byte)Math.Clamp(MathF.Round(v.Z / a * 255), 0, 255);
            tex.Pixels[i * 4 + 3] = (byte)Math.Clamp(MathF.Round(a * 255), 0, 255);
        }
        tex.Name = name;
        return tex;
    }

    public Sprite ToSprite(string name = "", (int, int, int, int) border = default) =>
        new(ToTexture(name), name) { Border = border };

    static float Wrap(float a)
    {
        const float tau = MathF.PI * 2;
        a %= tau;
        return a < 0 ? a + tau : a;
    }

    public static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        float t = len2 == 0 ? 0 : Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0, 1);
        return Vector2.Distance(p, a + t * ab);
    }

    public static float RoundRectDistance(Vector2 p, Vector2 centre, Vector2 half, float radius)
    {
        radius = MathF.Min(radius, MathF.Min(half.X, half.Y));
        var q = Vector2.Abs(p - centre) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - radius;
    }

    public static float PolygonDistance(Vector2 p, Vector2[] v)
    {
        float d = float.MaxValue;
        bool inside = true;
        for (int i = 0; i < v.Length; i++)
        {
            var a = v[i];
            var b = v[(i + 1) % v.Length];
            d = MathF.Min(d, SegmentDistance(p, a, b));
            var e = b - a;
            var w = p - a;
            if (e.X * w.Y - e.Y * w.X < 0) inside = false;
        }
        return inside ? -d : d;
    }
}
