using System.Numerics;

namespace Trays.Raster;

/// <summary>Signed distances of simple shapes: negative inside, in whatever units the point is in.</summary>
public static class Sdf
{
    /// <summary>How much of a sample a shape covers when its edge is softened over <paramref name="edge"/> units.</summary>
    public static float Coverage(float distance, float edge) => Math.Clamp(0.5f - distance / edge, 0, 1);

    public static float Circle(Vector2 p, float r) => p.Length() - r;

    /// <summary>A box of half size <paramref name="half"/> centred on the origin, corners rounded by <paramref name="r"/>.</summary>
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

    /// <summary>A star whose radius swings between <paramref name="inner"/> and <paramref name="outer"/> in rounded points.</summary>
    public static float Star(Vector2 p, float outer, float inner, int points)
    {
        var a = MathF.Atan2(p.Y, p.X);
        var seg = MathF.PI / points;
        var t = MathF.Abs(((a % (2 * seg)) + 2 * seg) % (2 * seg) - seg) / seg;
        var r = inner + (outer - inner) * t * t;
        return p.Length() - r;
    }

    /// <summary>A stroke from a to b, <paramref name="w"/> from its centre line, with round caps.</summary>
    public static float Segment(Vector2 p, Vector2 a, Vector2 b, float w = 0)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        float t = len2 == 0 ? 0 : Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0, 1);
        return Vector2.Distance(p, a + t * ab) - w;
    }

    /// <summary>Distance to a circular arc from angle <paramref name="from"/> to <paramref name="to"/> (radians, counter-clockwise).</summary>
    public static float Arc(Vector2 p, Vector2 centre, float r, float from, float to)
    {
        var v = p - centre;
        float rel = Wrap(MathF.Atan2(v.Y, v.X) - from), span = Wrap(to - from);
        if (rel <= span) return MathF.Abs(v.Length() - r);
        var e0 = centre + r * new Vector2(MathF.Cos(from), MathF.Sin(from));
        var e1 = centre + r * new Vector2(MathF.Cos(to), MathF.Sin(to));
        return MathF.Min(Vector2.Distance(p, e0), Vector2.Distance(p, e1));
    }

    /// <summary>Any simple polygon, convex or not; inside by the even-odd rule.</summary>
    public static float Polygon(Vector2 p, ReadOnlySpan<Vector2> v)
    {
        float d = float.MaxValue;
        bool inside = false;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i++)
        {
            d = MathF.Min(d, Segment(p, v[j], v[i]));
            if ((v[i].Y > p.Y) != (v[j].Y > p.Y) && p.X < (v[j].X - v[i].X) * (p.Y - v[i].Y) / (v[j].Y - v[i].Y) + v[i].X)
                inside = !inside;
        }
        return inside ? -d : d;
    }

    static float Wrap(float a)
    {
        const float tau = MathF.PI * 2;
        a %= tau;
        return a < 0 ? a + tau : a;
    }
}
