namespace Trays.Puzzle;

/// <summary>The record of the game in progress, kept placement by placement.</summary>
public partial class Game
{
    public Game_record record = new(1, 0);
    double record_started_at;

    long record_ms => (long)Math.Round(Math.Max(0, Runtime.Clock.Time - record_started_at) * 1000);

    /// <summary>A game begins on the board as it is now: new seed, mode and the score it carries.</summary>
    void begin_record()
    {
        record = new Game_record(game_mode, tray_create.seed, game_scores.scores);
        record_started_at = Runtime.Clock.Time;
    }

    void record_placement(Tray t) => record.add(Array.IndexOf(tray, t), record_ms);

    void record_end() => record.end(game_scores.scores, moves_in_game, record_ms);

    /// <summary>
    /// Starts the game a record tells of, on an empty board, so that its placements can follow on
    /// the same game clock.
    /// </summary>
    public void start_recorded_game(Game_record r)
    {
        panel_game_over.SetActive(false);
        foreach (var t in tray) t.clear();
        game_mode = r.mode;
        game_scores.mode_game = r.mode;
        game_scores.reset();
        game_scores.scores = r.base_score;
        game_scores.check_info_mode_game();
        start_game_clock();
        tray_create.load_data(r.seed);
        tray_create.tr_obj_tray.SceneObject.SetActive(true);
        check_tray_ins();
        begin_record();
    }

    /// <summary>Game milliseconds since the recorded game began.</summary>
    public long recorded_game_time => record_ms;
}
