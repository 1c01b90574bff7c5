namespace Trays.Puzzle;

/// <summary>The record of the game in progress, kept placement by placement.</summary>
public partial class Game
{
    public Game_record record = new(1, 0);
    double record_started_at;

    long record_ms => (long)Math.Round(Math.Max(0, Runtime.Clock.Time - record_started_at) * 1000);
    long tutorial_ms => (long)Math.Round(Runtime.Clock.Time * 1000);

    /// <summary>A game begins on the board as it is now: new seed, mode and the score it carries.</summary>
    void begin_record()
    {
        record = new Game_record(game_mode, tray_create.seed, game_scores.scores);
        record_started_at = Runtime.Clock.Time;
        new_turns();
    }

    /// <summary>The end as the rules timed it; its moves are the record's own placements, whatever mode came before.</summary>
    void record_end() => record.end(game_scores.scores, record.placements.Count, over_at ?? record_ms);

    /// <summary>
    /// Starts the game a record tells of, on an empty board, so that its placements can follow on
    /// the same game clock.
    /// </summary>
    public void start_recorded_game(Game_record r)
    {
        panel_game_over.SetActive(false);
        foreach (var l in tray_line) l.drop_clears();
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

/// <summary>The game in progress kept in the preferences store, so that any end of the run comes back to it.</summary>
public partial class Game
{
    public const string SavedGameKey = "game_in_progress";

    static (int type, int color)[] pieces_of(IEnumerable<Tomb> pieces) =>
        pieces.Select(p => (p.get_type(), p.index_color)).ToArray();

    /// <summary>
    /// Kept only on a settled board: while a line waits to clear, the last settled state stays, so
    /// what comes back never holds a match half scored. The tutorial's board is never kept.
    /// </summary>
    void save_game()
    {
        if (is_tutorial || tutorial_stash != null || is_replay || tray_line.Any(l => l.pending_clear > 0)) return;
        var kept = Convert.ToBase64String(snapshot().to_bytes());
        // The day's puzzle keeps its own, beside the player's game.
        if (daily_day is { } day)
            Runtime.Prefs.Batch(() =>
            {
                Runtime.Prefs.SetString(DailyGameKey, kept);
                Runtime.Prefs.SetString(DailyGameDayKey, Daily_puzzle.text(day));
            });
        else Runtime.Prefs.SetString(SavedGameKey, kept);
    }

    /// <summary>The board as it stands, in the form a start puts back.</summary>
    Saved_game snapshot() => new()
    {
        record = record,
        draws = tray_create.draws,
        skin = tray_create.index_sp_type,
        palette = tray_create.index_color_type,
        score = game_scores.scores,
        moves = moves_in_game,
        seconds = game_seconds,
        // The rules' own moment, not the frame's: an end still due after the start is timed as it was.
        ms = turns.now,
        offer = pieces_of(tray_create.list_tomb_create_object.Select(o => o.GetComponent<Tomb>()!)),
        trays = tray.Select(t => pieces_of(t.list_tomb)).ToArray(),
    };

    void forget_saved_game() => Runtime.Prefs.DeleteKey(SavedGameKey);

    /// <summary>
    /// The kept game under <paramref name="key"/> comes back as it was; false when there is none or
    /// it cannot be read (or is not of <paramref name="seed"/>, when one is asked for), and the board is the caller's to set.
    /// </summary>
    bool restore_saved_game(string key, int? seed)
    {
        if (!Runtime.Prefs.HasKey(key)) return false;
        Saved_game? s;
        string error;
        try { s = Saved_game.parse(Convert.FromBase64String(Runtime.Prefs.GetString(key)), out error); }
        catch (FormatException) { (s, error) = (null, "not base64"); }
        if (s != null && seed != null && s.seed != seed) (s, error) = (null, "another day's puzzle");
        if (s != null)
        {
            game_mode = s.mode;
            tray_create.load_data(s.seed);
            error = tray_create.restore(s, tray) ?? "";
        }
        if (s == null || error.Length > 0)
        {
            Runtime.Log.Warning("Saved game unreadable (" + error + "): a new game starts");
            Runtime.Prefs.DeleteKey(key);
            begin_record();
            return false;
        }
        put_back_rest(s);
        Runtime.Log.Info("Saved game restored: " + s.record.placements.Count + " placements, score " + s.score);
        if (tray.All(t => t.is_block)) check_game_over();
        return true;
    }

    /// <summary>A board taken with <see cref="snapshot"/> in this run comes back: it fits, having come from here.</summary>
    void put_back(Saved_game s)
    {
        game_mode = s.mode;
        tray_create.load_data(s.seed);
        tray_create.restore(s, tray);
        tray_create.tr_obj_tray.SceneObject.SetActive(true);
        put_back_rest(s);
    }

    void put_back_rest(Saved_game s)
    {
        game_scores.mode_game = s.mode;
        game_scores.check_info_mode_game();
        game_scores.scores = s.score;
        game_scores.stop_anim();
        moves_in_game = s.moves;
        game_started_at = Runtime.Clock.Time - s.seconds;
        record = s.record;
        record_started_at = Runtime.Clock.Time - s.ms / 1000.0;
        // The kept board has nothing under way: its rules go on from the kept time.
        new_turns();
        check_tray_ins();
    }
}
