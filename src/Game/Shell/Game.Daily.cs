using System.Collections;
using System.Globalization;
using Trays.Platform.Net;
using Trays.Platform.Scenes;
using Trays.Platform.Ui;

namespace Trays.Puzzle;

/// <summary>
/// The day's puzzle: every player gets the same seed for a UTC day, so the same groups. It is a
/// side trip from the player's own game, which stays kept as it was and comes back when the
/// player leaves the puzzle or finishes it. A puzzle left midway is kept too, under its own key,
/// and the button goes on with it the same day; once its day is over it is dropped, as its board is.
/// </summary>
public partial class Game
{
    public const string DailyGameKey = "daily_in_progress";
    public const string DailyGameDayKey = "daily_in_progress_day";

    /// <summary>The wall clock, read for the day's puzzle alone: the board's rules never read it.</summary>
    public Func<DateTimeOffset> utc_now = () => DateTimeOffset.UtcNow;

    /// <summary>The day of the puzzle on the board, or null while the player's own game is.</summary>
    public DateOnly? daily_day;
    public bool is_daily => daily_day != null;
    /// <summary>The seed the puzzle's day was given, by the service or the device.</summary>
    int daily_seed;

    Daily_streak? _daily_streak;
    public Daily_streak daily_streak => _daily_streak ??= new Daily_streak(Runtime.Prefs);

    bool daily_switching;
    const double DailyAskSeconds = 3;
    (int lines, int most) normal_lines_in_game;

    // The home screen's button (its face shows the puzzle is on), the settings' entry and the line under the score.
    public Image[] img_daily_face = Array.Empty<Image>();
    public Text[] txt_daily_label = Array.Empty<Text>();
    public Color color_daily_on = Color.White, color_daily_off = Color.White;

    /// <summary>The home button and the settings' entry: to the day's puzzle, or back to the player's own game.</summary>
    public void btn_daily()
    {
        // A watched game holds the board until it is stopped.
        if (is_replay) return;
        play_sound(SoundEffect.Button);
        leave_tutorial();
        if (panel_game_setting.ActiveSelf)
        {
            panel_game_setting.SetActive(false);
            game_pad?.set_off_gamepad_panel();
        }
        if (daily_switching) return;
        if (is_daily)
        {
            leave_daily();
            return;
        }
        daily_switching = true;
        StartTask(act_start_daily());
    }

    IEnumerator act_start_daily()
    {
        // The service's clock says which day it is; without it, the device's, worked out the same way.
        var day = Daily_puzzle.day_of(utc_now());
        var seed = Daily_puzzle.seed(day);
        var from = "device";
        var post = Runtime.Net.Post(tavrin.get_url(), tavrin.frm_act("get_daily"), ReplyKind.Json);
        // A service slow to answer is not waited for: the device knows the day's seed too.
        for (double waited = 0; !post.IsCompleted && waited < DailyAskSeconds; waited += Runtime.Clock.DeltaTime) yield return null;
        if (post.IsCompleted && post.Error == null && Parse(post.Text) is { } reply && Field(reply, "error") == "0"
            && Daily_puzzle.try_parse(Field(reply, "day"), out var service_day)
            && int.TryParse(Field(reply, "seed"), NumberStyles.None, CultureInfo.InvariantCulture, out var service_seed))
            (day, seed, from) = (service_day, service_seed, "service");
        daily_switching = false;
        // A game to watch may have opened meanwhile; it has the board.
        if (is_daily || is_replay) yield break;
        enter_daily(day, seed);
        Runtime.Log.Info($"Daily puzzle: {Daily_puzzle.text(day)}, seed {seed.ToString(CultureInfo.InvariantCulture)} from the {from}");
    }

    /// <summary>
    /// The board changes hands: lines still clearing light and clear at once, so their points are
    /// the game's that made them, and that game is kept as it then stands (a finished one has nothing to keep).
    /// </summary>
    void leave_board()
    {
        turns.settle();
        if (!panel_game_over.ActiveSelf) save_game();
    }

    void enter_daily(DateOnly day, int seed)
    {
        leave_board();
        normal_lines_in_game = game_stats.in_game;
        daily_day = day;
        daily_seed = seed;
        panel_game_over.SetActive(false);
        hide_hint();
        // The same day goes on with the puzzle where it was left; another day's is gone with its board.
        var kept = Runtime.Prefs.GetString(DailyGameDayKey, "");
        if (kept != Daily_puzzle.text(day)) forget_daily_game();
        if (!restore_saved_game(DailyGameKey, seed)) new_daily_board(seed);
        // A kept game put back hides the offer as a start does; the layout placed it long ago.
        tray_create.tr_obj_tray.SceneObject.SetActive(true);
        show_daily_state();
    }

    /// <summary>The day's puzzle from its first group, in the mode in play, from no score.</summary>
    void new_daily_board(int seed)
    {
        foreach (var l in tray_line) l.drop_clears();
        foreach (var t in tray) t.clear();
        game_scores.mode_game = game_mode;
        game_scores.reset();
        game_scores.check_info_mode_game();
        game_stats.game_abandoned();
        start_game_clock();
        tray_create.load_data(seed);
        tray_create.tr_obj_tray.SceneObject.SetActive(true);
        check_tray_ins();
        begin_record();
        save_game();
    }

    void leave_daily()
    {
        leave_board();
        daily_day = null;
        panel_game_over.SetActive(false);
        game_pad?.set_off_gamepad_panel();
        if (!restore_saved_game(SavedGameKey, null)) new_normal_board();
        tray_create.tr_obj_tray.SceneObject.SetActive(true);
        game_stats.in_game = normal_lines_in_game;
        show_daily_state();
        Runtime.Log.Info("Daily puzzle left: back to the game in progress");
    }

    /// <summary>No game of the player's own was kept (it had ended): a new one, as after a game over.</summary>
    void new_normal_board()
    {
        foreach (var l in tray_line) l.drop_clears();
        foreach (var t in tray) t.clear();
        game_mode = Runtime.Prefs.GetInt("game_mode", game_mode);
        game_scores.mode_game = game_mode;
        game_scores.reset();
        game_scores.check_info_mode_game();
        game_stats.game_abandoned();
        start_game_clock();
        tray_create.load_data();
        tray_create.tr_obj_tray.SceneObject.SetActive(true);
        check_tray_ins();
        begin_record();
        save_game();
    }

    /// <summary>The mode changes in the puzzle: it starts again in that mode, the same groups for everyone who chose it.</summary>
    void restart_daily_in_mode()
    {
        turns.settle();
        new_daily_board(daily_seed);
        show_daily_state();
    }

    void forget_daily_game()
    {
        Runtime.Prefs.DeleteKey(DailyGameKey);
        Runtime.Prefs.DeleteKey(DailyGameDayKey);
    }

    /// <summary>The day's game ended: its day counts for the streak.</summary>
    void daily_game_over()
    {
        if (daily_day is not { } day) return;
        forget_daily_game();
        daily_streak.played(Daily_puzzle.number(day));
    }

    /// <summary>The home button's face, the settings' word and the line under the score follow whether the puzzle is on.</summary>
    public void show_daily_state()
    {
        foreach (var face in img_daily_face) face.Color = is_daily ? color_daily_on : color_daily_off;
        foreach (var o in obj_daily_on) o.SetActive(is_daily);
        foreach (var o in obj_daily_off) o.SetActive(!is_daily);
        var label = daily_day is { } day
            ? tavrin.get_text("daily_label", "Daily puzzle · {0}").Replace("{0}", Daily_puzzle.text(day), StringComparison.Ordinal)
            : "";
        foreach (var t in txt_daily_label)
        {
            t.text = label;
            t.SceneObject.SetActive(label.Length > 0);
        }
    }

    /// <summary>Shown only while the puzzle is on (the way back), and only while it is not (the way there, another game).</summary>
    public SceneObject[] obj_daily_on = Array.Empty<SceneObject>(), obj_daily_off = Array.Empty<SceneObject>();
}
