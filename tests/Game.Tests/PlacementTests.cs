/*
 * Drives the placing of an offered group on a tray through simulated taps and drags, then reads
 * tray contents, animator states and logged sounds to tell a taken move from a refused one. Each
 * test builds and disposes its own GameFixture, so no board passes between them. The usual order
 * is Offer or Place to set the board, Mark to remember a position in the sound log, a pointer
 * action, then SoundsSince with that mark. The mark has to come before the action it measures.
 */
using Trays.Puzzle;

namespace Trays.Game.Tests;

/// <summary>A player placing groups with the pointer, and the answers to bad input.</summary>
public class PlacementTests
{
    [Fact]
    public void Tap_places_with_tomb_in_and_drag_places_with_tomb_run()
    {
        using var f = new GameFixture();
        f.Offer((0, 0), (2, 1));
        var t0 = f.Mark();
        f.TapTray(4);
        Assert.Equal(new[] { 0, 2 }, f.Types(4));
        Assert.All(f.Trays[4].list_tomb, t => Assert.Equal("Tomb_in", t.GetComponent<Trays.Platform.Animation.Animator>()!.CurrentState));
        Assert.Contains("place", f.SoundsSince(t0));

        // A new group is offered because the tap used up the first; tray 0 is still empty, so the
        // drag is accepted.
        f.Offer((1, 0));
        f.DragGroupTo(0);
        Assert.Equal(new[] { 1 }, f.Types(0));
        Assert.Equal("Tomb_run", f.Trays[0].list_tomb[0].GetComponent<Trays.Platform.Animation.Animator>()!.CurrentState);
        // The group went home and a new one waits there.
        Assert.Equal(f.Generator.area_tray_create_tomb.Position.X, f.Generator.area_create_tomb.Position.X, 3);
        Assert.NotEmpty(f.Generator.list_tomb_create_object);
        Assert.False(f.Generator.is_drag_tomb);
    }

    [Fact]
    public void Placed_copies_keep_type_colour_and_look_after_the_group_is_replaced()
    {
        using var f = new GameFixture();
        f.Offer((3, 2));
        f.TapTray(8);
        f.Host.Advance(0.5);
        var placed = f.Trays[8].list_tomb.Single();
        Assert.Equal("3,2", placed.get_type_and_color());
        // t_type is indexed by type and colours by their own index: the pair (3, 2) must show
        // entry 3, hide entry 0 and carry colour 2 of the generator's list.
        Assert.True(placed.t_type[3].SceneObject.ActiveSelf);
        Assert.False(placed.t_type[0].SceneObject.ActiveSelf);
        Assert.Equal((Trays.Platform.Scenes.Color)f.Generator.get_list_color_tomb()[2], placed.t_type[3].Color);
        Assert.Same(placed.SceneObject.Parent, f.Trays[8].area_all_tomb.SceneObject);
    }

    [Fact]
    public void Blocked_tray_refuses_a_tap_and_a_drag_with_the_refusal_sound()
    {
        using var f = new GameFixture();
        f.Place(2, (1, 0));
        // Type 1 is already in tray 2, so the tray blocks even though the colours, 0 and 3,
        // differ.
        f.Offer((1, 3));
        Assert.True(f.Trays[2].is_block);
        Assert.False(f.Trays[2].GetComponent<Trays.Platform.Physics2D.TriggerArea>()!.Enabled);

        var t0 = f.Mark();
        f.TapTray(2);
        Assert.Equal(new[] { 1 }, f.Types(2));
        // The whole sequence is compared, so a second refusal or a stray place sound fails too; t0
        // indexes the audio log, which is printed on failure.
        Assert.True(new[] { "refuse" }.SequenceEqual(f.SoundsSince(t0)), string.Join(";", f.Host.AudioLog.Events.Skip(t0)));

        // Marked again so that the tap's refusal is not counted with the drag's.
        t0 = f.Mark();
        f.DragGroupTo(2);
        Assert.Equal(new[] { 1 }, f.Types(2));
        Assert.True(new[] { "refuse" }.SequenceEqual(f.SoundsSince(t0)), string.Join(";", f.Host.AudioLog.Events.Skip(t0)));
        Assert.Single(f.Generator.list_tomb_create_object); // the same group is still offered
    }

    [Fact]
    public void Release_over_empty_space_refuses_and_sends_the_group_home()
    {
        using var f = new GameFixture();
        var home = f.Generator.area_tray_create_tomb.Position;
        var t0 = f.Mark();
        // The release point lies over no tray, so the drop has no target.
        f.Host.Drag(f.ScreenOfGroup(), new System.Numerics.Vector2(20, 20));
        Assert.Equal(new[] { "refuse" }, f.SoundsSince(t0));
        Assert.All(f.Trays, t => Assert.Empty(t.list_tomb));
        Assert.Equal(home.X, f.Generator.area_create_tomb.Position.X, 3);
        Assert.Equal(home.Y, f.Generator.area_create_tomb.Position.Y, 3);
    }

    [Fact]
    public void Target_is_the_tray_entered_last_and_none_once_any_overlap_ends()
    {
        using var f = new GameFixture();
        var gen = f.Generator;
        var area = gen.area_create_tomb.SceneObject.GetComponent<Trays.Platform.Physics2D.TriggerArea>()!;
        // Widen the group's area so it can overlap two trays at once.
        area.BoxSize = new System.Numerics.Vector2(300, 40);
        // The drag is started directly on the generator, leaving the pointer moves below to carry
        // the group.
        gen.drag_tomb();
        var a = f.Trays[3].Transform.Position;
        var b = f.Trays[4].Transform.Position;
        f.Host.PointerMove(f.Host.ScreenOf(a));
        f.Host.Frame(); f.Host.Frame();
        Assert.Same(f.Trays[3], gen.tray_temp);
        // Halfway, the widened area touches both trays; tray 4 was entered last and takes over as
        // target.
        f.Host.PointerMove(f.Host.ScreenOf((a + b) / 2));
        f.Host.Frame(); f.Host.Frame();
        Assert.Same(f.Trays[4], gen.tray_temp);
        // Over tray 4 the overlap with tray 3 ends, and that exit clears the target although tray
        // 4 is still covered. The drop below is therefore refused.
        f.Host.PointerMove(f.Host.ScreenOf(b));
        f.Host.Frame(); f.Host.Frame();
        Assert.Null(gen.tray_temp);
        var t0 = f.Mark();
        gen.drop_tomb();
        Assert.Equal(new[] { "refuse" }, f.SoundsSince(t0));
        Assert.Empty(f.Trays[4].list_tomb);
    }

    [Fact]
    public void Second_tap_during_a_clearing_finds_the_tray_still_full()
    {
        using var f = new GameFixture();
        f.Place(0, (0, 1));
        f.Place(1, (0, 1));
        f.Place(2, (0, 1)); // row 0 matches
        f.Offer((0, 2));
        var t0 = f.Mark();
        // The matched pieces stay in their trays until the clearing ends, so type 0 still blocks
        // type 0 here. After 1.4 s the same offered group goes in.
        f.TapTray(1);
        Assert.Equal(new[] { 0 }, f.Types(1));
        Assert.Equal(new[] { "refuse" }, f.SoundsSince(t0));
        f.Host.Advance(1.4);
        Assert.Empty(f.Types(1));
        f.TapTray(1);
        Assert.Equal(new[] { 0 }, f.Types(1));
    }

    /// <summary>
    /// One shared type is enough to block: {0, 2} against {2, 3} meets at 2, while {0, 2} against
    /// {1, 3} meets nowhere. An empty tray blocks nothing.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 2 }, new[] { 0 }, true)]
    [InlineData(new[] { 0, 2 }, new[] { 2, 3 }, true)]
    [InlineData(new[] { 0, 2 }, new[] { 1, 3 }, false)]
    [InlineData(new int[0], new[] { 0, 1, 2 }, false)]
    [InlineData(new[] { 3 }, new[] { 1, 2, 3 }, true)]
    public void Blocking_compares_types_only(int[] inTray, int[] group, bool blocked)
    {
        using var f = new GameFixture();
        // Tray pieces get their position as colour (0, 1) and the group gets colour 3, so a shared
        // type never shares its colour and only types can cause the block.
        if (inTray.Length > 0) f.Place(5, inTray.Select((t, i) => (t, i)).ToArray());
        f.Offer(group.Select(t => (t, 3)).ToArray());
        Assert.Equal(blocked, f.Trays[5].get_block_status());
        Assert.Equal(blocked ? "Tray_block" : "Tray_nomal", f.Trays[5].ani.CurrentState);
    }

    [Fact]
    public void Clear_empties_the_tray_and_makes_it_normal()
    {
        using var f = new GameFixture();
        f.Place(7, (0, 0), (1, 1));
        f.Offer((0, 0));
        Assert.True(f.Trays[7].is_block);
        f.Trays[7].clear();
        // The scene children are counted after a frame has run, which gives their removal time to
        // take effect.
        f.Host.Frame();
        Assert.Empty(f.Trays[7].list_tomb);
        Assert.Empty(f.Trays[7].area_all_tomb.SceneObject.Children);
        // The offered group is still type 0; the tray unblocks because it no longer holds that
        // type.
        Assert.False(f.Trays[7].is_block);
        Assert.Equal("Tray_nomal", f.Trays[7].ani.CurrentState);
    }
}
