/*
 * Draws the account glyphs from lines, circles and signed-distance shapes and hands them out as
 * sprites. A private Lazy holds a glyph's painting code, and the matching public property reads
 * its Value, so painting happens at the first read and later reads return the same sprite. Theme
 * colours are read at that moment too and stay baked in. Lazy also keeps an exception, so a glyph
 * whose painting threw would throw again at the next read.
 */
using System.Numerics;
using Trays.Platform.Imaging;
using Trays.Platform.Scenes;
using Trays.Platform.Ui;

namespace Trays.Framework;

/// <summary>Icons of the account panels, on the framework icon set's grid and stroke. Glyphs are white, to be tinted.</summary>
public static class AccountIcons
{
    /// <summary>
    /// Middle of the drawing grid on both axes; y grows upwards, so a larger y sits higher in the
    /// glyph.
    /// </summary>
    const float C = 96;
    const float Stroke = 17;
    static Vector2 P(float x, float y) => new(x, y);

    static void Person(IconCanvas c, float cx, float cy, float scale, Color color)
    {
        c.Circle(cx, cy + 28 * scale, 40 * scale, color);
        // Distances are negative inside, and Max intersects the two: a disc of radius 74 and the
        // half-plane above cy - 26. At scale 1 that leaves a cap for the shoulders from cy - 26 to
        // cy - 6, overlapping the head, whose lowest point is cy - 12.
        c.Shape(p => MathF.Max(Vector2.Distance(p, P(cx, cy - 80 * scale)) - 74 * scale, cy - 26 * scale - p.Y), color);
    }

    // The function rows' icons carry their row's colour; the list box's title paints them black.
    static readonly Lazy<Sprite> edit = new(() => FrameworkIcons.Make("acc_edit", c =>
    {
        var ink = Theme.Accent;
        c.Line(P(62, 62), P(142, 142), 30, ink);
        c.Erase(p => Sdf.Segment(p, P(124, 124), P(130, 130)) - 17);
        c.Polygon(2, ink, P(36, 36), P(68, 46), P(46, 68));
        c.Line(P(40, 26), P(160, 26), 10, ink);
    }));

    static readonly Lazy<Sprite> key = new(() => FrameworkIcons.Make("acc_key", c =>
    {
        var ink = Theme.Success;
        c.Ring(64, 118, 36, Stroke, ink);
        c.Line(P(90, 92), P(160, 22), Stroke, ink);
        c.Line(P(134, 48), P(156, 70), Stroke, ink);
        c.Line(P(116, 66), P(134, 84), Stroke, ink);
    }));

    static readonly Lazy<Sprite> logout = new(() => FrameworkIcons.Make("acc_logout", c =>
    {
        var ink = Theme.Danger;
        c.Polyline(Stroke, ink, P(108, 150), P(44, 150), P(44, 42), P(108, 42));
        c.Line(P(80, C), P(160, C), Stroke, ink);
        c.Polyline(Stroke, ink, P(132, 126), P(162, C), P(132, 66));
    }));

    static readonly Lazy<Sprite> chevron = new(() => FrameworkIcons.Make("acc_chevron", c =>
        c.Polyline(Stroke, Color.White, P(50, 124), P(C, 74), P(142, 124))));

    static readonly Lazy<Sprite> eye = new(() => FrameworkIcons.Make("acc_eye", c =>
    {
        // Two discs of radius 104 overlap in a lens reaching from y 68 to 124 and about x 25 to
        // 167; Abs minus 7 turns the filled lens into an outline 14 thick.
        c.Shape(p => MathF.Abs(MathF.Max(Vector2.Distance(p, P(C, 20)) - 104, Vector2.Distance(p, P(C, 172)) - 104)) - 7, Color.White);
        c.Circle(C, C, 26, Color.White);
    }));

    static readonly Lazy<Sprite> eye_off = new(() => FrameworkIcons.Make("acc_eye_off", c =>
    {
        c.Shape(p => MathF.Abs(MathF.Max(Vector2.Distance(p, P(C, 20)) - 104, Vector2.Distance(p, P(C, 172)) - 104)) - 7, Color.White);
        c.Circle(C, C, 26, Color.White);
        // Cut before the bar is drawn, or it would wipe the bar out; reaching 16 to either side,
        // it leaves a clear gap around the thinner bar.
        c.Erase(p => Sdf.Segment(p, P(40, 40), P(152, 152)) - 16);
        c.Line(P(44, 44), P(148, 148), 10, Color.White);
    }));

    static readonly Lazy<Sprite> register = new(() => FrameworkIcons.Make("acc_register", c =>
    {
        Person(c, 78, 96, 1, Color.White);
        c.Line(P(150, 96), P(150, 160), 14, Color.White);
        c.Line(P(118, 128), P(182, 128), 14, Color.White);
    }));

    static readonly Lazy<Sprite> delete = new(() => FrameworkIcons.Make("acc_delete", c =>
    {
        c.RoundRect(C, 82, 46, 56, 10, Color.White);
        c.Line(P(40, 150), P(152, 150), 14, Color.White);
        c.Line(P(80, 164), P(112, 164), 12, Color.White);
        // Min joins the two distances, so one erase cuts both grooves, each 12 wide.
        c.Erase(p => MathF.Min(Sdf.Segment(p, P(78, 50), P(78, 114)), Sdf.Segment(p, P(114, 50), P(114, 114))) - 6);
    }));

    // The login button's two faces carry their own colours: the avatar replaces them untinted.
    static readonly Lazy<Sprite> login_off = new(() => FrameworkIcons.Make("acc_login_off", c =>
    {
        c.Circle(C, C, C - 2, Theme.SurfaceSunken);
        Person(c, C, 80, 0.9f, Theme.TextSecondary);
    }));

    static readonly Lazy<Sprite> login_on = new(() => FrameworkIcons.Make("acc_login_on", c =>
    {
        c.Circle(C, C, C - 2, Theme.Accent);
        Person(c, C, 80, 0.9f, Color.White);
    }));

    public static Sprite Edit => edit.Value;
    public static Sprite Chevron => chevron.Value;
    public static Sprite Key => key.Value;
    public static Sprite Logout => logout.Value;
    public static Sprite Eye => eye.Value;
    public static Sprite EyeOff => eye_off.Value;
    public static Sprite Register => register.Value;
    public static Sprite Delete => delete.Value;
    public static Sprite LoginOff => login_off.Value;
    public static Sprite LoginOn => login_on.Value;
}
