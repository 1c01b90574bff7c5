using System.Collections;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Trays.Framework;
using Trays.Platform.Net;
using Trays.Platform.Scenes;
using Trays.Platform.Ui;

namespace Trays.Puzzle;

/// <summary>One row of the leaderboard panel.</summary>
public sealed class Leader_row
{
    public required SceneObject row;
    public required Image band;
    public required Text rank, name, score;
    /// <summary>Where the keys stop on the row, so a window too small for the board scrolls to it; it plays the row's game.</summary>
    public Button? stop;
    /// <summary>The sign that the row's game can be watched.</summary>
    public SceneObject? watch;
    /// <summary>The service's name for the row's game; "" when it keeps no record of it.</summary>
    public string score_id = "";
}

/// <summary>
/// The boards: a signed-in player's finished games go to the service quietly, each on a request of
/// its own so no other request's reply is taken; what fails waits in <see cref="score_queue"/>.
/// </summary>
public partial class Game
{
    Score_queue? _score_queue;
    public Score_queue score_queue => _score_queue ??= new Score_queue(Runtime.Prefs);

    /// <summary>Where the sign-in comes from; tests set their own.</summary>
    public Func<(string user_id, string token)>? sign_in_source;

    /// <summary>The signed-in account and its session token, both "" when nobody is signed in.</summary>
    public (string user_id, string token) signed_in() =>
        sign_in_source?.Invoke() ?? (tavrin.get_id_user_login() is { Length: > 0 } id ? (id, tavrin.get_token_user_login()) : ("", ""));

    /// <summary>A sign-in on this device: what waited for it goes out, and the bests are merged.</summary>
    public void act_after_sign_in()
    {
        send_queued_scores();
        merge_best_scores();
    }

    public int moves_in_game;
    double game_started_at;
    readonly HashSet<string> scores_in_flight = new(StringComparer.Ordinal);

    public SceneObject? panel_leaderboard;
    public Text? txt_board_title, txt_board_status;
    public Button? btn_board_day, btn_board_week, btn_board_all, btn_board_close;
    public ScrollView? scroll_board;
    public Leader_row[] board_rows = Array.Empty<Leader_row>();
    /// <summary>The board on show: "day" (today's puzzle), "week" or "all".</summary>
    public string board_period = "week";
    int board_request;

    // Refusals that a later try can get past; any other refusal would come back the same.
    static readonly HashSet<string> retried_refusals = new(StringComparer.Ordinal) { "msg_too_many_scores", "msg_busy", "msg_server_error", "msg_not_signed_in" };

    void start_game_clock()
    {
        moves_in_game = 0;
        game_started_at = Runtime.Clock.Time;
    }

    int game_seconds => (int)Math.Min(int.MaxValue, Math.Max(0, Runtime.Clock.Time - game_started_at));

    /// <summary>At game over: the score joins the queue and goes out at once; the answer brings the rank.</summary>
    void submit_finished_game(bool new_best)
    {
        // The boards take a game as its record tells it: moves and length are the record's own.
        var kept = Convert.ToBase64String(record.to_bytes());
        if (new_best)
        {
            Runtime.Prefs.SetInt(BestKey("moves", game_scores.mode_game), moves_in_game);
            Runtime.Prefs.SetInt(BestKey("seconds", game_scores.mode_game), game_seconds);
            Runtime.Prefs.SetString(BestKey("record", game_scores.mode_game), kept);
        }
        game_scores.txt_rank_gameover?.SceneObject.SetActive(false);
        var (user, _) = signed_in();
        if (user.Length == 0 || game_scores.scores <= 0) return;
        var day = daily_day is { } d ? Daily_puzzle.text(d) : "";
        var entry = score_queue.add(user, game_scores.mode_game, game_scores.scores, record.end_moves, record_seconds(record), day, kept);
        send_score(entry, show_rank: true);
    }

    static int record_seconds(Game_record r) => (int)Math.Min(int.MaxValue, r.end_ms / 1000);

    static string BestKey(string what, int mode) => "hight_scores_" + what + "_" + mode.ToString(CultureInfo.InvariantCulture);

    /// <summary>Sends what earlier starts could not, for the account signed in now.</summary>
    public void send_queued_scores()
    {
        var (user, _) = signed_in();
        if (user.Length == 0) return;
        foreach (var entry in score_queue.items())
            if (entry.user_id == user) send_score(entry, show_rank: false);
    }

    void send_score(Queued_score entry, bool show_rank)
    {
        var (user, token) = signed_in();
        if (token.Length == 0 || entry.user_id != user || !scores_in_flight.Add(entry.id)) return;
        var frm = tavrin.frm_act("submit_score");
        frm.AddField("user_id", user);
        frm.AddField("token", token);
        frm.AddField("mode", Number(entry.mode));
        frm.AddField("score", Number(entry.score));
        frm.AddField("moves", Number(entry.moves));
        frm.AddField("seconds", Number(entry.seconds));
        if (entry.day.Length > 0) frm.AddField("day", entry.day);
        // A score queued before games kept their records goes without: the service refuses it, and it is dropped.
        if (entry.record.Length > 0) frm.AddField("record", entry.record);
        StartTask(act_send_score(frm, entry, show_rank));
    }

    IEnumerator act_send_score(RequestForm frm, Queued_score entry, bool show_rank)
    {
        var post = Runtime.Net.Post(tavrin.get_url(), frm, ReplyKind.Json);
        yield return post;
        scores_in_flight.Remove(entry.id);
        // Unreachable: the score stays queued for the next start.
        if (post.Error != null || Parse(post.Text) is not { } reply) yield break;
        if (Field(reply, "error") == "0")
        {
            score_queue.remove(entry.id);
            Runtime.Log.Info("Score sent: mode " + Number(entry.mode) + ", rank " + Field(reply, "user_rank"));
            if (show_rank && panel_game_over.ActiveSelf) show_rank_gameover(reply);
        }
        else if (!retried_refusals.Contains(Field(reply, "msg")))
        {
            Runtime.Log.Info("Score not taken: mode " + Number(entry.mode) + ", " + Field(reply, "msg"));
            score_queue.remove(entry.id);
        }
    }

    void show_rank_gameover(JsonObject reply)
    {
        if (game_scores.txt_rank_gameover is not { } label) return;
        // The day's puzzle is measured first against the others who played it.
        label.text = (Field(reply, "user_rank_day") is { Length: > 0 } today
                ? tavrin.get_text("board_rank_gameover_day", "Today #{2} · all time #{0}").Replace("{2}", today, StringComparison.Ordinal)
                : tavrin.get_text("board_rank_gameover", "All time #{0} · this week #{1}"))
            .Replace("{0}", Field(reply, "user_rank"), StringComparison.Ordinal)
            .Replace("{1}", Field(reply, "user_rank_week"), StringComparison.Ordinal);
        label.SceneObject.SetActive(true);
    }

    /// <summary>
    /// After sign-in: the higher of the device's and the service's best wins on both sides. The
    /// service takes a best only as a game, so the device's goes up with its length if it kept it.
    /// </summary>
    public void merge_best_scores()
    {
        var (user, _) = signed_in();
        if (user.Length == 0) return;
        for (int mode = 0; mode < Scene.ShellScene.ModeNames.Length; mode++) StartTask(act_merge_best(user, mode));
    }

    IEnumerator act_merge_best(string user, int mode)
    {
        var frm = tavrin.frm_act("list_board");
        frm.AddField("mode", Number(mode));
        frm.AddField("period", "all");
        frm.AddField("user_id", user);
        var post = Runtime.Net.Post(tavrin.get_url(), frm, ReplyKind.Json);
        yield return post;
        if (post.Error != null || Parse(post.Text) is not { } reply || Field(reply, "error") != "0") yield break;
        int.TryParse(Field(reply, "user_score"), NumberStyles.None, CultureInfo.InvariantCulture, out var service_best);
        var key = "hight_scores_" + Number(mode);
        var device_best = Runtime.Prefs.GetInt(key, 0);
        if (service_best > device_best)
        {
            Runtime.Prefs.SetInt(key, service_best);
            if (mode == game_scores.mode_game) game_scores.check_info_mode_game();
            Runtime.Log.Info("Best score from the service: mode " + Number(mode) + ", " + Number(service_best));
        }
        // A best already waiting in the queue goes with the queue, not twice; one kept without its
        // game's record (from before records) cannot show it was played, so it stays on this device.
        else if (device_best > service_best && best_record(mode) is { } best && best.end_score == device_best
                 && !score_queue.items().Any(e => e.user_id == user && e.mode == mode && e.score == device_best))
            send_score(score_queue.add(user, mode, device_best, best.end_moves, record_seconds(best), record: Runtime.Prefs.GetString(BestKey("record", mode))),
                show_rank: false);
    }

    /// <summary>The record of the device's best game of the mode, when it kept one.</summary>
    Game_record? best_record(int mode)
    {
        try { return Game_record.parse(Convert.FromBase64String(Runtime.Prefs.GetString(BestKey("record", mode))), out _) is { is_over: true } r ? r : null; }
        catch (FormatException) { return null; }
    }

    public void btn_show_leaderboard()
    {
        if (panel_leaderboard == null) return;
        play_sound(SoundEffect.Button);
        // The day's puzzle opens on its own board.
        if (is_daily) board_period = "day";
        panel_leaderboard.SetActive(true);
        if (scroll_board != null) scroll_board.NormalizedPosition = new System.Numerics.Vector2(0, 1);
        game_pad?.set_gamepad_for_leaderboard();
        // The keys start on the tab on show: a ring on another tab reads as a second choice.
        var chosen = board_period switch { "day" => btn_board_day, "all" => btn_board_all, _ => btn_board_week };
        if (chosen != null) Runtime.Events.SetSelected(chosen.SceneObject);
        load_board();
    }

    public void btn_close_leaderboard()
    {
        play_sound(SoundEffect.Button);
        panel_leaderboard?.SetActive(false);
        board_request++;
        if (panel_game_setting.ActiveSelf) game_pad?.set_gampad_for_setting();
        else if (panel_game_over.ActiveSelf) game_pad?.set_gamepad_for_gameover();
        else game_pad?.set_off_gamepad_panel();
    }

    public void btn_board_today() { play_sound(SoundEffect.Button); board_period = "day"; load_board(); }
    public void btn_board_this_week() { play_sound(SoundEffect.Button); board_period = "week"; load_board(); }
    public void btn_board_all_time() { play_sound(SoundEffect.Button); board_period = "all"; load_board(); }

    static readonly string[] ModeKeys = { "game_mode_0", "game_mode_1", "game_mode_2" };

    void load_board()
    {
        var mode = game_scores.mode_game;
        var named = Math.Clamp(mode, 0, ModeKeys.Length - 1);
        var mode_name = tavrin.get_text(ModeKeys[named], Scene.ShellScene.ModeNames[named]);
        if (txt_board_title != null) txt_board_title.text = tavrin.get_text("board_title", "Leaderboard") + " · " + mode_name;
        set_tab(btn_board_day, board_period == "day");
        set_tab(btn_board_week, board_period == "week");
        set_tab(btn_board_all, board_period == "all");
        foreach (var r in board_rows) r.row.SetActive(false);
        set_board_stops(0);
        set_board_status(tavrin.get_text("board_loading", "Loading the best scores…"));

        var frm = tavrin.frm_act("list_board");
        frm.AddField("mode", Number(mode));
        frm.AddField("period", board_period);
        frm.AddField("user_id", signed_in().user_id);
        StartTask(act_list_board(frm, ++board_request));
    }

    IEnumerator act_list_board(RequestForm frm, int request)
    {
        var post = Runtime.Net.Post(tavrin.get_url(), frm, ReplyKind.Json);
        yield return post;
        // A later tab or a closed panel has the say.
        if (request != board_request) yield break;
        if (post.Error != null)
        {
            show_board_failure(tavrin.get_text("board_offline", "Offline: the leaderboard needs a connection."));
            yield break;
        }
        if (Parse(post.Text) is not { } reply || Field(reply, "error") != "0" || reply["list"] is not JsonArray list)
        {
            show_board_failure(tavrin.get_text("board_unavailable", "The leaderboard cannot be shown right now."));
            yield break;
        }
        show_board(list, Field(reply, "user_rank"), Field(reply, "user_score"));
    }

    void show_board(JsonArray list, string own_rank, string own_score)
    {
        var me = signed_in().user_id;
        var shown = 0;
        var own_shown = false;
        foreach (var item in list)
        {
            if (shown >= board_rows.Length || item is not JsonObject e) continue;
            var r = board_rows[shown++];
            var mine = me.Length > 0 && Field(e, "user_id") == me;
            own_shown |= mine;
            r.rank.text = Field(e, "rank");
            var name = Field(e, "name");
            r.name.text = name.Length > 0 ? name : tavrin.get_text("board_no_name", "Player");
            r.score.text = Field(e, "score");
            r.score_id = Field(e, "score_id");
            r.watch?.SetActive(r.score_id.Length > 0);
            r.band.Color = mine ? Theme.AccentSoft : Theme.SurfaceSunken;
            r.name.Color = mine ? Theme.Accent : Theme.TextPrimary;
            r.name.Style = mine ? FontStyle.Bold : FontStyle.Regular;
            r.band.SceneObject.SetActive(mine || shown % 2 == 1);
            r.row.SetActive(true);
        }
        set_board_stops(shown);
        // A game that ends at 0 is not sent: say so, or a player who just finished one wonders where it went.
        if (shown == 0) set_board_status(me.Length > 0
            ? board_period == "day"
                ? tavrin.get_text("board_empty_day", "No scores yet today. Finish the daily puzzle with points to be the first.")
                : tavrin.get_text("board_empty", "No scores yet. A game that ends with points goes on the board.")
            : tavrin.get_text("board_empty_sign_in", "No scores yet. Sign in, then finish a game with points to be the first."));
        else if (me.Length == 0) set_board_status(tavrin.get_text("board_sign_in", "Sign in to put your scores on the board."));
        else if (!own_shown && own_rank.Length > 0)
            set_board_status(tavrin.get_text("board_own_rank", "You: #{0} with {1}")
                .Replace("{0}", own_rank, StringComparison.Ordinal).Replace("{1}", own_score, StringComparison.Ordinal));
        else set_board_status("");
    }

    /// <summary>
    /// The board could not be had: the error message the other online panels give, with its
    /// Try again; the card keeps the same words under it once the message is gone.
    /// </summary>
    void show_board_failure(string text)
    {
        set_board_status(text);
        tavrin.show_msg(tavrin.get_text("board_title", "Leaderboard"), text, Msg_Icon.Error);
        tavrin.add_retry_btn_msg(() =>
        {
            // Every framework panel goes, so the keys come back to the board's tabs.
            tavrin.close();
            if (panel_leaderboard is { ActiveSelf: true }) load_board();
        });
    }

    /// <summary>
    /// The keys walk the tabs, close, then the rows on show. Rows come last, so a reply that
    /// brings them leaves the highlight on the button it was on.
    /// </summary>
    void set_board_stops(int shown)
    {
        if (game_pad?.list_button_leaderboard is not { } list) return;
        list.Clear();
        if (btn_board_day != null) list.Add(btn_board_day);
        if (btn_board_week != null) list.Add(btn_board_week);
        if (btn_board_all != null) list.Add(btn_board_all);
        if (btn_board_close != null) list.Add(btn_board_close);
        for (int i = 0; i < shown && i < board_rows.Length; i++)
            if (board_rows[i].stop is { } stop) list.Add(stop);
    }

    static void set_tab(Button? tab, bool chosen)
    {
        if (tab == null) return;
        if (tab.TargetGraphic is Image face) face.Color = chosen ? Theme.Accent : Theme.SurfaceSunken;
        if (tab.SceneObject.FindDescendant("Text")?.GetComponent<Text>() is { } label) label.Color = chosen ? Theme.TextOnAccent : Theme.TextPrimary;
    }

    void set_board_status(string text)
    {
        if (txt_board_status == null) return;
        txt_board_status.text = text;
        txt_board_status.SceneObject.SetActive(text.Length > 0);
    }

    static JsonObject? Parse(string text)
    {
        try { return JsonNode.Parse(text) as JsonObject; }
        catch (JsonException) { return null; }
    }

    static string Field(JsonObject o, string key) => o[key] is JsonValue v && v.TryGetValue(out string? s) ? s : "";

    static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);
}

/// <summary>A row of the board pressed: its game is fetched from the service and watched.</summary>
public partial class Game
{
    int record_request;

    public void btn_watch_board_row(int index)
    {
        if (index < 0 || index >= board_rows.Length || board_rows[index].score_id is not { Length: > 0 } id) return;
        play_sound(SoundEffect.Button);
        var frm = tavrin.frm_act("get_game_record");
        frm.AddField("score_id", id);
        tavrin.show_loading();
        StartTask(act_get_game_record(frm, ++record_request));
    }

    IEnumerator act_get_game_record(RequestForm frm, int request)
    {
        var post = Runtime.Net.Post(tavrin.get_url(), frm, ReplyKind.Json);
        yield return post;
        tavrin.hide_loading();
        // The board was closed meanwhile, or another row pressed.
        if (request != record_request || panel_leaderboard is not { ActiveSelf: true }) yield break;
        Game_record? r = null;
        var reply = post.Error == null ? Parse(post.Text) : null;
        if (reply != null && Field(reply, "error") == "0")
        {
            try { r = Game_record.parse(Convert.FromBase64String(Field(reply, "record")), out _); }
            catch (FormatException) { }
        }
        if (r == null || reply == null)
        {
            var text = tavrin.get_text("replay_unavailable", "This game cannot be watched right now.");
            tavrin.show_msg(tavrin.get_text("board_title", "Leaderboard"), text, Msg_Icon.Error);
            yield break;
        }
        int.TryParse(Field(reply, "score"), NumberStyles.None, CultureInfo.InvariantCulture, out var score);
        var name = Field(reply, "name");
        start_replay(r, name.Length > 0 ? name : tavrin.get_text("board_no_name", "Player"), score);
    }
}
