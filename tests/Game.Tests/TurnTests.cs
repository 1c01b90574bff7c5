/*
 * Plays whole turns and checks line matching, rewards, scores, game over and replay. Most tests
 * prepare all but one tray of a line, offer the missing piece, tap the last tray and advance the
 * clock to a point just before or after an expected event. Measured from the tap, matched lines
 * score at 0.6 s and clear at 1.3 s, and game over shows at 0.8 s, so changing those delays means
 * changing the Advance steps here. Trays are numbered 0 to 8, row by row.
 */
using Trays.Platform.Animation;
using Trays.Puzzle;

namespace Trays.Game.Tests;

/// <summary>Lines, rewards, scores, game over and a new game, played through taps.</summary>
public class TurnTests
{
    /// <summary>
    /// Gives each listed tray the same piece. The defaults equal the (0, 1) group the tests offer,
    /// so a tap on the tray left out completes the line.
    /// </summary>
    static void Fill(GameFixture f, int[] trays, int type = 0, int color = 1)
    {
        foreach (var t in trays) f.Put(t, (type, color));
    }

    [Fact]
    public void A_matched_row_lights_at_0_6_s_scores_1_and_clears_at_1_3_s()
    {
        using var f = new GameFixture();
        Fill(f, new[] { 0, 1 });
        f.Offer((0, 1));
        var effect = f.Game.tray_line[0].obj_effect_line_true;
        f.TapTray(2);
        // Marked after the tap, so the sound of the placement itself is not among those checked.
        var t0 = f.Mark();

        f.Host.Advance(0.5);
        Assert.False(effect.ActiveSelf);
        Assert.Equal(0, f.Scores.scores);

        // 0.65 s since the tap, just past the moment the line lights and scores.
        f.Host.Advance(0.15);
        Assert.True(effect.ActiveSelf);
        Assert.Equal(1, f.Scores.scores);
        Assert.Contains("line", f.SoundsSince(t0));
        Assert.Contains(f.Host.Log.Lines, l => l.Text == "Line true:1");
        Assert.Equal("+1", f.Scores.txt_scores_effect.text);
        Assert.True(f.Scores.txt_scores_effect.SceneObject.ActiveSelf);
        // A single line earns no reward animation; the test with two lines expects GameKill.
        Assert.DoesNotContain("GameKill", f.Game.ani.History);

        f.Host.Advance(0.5); // 1.15 s: the pieces are still there and the flash is over
        Assert.Equal("1", f.Scores.txt_scores.text);
        Assert.False(f.Scores.txt_scores_effect.SceneObject.ActiveSelf);
        Assert.All(new[] { 0, 1, 2 }, t => Assert.Equal(new[] { 0 }, f.Types(t)));

        f.Host.Advance(0.2); // 1.35 s
        Assert.False(effect.ActiveSelf);
        Assert.All(new[] { 0, 1, 2 }, t => Assert.Empty(f.Types(t)));
        // The tray lists empty first; the scene objects get a further 0.6 s to disappear.
        f.Host.Advance(0.6);
        Assert.All(new[] { 0, 1, 2 }, t => Assert.Empty(f.Trays[t].area_all_tomb.SceneObject.Children));
    }

    /// <summary>
    /// Each case lists the trays filled beforehand, the tray tapped last and the number of lines
    /// this completes. Tray 2 after 5, 8, 4, 6, for example, closes the column 2, 5, 8 and the
    /// diagonal 2, 4, 6.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 3 }, 6, 1)]    // a column
    [InlineData(new[] { 0, 4 }, 8, 1)]    // a diagonal
    [InlineData(new[] { 2, 4 }, 6, 1)]    // the other diagonal
    [InlineData(new[] { 3, 5, 1, 7 }, 4, 2)] // a row and a column through the centre
    [InlineData(new[] { 5, 8, 4, 6 }, 2, 2)] // a column and a diagonal through a corner
    [InlineData(new[] { 0, 1, 2, 3, 5, 6, 7, 8 }, 4, 4)] // every line through the centre
    public void Lines_through_the_filled_tray_all_match(int[] first, int last, int lines)
    {
        using var f = new GameFixture();
        Fill(f, first);
        f.Offer((0, 1));
        f.TapTray(last);
        // Matching happens during the placement: the lines are already waiting to be cleared
        // before any time is advanced.
        Assert.Equal(lines, f.Game.tray_line.Count(l => l.pending_clear > 0));
        f.Host.Advance(0.7);
        // The first line gives 1 point, the second 2 and so on, so four lines give 1 + 2 + 3 + 4 =
        // 4 * 5 / 2 = 10.
        Assert.Equal(lines * (lines + 1) / 2, f.Scores.scores);
        f.Host.Advance(0.7);
        Assert.All(f.Trays, t => Assert.Empty(t.list_tomb));
    }

    [Fact]
    public void Two_lines_at_once_give_3_with_the_two_line_reward()
    {
        using var f = new GameFixture();
        Fill(f, new[] { 3, 5, 1, 7 });
        f.Offer((0, 1));
        f.TapTray(4);
        var t0 = f.Mark();
        f.Host.Advance(0.7);
        Assert.Equal(3, f.Scores.scores);
        Assert.Same(f.Game.sp_skill[0], f.Game.img_skill.Sprite);
        // Each line has its own sound, and the reward for two comes on top.
        Assert.Equal(new[] { "line", "line", "reward_2" }, f.SoundsSince(t0));
        Assert.Contains("GameKill", f.Game.ani.History);
        Assert.Equal(new[] { "Line true:1", "Line true:2" }, f.Host.Log.Lines.Select(l => l.Text).Where(t => t.StartsWith("Line true:", StringComparison.Ordinal)));
    }

    [Fact]
    public void Four_lines_leave_the_four_line_image_and_start_every_reward_sound_up_to_it()
    {
        using var f = new GameFixture();
        Fill(f, new[] { 0, 1, 2, 3, 5, 6, 7, 8 });
        f.Offer((0, 1));
        f.TapTray(4);
        var t0 = f.Mark();
        f.Host.Advance(0.7);
        Assert.Equal(10, f.Scores.scores);
        // The images start at two lines, so four lines use index 2. Lines are counted one by one,
        // which also starts the sounds for two and three on the way.
        Assert.Same(f.Game.sp_skill[2], f.Game.img_skill.Sprite);
        Assert.Equal(new[] { "reward_2", "reward_3", "reward_4" }, f.SoundsSince(t0).Where(s => s.StartsWith("reward", StringComparison.Ordinal)));
    }

    [Fact]
    public void Same_type_in_another_colour_does_not_match()
    {
        using var f = new GameFixture();
        f.Place(0, (2, 0));
        f.Place(1, (2, 0));
        // Tray 2 gets the right type but colour 1 instead of 0, so the row stays in place after
        // the time a clearing would take.
        f.Offer((2, 1));
        f.TapTray(2);
        f.Host.Advance(1.5);
        Assert.Equal(0, f.Scores.scores);
        Assert.All(new[] { 0, 1, 2 }, t => Assert.Equal(new[] { 2 }, f.Types(t)));
    }

    /// <summary>Every tray full of all four types, coloured so that no line matches.</summary>
    static void FillBoardWithoutLines(GameFixture f, int skipTray = -1, int skipType = -1)
    {
        // Type k in tray t gets colour (colour[t] + k) % 3. The shift is the same in every tray,
        // so a line could match only where three entries here are equal, and no row, column or
        // diagonal has that.
        int[] colour = { 0, 1, 2, 1, 2, 0, 0, 1, 2 };
        for (int t = 0; t < 9; t++)
        {
            // With the defaults of -1 no piece is skipped, since trays and types start at 0.
            var pieces = Enumerable.Range(0, 4).Where(k => !(t == skipTray && k == skipType)).Select(k => (k, (colour[t] + k) % 3)).ToArray();
            f.Put(t, pieces);
        }
    }

    [Fact]
    public void Game_over_shows_0_8_s_after_the_last_placement_with_sound_9_and_one_vibration()
    {
        using var f = new GameFixture();
        FillBoardWithoutLines(f, skipTray: 8, skipType: 3);
        // The missing piece in the colour the pattern gives it, (2 + 3) % 3 = 2, so filling the
        // last gap completes no line.
        f.Offer((3, (2 + 3) % 3));
        f.TapTray(8);
        var t0 = f.Mark();
        // Each tray now holds all four types, so whatever is offered next shares a type with every
        // tray.
        Assert.All(f.Trays, t => Assert.True(t.is_block));
        f.Host.Advance(0.7);
        Assert.False(f.Game.panel_game_over.ActiveSelf);
        // 0.85 s since the placement, just past the 0.8 s delay.
        f.Host.Advance(0.15);
        Assert.True(f.Game.panel_game_over.ActiveSelf);
        Assert.Contains("game_over", f.SoundsSince(t0));
        Assert.Equal(1, f.Host.Device.VibrationCount);
        Assert.Contains("Gameover", f.Game.ani.History);
        f.Host.Advance(2.1);
        Assert.False(f.Game.ani.Enabled);

        // Nothing more goes in: taps and drops are refused.
        var before = f.Trays.Sum(t => t.list_tomb.Count);
        // Tries both ways in, a drag and a tap; the piece count over all trays must not change.
        f.Generator.drag_tomb();
        f.Generator.drop_tomb();
        f.TapTray(0);
        Assert.Equal(before, f.Trays.Sum(t => t.list_tomb.Count));
    }

    [Fact]
    public void Eight_blocked_trays_do_not_end_the_game()
    {
        using var f = new GameFixture();
        FillBoardWithoutLines(f);
        f.Trays[8].clear();
        // With a single entry to choose from, the next group is certain, and the number of blocked
        // trays does not depend on chance.
        f.Generator.list_create_data_tomb_type = new List<int[]> { new[] { 1, -1, -1, -1 } };
        f.Offer((0, 0));
        f.TapTray(8); // the next group is a type 1, which only tray 8 can still take
        Assert.Equal(8, f.Trays.Count(t => t.is_block));
        // Well past the 0.8 s at which a game over would have shown.
        f.Host.Advance(1.5);
        Assert.False(f.Game.panel_game_over.ActiveSelf);
    }

    [Fact]
    public void Best_score_is_stored_per_mode_and_shown_after_a_restart()
    {
        var folder = Directory.CreateTempSubdirectory("trays-test-").FullName;
        using (var f = new GameFixture(folder: folder))
        {
            Fill(f, new[] { 0, 1 });
            f.Offer((0, 1));
            f.TapTray(2);
            f.Host.Advance(1.5);
            Assert.Equal(1, f.Scores.scores);
            // Ends the game directly, without a full board, because only the handling of the score
            // matters here.
            f.Game.show_game_over();
            Assert.Equal("New top score :1", f.Scores.txt_hight_scores_gameover.text);
            Assert.True(f.Scores.panel_hight_scores.ActiveSelf);
            Assert.Equal("Highest score : 1", f.Scores.txt_best_scores_gameover.text);
            Assert.Equal(1, f.Host.Runtime.Prefs.GetInt("hight_scores_1"));

            // Ending again with an equal score is no new best.
            f.Game.show_game_over();
            Assert.False(f.Scores.panel_hight_scores.ActiveSelf);
            Assert.Equal("Highest score : 1", f.Scores.txt_best_scores_gameover.text);
            f.Host.Advance(2.5);
        }
        using (var again = new GameFixture(folder: folder))
        {
            // Only the best score is stored; it returns in both the portrait and landscape labels
            // while the running score starts at 0.
            Assert.Equal("1", again.Scores.txt_hight_scores.text);
            Assert.Equal("1", again.Scores.txt_hight_scores_landspace.text);
            Assert.Equal(0, again.Scores.scores);
        }
    }

    [Fact]
    public void Replay_clears_the_board_and_the_score()
    {
        using var f = new GameFixture();
        Fill(f, new[] { 0, 1 });
        f.Offer((0, 1));
        f.TapTray(2);
        // Pieces outside the matched row survive its clearing, so replay has something to remove.
        f.Place(4, (1, 0), (2, 0));
        f.Host.Advance(1.5);
        f.Game.show_game_over();
        f.Host.Advance(1);
        var t0 = f.Mark();
        f.Host.Tap(f.Host.ScreenOf(f.Scene.Hud.ReplayButton));
        Assert.False(f.Game.panel_game_over.ActiveSelf);
        Assert.All(f.Trays, t => Assert.Empty(t.list_tomb));
        Assert.All(f.Trays, t => Assert.False(t.is_block));
        Assert.Equal(0, f.Scores.scores);
        Assert.Equal("0", f.Scores.txt_scores.text);
        Assert.Equal("0", f.Scores.txt_scores_landspace.text);
        // Replay by itself logs the button's click followed by the refusal sound, in that order.
        Assert.Equal(new[] { "button", "refuse" }, f.SoundsSince(t0));
        // The end of a game switches the animator off after a while; replay has to leave it on for
        // GameReplay to run.
        Assert.True(f.Game.ani.Enabled);
        Assert.Equal("GameReplay", f.Game.ani.CurrentState);
        Assert.NotEmpty(f.Generator.list_tomb_create_object);
        f.Host.Advance(2.1);
        // Once the replay animation has had its 2.1 s, the board must be back at full size.
        Assert.Equal(System.Numerics.Vector3.One, f.Game.area_tray_main.LocalScale);
    }
}
