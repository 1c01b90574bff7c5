using System.Numerics;
using Trays.Platform.Imaging;

namespace Trays.Desktop.Tests;

/// <summary>Screenshots of the real window and simple measures of what they show.</summary>
static class Pictures
{
    /// <summary>Presses F12 and reads the picture the game saves; <paramref name="from"/> moves past its log line.</summary>
    public static Texture Shot(XDo x, string window, AppProcess app, ref int from)
    {
        x.Key(window, "F12");
        var (line, i) = app.WaitFor("Screenshot: ", from);
        from = i + 1;
        return Png.Decode(File.ReadAllBytes(line["Screenshot: ".Length..]))!;
    }

    public static Texture Shot(XDo x, string window, AppProcess app)
    {
        int from = app.Seen.Count;
        return Shot(x, window, app, ref from);
    }

    /// <summary>How many pixels differ between two pictures of one size.</summary>
    public static int Differing(Texture a, Texture b)
    {
        Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
        int n = 0;
        for (int y = 0; y < a.Height; y++)
            for (int x = 0; x < a.Width; x++)
                if (a.GetPixel(x, y) != b.GetPixel(x, y)) n++;
        return n;
    }

    /// <summary>How different a square around a screen point is between two pictures (mean channel difference).</summary>
    public static double Change(Texture a, Texture b, Vector2 at, int half = 30, int step = 3) =>
        Mean(a, at, half, step, (x, y) =>
        {
            var p = a.GetPixel(x, y); var q = b.GetPixel(x, y);
            return (Math.Abs(p.r - q.r) + Math.Abs(p.g - q.g) + Math.Abs(p.b - q.b)) / 3.0;
        });

    /// <summary>Mean brightness of a square around a screen point.</summary>
    public static double Brightness(Texture t, Vector2 at, int half = 40, int step = 4) =>
        Mean(t, at, half, step, (x, y) =>
        {
            var p = t.GetPixel(x, y);
            return (p.r + p.g + p.b) / 3.0;
        });

    /// <summary>Mean colourfulness (largest minus smallest channel) of a square around a screen point: 0 for white, grey and black.</summary>
    public static double Colourfulness(Texture t, Vector2 at, int half = 24, int step = 3) =>
        Mean(t, at, half, step, (x, y) =>
        {
            var p = t.GetPixel(x, y);
            return Math.Max(p.r, Math.Max(p.g, p.b)) - Math.Min(p.r, Math.Min(p.g, p.b));
        });

    // Screen points have y down; textures keep their bottom row first.
    static double Mean(Texture t, Vector2 at, int half, int step, Func<int, int, double> sample)
    {
        double sum = 0; int n = 0;
        for (int dy = -half; dy <= half; dy += step)
            for (int dx = -half; dx <= half; dx += step)
            {
                sum += sample((int)at.X + dx, t.Height - 1 - ((int)at.Y + dy));
                n++;
            }
        return sum / n;
    }
}
