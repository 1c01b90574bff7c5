using System.Globalization;
using Trays.Platform.Storage;

namespace Trays.Puzzle;

/// <summary>One mode's totals on this device.</summary>
public sealed record Mode_stats(int games, long total_score, int best_score, int lines, int most_lines_at_once)
{
    public int average_score => games == 0 ? 0 : (int)Math.Round((double)total_score / games, MidpointRounding.AwayFromZero);
}

/// <summary>
/// Statistics per mode, kept in the preferences store so that erasing all data erases them. A game
/// counts once it is over: its lines wait in memory until then, so the averages stay whole games.
/// </summary>
public sealed class Game_stats(Preferences prefs)
{
    int lines_in_game, most_in_game;

    static string Key(string what, int mode) => "stat_" + what + "_" + mode.ToString(CultureInfo.InvariantCulture);

    public void line_cleared(int lit_at_once)
    {
        lines_in_game++;
        most_in_game = Math.Max(most_in_game, lit_at_once);
    }

    /// <summary>The lines of the game under way, set aside while another game takes the board.</summary>
    public (int lines, int most) in_game
    {
        get => (lines_in_game, most_in_game);
        set => (lines_in_game, most_in_game) = value;
    }

    /// <summary>A new board without a game over: its lines are not a game's.</summary>
    public void game_abandoned() => (lines_in_game, most_in_game) = (0, 0);

    public void game_over(int mode, int score)
    {
        var s = read(mode);
        var lines = lines_in_game;
        var most = most_in_game;
        game_abandoned();
        prefs.Batch(() =>
        {
            prefs.SetInt(Key("games", mode), s.games + 1);
            prefs.SetString(Key("total", mode), (s.total_score + score).ToString(CultureInfo.InvariantCulture));
            prefs.SetInt(Key("best", mode), Math.Max(s.best_score, score));
            prefs.SetInt(Key("lines", mode), s.lines + lines);
            prefs.SetInt(Key("most_lines", mode), Math.Max(s.most_lines_at_once, most));
        });
    }

    public Mode_stats read(int mode) => new(
        Math.Max(0, prefs.GetInt(Key("games", mode), 0)),
        long.TryParse(prefs.GetString(Key("total", mode), "0"), NumberStyles.None, CultureInfo.InvariantCulture, out var total) ? total : 0,
        Math.Max(0, prefs.GetInt(Key("best", mode), 0)),
        Math.Max(0, prefs.GetInt(Key("lines", mode), 0)),
        Math.Max(0, prefs.GetInt(Key("most_lines", mode), 0)));
}
