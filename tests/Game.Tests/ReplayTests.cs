/*
 * Records one complete game, then watches it on other fixtures through start_replay and checks the
 * score it reaches, the pause, the speeds and the ways of stopping. The player's own game must
 * come back unchanged, so Board and Stored take snapshots before and after, and a twin fixture
 * with the same seed shows how the game would have gone on without the watching. Recorded is
 * played once and shared by the tests, which only read it.
 */
using Trays.Platform.Input;
using Trays.Puzzle;

namespace Trays.Game.Tests;

/// <summary>Watching a recorded game on the real board, and the player's own game untouched by it.</summary>
public class ReplayTests
{
    /// <summary>A whole game played by taps on its own device, placements often less than a clearing apart.</summary>
    static Game_record PlayedToTheEnd(int seed, int mode)
    {
        using var f = new GameFixture(seed);
        f.Game.btn_skip_tutorial();
        f.Game.start_recorded_game(new Game_record(mode, seed * 7919));
        // Turns with every tray blocked only wait. The waits cycle through 0.25, 0.60 and 0.95 s,
        // and 400 turns bound a game that would not end.
        for (int turn = 0; turn < 400 && !f.Game.panel_game_over.ActiveSelf; turn++)
        {
            if (!f.Trays.All(t => t.is_block)) f.TapTray(f.Choose(turn));
            f.Host.Advance(0.25 + turn % 3 * 0.35);
        }
        Assert.True(f.Game.panel_game_over.ActiveSelf, "the game should have ended");
        Assert.True(f.Game.record.end_score > 0, $"the game should have scored: {f.Game.record.placements.Count} placements, {f.Scores.scores}");
        // The record goes through its bytes, so what the tests watch is what parse gives back and
        // not the live object of the disposed game.
        return Game_record.parse(f.Game.record.to_bytes(), out _)!;
    }

    /// <summary>
    /// Lazy plays the game on the first use of Value and hands the same record to each later test;
    /// a test that changed it would disturb the others.
    /// </summary>
    static readonly Lazy<Game_record> Recorded = new(() => PlayedToTheEnd(58, 0));

    /// <summary>
    /// Covers the pieces in the trays and those on offer, but not the score, which the tests
    /// compare separately.
    /// </summary>
    static string Board(GameFixture f) =>
        string.Join(" | ", f.Trays.Select(t => string.Join(" ", t.list_tomb.Select(p => p.get_type_and_color()))))
        + " / " + string.Join(" ", f.Generator.list_tomb_create_object.Select(o => o.GetComponent<Tomb>()!.get_type_and_color()));

    static Dictionary<string, string> Stored(GameFixture f) =>
        f.Host.Runtime.Prefs.Keys().ToDictionary(k => k, k => f.Host.Runtime.Prefs.GetString(k));

    /// <summary>Frames until the watched game is over; game time runs at the chosen speed.</summary>
    static void WatchToTheEnd(GameFixture f)
    {
        // The limit of 36,000 frames turns a replay that never ends into a failed assertion
        // instead of a hanging test.
        for (int i = 0; i < 60 * 60 * 10 && !f.Game.is_replay_over; i++) f.Host.Frame();
        Assert.True(f.Game.is_replay_over, "the watched game should have ended");
    }

    /// <summary>The player's own game: a few placements with points, kept as the game in progress.</summary>
    static GameFixture OwnGame(int seed)
    {
        var f = new GameFixture(seed);
        f.Game.btn_skip_tutorial();
        // At least five placements are made, then more until the score leaves zero, up to 40
        // turns. The score matters: a game with no points could not show that the watched score
        // was taken back. The same seed gives the same game, which the twin depends on.
        for (int turn = 0; turn < 40 && (turn < 5 || f.Scores.scores == 0); turn++)
        {
            f.TapTray(f.Choose(turn));
            f.Host.Advance(1.6);
        }
        return f;
    }

    [Theory]
    [InlineData(1, -1)]   // the game's own pace
    [InlineData(8, -1)]
    [InlineData(4, 40)]   // paused after that many frames, for a while, then on
    [InlineData(2, 3)]
    public void A_watched_game_comes_to_its_recorded_score_at_any_speed(int speed, int pause_after)
    {
        var r = Recorded.Value;
        using var f = new GameFixture(900);
        f.Game.btn_skip_tutorial();
        f.Game.start_replay(r, "Anna", r.end_score);
        f.Host.Frame();
        // The speed has only one button, so the loop presses it until the wanted speed comes
        // round; a speed outside its cycle would never end the loop.
        Assert.True(f.Game.is_replay);
        while (f.Game.replay_speed != speed) f.Game.btn_faster_replay();
        // A negative pause_after means no pause. Otherwise the replay is stopped after that many
        // frames, and 5 s of host time must change neither board nor score before the second press
        // lets it go on.
        if (pause_after >= 0)
        {
            for (int i = 0; i < pause_after; i++) f.Host.Frame();
            f.Game.btn_play_pause_replay();
            var board = Board(f);
            var score = f.Scores.scores;
            f.Host.Advance(5);
            Assert.Equal((board, score), (Board(f), f.Scores.scores));
            f.Game.btn_play_pause_replay();
        }
        WatchToTheEnd(f);
        Assert.Equal(r.end_score, f.Scores.scores);
        Assert.Equal(r.placements.Count, f.Game.moves_in_game);
        Assert.True(f.Trays.All(t => t.is_block), "the recorded game ended on a full board");
        Assert.Contains(r.end_score.ToString(System.Globalization.CultureInfo.InvariantCulture), f.Game.txt_replay_status!.text);
        // Whatever speed was chosen, the host's clock must be back at normal scale once the
        // watched game is over.
        Assert.Equal(1, f.Host.Runtime.Clock.Scale);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]  // stopped half way, its clearings still under way
    [InlineData(true, false)]  // watched from the game-over panel
    public void The_own_game_comes_back_exactly_and_nothing_of_the_watched_one_is_kept(bool own_over, bool stop_half_way)
    {
        var r = Recorded.Value;
        using var f = OwnGame(31);
        // The twin never watches anything. It gets the same taps and the same waits as f, apart
        // from the time f spends on the replay.
        using var twin = OwnGame(31);
        // Both fixtures end their game in the same way, so the twin stays comparable.
        if (own_over)
            foreach (var g in new[] { f, twin })
            {
                g.Game.show_game_over();
                g.Host.Advance(1);
            }
        // Everything is noted before the replay starts; afterwards these values are the only trace
        // of the own game's state to compare with.
        var stored = Stored(f);
        var board = Board(f);
        var (score, best, moves, placements) = (f.Scores.scores, f.Scores.hight_scores, f.Game.moves_in_game, f.Game.record.placements.Count);
        Assert.True(score > 0);

        f.Game.start_replay(r, "Anna", r.end_score);
        f.Host.Frame();
        Assert.False(f.Game.panel_game_over.ActiveSelf);
        // The first line with a pending clear ends the loop, so the stop falls in the middle of a
        // clearing whose late effects must not reach the own board.
        if (stop_half_way)
        {
            while (f.Game.tray_line.All(l => l.pending_clear == 0)) f.Host.Frame();
        }
        else WatchToTheEnd(f);
        // Makes sure the replay really changed the board; otherwise its return would prove
        // nothing.
        Assert.NotEqual(board, Board(f));
        f.Game.btn_stop_replay();
        f.Host.Advance(3);
        twin.Host.Advance(3); // the time spent watching is not the own game's

        Assert.False(f.Game.is_replay);
        Assert.Equal(board, Board(f));
        Assert.Equal((score, best, moves, placements), (f.Scores.scores, f.Scores.hight_scores, f.Game.moves_in_game, f.Game.record.placements.Count));
        Assert.Equal(score.ToString(System.Globalization.CultureInfo.InvariantCulture), f.Scores.txt_scores.text);
        Assert.Equal(own_over, f.Game.panel_game_over.ActiveSelf);
        Assert.Equal(stored, Stored(f));
        // A finished game has no next placement, so only the unfinished cases go on to the
        // comparison with the twin.
        if (own_over) return;

        // The game goes on as if nothing had been watched.
        foreach (var g in new[] { f, twin })
        {
            g.TapTray(g.Choose(7));
            g.Host.Advance(2);
        }
        Assert.Equal(Board(twin), Board(f));
        Assert.Equal(twin.Scores.scores, f.Scores.scores);
        // The saved game is compared as stored text, which also catches differences that neither
        // board nor score shows.
        Assert.Equal(Stored(twin)[Trays.Puzzle.Game.SavedGameKey], Stored(f)[Trays.Puzzle.Game.SavedGameKey]);
        // Its end counts in the statistics and the best as the twin's does: no watched line went in.
        foreach (var g in new[] { f, twin })
        {
            g.Game.show_game_over();
            g.Host.Advance(1);
        }
        Assert.Equal(Stored(twin), Stored(f));
    }

    [Fact]
    public void The_pointer_cannot_play_on_a_watched_board_and_the_back_key_stops_it()
    {
        var r = Recorded.Value;
        using var f = OwnGame(12);
        var board = Board(f);
        f.Game.start_replay(r, "Anna", r.end_score);
        // Pausing before the first frame keeps the replay from placing anything, so a change on
        // the board could come only from the taps and the drag.
        f.Game.btn_play_pause_replay();
        f.Host.Frame();
        var watched = Board(f);
        foreach (var tray in new[] { 0, 4, 8 }) f.TapTray(tray);
        f.DragGroupTo(2);
        f.Host.Advance(1);
        Assert.Equal(watched, Board(f));

        f.Host.Key(KeyCode.Escape);
        f.Host.Advance(0.5);
        Assert.False(f.Game.is_replay);
        Assert.False(f.Game.panel_replay!.ActiveSelf);
        Assert.Equal(board, Board(f));
    }
}
