namespace Trays.Game.Tests;

/// <summary>Clearings that take exactly what matched, and no board left without a move.</summary>
public class MendTests
{
    [Fact]
    public void A_line_matched_by_two_pieces_of_one_group_clears_both_types()
    {
        using var f = new GameFixture();
        f.Place(0, (0, 1), (1, 2));
        f.Place(1, (0, 1), (1, 2));
        f.Offer((0, 1), (1, 2));
        f.TapTray(2);
        f.Host.Advance(1.4);
        Assert.All(new[] { 0, 1, 2 }, t => Assert.Empty(f.Types(t)));
        // Each match still scores what it sees: one shown effect each time.
        Assert.Equal(2, f.Scores.scores);
    }

    [Fact]
    public void Two_placements_within_1_3_s_on_one_line_clear_both_types()
    {
        using var f = new GameFixture();
        f.Place(0, (0, 1), (1, 2));
        f.Place(1, (0, 1), (1, 2));
        f.Offer((0, 1));
        f.TapTray(2);
        f.Host.Advance(0.3);
        f.Offer((1, 2));
        f.TapTray(2);
        f.Host.Advance(1.5);
        Assert.All(new[] { 0, 1, 2 }, t => Assert.Empty(f.Types(t)));
    }

    [Fact]
    public void A_new_game_during_a_clearing_keeps_the_new_boards_pieces()
    {
        using var f = new GameFixture();
        f.Place(0, (0, 1));
        f.Place(1, (0, 1));
        f.Offer((0, 1));
        f.TapTray(2);
        f.Host.Advance(0.3);
        f.Game.btn_game_replay();
        f.Host.Frame();
        f.Place(0, (0, 3));
        f.Place(1, (0, 2));
        f.Host.Advance(1.2);
        Assert.Equal(new[] { 0 }, f.Types(0));
        Assert.Equal(new[] { 0 }, f.Types(1));
    }

    [Fact]
    public void A_clearing_that_leaves_no_legal_move_ends_the_game()
    {
        using var f = new GameFixture();
        // Full board except type 0 on tray 2; row 0 then matches type 0 in colour 1.
        int[] colour = { 1, 1, 1, 2, 0, 2, 0, 2, 0 };
        for (int t = 0; t < 9; t++)
            f.Put(t, Enumerable.Range(0, 4).Where(k => !(t == 2 && k == 0)).Select(k => (k, k == 0 ? colour[t] : (t + k) % 3)).ToArray());
        f.Host.Advance(1.5); // let any accidental clearing finish
        Assert.Equal(0, f.Scores.scores);
        f.Offer((0, 1));
        f.TapTray(2);
        f.Offer((1, 0)); // every tray keeps a piece of type 1
        f.Host.Advance(1.4);
        Assert.All(f.Trays, t => Assert.True(t.is_block));
        Assert.False(f.Game.panel_game_over.ActiveSelf);
        f.Host.Advance(0.9);
        Assert.True(f.Game.panel_game_over.ActiveSelf);
    }
}
