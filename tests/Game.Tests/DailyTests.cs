using Trays.Platform.Storage;
using Trays.Puzzle;

namespace Trays.Game.Tests;

/// <summary>The day's puzzle: the same groups for everyone that day, a side trip that leaves the player's own game as it was, the streak.</summary>
public sealed class DailyTests
{
    static readonly DateTimeOffset Noon = new(2027, 1, 3, 12, 0, 0, TimeSpan.Zero);

    /// <summary>A fresh device on its own data folder and its own random numbers, its clock at <paramref name="now"/>; no service.</summary>
    static GameFixture Device(int seed, DateTimeOffset now, string? folder = null) =>
        new(seed: seed, folder: folder, beforeStart: s => s.Game.utc_now = () => now);

    static string Offer(GameFixture f) =>
        $"{f.Generator.index_sp_type}/{f.Generator.index_color_type} " +
        string.Join(",", f.Generator.list_tomb_create_object.Select(o => o.GetComponent<Tomb>()!).Select(t => $"{t.get_type()}:{t.index_color}"));

    /// <summary>The board as a player sees it: each tray's pieces, the offer, the score and the mode.</summary>
    static string Board(GameFixture f) =>
        string.Join(" ", f.Trays.Select(t => "[" + string.Join(",", t.list_tomb.Select(p => $"{p.get_type()}:{p.index_color}")) + "]"))
        + $" offer {Offer(f)} {(f.Generator.tr_obj_tray.SceneObject.ActiveInHierarchy ? "shown" : "hidden")} score {f.Scores.scores} mode {f.Game.game_mode}";

    static void StartDaily(GameFixture f)
    {
        f.Game.btn_daily();
        f.Host.Advance(0.2);
        Assert.True(f.Game.is_daily);
    }

    /// <summary>Places on the first tray that takes the group, <paramref name="count"/> times, noting each group offered.</summary>
    static List<string> Play(GameFixture f, int count)
    {
        var offers = new List<string> { Offer(f) };
        for (int i = 0; i < count && f.Trays.Any(t => !t.is_block); i++)
        {
            f.TapTray(Array.FindIndex(f.Trays, t => !t.is_block));
            f.Host.Advance(0.1);
            offers.Add(Offer(f));
        }
        f.Host.Advance(1.5);
        return offers;
    }

    [Fact]
    public void Two_devices_on_the_same_utc_day_are_offered_the_same_groups_and_the_next_day_other_ones()
    {
        // Each device's own random numbers differ, and so do their clocks, within one UTC day.
        using var first = Device(seed: 3, Noon.AddHours(-11.9));
        using var second = Device(seed: 41, new DateTimeOffset(2027, 1, 3, 23, 59, 0, TimeSpan.FromHours(-0.5)).AddMinutes(-30));
        using var tomorrow = Device(seed: 3, Noon.AddHours(12));
        Assert.NotEqual(Offer(first), Offer(second));
        foreach (var f in new[] { first, second, tomorrow }) StartDaily(f);

        var groups = Play(first, 12);
        Assert.Equal(groups, Play(second, 12));
        Assert.NotEqual(groups, Play(tomorrow, 12));
        Assert.Equal(Daily_puzzle.seed(new DateOnly(2027, 1, 3)), first.Game.record.seed);
        Assert.Equal(Daily_puzzle.seed(new DateOnly(2027, 1, 4)), tomorrow.Game.record.seed);
        Assert.Equal(0, first.Game.record.base_score);
        first.AssertNoErrors();
    }

    [Fact]
    public void The_player_s_own_game_comes_back_as_it_was_and_the_puzzle_left_midway_goes_on_the_same_day_only()
    {
        var folder = Directory.CreateTempSubdirectory("trays-test-").FullName;
        string own, puzzle;
        using (var f = Device(seed: 5, Noon, folder))
        {
            Play(f, 4);
            own = Board(f);
            StartDaily(f);
            Assert.Equal("Daily puzzle · 2027-01-03", f.Game.txt_daily_label[0].text);
            Assert.NotEqual(own, Board(f));
            Play(f, 3);
            puzzle = Board(f);

            f.Game.btn_daily();
            f.Host.Advance(0.2);
            Assert.False(f.Game.is_daily);
            Assert.Equal(own, Board(f));
            Assert.False(f.Game.txt_daily_label[0].SceneObject.ActiveSelf);

            StartDaily(f);
            Assert.Equal(puzzle, Board(f));
        }
        // A start always comes back to the player's own game; the puzzle waits for its button.
        using (var f = Device(seed: 9, Noon.AddHours(2), folder))
        {
            Assert.False(f.Game.is_daily);
            Assert.Equal(own, Board(f));
            StartDaily(f);
            Assert.Equal(puzzle, Board(f));
        }
        // Its day over, the puzzle left midway is gone: the new day's starts from its first group.
        using (var f = Device(seed: 9, Noon.AddDays(1), folder))
        {
            StartDaily(f);
            Assert.Empty(f.Game.record.placements);
            Assert.Equal(Daily_puzzle.seed(new DateOnly(2027, 1, 4)), f.Game.record.seed);
            f.AssertNoErrors();
        }
    }

    [Fact]
    public void A_finished_puzzle_counts_its_day_queues_its_score_for_that_day_and_its_button_leads_back()
    {
        using var f = new GameFixture(beforeStart: s =>
        {
            s.Game.utc_now = () => Noon;
            s.Game.sign_in_source = () => ("7", "token"); // no service answers: the score waits in the queue
        });
        Play(f, 2);
        var own = Board(f);
        StartDaily(f);
        f.Put(0, (0, 1));
        f.Put(1, (0, 1));
        f.Offer((0, 1));
        f.TapTray(2);
        f.Host.Advance(1.5);
        f.Game.show_game_over();
        f.Host.Advance(0.5);

        var queued = Assert.Single(f.Game.score_queue.items());
        Assert.Equal(("2027-01-03", 1), (queued.day, queued.score));
        Assert.Equal(new Daily_streak_stats(1, 1, 1), f.Game.daily_streak.read(Daily_puzzle.number(new DateOnly(2027, 1, 3))));
        Assert.False(f.Game.Runtime.Prefs.HasKey(Trays.Puzzle.Game.DailyGameKey));

        // The game-over button says where it leads, and leads there.
        var replay = f.Scene.Hud.ReplayButton;
        Assert.True(replay.FindDescendant("LeaveDaily")!.ActiveSelf);
        Assert.False(replay.FindDescendant("Label")!.ActiveSelf);
        f.Host.Tap(f.Host.ScreenOf(replay));
        f.Host.Advance(0.2);
        Assert.False(f.Game.is_daily);
        Assert.False(f.Game.panel_game_over.ActiveSelf);
        Assert.Equal(own, Board(f));
        Assert.True(replay.FindDescendant("Label")!.ActiveSelf);

        f.Game.btn_show_stats();
        Assert.Equal(["1", "1", "1"], f.Game.txt_daily_stats.Select(t => t.text).ToArray());
    }

    [Fact]
    public void The_settings_row_and_the_home_button_are_on_the_keys_way_and_a_mode_change_starts_the_puzzle_again_in_that_mode()
    {
        using var f = Device(seed: 2, Noon);
        f.Game.btn_show_setting();
        var pad = f.Game.GetComponent<Game_pad>()!;
        var row = f.Scene.Shell.Settings.FindDescendant("Daily")!.GetComponent<Trays.Platform.Ui.Button>()!;
        Assert.Contains(row, pad.list_button_setting);
        row.Press();
        f.Host.Advance(0.2);
        Assert.True(f.Game.is_daily);
        Assert.False(f.Game.panel_game_setting.ActiveSelf);

        Play(f, 2);
        var other = (f.Game.game_mode + 1) % 3;
        f.Game.btn_show_game_mode();
        f.Game.btn_select_game_mode(other);
        f.Game.btn_confirm_new_game();
        f.Host.Advance(0.2);
        Assert.True(f.Game.is_daily);
        Assert.Equal((other, 0, 0), (f.Game.record.mode, f.Game.record.placements.Count, f.Scores.scores));
        Assert.Equal(Daily_puzzle.seed(new DateOnly(2027, 1, 3)), f.Game.record.seed);

        // Tab walks the home screen to the calendar button, and Enter opens the way back.
        f.Host.Frame();
        var home = f.Scene.Hud.MenuBar.FindDescendant("DailyButton")!;
        for (int i = 0; i < 8 && f.Host.Runtime.Events.Selected != home; i++)
        {
            f.Host.Key(Trays.Platform.Input.KeyCode.Tab);
            f.Host.Frame();
        }
        Assert.Same(home, f.Host.Runtime.Events.Selected);
        f.Host.Key(Trays.Platform.Input.KeyCode.Return);
        f.Host.Advance(0.2);
        Assert.False(f.Game.is_daily);
    }

    /// <summary>A service that answers every request with one reply, or never answers at all.</summary>
    sealed class FixedService(string? reply) : Trays.Platform.Net.INetwork
    {
        public Trays.Platform.Net.WebExchange Post(string url, Trays.Platform.Net.RequestForm form, Trays.Platform.Net.ReplyKind kind = Trays.Platform.Net.ReplyKind.Json)
        {
            var x = new Trays.Platform.Net.WebExchange(url);
            if (reply != null) x.Succeed(System.Text.Encoding.UTF8.GetBytes(reply));
            return x;
        }

        public Trays.Platform.Net.WebExchange Get(string url, Trays.Platform.Net.ReplyKind kind)
        {
            var x = new Trays.Platform.Net.WebExchange(url);
            x.Fail("offline");
            return x;
        }
    }

    [Fact]
    public void The_service_s_day_wins_over_the_device_s_clock_and_a_silent_service_is_not_waited_for_long()
    {
        // The device's clock is a day behind the service's.
        using (var f = new GameFixture(net: new FixedService("""{"error":"0","msg":"msg_daily","day":"2027-01-04","seed":"12345"}"""), service: "http://service.test",
                   beforeStart: s => s.Game.utc_now = () => Noon))
        {
            StartDaily(f);
            Assert.Equal((new DateOnly(2027, 1, 4), 12345), (f.Game.daily_day!.Value, f.Game.record.seed));
            // A new game in the puzzle is the same puzzle again.
            Play(f, 2);
            f.Game.btn_game_replay();
            f.Host.Advance(0.2);
            Assert.Equal((true, 12345, 0), (f.Game.is_daily, f.Game.record.seed, f.Game.record.placements.Count));
        }
        using (var f = new GameFixture(net: new FixedService(null), service: "http://service.test", beforeStart: s => s.Game.utc_now = () => Noon))
        {
            f.Game.btn_daily();
            f.Host.Advance(2);
            Assert.False(f.Game.is_daily);
            f.Host.Advance(1.5);
            Assert.True(f.Game.is_daily);
            Assert.Equal(Daily_puzzle.seed(new DateOnly(2027, 1, 3)), f.Game.record.seed);
        }
    }

    public static TheoryData<int[], int, int, int, int> Streaks() => new()
    {
        // days finished (in that order), today, then the streak up to today, the longest, the days in all
        { [], 10, 0, 0, 0 },
        { [10], 10, 1, 1, 1 },
        { [10], 11, 1, 1, 1 },          // today's may still come
        { [10], 12, 0, 1, 1 },          // a day missed
        { [10, 11, 12], 12, 3, 3, 3 },
        { [10, 10, 11], 11, 2, 2, 2 },  // a day played twice counts once
        { [10, 11, 13], 13, 1, 2, 3 },
        { [10, 11, 13, 14], 15, 2, 2, 4 },
        { [12, 10], 12, 1, 1, 1 },      // the clock set back: the earlier day adds nothing
    };

    [Theory]
    [MemberData(nameof(Streaks))]
    public void The_streak_counts_days_in_a_row_up_to_today(int[] days, int today, int current, int best, int total)
    {
        var folder = Directory.CreateTempSubdirectory("trays-streak-").FullName;
        try
        {
            using var prefs = new Preferences(folder);
            var streak = new Daily_streak(prefs);
            foreach (var d in days) streak.played(d);
            Assert.Equal(new Daily_streak_stats(current, best, total), streak.read(today));
        }
        finally { Directory.Delete(folder, recursive: true); }
    }
}
