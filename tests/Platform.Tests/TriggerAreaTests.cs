/*
 * Checks TriggerArea overlap reporting through simulated frames: a test places objects, lets
 * TestHost run a frame or advance time, then reads the object names that each Probe has recorded.
 * Box builds the usual fixture, a unit box with a Probe, so positions can be checked by hand: two
 * unscaled boxes overlap while their centres are less than 1 apart on both axes. Probe lists grow
 * until a test clears them, so an exact match against a list also shows that nothing was reported
 * twice.
 */
using System.Numerics;
using Trays.Platform.Physics2D;
using Trays.Platform.Scenes;

namespace Trays.Platform.Tests;

public class TriggerAreaTests
{
    /// <summary>An object with a 1x1 trigger area and a probe that hears its overlaps.</summary>
    static (SceneObject obj, TriggerArea area, Probe probe) Box(TestHost t, string name, float x, float y, SceneObject? parent = null)
    {
        var o = t.Runtime.CreateObject(name, parent);
        o.Transform.LocalPosition = new Vector3(x, y, 0);
        var area = o.AddComponent<TriggerArea>();
        // An explicit box keeps the area at 1 x 1 whatever rectangle the transform has.
        area.BoxSize = Vector2.One;
        return (o, area, o.AddComponent<Probe>());
    }

    [Fact]
    public void Overlap_begin_and_end_reach_both_objects_once_each()
    {
        using var t = new TestHost();
        var (group, _, groupProbe) = Box(t, "group", -5, 0);
        var (_, _, trayProbe) = Box(t, "tray", 0, 0);
        t.Host.Frame();
        Assert.Empty(groupProbe.Enters);

        // The centres are now 0.5 and 0.2 apart, so the boxes overlap. They stay together while
        // time advances, and the one-element lists would fail if a lasting overlap were reported
        // again.
        group.Transform.Position = new Vector3(0.5f, 0.2f, 0);
        t.Host.Advance(0.2);
        Assert.Equal(new[] { "tray" }, groupProbe.Enters);
        Assert.Equal(new[] { "group" }, trayProbe.Enters);
        Assert.Empty(groupProbe.Exits);

        group.Transform.Position = new Vector3(5, 0, 0);
        t.Host.Advance(0.2);
        Assert.Equal(new[] { "tray" }, groupProbe.Exits);
        Assert.Equal(new[] { "group" }, trayProbe.Exits);
        Assert.Single(groupProbe.Enters);
        // Besides the events, the runtime must hold no leftover pair once the objects have parted.
        Assert.Equal(0, t.Runtime.Triggers.OverlapCount);
    }

    [Fact]
    public void Moving_from_one_area_into_the_next_reports_the_second_begin_before_the_first_end()
    {
        using var t = new TestHost();
        var (group, _, probe) = Box(t, "group", -10, 0);
        Box(t, "A", 0, 0);
        Box(t, "B", 1.2f, 0);
        var events = new List<string>();
        t.Host.Frame();
        // A spans -0.5 .. 0.5 and B spans 0.7 .. 1.7. At 0 the group meets only A, at 0.6 it spans
        // 0.1 .. 1.1 and meets both, and at 1.2 it spans 0.7 .. 1.7 and is clear of A.
        foreach (var x in new[] { 0f, 0.6f, 1.2f })
        {
            group.Transform.Position = new Vector3(x, 0, 0);
            t.Host.Frame();
            // Begins are copied before ends, so the list shows order between frames, not within
            // one. That is enough here, because "enter B" and "exit A" belong to different steps.
            events.AddRange(probe.Enters.Select(n => "enter " + n));
            events.AddRange(probe.Exits.Select(n => "exit " + n));
            probe.Enters.Clear();
            probe.Exits.Clear();
        }
        Assert.Equal(new[] { "enter A", "enter B", "exit A" }, events);
    }

    public enum SwitchOff { DisableArea, DeactivateObject, DeactivateParent }

    [Theory]
    [InlineData(SwitchOff.DisableArea)]
    [InlineData(SwitchOff.DeactivateObject)]
    [InlineData(SwitchOff.DeactivateParent)]
    public void A_switched_off_area_ends_its_overlaps_and_reports_none_until_switched_on(SwitchOff how)
    {
        using var t = new TestHost();
        var board = t.Runtime.CreateObject("board");
        var (group, _, groupProbe) = Box(t, "group", 0, 0);
        // The tray hangs under the board so that one scene serves all three ways of switching off.
        var (tray, trayArea, trayProbe) = Box(t, "tray", 0.3f, 0, board);
        t.Host.Frame();
        Assert.Equal(new[] { "tray" }, groupProbe.Enters);

        void Set(bool on)
        {
            switch (how)
            {
                case SwitchOff.DisableArea: trayArea.Enabled = on; break;
                case SwitchOff.DeactivateObject: tray.SetActive(on); break;
                case SwitchOff.DeactivateParent: board.SetActive(on); break;
            }
        }

        Set(false);
        t.Host.Frame();
        Assert.Equal(new[] { "tray" }, groupProbe.Exits);
        // The side that was switched off hears the end too, even when its own object is inactive.
        Assert.Equal(new[] { "group" }, trayProbe.Exits);

        // Moving in and out while it is off is never reported.
        group.Transform.Position = new Vector3(5, 0, 0);
        t.Host.Frame();
        group.Transform.Position = new Vector3(0.2f, 0, 0);
        // The centres are only 0.1 apart here, so a live area would have reported a second begin.
        t.Host.Advance(0.2);
        Assert.Single(groupProbe.Enters);
        Assert.Single(groupProbe.Exits);

        Set(true);
        t.Host.Frame();
        // The group has not moved since the last check, so switching on is by itself enough to
        // begin a new overlap.
        Assert.Equal(new[] { "tray", "tray" }, groupProbe.Enters);
        t.AssertNoErrors();
    }

    [Fact]
    public void A_destroyed_area_ends_its_overlap_with_the_survivor()
    {
        using var t = new TestHost();
        var (_, _, groupProbe) = Box(t, "group", 0, 0);
        var (tray, _, trayProbe) = Box(t, "tray", 0.5f, 0.5f);
        t.Host.Frame();
        tray.Destroy();
        t.Host.Advance(0.1);
        Assert.Equal(new[] { "tray" }, groupProbe.Exits);
        // The probe's counter can still be read after its object is destroyed, and must show a
        // single call.
        Assert.Equal(1, trayProbe.Destroys);
        Assert.Equal(0, t.Runtime.Triggers.OverlapCount);
        t.AssertNoErrors();
    }

    [Fact]
    public void Areas_that_only_touch_do_not_overlap()
    {
        using var t = new TestHost();
        var (_, _, probe) = Box(t, "a", 0, 0);
        // The first box ends at x = 0.5, where b starts, and at y = -0.5, where c ends. A shared
        // edge has no width, so it does not count.
        Box(t, "b", 1, 0);
        Box(t, "c", 0, -1);
        t.Host.Advance(0.1);
        Assert.Empty(probe.Enters);
    }

    [Fact]
    public void The_area_follows_the_world_transform_of_its_parents()
    {
        using var t = new TestHost();
        // A board scaled three times: its child's unit box spans 3 world units.
        var board = t.Runtime.CreateObject("board");
        board.Transform.LocalScale = new Vector3(3, 3, 1);
        board.Transform.LocalPosition = new Vector3(10, 0, 0);
        var (_, _, trayProbe) = Box(t, "tray", 1, 0, board); // world centre (13, 0), half width 1.5
        var (probe, _, _) = Box(t, "probe", 14.2f, 0);       // spans 13.7 .. 14.7
        // The tray spans 11.5 .. 14.5. Had the scale moved its centre but not widened its box, it
        // would end at 13.5 and miss the probe.
        t.Host.Frame();
        Assert.Equal(new[] { "probe" }, trayProbe.Enters);
        probe.Transform.Position = new Vector3(15.1f, 0, 0); // spans 14.6 .. 15.6: clear of 14.5
        t.Host.Frame();
        Assert.Equal(new[] { "probe" }, trayProbe.Exits);
    }

    [Fact]
    public void Without_a_box_size_the_area_is_the_transform_rectangle()
    {
        using var t = new TestHost();
        var a = t.Runtime.CreateObject("wide");
        a.Transform.Size = new Vector2(4, 1);
        a.Transform.Pivot = new Vector2(0, 0); // spans x 0..4, y 0..1
        a.AddComponent<TriggerArea>();
        var probe = a.AddComponent<Probe>();
        // The dot spans 3.3 .. 4.3, which a centred rectangle of the same width, ending at x = 2,
        // would not reach.
        var (dot, _, _) = Box(t, "dot", 3.8f, 0.5f);
        t.Host.Frame();
        Assert.Equal(new[] { "dot" }, probe.Enters);
        // The dot now spans -1.1 .. -0.1, just left of the rectangle's edge at 0.
        dot.Transform.Position = new Vector3(-0.6f, 0.5f, 0);
        t.Host.Frame();
        Assert.Equal(new[] { "dot" }, probe.Exits);
    }

    [Theory]
    [InlineData("the right box moves")]
    [InlineData("the right box's parent moves")]
    [InlineData("the right box grows")]
    [InlineData("the right box's offset shifts")]
    [InlineData("the right box changes parent")]
    [InlineData("the left panel widens")]
    [InlineData("the left area's anchors are edited")]
    public void After_still_frames_any_change_that_brings_areas_together_begins_an_overlap(string change)
    {
        using var t = new TestHost();
        var panel = t.Runtime.CreateObject("panel");
        panel.Transform.Size = Vector2.One;
        var fill = t.Runtime.CreateObject("fill", panel);
        // Stretched anchors tie the fill's rectangle to the panel's size, so resizing the panel
        // must resize the area below it.
        fill.Transform.Anchors = RectAnchors.Stretch();
        fill.AddComponent<TriggerArea>(); // the transform's rectangle: -0.5 .. 0.5
        var probe = fill.AddComponent<Probe>();
        var stand = t.Runtime.CreateObject("stand");
        var holder = t.Runtime.CreateObject("holder");
        holder.Transform.LocalPosition = new Vector3(-2.6f, 0, 0);
        var (right, area, _) = Box(t, "right", 3, 0, stand); // 2.5 .. 3.5
        // Nothing moves for a while first, so the change has to be noticed after a spell of idle
        // frames.
        t.Host.Advance(0.1);
        Assert.Empty(probe.Enters);

        // A gap of 2 separates 0.5 from 2.5, and each change closes it. Shifts of -2.6 put the
        // right box at -0.1 .. 0.9, growing to 5.5 puts its left edge at 0.25, and a left width of
        // 7 reaches 3.5. The change of parent counts on SetParent keeping the local position,
        // which gives 3 - 2.6 = 0.4.
        switch (change)
        {
            case "the right box moves": right.Transform.LocalPosition = new Vector3(0.5f, 0, 0); break;
            case "the right box's parent moves": stand.Transform.LocalPosition = new Vector3(-2.6f, 0, 0); break;
            case "the right box grows": area.BoxSize = new Vector2(5.5f, 1); break;
            case "the right box's offset shifts": area.BoxOffset = new Vector2(-2.6f, 0); break;
            case "the right box changes parent": right.SetParent(holder); break;
            case "the left panel widens": panel.Transform.Size = new Vector2(7, 1); break;
            case "the left area's anchors are edited": fill.Transform.Anchors!.SizeDelta = new Vector2(6, 0); break;
        }
        t.Host.Frame();
        Assert.Equal(new[] { "right" }, probe.Enters);
    }
}
