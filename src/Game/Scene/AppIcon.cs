using System.Numerics;
using Trays.Platform.Imaging;
using Trays.Platform.Scenes;
using Trays.Raster;

namespace Trays.Puzzle.Scene;

/// <summary>
/// The game's icon, from the board's own art: one tray on the board's plate holding a full
/// piece, its rings in season colours and shaded like the pieces in play.
/// </summary>
public static class AppIcon
{
    /// <summary>The sizes the desktops ask for (Windows down to 16 px); each is painted at its size, so the small ones stay sharp.</summary>
    public static readonly int[] Sizes = { 16, 24, 32, 48, 64, 128, 256 };

    public static byte[] Png(int px) => Png(Paint(px));

    static byte[] Png(Texture texture) => Trays.Platform.Imaging.Png.Encode(texture);

    internal static Texture Paint(int px)
    {
        static Func<Vector2, float> Square(float half, float corner) => p => Sdf.RoundBox(p, new Vector2(half), corner);
        var piece = 0.74f; // the piece's size within the tray, as on the board
        // Outermost first: lagoon, blossom pink, corn gold, and a leaf-green core.
        var rings = new[] { Palette.Summer[1], Palette.Spring[0], Palette.Fall[1], Palette.Spring[2] };
        var layers = new List<(Func<Vector2, float>, Func<Vector2, Color32>)>
        {
            (Square(0.47f, 0.11f), p => Lerp(Palette.BackgroundBottom, Palette.BackgroundTop, p.Y + 0.5f)),
            (Square(0.39f, 0.08f), _ => (Color32)Palette.Tray),
        };
        for (int k = 3; k >= 0; k--)
        {
            var r = Art.LayerRadius[k] * piece;
            var w = Art.RingWidth * piece;
            Func<Vector2, float> sdf = k == 0 ? p => Sdf.Circle(p, r) : p => MathF.Abs(Sdf.Circle(p, r - w / 2)) - w / 2;
            var depth = k == 0 ? 0.05f * piece : w / 2;
            var colour = rings[3 - k];
            layers.Add((sdf, p => Shade(colour, sdf(p), depth, p.Y)));
        }
        return Art.PaintLayers("layers:app_icon", px, layers.ToArray());
    }

    // The tube profile of Art.PaintTube, applied to a colour instead of white.
    static Color32 Shade(Color32 c, float d, float depth, float y)
    {
        var u = Math.Clamp(-d / depth, 0, 1);
        var round = MathF.Sqrt(1 - (1 - u) * (1 - u));
        var light = (0.72f + 0.28f * round) * (0.9f + 0.1f * (y + 0.5f));
        return new Color32((byte)(c.r * light), (byte)(c.g * light), (byte)(c.b * light), c.a);
    }

    static Color32 Lerp(Color a, Color b, float t)
    {
        var c = Color.Lerp(a, b, Math.Clamp(t, 0, 1));
        return (Color32)c;
    }
}
