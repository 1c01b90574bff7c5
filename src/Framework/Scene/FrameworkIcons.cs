/*
 * Draws the framework's shared icons and keeps each finished sprite in a lazy field, so a drawing
 * first runs when its public property is read and later reads return the same instance. `Make`
 * paints at scale 1 and gives the sprite a `Repaint` callback that sends the same drawing through
 * `Repainted` for another pixel size. A drawing can therefore run more than once and should depend
 * on nothing but its canvas, constants and theme colours. Its calls take effect in order: later
 * shapes cover earlier ones, and an erase cuts what is already there.
 */
using System.Numerics;
using Trays.Platform.Imaging;
using Trays.Platform.Scenes;
using Trays.Platform.Ui;

namespace Trays.Framework;

/// <summary>
/// The framework's icon set, painted once in code on a 192-pixel grid with one stroke weight.
/// Message icons carry their own colours; the others are white glyphs to be tinted.
/// </summary>
public static class FrameworkIcons
{
    /// <summary>
    /// The drawings use literal coordinates chosen for 192, so changing this value moves `C` but
    /// does not rescale them; other sizes come from the scale `Repainted` passes.
    /// </summary>
    const int S = 192;
    const float C = S / 2f;
    const float Stroke = 17;

    /// <summary>Paints one icon on the shared 192-pixel grid.</summary>
    internal static Sprite Make(string name, Action<IconCanvas> paint)
    {
        // The prefixed name serves the canvas key, the texture and the sprite, and `Repainted`
        // puts "canvas:" before it again, so both paths arrive at the same key. `Repainted`
        // divides by a float: 96 pixels gives scale 0.5, where whole-number division would give 0.
        return new Sprite(Painter.Canvas("canvas:icon_" + name, S, S, 1, paint, "icon_" + name), "icon_" + name) { Repaint = px => Repainted(px, "icon_" + name, paint) };
    }

    /// <summary>The same drawing on a grid of <paramref name="px"/> pixels.</summary>
    internal static Texture Repainted(int px, string name, Action<IconCanvas> paint) =>
        Painter.Canvas("canvas:" + name, S, S, px / (float)S, paint, name);

    /// <summary>
    /// Y grows upwards on this grid: the dot of `alert` sits at 54, below its bar from 84 to 134.
    /// </summary>
    static Vector2 P(float x, float y) => new(x, y);

    static readonly Lazy<Sprite> alert = new(() => Make("alert", c =>
    {
        c.Circle(C, C, C - 2, Theme.Warning);
        c.Line(P(C, 134), P(C, 84), 22, Color.White);
        c.Circle(C, 54, 13, Color.White);
    }));

    static readonly Lazy<Sprite> error = new(() => Make("error", c =>
    {
        c.Circle(C, C, C - 2, Theme.Danger);
        c.Line(P(64, 64), P(128, 128), 22, Color.White);
        c.Line(P(64, 128), P(128, 64), 22, Color.White);
    }));

    static readonly Lazy<Sprite> success = new(() => Make("success", c =>
    {
        c.Circle(C, C, C - 2, Theme.Success);
        c.Polyline(22, Color.White, P(56, 98), P(84, 70), P(138, 124));
    }));

    static readonly Lazy<Sprite> lost_internet = new(() => Make("lost_internet", c =>
    {
        c.Circle(C, C, C - 2, Color.Hex(0x56607A));
        var white = Color.White;
        c.Arc(C, 52, 96, 15, 45, 135, white);
        c.Arc(C, 52, 66, 15, 45, 135, white);
        c.Arc(C, 52, 36, 15, 45, 135, white);
        c.Circle(C, 52, 11, white);
        // The slash is cut out of the arcs first so it reads on any background.
        c.Erase(p => Sdf.Segment(p, P(50, 150), P(146, 40)) - 19);
        // The erase above also took the disc away along the slash, so this refills the band in the
        // disc's colour. Distances are negative inside a shape, and the larger of two keeps their
        // overlap: the band reaches 19 units to each side of the segment but stops at the disc's
        // edge.
        c.Shape(p => MathF.Max(Vector2.Distance(p, P(C, C)) - (C - 2), Sdf.Segment(p, P(50, 150), P(146, 40)) - 19), Color.Hex(0x56607A));
        c.Line(P(52, 148), P(144, 42), 13, Theme.Danger);
    }));

    static readonly Lazy<Sprite> search = new(() => Make("search", c =>
    {
        c.Ring(80, 112, 50, Stroke, Color.White);
        c.Line(P(117, 75), P(158, 34), Stroke + 5, Color.White);
    }));

    static readonly Lazy<Sprite> close = new(() => Make("close", c =>
    {
        c.Line(P(48, 48), P(144, 144), Stroke, Color.White);
        c.Line(P(48, 144), P(144, 48), Stroke, Color.White);
    }));

    static readonly Lazy<Sprite> list = new(() => Make("list", c =>
    {
        foreach (var y in new[] { 142f, 96f, 50f })
        {
            c.Circle(40, y, 13, Color.White);
            c.Line(P(78, y), P(158, y), Stroke, Color.White);
        }
    }));

    static readonly Lazy<Sprite> app = new(() => Make("app", c =>
    {
        c.RoundRect(C, C, C - 4, C - 4, 44, Theme.Accent);
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
                c.RoundRect(54 + i * 42, 54 + j * 42, 15, 15, 6, Color.White);
    }));

    // The same mark as a plain glyph, for places that tint their icon (the list box paints it black).
    static readonly Lazy<Sprite> app_glyph = new(() => Make("app_glyph", c =>
    {
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
                c.RoundRect(40 + i * 56, 40 + j * 56, 22, 22, 8, Color.White);
    }));

    static readonly Lazy<Sprite> photos = new(() => Make("photos", c =>
    {
        // The absolute value turns the filled box into an outline, painting points within half a
        // stroke of its edge on either side.
        c.Shape(p => MathF.Abs(Sdf.RoundBox(p - P(C, C), P(72, 58), 16)) - Stroke / 2, Color.White);
        c.Polygon(2, Color.White, P(46, 58), P(130, 58), P(88, 108));
        c.Polygon(2, Color.White, P(98, 58), P(146, 58), P(122, 86));
        c.Circle(126, 118, 14, Color.White);
    }));

    static readonly Lazy<Sprite> star = new(() => Make("star", c =>
    {
        var pts = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            // Points go counter-clockwise from the top in steps of 36 degrees, outer at even and
            // inner at odd indices; point 0 is (96, 174). Each polygon below joins the centre, a
            // tip and the inner points beside it, and adding 9 modulo 10 steps back by one, so tip
            // 0 finds its neighbour at 9.
            float a = MathF.PI / 2 + i * MathF.PI / 5;
            float r = i % 2 == 0 ? 84 : 36;
            pts[i] = P(C + r * MathF.Cos(a), C - 6 + r * MathF.Sin(a));
        }
        // A star is not convex: paint it as five triangles around the centre.
        for (int i = 0; i < 10; i += 2)
            c.Polygon(3, Color.White, P(C, C - 6), pts[(i + 9) % 10], pts[i], pts[(i + 1) % 10]);
    }));

    static readonly Lazy<Sprite> share = new(() => Make("share", c =>
    {
        c.Line(P(58, C), P(136, 146), Stroke - 3, Color.White);
        c.Line(P(58, C), P(136, 46), Stroke - 3, Color.White);
        c.Circle(56, C, 26, Color.White);
        c.Circle(138, 148, 26, Color.White);
        c.Circle(138, 44, 26, Color.White);
    }));

    static readonly Lazy<Sprite> user = new(() => Make("user", c =>
    {
        c.Circle(C, 124, 40, Color.White);
        c.Shape(p => MathF.Max(Vector2.Distance(p, P(C, 16)) - 74, 70 - p.Y) , Color.White);
    }));

    static readonly Lazy<Sprite> gamepad = new(() => Make("gamepad", c =>
    {
        c.RoundRect(C, C, 84, 50, 48, Color.White);
        c.Erase(p => MathF.Min(Sdf.RoundBox(p - P(60, C), P(24, 7), 3), Sdf.RoundBox(p - P(60, C), P(7, 24), 3)));
        c.Erase(p => Vector2.Distance(p, P(128, 108)) - 11);
        c.Erase(p => Vector2.Distance(p, P(150, 86)) - 11);
    }));

    static readonly Lazy<Sprite> camera = new(() => Make("camera", c =>
    {
        c.RoundRect(C, 88, 80, 56, 20, Color.White);
        c.RoundRect(C, 146, 34, 14, 6, Color.White);
        // Erasing after the body is painted opens a hole of radius 34; the disc of radius 20 has
        // to follow it, which leaves a clear ring 14 units wide.
        c.Erase(p => Vector2.Distance(p, P(C, 88)) - 34);
        c.Circle(C, 88, 20, Color.White);
    }));

    static readonly Lazy<Sprite> exit = new(() => Make("exit", c =>
    {
        // The arc runs on past 360 to 415, which is 55 degrees: it covers 290 degrees and leaves a
        // 70-degree opening at the top for the bar.
        c.Arc(C, C - 6, 64, Stroke, 125, 415, Color.White);
        c.Line(P(C, 164), P(C, 96), Stroke, Color.White);
    }));

    static readonly Lazy<Sprite> globe = new(() => Make("globe", c =>
    {
        // In the meridians' shape further down, multiplying x by 2.1 makes an ellipse that reaches
        // 78 / 2.1, about 37 units, to each side. Dividing the distance by 2.1 restores the
        // stroke's half width of 6.5 at the sides; at the poles the same division widens it to
        // about 13.7.
        c.Ring(C, C, 78, Stroke, Color.White);
        c.Line(P(C, 22), P(C, 170), Stroke - 4, Color.White);
        c.Line(P(22, C), P(170, C), Stroke - 4, Color.White);
        // The meridians: an ellipse drawn as the distance to a squashed circle.
        c.Shape(p => MathF.Abs(Vector2.Distance(new Vector2((p.X - C) * 2.1f + C, p.Y), P(C, C)) - 78) / 2.1f - (Stroke - 4) / 2f, Color.White);
        c.Line(P(36, 132), P(156, 132), Stroke - 6, Color.White);
        c.Line(P(36, 60), P(156, 60), Stroke - 6, Color.White);
    }));

    static readonly Lazy<Sprite> spinner = new(() => Make("spinner", c =>
    {
        c.Ring(C, C, 74, 16, Theme.SurfaceSunken);
        c.Arc(C, C, 74, 16, 20, 130, Theme.Accent);
    }));

    public static Sprite Alert => alert.Value;
    public static Sprite Error => error.Value;
    public static Sprite Success => success.Value;
    public static Sprite LostInternet => lost_internet.Value;
    public static Sprite Search => search.Value;
    public static Sprite Close => close.Value;
    public static Sprite List => list.Value;
    public static Sprite App => app.Value;
    public static Sprite AppGlyph => app_glyph.Value;
    public static Sprite Photos => photos.Value;
    public static Sprite Star => star.Value;
    public static Sprite Share => share.Value;
    public static Sprite User => user.Value;
    public static Sprite Gamepad => gamepad.Value;
    public static Sprite Camera => camera.Value;
    public static Sprite Exit => exit.Value;
    public static Sprite Spinner => spinner.Value;
    public static Sprite Globe => globe.Value;
}
