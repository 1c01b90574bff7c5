/*
 * Ends a run by disposing its fixture and opens another on the same folder, then checks that the
 * game in progress is back. See reduces a fixture to a Look of plain values, and Play makes a
 * fixed series of placements, so a resumed game can be held against one that was never
 * interrupted. Damaged saved games must lead to a new game with one log line, and the tutorial
 * must leave the saved one alone until all data is erased.
 */
using Trays.Puzzle;

namespace Trays.Game.Tests;

/// <summary>The game in progress survives the end of the run, and only the player's own game is kept.</summary>
public class ResumeTests
{
    /// <summary>
    /// The members are strings and ints, so two Looks are equal by value. The trays of the
    /// placements are joined into one string for that reason; a list would be compared by
    /// reference.
    /// </summary>
    sealed record Look(string board, string offer, int score, int best, int mode, string trays);

    static string Keys(IEnumerable<Tomb> pieces) => string.Join(" ", pieces.Select(p => p.get_type_and_color()));

    static Look See(GameFixture f) => new(
        string.Join(" | ", f.Trays.Select(t => Keys(t.list_tomb))),
        Keys(f.Generator.list_tomb_create_object.Select(o => o.GetComponent<Tomb>()!)),
        f.Scores.scores, f.Scores.hight_scores, f.Game.game_mode,
        string.Join(",", f.Game.record.placements.Select(p => p.tray)));

    /// <summary>
    /// Each of the nine trays comes once, in a fixed order.
    /// </summary>
    static readonly int[] Taps = { 4, 0, 8, 2, 6, 1, 3, 5, 7 };

    /// <summary>Taps the listed trays in turn, skipping a blocked one; quick enough to overlap the clearings.</summary>
    static void Play(GameFixture f, int count)
    {
        // Only real placements count towards `count`. A blocked tray is passed over without any
        // waiting, and the limit of 50 tries ends the loop even when fewer placements were
        // possible. Each call starts again at tray 4.
        for (int done = 0, k = 0; done < count && k < 50; k++)
        {
            var i = Taps[k % Taps.Length];
            if (f.Trays[i].is_block) continue;
            f.TapTray(i);
            f.Host.Advance(0.4);
            done++;
        }
        // The last clearings settle here, so the state read or saved afterwards is a finished one.
        f.Host.Advance(2);
    }

    static GameFixture Start(string folder, int seed = 4, int mode = 2)
    {
        var f = new GameFixture(seed, folder);
        f.Game.btn_skip_tutorial();
        // The mode is changed only when it differs. A first run starts in mode 1, so the default
        // of 2 goes through the mode panel and mode 1 skips it.
        if (f.Game.game_mode != mode) { f.Game.btn_show_game_mode(); f.Game.btn_select_game_mode(mode); f.Host.Advance(0.5); }
        return f;
    }

    [Fact]
    public void A_restart_comes_back_to_the_same_game_and_the_next_placement_goes_on_as_without_it()
    {
        var folder = Directory.CreateTempSubdirectory("trays-resume-").FullName;
        var reference = Directory.CreateTempSubdirectory("trays-resume-").FullName;
        try
        {
            Look before;
            using (var f = Start(folder))
            {
                Play(f, 5);
                before = See(f);
                Assert.Equal(5, f.Game.record.placements.Count);
            }
            Look after;
            // The fixture is built directly and not through Start, so the mode as well as the
            // board must come from the saved game.
            using (var g = new GameFixture(4, folder))
            {
                Assert.Equal(before, See(g));
                Assert.Contains(g.Host.Log.Lines, l => l.Text == $"Saved game restored: 5 placements, score {before.score}");
                Play(g, 3);
                after = See(g);
            }
            // This game runs in its own folder without a restart. It is played as 5 and then 3,
            // not as 8, because Play begins its tray order afresh with each call.
            using (var h = Start(reference))
            {
                Play(h, 5);
                Assert.Equal(before, See(h));
                Play(h, 3);
                Assert.Equal(after, See(h));
            }
        }
        finally
        {
            Directory.Delete(folder, true);
            Directory.Delete(reference, true);
        }
    }

    /// <summary>
    /// Each function receives the stored base64 text and returns a damaged one, paired with the
    /// reason expected in the log. The first three spoil the text or the bytes; the last two are
    /// written by to_bytes as usual and are wrong only in their values.
    /// </summary>
    public static TheoryData<string, Func<string, string>> Damaged => new()
    {
        { "not base64", s => "%%%" },
        { "truncated", s => Convert.ToBase64String(Convert.FromBase64String(s)[..^4]) },
        { "not a saved game", s => Convert.ToBase64String(new byte[] { 9, 9, 9, 9, 9 }) },
        // A piece in a colour the palette does not have.
        { "unknown piece", s => Reshape(s, g => g.offer[0].color = 99) },
        { "unknown skin or palette", s => Reshape(s, g => g.palette = 7) },
    };

    /// <summary>
    /// Decodes a valid saved game, lets the caller alter it and encodes it again, so only the
    /// altered value differs.
    /// </summary>
    static string Reshape(string kept, Action<Saved_game> change)
    {
        var g = Saved_game.parse(Convert.FromBase64String(kept), out _)!;
        change(g);
        return Convert.ToBase64String(g.to_bytes());
    }

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_saved_game_gives_a_fresh_game_and_one_log_line(string reason, Func<string, string> damage)
    {
        var folder = Directory.CreateTempSubdirectory("trays-resume-").FullName;
        try
        {
            using (var f = Start(folder, mode: 1))
            {
                Play(f, 2);
                // The text is replaced after the last placement has settled; a later save in this
                // run would put a good game back over it.
                f.Host.Runtime.Prefs.SetString(Trays.Puzzle.Game.SavedGameKey, damage(f.Host.Runtime.Prefs.GetString(Trays.Puzzle.Game.SavedGameKey)));
            }
            using var g = new GameFixture(4, folder);
            // Exactly one line may report the damage; the next check pins its full wording.
            Assert.Single(g.Host.Log.Lines, l => l.Text.StartsWith("Saved game unreadable", StringComparison.Ordinal));
            Assert.Contains(g.Host.Log.Lines, l => l.Text == $"Saved game unreadable ({reason}): a new game starts");
            Assert.All(g.Trays, t => Assert.Empty(t.list_tomb));
            Assert.Equal(0, g.Scores.scores);
            Assert.Empty(g.Game.record.placements);
            // The unreadable entry must be gone, so the next start does not stumble over it again.
            Assert.False(g.Host.Runtime.Prefs.HasKey(Trays.Puzzle.Game.SavedGameKey));
        }
        finally { Directory.Delete(folder, true); }
    }

    [Fact]
    public void The_tutorial_leaves_the_saved_game_alone_and_erasing_all_data_removes_it()
    {
        using var f = Start(Directory.CreateTempSubdirectory("trays-resume-").FullName);
        Play(f, 3);
        var kept = f.Host.Runtime.Prefs.GetString(Trays.Puzzle.Game.SavedGameKey);
        Assert.NotEmpty(kept);

        f.Game.btn_show_tutorial();
        f.Host.Advance(0.5);
        Assert.True(f.Game.is_tutorial);
        // Taps the trays in turn until the tutorial ends by itself or the nine are used up, so
        // pieces really are placed during it. Skipping afterwards covers both cases.
        for (int i = 0; i < 9 && f.Game.is_tutorial; i++)
        {
            if (!f.Trays[i].is_block) f.Game.tray[i].click();
            f.Host.Advance(2);
        }
        f.Game.btn_skip_tutorial();
        f.Host.Advance(2);
        // The stored text must match character for character: neither the tutorial's placements
        // nor the return from it may save.
        Assert.Equal(kept, f.Host.Runtime.Prefs.GetString(Trays.Puzzle.Game.SavedGameKey));

        f.Game.btn_delete_all_data();
        Assert.False(f.Host.Runtime.Prefs.HasKey(Trays.Puzzle.Game.SavedGameKey));
    }
}
