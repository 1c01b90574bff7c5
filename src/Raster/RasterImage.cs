using System.Numerics;

namespace Trays.Raster;

/// <summary>
/// A picture painted from colour at a point: each pixel averages samples × samples points and
/// lays the result over what is there. Points are in pixels from the corner of pixel (0, 0),
/// y along the rows; channels run 0 to 1, not premultiplied.
/// </summary>
public sealed class RasterImage
{
    readonly Vector4[] _px; // straight colour and alpha

    public RasterImage(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(width);
        ArgumentOutOfRangeException.ThrowIfNegative(height);
        Width = width;
        Height = height;
        _px = new Vector4[width * height];
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Paints <paramref name="colourAt"/> over the picture, within <paramref name="bounds"/> when given (point units).</summary>
    public RasterImage Paint(Func<Vector2, Vector4> colourAt, int samples = 1, (Vector2 min, Vector2 max)? bounds = null)
    {
        var (x0, y0, x1, y1) = Span(bounds);
        float step = 1f / samples, weight = 1f / (samples * samples);
        // Rows are independent; painting them in parallel keeps start-up short.
        Parallel.For(y0, y1, y =>
        {
            for (int x = x0; x < x1; x++)
            {
                Vector4 sum = Vector4.Zero; // premultiplied
                Vector3 plain = Vector3.Zero;
                for (int sy = 0; sy < samples; sy++)
                    for (int sx = 0; sx < samples; sx++)
                    {
                        var c = colourAt(new Vector2(x + (sx + 0.5f) * step, y + (sy + 0.5f) * step));
                        var a = Math.Clamp(c.W, 0, 1);
                        sum += new Vector4(c.X * a, c.Y * a, c.Z * a, a);
                        plain += new Vector3(c.X, c.Y, c.Z);
                    }
                ref var dst = ref _px[y * Width + x];
                dst = Over(sum * weight, plain * weight, dst);
            }
        });
        return this;
    }

    /// <summary>Fills where <paramref name="distance"/> is negative, its edge softened over <paramref name="edge"/> point units.</summary>
    public RasterImage Fill(Func<Vector2, float> distance, Vector4 colour, float edge = 1, int samples = 1, (Vector2 min, Vector2 max)? bounds = null) =>
        Paint(p => colour with { W = colour.W * Sdf.Coverage(distance(p), edge) }, samples, bounds);

    /// <summary>Takes coverage away where <paramref name="distance"/> is negative (knocks a shape out).</summary>
    public RasterImage Erase(Func<Vector2, float> distance, float edge = 1, int samples = 1)
    {
        float step = 1f / samples, weight = 1f / (samples * samples);
        Parallel.For(0, Height, y =>
        {
            for (int x = 0; x < Width; x++)
            {
                float cov = 0;
                for (int sy = 0; sy < samples; sy++)
                    for (int sx = 0; sx < samples; sx++)
                        cov += Sdf.Coverage(distance(new Vector2(x + (sx + 0.5f) * step, y + (sy + 0.5f) * step)), edge);
                _px[y * Width + x].W *= 1 - cov * weight;
            }
        });
        return this;
    }

    /// <summary>Eight-bit RGBA, rows in the picture's order.</summary>
    public byte[] ToRgba()
    {
        var bytes = new byte[_px.Length * 4];
        for (int i = 0; i < _px.Length; i++)
        {
            var v = Vector4.Clamp(_px[i], Vector4.Zero, Vector4.One) * 255f;
            bytes[i * 4] = (byte)MathF.Round(v.X);
            bytes[i * 4 + 1] = (byte)MathF.Round(v.Y);
            bytes[i * 4 + 2] = (byte)MathF.Round(v.Z);
            bytes[i * 4 + 3] = (byte)MathF.Round(v.W);
        }
        return bytes;
    }

    // Where nothing covers a pixel it takes the colour painted there, so filtering a sprite's
    // edge blends towards its own colour rather than towards black.
    static Vector4 Over(Vector4 src, Vector3 plain, Vector4 dst)
    {
        float a = src.W + dst.W * (1 - src.W);
        if (a <= 0) return new Vector4(plain, 0);
        var rgb = (new Vector3(src.X, src.Y, src.Z) + new Vector3(dst.X, dst.Y, dst.Z) * dst.W * (1 - src.W)) / a;
        return new Vector4(rgb, a);
    }

    (int x0, int y0, int x1, int y1) Span((Vector2 min, Vector2 max)? bounds)
    {
        if (bounds is not var (lo, hi)) return (0, 0, Width, Height);
        return (Math.Clamp((int)MathF.Floor(lo.X) - 2, 0, Width), Math.Clamp((int)MathF.Floor(lo.Y) - 2, 0, Height),
                Math.Clamp((int)MathF.Ceiling(hi.X) + 2, 0, Width), Math.Clamp((int)MathF.Ceiling(hi.Y) + 2, 0, Height));
    }
}
