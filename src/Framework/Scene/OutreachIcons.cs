using System.Numerics;
using Trays.Platform.Imaging;
using Trays.Platform.Scenes;
using Trays.Platform.Ui;

namespace Trays.Framework;

/// <summary>Glyphs of the outreach and music panels, on the framework icon set's grid and stroke.</summary>
public static class OutreachIcons
{
    const float C = 96;
    const float Stroke = 17;

    static Vector2 P(float x, float y) => new(x, y);

    /// <summary>
    /// The corners average to (96, 96), so the triangle's centre of mass lies on the grid's centre
    /// and it looks centred in a round disc.
    /// </summary>
    static readonly Lazy<Sprite> play = new(() => FrameworkIcons.Make("play", c =>
        c.Polygon(10, Color.White, P(66, 40), P(156, C), P(66, 152))));

    static readonly Lazy<Sprite> pause = new(() => FrameworkIcons.Make("pause", c =>
    {
        c.RoundRect(68, C, 17, 54, 7, Color.White);
        c.RoundRect(124, C, 17, 54, 7, Color.White);
    }));

    // Choosing a track: an arrow down into a tray.
    static readonly Lazy<Sprite> choose = new(() => FrameworkIcons.Make("choose", c =>
    {
        c.Line(P(C, 166), P(C, 74), Stroke, Color.White);
        c.Polyline(Stroke, Color.White, P(56, 112), P(C, 72), P(136, 112));
        c.Polyline(Stroke, Color.White, P(34, 70), P(34, 30), P(158, 30), P(158, 70));
    }));

    // Opening a link: an arrow leaving its box.
    static readonly Lazy<Sprite> open = new(() => FrameworkIcons.Make("open", c =>
    {
        // The outline stops at (86, 150) and (150, 86), leaving the upper right corner open for
        // the arrow to pass through.
        c.Polyline(Stroke, Color.White, P(86, 150), P(40, 150), P(40, 40), P(150, 40), P(150, 86));
        c.Line(P(96, 96), P(158, 158), Stroke, Color.White);
        c.Polyline(Stroke, Color.White, P(112, 160), P(160, 160), P(160, 112));
    }));

    // The current language or track: a tick.
    static readonly Lazy<Sprite> current = new(() => FrameworkIcons.Make("current", c =>
        c.Polyline(22, Color.White, P(46, 98), P(80, 64), P(148, 132))));

    static readonly Lazy<Sprite> stars = new(() => FrameworkIcons.Make("stars", c =>
    {
        // Three stars rising to the middle, for the rate panel's banner.
        Star(c, 40, 86, 30);
        Star(c, C, 104, 40);
        Star(c, 152, 86, 30);
    }));

    static void Star(IconCanvas c, float cx, float cy, float r)
    {
        var pts = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            float a = MathF.PI / 2 + i * MathF.PI / 5;
            // The inner radius scales with the star, so the middle one, of radius 40, gets 17.2.
            float d = i % 2 == 0 ? r : r * 0.43f;
            pts[i] = P(cx + d * MathF.Cos(a), cy + d * MathF.Sin(a));
        }
        for (int i = 0; i < 10; i += 2)
            c.Polygon(2, Theme.Warning, P(cx, cy), pts[(i + 9) % 10], pts[i], pts[(i + 1) % 10]);
    }

    public static Sprite Play => play.Value;
    public static Sprite Pause => pause.Value;
    public static Sprite Choose => choose.Value;
    public static Sprite Open => open.Value;
    public static Sprite Stars => stars.Value;
    public static Sprite Current => current.Value;
}
