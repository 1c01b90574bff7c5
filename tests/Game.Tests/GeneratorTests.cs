/*
 * Checks how Tray_Create draws the offered group and where it puts the offer area. A group comes
 * from a row of four slots in list_create_data_tomb_type, where a negative slot is empty and any
 * other value is a piece type; load_data fills that list for the current game mode and create_tomb
 * turns a row into pieces.
 */
using Trays.Puzzle;

namespace Trays.Game.Tests;

public class GeneratorTests
{
    /// <summary>
    /// Each row gives a mode, the number of combinations it allows and the most pieces one group
    /// may have.
    /// </summary>
    [Theory]
    [InlineData(0, 4, 1)]
    [InlineData(1, 9, 2)]
    [InlineData(2, 15, 3)]
    public void Combination_list_by_mode(int mode, int rows, int largestGroup)
    {
        using var f = new GameFixture();
        f.Game.game_mode = mode;
        // The mode must be set first, because the list is built from it here.
        f.Generator.load_data();
        var list = f.Generator.list_create_data_tomb_type;
        Assert.Equal(rows, list.Count);
        Assert.All(list, r => Assert.Equal(-1, r[3]));
        Assert.Equal(largestGroup, list.Max(r => r.Count(s => s >= 0)));
        // Types 2 and 3 may not form a pair on their own.
        Assert.DoesNotContain(list, r => r.Contains(2) && r.Contains(3) && r.Count(s => s >= 0) == 2);
        Assert.All(list, r => Assert.Equal(r.Count(s => s >= 0), r.Where(s => s >= 0).Distinct().Count()));
        // The draw is random, so many groups are tried against the same limits.
        for (int i = 0; i < 200; i++)
        {
            f.Generator.create_tomb();
            var types = f.Generator.list_tomb_create_object.Select(o => o.GetComponent<Tomb>()!.get_type()).ToList();
            Assert.InRange(types.Count, 1, largestGroup);
            Assert.False(types.Count == 2 && types.Contains(2) && types.Contains(3));
        }
        f.Host.Frame();
    }

    [Fact]
    public void Pieces_come_in_slot_order_and_the_type_records_take_their_colours()
    {
        using var f = new GameFixture();
        // With a single row to choose from, the draw is certain.
        f.Generator.list_create_data_tomb_type = new List<int[]> { new[] { 2, 0, 1, -1 } };
        f.Generator.create_tomb();
        var pieces = f.Generator.list_tomb_create_object.Select(o => o.GetComponent<Tomb>()!).ToList();
        Assert.Equal(new[] { 2, 0, 1 }, pieces.Select(p => p.get_type()));
        var palette = f.Generator.get_list_color_tomb();
        // No type repeats in the row, so each shared type record still holds the colour of its one
        // piece.
        Assert.All(pieces, p => Assert.Equal(palette[p.index_color], f.Generator.list_type[p.get_type()].color_tray));
        f.Host.Frame();
    }

    [Fact]
    public void Reset_draws_a_new_group_at_home_with_one_refusal_sound()
    {
        using var f = new GameFixture();
        var t0 = f.Mark();
        f.Generator.reset();
        f.Host.Frame();
        Assert.Equal(new[] { "refuse" }, f.SoundsSince(t0));
        Assert.False(f.Generator.is_drag_tomb);
        Assert.Equal(f.Generator.area_tray_create_tomb.Position.X, f.Generator.area_create_tomb.Position.X, 3);
        Assert.Single(f.Generator.area_create_tomb.SceneObject.Children.Where(c => !c.IsDestroyed).GroupBy(c => c.Parent));
    }

    [Fact]
    public void Layout_moves_the_board_20_units_up_in_landscape_and_the_offer_area_to_its_anchor()
    {
        using var f = new GameFixture();
        f.Generator.set_rotate_scene(false);
        Assert.Equal(new System.Numerics.Vector3(0, 20, 0), f.Generator.Tray_area_all.LocalPosition);
        Assert.True(System.Numerics.Vector3.Distance(f.Generator.tr_obj_tray_landspace.Position, f.Generator.tr_obj_tray.Position) < 1e-4f);
        f.Generator.set_rotate_scene(true);
        Assert.Equal(System.Numerics.Vector3.Zero, f.Generator.Tray_area_all.LocalPosition);
        Assert.True(System.Numerics.Vector3.Distance(f.Generator.tr_obj_tray_portain.Position, f.Generator.tr_obj_tray.Position) < 1e-4f);
    }

    [Fact]
    public void The_offer_area_stays_hidden_until_the_first_layout_fit()
    {
        // Builds the host directly because GameFixture advances 1.2 seconds in its constructor,
        // past the moment under test. The area is hidden at 0.5 and showing by 1.1.
        var folder = Directory.CreateTempSubdirectory("trays-test-").FullName;
        using var host = new Trays.Platform.Hosting.HeadlessHost(folder);
        var scene = Trays.Puzzle.Scene.GameScene.Build(host.Runtime);
        host.Advance(0.5);
        Assert.False(scene.Game.tray_create.tr_obj_tray.SceneObject.ActiveSelf);
        host.Advance(0.6);
        Assert.True(scene.Game.tray_create.tr_obj_tray.SceneObject.ActiveSelf);
    }
}
