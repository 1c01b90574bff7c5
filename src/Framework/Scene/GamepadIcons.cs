using System.Numerics;
using Trays.Platform.Imaging;
using Trays.Platform.Scenes;
using Trays.Platform.Ui;

namespace Trays.Framework;

/// <summary>
/// The ten slot icons of the gamepad panel, white glyphs on the framework's 192-pixel grid:
/// four arrows, select, start and the four face buttons.
/// </summary>
internal static class GamepadIcons
{
    const int S = 192;
    const float C = S / 2f;
    const float Stroke = 19;

    static Vector2 P(float x, float y) => new(x, y);

    static Sprite Make(string name, Action<IconCanvas> paint) => FrameworkIcons.Make("gamepad_" + name, paint);

    /// <summary>An arrow pointing at <paramref name="angle"/> degrees (0 = right, counter-clockwise).</summary>
    static Sprite Arrow(string name, float angle) => Make(name, c =>
    {
        float a = angle * MathF.PI / 180;
        var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
        // At 90 degrees `dir` is (0, 1) and `side`, a quarter turn counter-clockwise from it, is
        // (-1, 0). The tip lands at (96, 158) and the barbs at (52, 114) and (140, 114); the shaft
        // stops 6 units short of the tip, where the head covers its end.
        var side = new Vector2(-dir.Y, dir.X);
        var centre = P(C, C);
        var tip = centre + dir * 62;
        c.Line(centre - dir * 60, tip - dir * 6, Stroke, Color.White);
        c.Polyline(Stroke, Color.White, tip - dir * 44 + side * 44, tip, tip - dir * 44 - side * 44);
    });

    static readonly Lazy<Sprite[]> slots = new(() => new[]
    {
        Arrow("up", 90),
        Arrow("right", 0),
        Arrow("left", 180),
        Arrow("down", 270),
        Make("select", c =>
        {
            c.Ring(C, C, 58, Stroke - 3, Color.White);
            c.Circle(C, C, 30, Color.White);
        }),
        Make("start", c => c.Polygon(8, Color.White, P(70, 44), P(150, C), P(70, 148))),
        Make("y", c =>
        {
            c.Polyline(Stroke, Color.White, P(58, 150), P(C, 100), P(134, 150));
            c.Line(P(C, 100), P(C, 42), Stroke, Color.White);
        }),
        Make("x", c =>
        {
            c.Line(P(60, 44), P(132, 148), Stroke, Color.White);
            c.Line(P(60, 148), P(132, 44), Stroke, Color.White);
        }),
        Make("a", c =>
        {
            c.Polyline(Stroke, Color.White, P(56, 42), P(C, 150), P(136, 42));
            c.Line(P(74, 86), P(118, 86), Stroke, Color.White);
        }),
        Make("b", c =>
        {
            c.Line(P(66, 42), P(66, 150), Stroke, Color.White);
            c.Line(P(66, 150), P(102, 150), Stroke, Color.White);
            // The half-circles end on the straight strokes: radius 26 around y 124 spans 98 to
            // 150, and radius 28 around y 70 spans 42 to 98.
            c.Arc(102, 124, 26, Stroke, -90, 90, Color.White);
            c.Line(P(66, 98), P(106, 98), Stroke, Color.White);
            c.Arc(106, 70, 28, Stroke, -90, 90, Color.White);
            c.Line(P(66, 42), P(106, 42), Stroke, Color.White);
        }),
    });

    /// <summary>One icon per slot, in slot order.</summary>
    public static Sprite[] Slots => (Sprite[])slots.Value.Clone();


    /// <summary>The rim drawn around a button the gamepad points at (sliced, for rounded buttons).</summary>
    public static Sprite FocusRounded => Theme.FocusRingSprite;

    /// <summary>The rim for round buttons.</summary>
    public static Sprite FocusCircle => Theme.FocusCircleSprite;
}
