using System.Collections;
using System.Globalization;
using Trays.Platform.Scenes;
using Trays.Platform.Ui;

namespace Trays.Puzzle;

/// <summary>
/// Watching a recorded game on the real board: the player's own board, score, record and
/// panels go aside and come back exactly; the recorded placements go in at their game times,
/// and game time runs as fast as the player asks. Nothing of it scores, counts in the
/// statistics, sets a best or is kept as the game in progress.
/// </summary>
public partial class Game
{
    public SceneObject? panel_replay;
    public Text? txt_replay_title, txt_replay_score, txt_replay_board_score, txt_replay_status;
    public Button? btn_replay_play, btn_replay_faster, btn_replay_stop;
    public Text? txt_replay_play, txt_replay_faster;

    public static readonly int[] ReplaySpeeds = [1, 2, 4, 8];

    /// <summary>The game being watched, or null.</summary>
    public Game_record? replay { get; private set; }
    public bool is_replay => replay != null;
    public bool is_replay_paused { get; private set; }
    public bool is_replay_over { get; private set; }
    public int replay_speed => ReplaySpeeds[replay_speed_index];
    /// <summary>The score the board gave it (the recorded one, whatever the playback came to).</summary>
    public int replay_recorded_score { get; private set; }

    int replay_speed_index;
    int replay_next;
    string replay_who = "";
    // Each watch has its number: the line tasks and delayed calls of one never touch the board after it.
    int replay_run;
    bool replay_from_board;
    Replay_stash? replay_stash;

    sealed record Replay_stash(Saved_game board, double since_game, double since_record, bool game_over)
    {
        public bool game_over_due { get; set; }
    }

    /// <summary>
    /// Watches <paramref name="r"/>, shown as <paramref name="who"/>'s game of <paramref name="score"/>
    /// points. A line of the player's own still clearing takes its pieces and points first.
    /// </summary>
    public void start_replay(Game_record r, string who, int score)
    {
        if (is_replay || panel_replay == null) return;
        leave_tutorial();
        var run = ++replay_run;
        StartTask(begin_replay_when_settled(r, who, score, run));
    }

    IEnumerator begin_replay_when_settled(Game_record r, string who, int score, int run)
    {
        while (tray_line.Any(l => l.pending_clear > 0)) yield return null;
        if (run != replay_run || is_replay) yield break;
        replay_from_board = panel_leaderboard is { ActiveSelf: true };
        panel_leaderboard?.SetActive(false);
        board_request++;
        panel_game_setting.SetActive(false);
        replay_stash = new Replay_stash(snapshot(), Runtime.Clock.Time - game_started_at, Runtime.Clock.Time - record_started_at, panel_game_over.ActiveSelf);
        panel_game_over.SetActive(false);
        replay_who = who;
        replay_recorded_score = score;
        replay = r;
        replay_speed_index = 0;
        Runtime.Log.Info($"Replay: {r.placements.Count} placements, mode {r.mode}, recorded score {score}");
        play_replay_from_start();
        ani.Play("GameMain");
        count_timer_show_tip = 0;
        panel_replay!.SetActive(true);
        game_pad?.set_gamepad_for_replay();
    }

    void play_replay_from_start()
    {
        var r = replay!;
        foreach (var l in tray_line) l.cancel();
        start_recorded_game(r);
        replay_next = 0;
        is_replay_paused = false;
        is_replay_over = false;
        Runtime.Clock.Scale = replay_speed;
        hold_replay_clock(r);
        show_replay_state();
    }

    /// <summary>The watched game's placements, each in the frame its game time comes to.</summary>
    void step_replay()
    {
        if (replay is not { } r) return;
        // The card covers the score where it stands in portrait: it shows the board's own.
        if (txt_replay_board_score != null && !ReferenceEquals(txt_replay_board_score.text, game_scores.txt_scores.text))
            txt_replay_board_score.text = game_scores.txt_scores.text;
        if (is_replay_paused || is_replay_over) return;
        while (replay_next < r.placements.Count && recorded_game_time >= r.placements[replay_next].at_ms)
        {
            var p = r.placements[replay_next++];
            var t = tray[p.tray];
            if (t.is_block)
            {
                // Another version of the rules would take it elsewhere: say so rather than show another game.
                Runtime.Log.Warning($"Replay: placement {replay_next} goes into a blocked tray; the playback stops there");
                finish_replay();
                return;
            }
            // At its own time, whatever the frame came to: the board then comes where the record's did.
            place_at(p.tray, p.at_ms);
        }
        if (replay_next < r.placements.Count || tray_line.Any(l => l.pending_clear > 0) || (r.is_over && recorded_game_time < r.end_ms))
            hold_replay_clock(r);
        else finish_replay();
    }

    void finish_replay()
    {
        is_replay_over = true;
        Runtime.Clock.Scale = 1;
        Runtime.Clock.Until = null;
        game_scores.stop_anim();
        var shown = game_scores.scores;
        if (shown != replay_recorded_score)
            Runtime.Log.Warning($"Replay: the playback came to {shown}, the board has {replay_recorded_score}");
        Runtime.Log.Info($"Replay over: score {shown}, recorded {replay_recorded_score}");
        show_replay_state();
    }

    /// <summary>
    /// Game time never runs past the watched game's next placement or end, the board's next due
    /// moment or a timed wait: every clearing and match then happens on its own moment, at any speed.
    /// </summary>
    void hold_replay_clock(Game_record r)
    {
        double next = double.PositiveInfinity;
        if (replay_next < r.placements.Count) next = r.placements[replay_next].at_ms;
        else if (r.is_over) next = r.end_ms;
        if (turns.next_due is { } due) next = Math.Min(next, due);
        Runtime.Clock.Until = Math.Min(record_started_at + next / 1000.0, Runtime.Scheduler.NextTimedResume);
    }

    public void btn_play_pause_replay()
    {
        if (!is_replay) return;
        play_sound(SoundEffect.Button);
        if (is_replay_over) play_replay_from_start();
        else
        {
            is_replay_paused = !is_replay_paused;
            // Held time holds the clearings under way too, so a paused match counts as it did.
            Runtime.Clock.Scale = is_replay_paused ? 0 : replay_speed;
            show_replay_state();
        }
    }

    public void btn_faster_replay()
    {
        if (!is_replay) return;
        play_sound(SoundEffect.Button);
        replay_speed_index = (replay_speed_index + 1) % ReplaySpeeds.Length;
        if (!is_replay_paused && !is_replay_over) Runtime.Clock.Scale = replay_speed;
        show_replay_state();
    }

    public void btn_stop_replay()
    {
        if (replay == null) return;
        play_sound(SoundEffect.Button);
        stop_replay();
    }

    /// <summary>The player's own board comes back as it was; the leaderboard too, when the game was chosen there.</summary>
    public void stop_replay()
    {
        if (replay == null) return;
        replay_run++;
        replay = null;
        Runtime.Clock.Scale = 1;
        Runtime.Clock.Until = null;
        foreach (var l in tray_line) l.cancel();
        panel_replay?.SetActive(false);
        var s = replay_stash!;
        replay_stash = null;
        put_back(s.board);
        game_started_at = Runtime.Clock.Time - s.since_game;
        record_started_at = Runtime.Clock.Time - s.since_record;
        panel_game_over.SetActive(s.game_over);
        Runtime.Log.Info("Replay: stopped, own game back");
        if (replay_from_board && panel_leaderboard != null)
        {
            panel_leaderboard.SetActive(true);
            game_pad?.set_gamepad_for_leaderboard();
        }
        else if (s.game_over) game_pad?.set_gamepad_for_gameover();
        else game_pad?.set_off_gamepad_panel();
        if (s.game_over_due) show_game_over();
        // An end that was due when the watching began comes again on the board put back.
        else if (!s.game_over && tray.All(t => t.is_block)) check_game_over();
    }

    bool defer_game_over_to_replay()
    {
        if (replay_stash == null) return false;
        replay_stash.game_over_due = true;
        return true;
    }

    void show_replay_state()
    {
        if (replay == null) return;
        var n = CultureInfo.InvariantCulture;
        if (txt_replay_title != null)
            txt_replay_title.text = tavrin.get_text("replay_title", "Replay: {0}").Replace("{0}", replay_who, StringComparison.Ordinal);
        if (txt_replay_score != null)
            txt_replay_score.text = tavrin.get_text("replay_recorded", "{0} points").Replace("{0}", replay_recorded_score.ToString(n), StringComparison.Ordinal);
        var speed = "×" + replay_speed.ToString(n);
        if (txt_replay_status != null)
            txt_replay_status.text = is_replay_over
                ? tavrin.get_text("replay_over", "Game over. Final score: {0}").Replace("{0}", replay_recorded_score.ToString(n), StringComparison.Ordinal)
                : is_replay_paused ? tavrin.get_text("replay_paused", "Paused")
                : tavrin.get_text("replay_playing", "Playing at {0}").Replace("{0}", speed, StringComparison.Ordinal);
        if (txt_replay_play != null)
            txt_replay_play.text = is_replay_over ? tavrin.get_text("replay_again", "Watch again")
                : is_replay_paused ? tavrin.get_text("replay_play", "Play") : tavrin.get_text("replay_pause", "Pause");
        // At the top speed the same button goes back to the game's own pace.
        if (txt_replay_faster != null)
            txt_replay_faster.text = replay_speed_index == ReplaySpeeds.Length - 1
                ? tavrin.get_text("replay_normal_speed", "Normal speed") : tavrin.get_text("replay_faster", "Faster");
    }
}
