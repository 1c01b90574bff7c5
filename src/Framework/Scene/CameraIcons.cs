/*
 * Paints the glyphs for the camera's controls and the photo tools. As with the account glyphs, a
 * static Lazy wraps the painting and a public property reads it, so a sprite is made at its first
 * read and then reused. Arrows are put together from strokes plus Head, which relies on Cross for
 * the corner order, and OnCircle gives points on the lens circle. The three tint drops share Drop
 * and differ in name and colour. White glyphs take their colour from the button that shows them,
 * while the tool glyphs carry their own.
 */
using System.Numerics;
using Trays.Platform.Imaging;
using Trays.Platform.Scenes;
using Trays.Platform.Ui;

namespace Trays.Framework;

/// <summary>The camera's and photo tools' glyphs on the framework icon set's grid and stroke: the camera's white, to be tinted; the tools' in their own colours.</summary>
internal static class CameraIcons
{
    const float C = 96;
    const float Stroke = 17;

    static Vector2 P(float x, float y) => new(x, y);

    /// <summary>An arrow head at <paramref name="tip"/> pointing along <paramref name="dir"/>.</summary>
    static void Head(IconCanvas c, Vector2 tip, Vector2 dir, float size = 30)
    {
        // Length is made irrelevant here, so callers may pass rough directions such as (0.3, -1);
        // a zero vector would become NaN. The head is size long and 1.6 times size wide: 30 by 48
        // by default.
        dir = Vector2.Normalize(dir);
        var side = new Vector2(-dir.Y, dir.X);
        var back = tip - dir * size;
        var a = back + side * size * 0.8f;
        var b = back - side * size * 0.8f;
        // Counter-clockwise, as the painter wants its polygons.
        if (Cross(a - tip, b - tip) > 0) c.Polygon(3, Color.White, tip, a, b);
        else c.Polygon(3, Color.White, tip, b, a);
    }

    /// <summary>
    /// Positive when v lies counter-clockwise from u, with y upwards.
    /// </summary>
    static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;

    /// <summary>
    /// Angles run counter-clockwise from the right: 0 degrees is (C + r, C), 90 degrees is (C, C +
    /// r).
    /// </summary>
    static Vector2 OnCircle(float r, float deg) => P(C + r * MathF.Cos(deg * MathF.PI / 180), C + r * MathF.Sin(deg * MathF.PI / 180));

    static readonly Lazy<Sprite> switch_camera = new(() => FrameworkIcons.Make("switch_camera", c =>
    {
        // Two arrows chasing each other round the lens.
        c.Arc(C, C, 62, Stroke, 20, 160, Color.White);
        c.Arc(C, C, 62, Stroke, 200, 340, Color.White);
        // The arcs leave gaps of 40 degrees at the sides. This head sits at the right end of the
        // upper arc, pushed 14 down into the gap and pointing down; its partner on the left points
        // up, so both turn clockwise.
        Head(c, OnCircle(62, 20) + P(6, -14), P(0.3f, -1));
        Head(c, OnCircle(62, 200) + P(-6, 14), P(-0.3f, 1));
        c.Circle(C, C, 20, Color.White);
    }));

    static readonly Lazy<Sprite> turn = new(() => FrameworkIcons.Make("turn", c =>
    {
        // A quarter turn the other way round from the clock.
        c.Arc(C, 84, 58, Stroke, -10, 180, Color.White);
        // The arc ends at (38, 84); the head's base lies at y 90 and its tip at 60, so it covers
        // the stroke's end.
        Head(c, P(C - 58, 60), P(0, -1));
        c.RoundRect(C + 6, 74, 26, 26, 6, Color.White);
    }));

    static readonly Lazy<Sprite> flip = new(() => FrameworkIcons.Make("flip", c =>
    {
        c.Line(P(30, C), P(162, C), 9, Color.White);
        // The shaft runs to 150 while the head's base is at 146, an overlap of 4 that closes the
        // seam; the lower arrow mirrors this.
        c.Line(P(C, 120), P(C, 150), Stroke, Color.White);
        Head(c, P(C, 176), P(0, 1));
        c.Line(P(C, 72), P(C, 42), Stroke, Color.White);
        Head(c, P(C, 16), P(0, -1));
    }));

    static readonly Lazy<Sprite> sun = new(() => FrameworkIcons.Make("brightness", c =>
    {
        c.Circle(C, C, 34, Theme.Warning);
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4;
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            // Rays start 22 outside the disc. For i = 2 the direction is straight up, giving a ray
            // from (96, 152) to (96, 176).
            c.Line(P(C, C) + d * 56, P(C, C) + d * 80, 14, Theme.Warning);
        }
    }));

    static readonly Lazy<Sprite> saturation = new(() => FrameworkIcons.Make("saturation", c =>
    {
        c.Ring(C, C, 66, 14, Theme.Accent);
        // C - p.X is negative to the right of the middle, so the intersection fills the right half
        // of the ring.
        c.Shape(p => MathF.Max(Vector2.Distance(p, P(C, C)) - 66, C - p.X), Theme.Accent);
    }));

    /// <summary>A drop in the tint's own colour: the tools' icons carry their colours.</summary>
    static Sprite Drop(string name, Color color) => FrameworkIcons.Make(name, c =>
    {
        c.Circle(C, 72, 52, color);
        // The lower corners lie 45 across and 26 up from the disc's centre, about 52 away and so
        // on its rim, which makes the sides run smoothly into the round part.
        c.Polygon(2, color, P(C - 45, 98), P(C + 45, 98), P(C, 170));
    });

    static readonly Lazy<Sprite> red = new(() => Drop("tint_red", Color.Hex(0xD8434B)));
    static readonly Lazy<Sprite> green = new(() => Drop("tint_green", Color.Hex(0x2E9E58)));
    static readonly Lazy<Sprite> blue = new(() => Drop("tint_blue", Color.Hex(0x3468D8)));

    static readonly Lazy<Sprite> edit = new(() => FrameworkIcons.Make("edit", c =>
    {
        // Three sliders.
        foreach (var (y, x) in new[] { (146f, 120f), (96f, 66f), (46f, 132f) })
        {
            c.Line(P(30, y), P(162, y), 10, Color.White);
            c.Circle(x, y, 20, Color.White);
        }
    }));

    static readonly Lazy<Sprite> trash = new(() => FrameworkIcons.Make("trash", c =>
    {
        c.RoundRect(C, 142, 66, 8, 4, Color.White);
        c.RoundRect(C, 156, 20, 10, 4, Color.White);
        // Abs minus 7 keeps a band around the box's edge, so the bin is hollow and the two bars
        // show inside it.
        c.Shape(p => MathF.Abs(Sdf.RoundBox(p - P(C, 78), P(48, 52), 10)) - 7, Color.White);
        c.Line(P(76, 54), P(76, 104), 10, Color.White);
        c.Line(P(116, 54), P(116, 104), 10, Color.White);
    }));

    static readonly Lazy<Sprite> minus = new(() => FrameworkIcons.Make("minus", c => c.Line(P(44, C), P(148, C), Stroke + 3, Color.White)));

    static readonly Lazy<Sprite> plus = new(() => FrameworkIcons.Make("plus", c =>
    {
        c.Line(P(44, C), P(148, C), Stroke + 3, Color.White);
        c.Line(P(C, 44), P(C, 148), Stroke + 3, Color.White);
    }));

    static readonly Lazy<Sprite> check = new(() => FrameworkIcons.Make("check", c => c.Polyline(Stroke + 3, Color.White, P(44, 98), P(80, 62), P(150, 132))));

    public static Sprite SwitchCamera => switch_camera.Value;
    public static Sprite Turn => turn.Value;
    public static Sprite Flip => flip.Value;
    public static Sprite Brightness => sun.Value;
    public static Sprite Saturation => saturation.Value;
    public static Sprite TintRed => red.Value;
    public static Sprite TintGreen => green.Value;
    public static Sprite TintBlue => blue.Value;
    public static Sprite Edit => edit.Value;
    public static Sprite Trash => trash.Value;
    public static Sprite Minus => minus.Value;
    public static Sprite Plus => plus.Value;
    public static Sprite Check => check.Value;
}
