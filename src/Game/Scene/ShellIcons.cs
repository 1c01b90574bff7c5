/*
 * Draws the settings panel's icons from distance functions: each factory hands Art.Icon a size, a
 * name and a function that gives, for a point p, its signed distance to the shape, negative
 * inside. Points are measured from the icon's centre with y pointing up. MathF.Min joins two
 * shapes, and MathF.Max with a negated shape cuts that shape out of the first. The private helpers
 * return such distances for parts, so the on and off icons of a switch can share the same body.
 */
using System.Numerics;
using Trays.Platform.Imaging;

namespace Trays.Puzzle.Scene;

/// <summary>Icons of the settings panel that the framework's set lacks: sound, vibration, music, erase.</summary>
internal static class ShellIcons
{
    public static Sprite SoundOn() => Art.Icon(128, p => MathF.Min(Speaker(p), Waves(p, 2)), "sound_on");
    /// <summary>
    /// The cross moves 0.24 right, into the place the waves take in the other state, so the speaker
    /// itself stays put when the sprites are swapped.
    /// </summary>
    public static Sprite SoundOff() => Art.Icon(128, p => MathF.Min(Speaker(p), Cross(p - new Vector2(0.24f, 0), 0.12f)), "sound_off");
    public static Sprite VibrateOn() => Art.Icon(128, p => MathF.Min(Phone(p), MathF.Min(Buzz(p, 1), Buzz(p, -1))), "vibrate_on");
    public static Sprite VibrateOff() => Art.Icon(128, p => MathF.Min(Phone(p), Sdf.Segment(p, new Vector2(-0.36f, -0.36f), new Vector2(0.36f, 0.36f), 0.035f)), "vibrate_off");

    public static Sprite Music() => Art.Icon(128, p =>
    {
        // The right note sits 0.07 higher than the left in head, stem and beam end alike; change
        // one and the others must follow. Each stem stands 0.09 right of its head's centre, just
        // within the 0.1 radius, so the two join.
        var heads = MathF.Min(Sdf.Circle(p - new Vector2(-0.2f, -0.24f), 0.1f), Sdf.Circle(p - new Vector2(0.2f, -0.17f), 0.1f));
        var stems = MathF.Min(Sdf.Segment(p, new Vector2(-0.11f, -0.24f), new Vector2(-0.11f, 0.3f), 0.03f),
                              Sdf.Segment(p, new Vector2(0.29f, -0.17f), new Vector2(0.29f, 0.37f), 0.03f));
        var beam = Sdf.Segment(p, new Vector2(-0.11f, 0.3f), new Vector2(0.29f, 0.37f), 0.055f);
        return MathF.Min(heads, MathF.Min(stems, beam));
    }, "music");

    public static Sprite Erase() => Art.Icon(128, p =>
    {
        var bin = Sdf.RoundBox(p - new Vector2(0, -0.1f), new Vector2(0.22f, 0.26f), 0.04f);
        // The inner box sits 0.02 higher than the outer, which leaves the floor thicker than the
        // rim.
        var hollow = MathF.Max(bin, -Sdf.RoundBox(p - new Vector2(0, -0.08f), new Vector2(0.15f, 0.2f), 0.02f));
        var lid = Sdf.RoundBox(p - new Vector2(0, 0.24f), new Vector2(0.3f, 0.035f), 0.02f);
        var handle = Sdf.RoundBox(p - new Vector2(0, 0.31f), new Vector2(0.08f, 0.04f), 0.02f);
        var ribs = MathF.Min(Sdf.Segment(p, new Vector2(-0.06f, -0.22f), new Vector2(-0.06f, 0.06f), 0.025f),
                             Sdf.Segment(p, new Vector2(0.06f, -0.22f), new Vector2(0.06f, 0.06f), 0.025f));
        // The ribs are joined after the hollowing; joined to the bin before it, they would be cut
        // away with the inside.
        return MathF.Min(MathF.Min(hollow, lid), MathF.Min(handle, ribs));
    }, "erase");

    /// <summary>A triangle pointing right: a game on the board can be watched.</summary>
    public static Sprite Play() => Art.Icon(128, p => Sdf.Triangle(new Vector2(p.Y, p.X + 0.04f), 0.3f) - 0.02f, "play");

    /// <summary>Four corners pointing out: the game fills the screen.</summary>
    public static Sprite FullscreenOn() => Art.Icon(128, Corners, "fullscreen_on");

    public static Sprite CheckOn() => Art.Icon(128, p =>
    {
        var box = Sdf.RoundBox(p, new Vector2(0.3f, 0.3f), 0.08f);
        var tick = MathF.Min(Sdf.Segment(p, new Vector2(-0.15f, 0.0f), new Vector2(-0.04f, -0.12f), 0.045f),
                             Sdf.Segment(p, new Vector2(-0.04f, -0.12f), new Vector2(0.17f, 0.12f), 0.045f));
        // The tick is a hole in the filled box, so the background shows through it.
        return MathF.Max(box, -tick);
    }, "check_on");

    public static Sprite CheckOff() => Art.Icon(128, p =>
    {
        var box = Sdf.RoundBox(p, new Vector2(0.3f, 0.3f), 0.08f);
        return MathF.Max(box, -Sdf.RoundBox(p, new Vector2(0.23f, 0.23f), 0.03f));
    }, "check_off");

    static float Corners(Vector2 p)
    {
        // One L-shaped corner, mirrored into the four quadrants.
        var q = new Vector2(MathF.Abs(p.X), MathF.Abs(p.Y));
        var tip = new Vector2(0.32f, 0.32f);
        // Negative, so both arms run from the tip back towards the axes, from 0.32 to 0.15,
        // leaving a gap between neighbouring corners.
        const float arm = -0.17f;
        return MathF.Min(Sdf.Segment(q, tip, tip + new Vector2(arm, 0), 0.045f), Sdf.Segment(q, tip, tip + new Vector2(0, arm), 0.045f));
    }

    static float Speaker(Vector2 p)
    {
        var box = Sdf.RoundBox(p - new Vector2(-0.27f, 0), new Vector2(0.08f, 0.1f), 0.02f);
        // Swapping x and y turns the triangle on its side, and the minus points its tip left into
        // the box, the wide end facing the waves.
        var cone = Sdf.Triangle(new Vector2(p.Y, -(p.X + 0.1f)), 0.24f);
        return MathF.Min(box, cone);
    }

    static float Waves(Vector2 p, int count)
    {
        var d = float.MaxValue;
        for (int i = 1; i <= count; i++)
        {
            // Radii are 0.2 and 0.32 for two waves; the Abs below turns each circle into a ring
            // reaching 0.03 to either side.
            var r = 0.08f + i * 0.12f;
            var arc = MathF.Abs(Sdf.Circle(p - new Vector2(0.02f, 0), r)) - 0.03f;
            var inWedge = MathF.Abs(MathF.Atan2(p.Y, p.X - 0.02f)) < 0.8f && p.X > 0.04f;
            // Outside the wedge, about 46 degrees either way from the right, MaxValue loses every
            // Min and so draws nothing.
            d = MathF.Min(d, inWedge ? arc : float.MaxValue);
        }
        return d;
    }

    static float Cross(Vector2 p, float s) =>
        MathF.Min(Sdf.Segment(p, new Vector2(-s, -s), new Vector2(s, s), 0.035f), Sdf.Segment(p, new Vector2(-s, s), new Vector2(s, -s), 0.035f));

    static float Phone(Vector2 p)
    {
        var body = Sdf.RoundBox(p, new Vector2(0.15f, 0.28f), 0.05f);
        var screen = Sdf.RoundBox(p - new Vector2(0, 0.02f), new Vector2(0.1f, 0.19f), 0.015f);
        return MathF.Max(body, -screen);
    }

    static float Buzz(Vector2 p, int side)
    {
        // A side of 1 or -1 mirrors the bars; the outer, shorter one stands at about 0.36.
        var x = side * 0.27f;
        return MathF.Min(Sdf.Segment(p, new Vector2(x, -0.12f), new Vector2(x, 0.12f), 0.028f),
                         Sdf.Segment(p, new Vector2(x * 1.35f, -0.07f), new Vector2(x * 1.35f, 0.07f), 0.028f));
    }
}
