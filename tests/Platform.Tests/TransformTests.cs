/*
 * Checks the geometry of Transform, its anchors and the camera on objects created in a headless
 * TestHost. The first tests work out positions by hand for parents, reparenting, anchored
 * rectangles and pivots; the camera tests convert points between screen and world. The last test
 * guards against stale values: it applies one change to two equal trees, of which only one had its
 * world values read before, and expects the same result from both. Tree builds those trees and
 * Changes holds the edits by name.
 */
using System.Numerics;
using Trays.Platform.Scenes;

namespace Trays.Platform.Tests;

public class TransformTests
{
    /// <summary>
    /// Compares by distance, because rotations leave small rounding errors; the two-dimensional
    /// overload allows ten times as much.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    static void Near(Vector2 expected, Vector2 actual, float eps = 1e-3f) =>
        Assert.True(Vector2.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    [Fact]
    public void World_position_goes_through_every_parents_scale_rotation_and_offset()
    {
        using var t = new TestHost();
        var board = t.Runtime.CreateObject("board");
        board.Transform.LocalPosition = new Vector3(10, 0, -1);
        board.Transform.LocalRotation = 90; // counter-clockwise
        var tray = t.Runtime.CreateObject("tray", board);
        tray.Transform.LocalScale = new Vector3(2, 2, 1);
        tray.Transform.LocalPosition = new Vector3(1, 0, -2);
        var piece = t.Runtime.CreateObject("piece", tray);
        piece.Transform.LocalPosition = new Vector3(0, 1, 0);

        // The board's quarter turn takes (1,0) to (0,1), and adding (10,0) gives (10,1). Depths
        // simply add: -1 - 2 = -3.
        Near(new Vector3(10, 1, -3), tray.Transform.Position);
        Near(new Vector3(8, 1, -3), piece.Transform.Position); // (0,1) scaled 2 -> (0,2), turned -> (-2,0)
        // The piece has no scale of its own and takes the tray's 2; the board's rotation has no
        // part in it.
        Assert.Equal(new Vector2(2, 2), piece.Transform.LossyScale);
    }

    [Fact]
    public void Setting_the_world_position_puts_the_object_there_under_any_parent()
    {
        using var t = new TestHost();
        var parent = t.Runtime.CreateObject("area_tray_main");
        parent.Transform.LocalPosition = new Vector3(3, -2, 0);
        parent.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
        parent.Transform.LocalRotation = 30;
        var group = t.Runtime.CreateObject("area_create_tomb", parent);
        // The setter has to undo the parent's offset, its 30 degree turn and its half scale to
        // find the local position that gives this world position.
        group.Transform.Position = new Vector3(-4, 7, 0);
        Near(new Vector3(-4, 7, 0), group.Transform.Position);
    }

    [Fact]
    public void Reparenting_keeps_the_world_position_only_when_asked()
    {
        using var t = new TestHost();
        var a = t.Runtime.CreateObject("a");
        a.Transform.LocalPosition = new Vector3(5, 5, 0);
        var b = t.Runtime.CreateObject("b");
        b.Transform.LocalPosition = new Vector3(-1, 2, 0);
        var o = t.Runtime.CreateObject("o", a);
        o.Transform.LocalPosition = new Vector3(1, 1, 0);

        // The object stands at (5,5) + (1,1) = (6,6). To stay there under b, which is at (-1,2),
        // its local position must become (7,4).
        o.SetParent(b, worldPositionStays: true);
        Near(new Vector3(6, 6, 0), o.Transform.Position);
        o.SetParent(a);
        Near(new Vector3(7, 4, 0), o.Transform.LocalPosition); // the local position is kept instead
        Near(new Vector3(12, 9, 0), o.Transform.Position);
        Assert.Same(a, o.Parent);
        Assert.DoesNotContain(o, b.Children);
        // At this point o is a child of a, so this call would close a loop in the tree; the next
        // one is the shortest such loop.
        Assert.Throws<ArgumentException>(() => a.SetParent(o));
        Assert.Throws<ArgumentException>(() => a.SetParent(a));
    }

    [Fact]
    public void A_stretched_child_follows_its_parents_rectangle_with_its_inset()
    {
        using var t = new TestHost();
        var panel = t.Runtime.CreateObject("panel");
        panel.Transform.Size = new Vector2(600, 400);
        var body = t.Runtime.CreateObject("body", panel);
        body.Transform.Anchors = RectAnchors.Stretch(20);
        // The inset is taken off on both sides: 600 - 2 * 20 = 560 and 400 - 2 * 20 = 360.
        Assert.Equal(new Vector2(560, 360), body.Transform.Size);
        Near(Vector3.Zero, body.Transform.LocalPosition);

        panel.Transform.Size = new Vector2(1000, 200);
        // No frame runs between the resize and this read, so the child's size must follow its
        // parent at once.
        Assert.Equal(new Vector2(960, 160), body.Transform.Size);
    }

    [Theory]
    [InlineData(0f, 0f, -250f, -150f)] // lower-left corner
    [InlineData(1f, 1f, 250f, 150f)]   // upper-right corner
    [InlineData(0.5f, 1f, 0f, 150f)]   // top edge, middle
    public void A_pinned_child_sits_at_its_anchor_plus_offset(float ax, float ay, float x, float y)
    {
        using var t = new TestHost();
        var panel = t.Runtime.CreateObject("panel");
        panel.Transform.Size = new Vector2(600, 400);
        var btn = t.Runtime.CreateObject("btn_close", panel);
        // The expected x and y count from the panel's centre, while an anchor offset counts from
        // the anchor point, so the anchor's own place is subtracted. For the lower-left corner
        // that is -250 - (-300) = 50 and -150 - (-200) = 50.
        btn.Transform.Anchors = RectAnchors.At(ax, ay, x - 300 * (2 * ax - 1), y - 200 * (2 * ay - 1), 80, 40);
        Near(new Vector2(x, y), new Vector2(btn.Transform.LocalPosition.X, btn.Transform.LocalPosition.Y));
        Assert.Equal(new Vector2(80, 40), btn.Transform.Size);
        // Moving the element by its local position moves the offset with it.
        btn.Transform.LocalPosition = new Vector3(x + 10, y, 0);
        // Setting the size again gives the layout a reason to place the button anew from its
        // anchors; the 10 units must already be part of the offset to survive that.
        panel.Transform.Size = new Vector2(600, 400);
        Near(new Vector2(x + 10, y), new Vector2(btn.Transform.LocalPosition.X, btn.Transform.LocalPosition.Y));
    }

    [Fact]
    public void The_rectangle_honours_the_pivot_and_a_mirrored_scale()
    {
        using var t = new TestHost();
        var o = t.Runtime.CreateObject("photo");
        o.Transform.Size = new Vector2(4, 2);
        // With the pivot in the lower-left corner the rectangle spans x 0..4 and y 0..2 from the
        // object's position, instead of lying evenly around it.
        o.Transform.Pivot = new Vector2(0, 0);
        Assert.True(o.Transform.ContainsWorldPoint(new Vector2(3.9f, 1.9f)));
        Assert.False(o.Transform.ContainsWorldPoint(new Vector2(-0.1f, 1)));
        o.Transform.LocalScale = new Vector3(1, -1, 1); // upside down: now spans y -2..0
        Assert.True(o.Transform.ContainsWorldPoint(new Vector2(1, -1.5f)));
        Assert.False(o.Transform.ContainsWorldPoint(new Vector2(1, 1.5f)));
    }

    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(1920, 1080)]
    public void The_camera_maps_screen_and_world_both_ways(int w, int h)
    {
        using var t = new TestHost(w, h);
        var cam = t.Runtime.MainCamera;
        cam.Position = new Vector2(1, -2);
        cam.OrthographicSize = 5;
        Near(new Vector2(1, -2), cam.ScreenToWorld(new Vector2(w / 2f, h / 2f)));
        // OrthographicSize is half the visible height, so the top edge lies at -2 + 5 = 3 for both
        // screen shapes.
        Near(new Vector2(1, 3), cam.ScreenToWorld(new Vector2(w / 2f, 0))); // top of the screen: y up
        var world = new Vector2(2.5f, -0.75f);
        Near(world, cam.ScreenToWorld(cam.WorldToScreen(world)));
        var ray = cam.ScreenPointToRay(cam.WorldToScreen(world), 2);
        // Despite its name, ScreenPointToRay gives a point: the world x and y under the screen
        // position, at the depth passed in.
        Near(new Vector3(world, 2), ray);
    }

    [Fact]
    public void Fitting_the_camera_shows_the_whole_rectangle()
    {
        using var t = new TestHost(1920, 1080);
        var cam = t.Runtime.MainCamera;
        // The rectangle is 16 x 6, wider in proportion than the screen, so the width decides: 1920
        // / 16 = 120 pixels a unit. The top edge then lies at 540 - 3 * 120 = 180, well inside the
        // picture.
        cam.Fit(new Vector2(-8, -3), new Vector2(8, 3), margin: 0);
        var left = cam.WorldToScreen(new Vector2(-8, 0));
        var right = cam.WorldToScreen(new Vector2(8, 0));
        var top = cam.WorldToScreen(new Vector2(0, 3));
        Assert.InRange(left.X, -0.5f, 0.5f);
        Assert.InRange(right.X, 1919.5f, 1920.5f);
        Assert.True(top.Y >= 0);
    }

    /// <summary>A panel, a stretched body in it and a pinned badge in the body, plus a spare parent.</summary>
    static (SceneObject panel, SceneObject body, SceneObject badge, SceneObject other) Tree(TestHost t)
    {
        var panel = t.Runtime.CreateObject("panel");
        panel.Transform.Size = new Vector2(600, 400);
        panel.Transform.LocalPosition = new Vector3(30, -20, 0);
        var body = t.Runtime.CreateObject("body", panel);
        body.Transform.Anchors = RectAnchors.Stretch(20);
        var badge = t.Runtime.CreateObject("badge", body);
        // Pinned to the body's upper-right corner, so the badge depends on the body's size, which
        // in turn depends on the panel's: a change at the top has to pass through two levels.
        badge.Transform.Anchors = RectAnchors.At(1, 1, -10, -10, 40, 40);
        var other = t.Runtime.CreateObject("other");
        other.Transform.LocalPosition = new Vector3(-100, 50, 0);
        // The scale and offset make a move under this parent change the world corners, even though
        // the local values are kept.
        other.Transform.LocalScale = new Vector3(2, 2, 1);
        return (panel, body, badge, other);
    }

    /// <summary>
    /// Keyed by text because attribute arguments must be constants and can't hold delegates. A new
    /// entry runs only once its key is also listed as InlineData below, and a key listed there but
    /// missing here throws. The edit in place is a special case: it changes the anchors object
    /// without calling the transform's Anchors setter.
    /// </summary>
    static readonly Dictionary<string, Action<(SceneObject panel, SceneObject body, SceneObject badge, SceneObject other)>> Changes = new()
    {
        ["the panel moves"] = o => o.panel.Transform.LocalPosition = new Vector3(-5, 7, 0),
        ["the panel turns"] = o => o.panel.Transform.LocalRotation = 30,
        ["the panel scales"] = o => o.panel.Transform.LocalScale = new Vector3(0.5f, 2, 1),
        ["the panel is resized"] = o => o.panel.Transform.Size = new Vector2(300, 900),
        ["the panel's pivot moves"] = o => o.panel.Transform.Pivot = new Vector2(0, 1),
        ["the body's anchors are edited in place"] = o => o.body.Transform.Anchors!.SizeDelta = new Vector2(-100, 0),
        ["the body gets new anchors"] = o => o.body.Transform.Anchors = RectAnchors.At(0, 0, 150, 100, 300, 200),
        ["the body is sized through its anchors"] = o => o.body.Transform.Size = new Vector2(100, 100),
        ["the badge is moved through its anchors"] = o => o.badge.Transform.LocalPosition = new Vector3(12, 34, 0),
        ["the badge goes under another parent"] = o => o.badge.SetParent(o.other),
        ["the panel goes under another parent"] = o => o.panel.SetParent(o.other),
    };

    [Theory]
    [InlineData("the panel moves")]
    [InlineData("the panel turns")]
    [InlineData("the panel scales")]
    [InlineData("the panel is resized")]
    [InlineData("the panel's pivot moves")]
    [InlineData("the body's anchors are edited in place")]
    [InlineData("the body gets new anchors")]
    [InlineData("the body is sized through its anchors")]
    [InlineData("the badge is moved through its anchors")]
    [InlineData("the badge goes under another parent")]
    [InlineData("the panel goes under another parent")]
    public void A_change_after_the_world_was_read_shows_exactly_as_in_a_tree_never_read(string change)
    {
        using var t = new TestHost();
        var read = Tree(t);
        var fresh = Tree(t);
        Span<Vector2> before = stackalloc Vector2[4];
        // These reads are made for their effect: anything the transforms keep from a calculation
        // is now filled in and would be out of date after the change.
        read.badge.Transform.WorldCorners(before);
        _ = read.body.Transform.Position;
        t.Host.Frame();

        Changes[change](read);
        Changes[change](fresh);
        Span<Vector2> expected = stackalloc Vector2[4], actual = stackalloc Vector2[4];
        fresh.badge.Transform.WorldCorners(expected);
        read.badge.Transform.WorldCorners(actual);
        // Compared without tolerance: both trees hold the same inputs, so the same calculation
        // must give the same bits. The spans are copied to arrays because a span can't be passed
        // as an object or a generic argument here.
        Assert.Equal(expected.ToArray(), actual.ToArray());
        Assert.Equal(fresh.body.Transform.Size, read.body.Transform.Size);
        Assert.Equal(fresh.badge.Transform.Position, read.badge.Transform.Position);
        // Makes sure that the change really moved the badge; otherwise two unchanged trees would
        // agree and prove nothing.
        Assert.NotEqual(before.ToArray(), actual.ToArray());
    }
}
