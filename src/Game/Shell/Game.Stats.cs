using System.Globalization;
using Trays.Platform.Scenes;
using Trays.Platform.Ui;

namespace Trays.Puzzle;

/// <summary>The statistics panel: this device's totals per mode.</summary>
public partial class Game
{
    Game_stats? _game_stats;
    public Game_stats game_stats => _game_stats ??= new Game_stats(Runtime.Prefs);

    public SceneObject? panel_game_stats;
    /// <summary>Values by mode, then by row: games, total, average, best, lines, most lines at once.</summary>
    public Text[][] txt_stats = Array.Empty<Text[]>();
    /// <summary>The day's puzzle: days in a row up to today, the longest run, the days played.</summary>
    public Text[] txt_daily_stats = Array.Empty<Text>();

    public void btn_show_stats()
    {
        if (panel_game_stats == null) return;
        play_sound(SoundEffect.Button);
        for (int mode = 0; mode < txt_stats.Length; mode++)
        {
            var s = game_stats.read(mode);
            long[] values = { s.games, s.total_score, s.average_score, s.best_score, s.lines, s.most_lines_at_once };
            for (int row = 0; row < txt_stats[mode].Length && row < values.Length; row++)
                txt_stats[mode][row].text = values[row].ToString("N0", CultureInfo.InvariantCulture);
        }
        var streak = daily_streak.read(Daily_puzzle.number(Daily_puzzle.day_of(utc_now())));
        int[] daily = { streak.current, streak.best, streak.days };
        for (int row = 0; row < txt_daily_stats.Length && row < daily.Length; row++)
            txt_daily_stats[row].text = daily[row].ToString("N0", CultureInfo.InvariantCulture);
        panel_game_stats.SetActive(true);
        game_pad?.set_gamepad_for_stats();
    }

    public void btn_close_stats()
    {
        play_sound(SoundEffect.Button);
        panel_game_stats?.SetActive(false);
        // Opened from the settings, so the keys go back to them.
        if (panel_game_setting.ActiveSelf) game_pad?.set_gampad_for_setting();
        else game_pad?.set_off_gamepad_panel();
    }
}
