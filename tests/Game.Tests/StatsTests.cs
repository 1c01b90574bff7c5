/*
 * Plays short games and checks the totals that game_stats keeps per mode. A game is added when
 * show_game_over runs, while a board given up through replay adds nothing. OneLine and
 * TwoLinesAtOnce supply known scores, and both need empty trays along their lines when they start.
 * A second fixture on the same folder then checks the panel and the erasing.
 */
using Trays.Puzzle;

namespace Trays.Game.Tests;

/// <summary>The device's statistics per mode: what a game adds, what an abandoned board does not, the panel, erasing.</summary>
public sealed class StatsTests
{
    static void Tap(GameFixture f, Trays.Platform.Scenes.SceneObject o) => f.Host.Tap(f.Host.ScreenOf(o));

    static string[] Column(GameFixture f, int mode) => f.Game.txt_stats[mode].Select(t => t.text).ToArray();

    /// <summary>
    /// Completes row 0, 1, 2 for 1 point and waits until it has cleared, so the board is ready for
    /// the next step.
    /// </summary>
    static void OneLine(GameFixture f)
    {
        f.Put(0, (0, 1));
        f.Put(1, (0, 1));
        f.Offer((0, 1));
        f.TapTray(2);
        f.Host.Advance(1.5);
    }

    /// <summary>
    /// Tray 4 completes the row 3, 4, 5 and the column 1, 4, 7 together, giving 1 + 2 = 3 points.
    /// </summary>
    static void TwoLinesAtOnce(GameFixture f)
    {
        foreach (var t in new[] { 3, 5, 1, 7 }) f.Put(t, (0, 1));
        f.Offer((0, 1));
        f.TapTray(4);
        f.Host.Advance(1.5);
    }

    [Fact]
    public void Finished_games_add_up_per_mode_an_abandoned_board_adds_nothing_and_the_panel_shows_them_after_a_restart()
    {
        var folder = Directory.CreateTempSubdirectory("trays-test-").FullName;
        using (var f = new GameFixture(folder: folder))
        {
            var mode = f.Scores.mode_game;
            OneLine(f);
            f.Game.show_game_over();
            f.Host.Advance(2.5);
            f.Game.btn_game_replay();
            f.Host.Advance(2.5);
            TwoLinesAtOnce(f);
            f.Game.show_game_over();
            f.Host.Advance(2.5);
            // Lines of a board given up for a new one are no game's.
            f.Game.btn_game_replay();
            f.Host.Advance(2.5);
            OneLine(f);
            f.Game.btn_game_replay();
            f.Host.Advance(2.5);

            var s = f.Game.game_stats.read(mode);
            // The games score 1 and 3 with one and two lines: 2 games, total 4, best 3, 1 + 2 = 3
            // lines and at most 2 at once. The abandoned line is left out.
            Assert.Equal(new Mode_stats(2, 4, 3, 3, 2), s);
            Assert.Equal(2, s.average_score);
            Assert.Equal(new Mode_stats(0, 0, 0, 0, 0), f.Game.game_stats.read((mode + 1) % 3));
        }
        using (var again = new GameFixture(folder: folder))
        {
            var mode = again.Scores.mode_game;
            again.Game.btn_show_setting();
            again.Host.Frame();
            Tap(again, again.Scene.Shell.Settings.FindDescendant("Stats")!);
            Assert.True(again.Game.panel_game_stats!.ActiveSelf);
            // The third text is the average, 4 / 2 = 2, which the panel shows in addition to the
            // five values of Mode_stats.
            Assert.Equal(new[] { "2", "4", "2", "3", "3", "2" }, Column(again, mode));
            Assert.Equal(new[] { "0", "0", "0", "0", "0", "0" }, Column(again, (mode + 1) % 3));

            // Back closes the statistics and leaves the settings open.
            again.Game.check_exit_app();
            Assert.False(again.Game.panel_game_stats.ActiveSelf);
            Assert.True(again.Game.panel_game_setting.ActiveSelf);

            Tap(again, again.Scene.Shell.DeleteData.SceneObject);
            Tap(again, again.Scene.Prompts.StartNew.SceneObject); // its question answered yes
            again.Host.Advance(1.1);
            Assert.Equal(new Mode_stats(0, 0, 0, 0, 0), again.Game.game_stats.read(mode));
        }
    }

    [Fact]
    public void A_damaged_total_reads_as_nothing_rather_than_failing()
    {
        using var f = new GameFixture();
        // The total is kept as text, so it can hold something that is no number; the negative game
        // count must read as 0 too.
        f.Host.Runtime.Prefs.SetString("stat_total_0", "lots");
        f.Host.Runtime.Prefs.SetInt("stat_games_0", -3);
        Assert.Equal(new Mode_stats(0, 0, 0, 0, 0), f.Game.game_stats.read(0));
    }
}
