using System.Numerics;
using Trays.Platform.Imaging;
using Trays.Platform.Scenes;
using Trays.Raster;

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
        float h = size / 2f;
        return Sliced($"round{radius}", size, radius + 1, c => c.RoundRect(h, h, h, h, radius, Color.White));
    }

    /// <summary>The rim of a rounded rectangle (focus rings, outlined fields).</summary>
    public static Sprite RoundedOutline(int radius, float width)
    {
        int size = 2 * radius + 4;
        float h = size / 2f;
        return Sliced($"outline{radius}", size, radius + 1,
            c => c.Shape(p => MathF.Abs(Sdf.RoundBox(p - new Vector2(h, h), new Vector2(h, h), radius) + width / 2) - width / 2, Color.White));
    }

    // A square sprite for slicing that a renderer can paint again on a finer grid: the corners
    // keep their proportions, so the slicing is unchanged.
    static Sprite Sliced(string name, int size, int border, Action<IconCanvas> paint)
    {
        Texture Paint(float scale) => Canvas("sliced:" + name, size, size, scale, paint, name);
        return new Sprite(Paint(1), name) { Border = (border, border, border, border), Repaint = px => Paint(px / (float)size) };
    }

    /// <summary>A soft shadow for a rounded rectangle: slice it and lay it under the panel, grown by <paramref name="blur"/> on every side.</summary>
    public static Sprite Shadow(int radius, int blur)
    {
        int edge = radius + blur + 1;
        int size = 2 * edge + 2;
        var half = new Vector2(size / 2f);
        var inner = half - new Vector2(blur);
        var name = $"shadow{radius}_{blur}";
        var texture = PaintCache.Current.Picture(name, size, size, () => new RasterImage(size, size).Paint(p =>
        {
            var d = Sdf.RoundBox(p - half, inner, radius);
            // Smooth falloff from just inside the panel's edge to the blur's reach.
            float t = Math.Clamp((d + blur * 0.35f) / (blur * 1.35f), 0, 1);
            return new Vector4(1, 1, 1, (1 - t) * (1 - t) * (1 - t * 0.5f));
        }).ToRgba());
        texture.Name = name;
        return new Sprite(texture, name) { Border = (edge, edge, edge, edge) };
    }

    public static Sprite Circle(int diameter)
    {
        var name = $"circle{diameter}";
        return new(Canvas("canvas:" + name, diameter, diameter, 1, c => c.Circle(diameter / 2f, diameter / 2f, diameter / 2f - 0.5f, Color.White), name), name);
    }

    /// <summary>
    /// What <paramref name="paint"/> draws on a canvas of <paramref name="width"/> × <paramref name="height"/>
    /// at <paramref name="scale"/>. <paramref name="key"/> names the drawing among all the art
    /// painted, so a later start can read the pixels back instead of painting them.
    /// </summary>
    public static Texture Canvas(string key, int width, int height, float scale, Action<IconCanvas> paint, string name = "")
    {
        int w = IconCanvas.Scaled(width, scale), h = IconCanvas.Scaled(height, scale);
        var texture = PaintCache.Current.Picture(key, w, h, () =>
        {
            var c = new IconCanvas(width, height, scale);
            paint(c);
            return c.Rgba();
        });
        texture.Name = name;
        return texture;
    }
}

/// <summary>
/// A small drawing surface for icons. Coordinates are pixels with y up (the texture's bottom row
/// is y = 0); every shape is a signed distance, sampled 2 x 2 a pixel so edges stay smooth.
/// A <c>scale</c> paints the same drawing on a grid that many times finer.
/// </summary>
public sealed class IconCanvas(int width, int height, float scale = 1)
{
    // Coverage falls off over one pixel: half a pixel at each of the 2 x 2 samples.
    const float Edge = 0.5f;
    const int Samples = 2;

    readonly RasterImage _image = new(Scaled(width, scale), Scaled(height, scale));

    /// <summary>The pixels a side of <paramref name="side"/> covers at <paramref name="scale"/>.</summary>
    public static int Scaled(int side, float scale) => Math.Max(1, (int)MathF.Round(side * scale));

    public int Width => _image.Width;
    public int Height => _image.Height;

    /// <summary>Fills where <paramref name="distance"/> is negative, blending over what is there.</summary>
    public IconCanvas Shape(Func<Vector2, float> distance, Color color, Vector2? min = null, Vector2? max = null)
    {
        var d = scale == 1 ? distance : p => distance(p / scale) * scale;
        _image.Fill(d, new Vector4(color.r, color.g, color.b, color.a), Edge, Samples,
            min is { } lo && max is { } hi ? (lo * scale, hi * scale) : null);
        return this;
    }

    /// <summary>Removes coverage where <paramref name="distance"/> is negative (knock a glyph out of a disc).</summary>
    public IconCanvas Erase(Func<Vector2, float> distance)
    {
        _image.Erase(scale == 1 ? distance : p => distance(p / scale) * scale, Edge, Samples);
        return this;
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
        return Shape(p => Sdf.Circle(p - new Vector2(cx, cy), r), color, lo, hi);
    }

    public IconCanvas Ring(float cx, float cy, float r, float width, Color color)
    {
        var (lo, hi) = Around(new Vector2(cx, cy), r + width / 2);
        return Shape(p => MathF.Abs(Sdf.Circle(p - new Vector2(cx, cy), r)) - width / 2, color, lo, hi);
    }

    /// <summary>A stroke from a to b with round caps.</summary>
    public IconCanvas Line(Vector2 a, Vector2 b, float width, Color color)
    {
        var (lo, hi) = Around(new[] { a, b }, width / 2);
        return Shape(p => Sdf.Segment(p, a, b, width / 2), color, lo, hi);
    }

    /// <summary>A polyline with round joins and caps.</summary>
    public IconCanvas Polyline(float width, Color color, params Vector2[] points)
    {
        var (lo, hi) = Around(points, width / 2);
        return Shape(p =>
        {
            float d = float.MaxValue;
            for (int i = 1; i < points.Length; i++) d = MathF.Min(d, Sdf.Segment(p, points[i - 1], points[i]));
            return d - width / 2;
        }, color, lo, hi);
    }

    /// <summary>An arc stroke from angle <paramref name="from"/> to <paramref name="to"/> (degrees, counter-clockwise from +x), round caps.</summary>
    public IconCanvas Arc(float cx, float cy, float r, float width, float from, float to, Color color)
    {
        var c = new Vector2(cx, cy);
        float a0 = from * MathF.PI / 180, a1 = to * MathF.PI / 180;
        return Shape(p => Sdf.Arc(p, c, r, a0, a1) - width / 2, color, c - new Vector2(r + width / 2), c + new Vector2(r + width / 2));
    }

    /// <summary>A rounded rectangle; a radius past the shorter half makes a pill.</summary>
    public IconCanvas RoundRect(float cx, float cy, float halfW, float halfH, float radius, Color color) =>
        Shape(p => Sdf.RoundBox(p - new Vector2(cx, cy), new Vector2(halfW, halfH), MathF.Min(radius, MathF.Min(halfW, halfH))), color,
            new Vector2(cx - halfW, cy - halfH), new Vector2(cx + halfW, cy + halfH));

    /// <summary>A filled polygon with its corners rounded by <paramref name="round"/>.</summary>
    public IconCanvas Polygon(float round, Color color, params Vector2[] points)
    {
        var (lo, hi) = Around(points, round);
        return Shape(p => Sdf.Polygon(p, points) - round, color, lo, hi);
    }

    public Texture ToTexture(string name = "") => new(Width, Height, _image.ToRgba()) { Name = name };

    /// <summary>The picture as eight-bit RGBA, bottom row first.</summary>
    public byte[] Rgba() => _image.ToRgba();

    public Sprite ToSprite(string name = "", (int, int, int, int) border = default) =>
        new(ToTexture(name), name) { Border = border };
}
