/*
 * Plays games through GameFixture, then feeds each record back in two ways and asserts the same
 * end: through Game_replay.play without a scene, and through a second fixture that clicks the
 * recorded trays at the recorded times. Look reduces a fixture to an Outcome, so both fixture runs
 * are compared on the same values. The other tests resume a game from its folder, hold the scene's
 * palettes against Board_rules, and check the byte form for round trip, size and refusal of
 * damaged input. Seeds are fixed and time moves only by Advance, Frame and taps.
 */
using Trays.Puzzle;

namespace Trays.Game.Tests;

/// <summary>A game is its record: played back headless it comes to the same board and score.</summary>
public class RecordTests
{
    /// <summary>
    /// The record's generated equality compares the byte array by reference, so the tests compare
    /// Outcome field by field and leave the bytes to Assert.Equal, which compares contents.
    /// </summary>
    sealed record Outcome(string board, string offer, int score, bool over, byte[] record);

    static string Keys(IEnumerable<Tomb> pieces) => string.Join(" ", pieces.Select(p => p.get_type_and_color()));

    static Outcome Look(GameFixture f) => new(
        string.Join(" | ", f.Trays.Select(t => Keys(t.list_tomb))),
        Keys(f.Generator.list_tomb_create_object.Select(o => o.GetComponent<Tomb>()!)),
        f.Scores.scores,
        f.Game.panel_game_over.ActiveSelf,
        f.Game.record.to_bytes());

    [Theory]
    [InlineData(3, 0, 0.5, 40, false)]    // inside the clearing time: a second match lands on lit lines
    [InlineData(11, 1, 0.3, 60, false)]
    [InlineData(29, 2, 1.0, 60, false)]
    [InlineData(5, 1, 2.0, 80, false)]    // every clearing done before the next placement
    [InlineData(58, 0, 0.25, 400, true)]
    [InlineData(17, 0, 0.566, 80, false)] // 650 ms apart with the tap: every other placement on the moment a clearing is due
    [InlineData(23, 1, 0.516, 60, false)] // 600 ms apart: each placement on the moment the last one's line lights
    public void A_record_plays_back_to_the_same_board_and_score(int seed, int mode, double gap, int most, bool to_the_end)
    {
        Outcome played;
        using (var f = new GameFixture(seed))
        {
            f.Game.btn_skip_tutorial();
            // The game's seed comes from the record and not from the fixture; for seed 3 it is 3 *
            // 7919 = 23757.
            f.Game.start_recorded_game(new Game_record(mode, seed * 7919));
            for (int turn = 0; turn < most && !f.Game.panel_game_over.ActiveSelf; turn++)
            {
                // With every tray blocked there is nothing to tap, so only time passes until a
                // clearing frees one. The continue still uses up a turn, so `most` bounds the
                // waiting as well.
                if (f.Trays.All(t => t.is_block)) { f.Host.Advance(gap); continue; }
                f.TapTray(f.Choose(turn));
                f.Host.Advance(gap);
            }
            // Clearings still pending finish in these 3 s; without them the board would be read
            // half cleared.
            f.Host.Advance(3);
            played = Look(f);
            Assert.True(played.score > 0, "the game should have matched lines");
            if (to_the_end) Assert.True(played.over, "the game should have ended");
        }

        var record = Game_record.parse(played.record, out var error) ?? throw new Xunit.Sdk.XunitException(error);
        Assert.Equal(mode, record.mode);

        // The same rules with nothing drawn, as the service replays a game: the same end.
        var bare = Game_replay.play(record);
        Assert.Equal(Replay_outcome.Played, bare.outcome);
        Assert.Equal((played.board, played.offer, played.score, played.over), (bare.board, bare.offer, bare.score, bare.is_over));
        // The end values are compared only when the record is closed; a game cut short by `most`
        // has none to compare.
        if (record.is_over) Assert.Equal((record.end_score, record.end_moves, record.end_ms), (bare.score, bare.moves, bare.over_at));

        using var g = new GameFixture(seed + 1000); // another device: its own random draws differ
        g.Game.btn_skip_tutorial();
        // The waiting puts this game's start at another moment of the host's clock, so only times
        // counted from the start of the recorded game can match.
        g.Host.Advance(0.7);
        g.Game.start_recorded_game(record);
        // Frames run until the game's own time reaches at_ms, then the button is clicked directly.
        // A TapTray here would add its own duration, 84 ms by the 650 ms case above, and shift the
        // placements.
        foreach (var p in record.placements)
        {
            while (g.Game.recorded_game_time < p.at_ms) g.Host.Frame();
            Assert.False(g.Trays[p.tray].is_block, "a recorded placement went into a blocked tray");
            g.Game.tray[p.tray].click();
        }
        g.Host.Advance(3);
        var replayed = Look(g);
        Assert.Equal(played.board, replayed.board);
        Assert.Equal(played.offer, replayed.offer);
        Assert.Equal(played.score, replayed.score);
        Assert.Equal(played.over, replayed.over);
        Assert.Equal(played.record, replayed.record);
    }

    [Fact]
    public void A_game_resumed_after_a_restart_ends_where_its_record_replays_to()
    {
        var folder = Directory.CreateTempSubdirectory("trays-record-").FullName;
        try
        {
            Placement[] first;
            using (var f = new GameFixture(9, folder))
            {
                for (int turn = 0; turn < 6; turn++)
                {
                    f.TapTray(f.Choose(turn));
                    f.Host.Advance(0.3);
                }
                // The window goes while lines may still be clearing: the settled board before them is kept.
                first = f.Game.record.placements.ToArray();
            }
            using var g = new GameFixture(9, folder);
            var restored = g.Game.record.placements.Count;
            // The restored game may hold fewer placements than were made, because the last of them
            // may not have settled; with six made, 1 to 6 are accepted.
            Assert.InRange(restored, 1, first.Length);
            g.PlayToAnEndWithPoints(gap: 0.35);
            var record = g.Game.record;
            Assert.True(record.is_over);
            // The resumed record must keep the restored placements as its beginning and append to
            // them, otherwise the replay below would start from another game.
            Assert.Equal(first.Take(restored), record.placements.Take(restored));
            var bare = Game_replay.play(Game_record.parse(record.to_bytes(), out _)!);
            Assert.Equal((Replay_outcome.Played, record.end_score, record.end_moves, record.end_ms), (bare.outcome, bare.score, bare.moves, bare.over_at));
        }
        finally { Directory.Delete(folder, true); }
    }

    [Fact]
    public void The_scene_palettes_have_the_sizes_the_rules_draw_colours_from()
    {
        using var f = new GameFixture();
        // The sizes are compared in order, so swapping two palettes of different length fails too.
        Assert.Equal(Board_rules.PaletteSizes, f.Generator.list_color_skin.Select(p => p.Length));
        Assert.Equal(Board_rules.Skins, f.Generator.list_sp_skin.Count);
    }

    [Fact]
    public void A_long_game_stays_small_and_reads_back_whole()
    {
        var r = new Game_record(2, -123456789, base_score: 41);
        var rng = new Random(5);
        long t = 0;
        // Each step adds 150 to 19999 ms to t inside the call, so the times strictly rise, as they
        // do in a played game. Trays run from 0 to 8.
        for (int i = 0; i < 1000; i++) r.add(rng.Next(9), t += rng.Next(150, 20000));
        r.end(987, 1000, t + 800);
        var bytes = r.to_bytes();
        // 16 KiB for 1000 placements leaves about 16 bytes for each, header and end included.
        Assert.InRange(bytes.Length, 1, 16 * 1024);

        var back = Game_record.parse(bytes, out _)!;
        Assert.Equal(bytes, back.to_bytes());
        Assert.Equal((2, -123456789, 41, 987, 1000), (back.mode, back.seed, back.base_score, back.end_score, back.end_moves));
        Assert.Equal(r.placements, back.placements);
    }

    /// <summary>
    /// Each case pairs the exact reason parse must give with a change to a valid record. The first
    /// three bytes mark the format and the byte at index 3 holds the version. MaxBytes zeros on top
    /// of a valid record must be reported as too large and not as trailing bytes, so the size has
    /// to be judged first.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Damaged => new()
    {
        { "truncated", b => b[..^3] },
        { "truncated", b => b[..10] },
        { "not a game record", b => new byte[] { 1, 2, 3 } },
        { "not a game record", b => "XRR"u8.ToArray().Concat(b[3..]).ToArray() },
        { "unknown version 9", b => b.Select((x, i) => i == 3 ? (byte)9 : x).ToArray() },
        { "trailing bytes", b => b.Append((byte)0).ToArray() },
        { "too large", b => b.Concat(new byte[Game_record.MaxBytes]).ToArray() },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_record_is_refused_with_its_reason(string reason, Func<byte[], byte[]> damage)
    {
        var r = new Game_record(1, 77);
        // Placements stand at 0, 400 and so on up to 7600 ms, before the end at 9000, so the
        // undamaged record is in order.
        for (int i = 0; i < 20; i++) r.add(i % 9, i * 400);
        r.end(3, 20, 9000);
        Assert.Null(Game_record.parse(damage(r.to_bytes()), out var error));
        Assert.Equal(reason, error);
    }
}
