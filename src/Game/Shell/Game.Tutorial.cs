using Trays.Platform.Imaging;
using Trays.Platform.Scenes;
using Trays.Platform.Ui;

namespace Trays.Puzzle;

/// <summary>
/// How to play, on the real board: the player's pieces and offered group wait aside while
/// scripted placements clear a line and darken a tray, then the player clears a line. Nothing
/// of it scores, counts in the statistics or stays on the board.
/// </summary>
public partial class Game
{
    public SceneObject? panel_tutorial;
    public Text? txt_tutorial_step, txt_tutorial_text, txt_tutorial_next;
    /// <summary>Whether a first start opens it by itself; a scripted run (automation) leaves it for a later start.</summary>
    public bool is_tutorial_on_first_start;

    public const int TutorialSteps = 3;
    const string TutorialShownKey = "is_tutorial_shown";
    // The line the scripted placements clear, the tray they darken, and the line the player finishes.
    static readonly int[] TutorialShowLine = { 3, 4, 5 };
    const int TutorialBlockedTray = 4;
    static readonly int[] TutorialPlayerLine = { 0, 1, 2 };

    /// <summary>0 while it is not running; 1 to <see cref="TutorialSteps"/>; one more once the player has cleared the line.</summary>
    public int tutorial_step;
    public bool is_tutorial => tutorial_step > 0;
    // Delayed calls cannot be cancelled: each carries the run and step it was made for.
    int tutorial_run;
    bool tutorial_waiting_to_start;

    sealed record Stash(SceneObject holder, List<Tomb>[] trays, List<SceneObject> offer, (Color32 colour, int index)[] records,
        bool game_over, double since)
    {
        public bool game_over_due { get; set; }
    }
    Stash? tutorial_stash;

    void load_tutorial()
    {
        panel_tutorial?.SetActive(false);
        tutorial_step = 0;
        // A player who has placed pieces before (an earlier version, say) is not on a first start.
        if (is_tutorial_on_first_start && Runtime.Prefs.GetInt(TutorialShownKey, 0) == 0 && Runtime.Prefs.GetInt(HintShownKey, 0) == 0)
            start_tutorial();
    }

    /// <summary>The help's "How to play".</summary>
    public void btn_show_tutorial()
    {
        if (panel_game_help is { ActiveSelf: true }) btn_close_help();
        if (panel_game_setting.ActiveSelf) btn_close_setting();
        start_tutorial();
    }

    public void start_tutorial()
    {
        if (panel_tutorial == null || is_tutorial || is_replay) return;
        // A line of the player's own still clearing takes its pieces and points first.
        if (tray_line.Any(l => l.pending_clear > 0)) { tutorial_waiting_to_start = true; return; }
        tutorial_waiting_to_start = false;
        stash_board();
        tutorial_turns = new Board_turns<Tomb>(new Game_board(this, for_tutorial: true), can_end: false);
        hide_hint();
        panel_tutorial.SetActive(true);
        show_tutorial_step(1);
    }

    public void btn_next_tutorial()
    {
        if (!is_tutorial) return;
        play_sound(SoundEffect.Button);
        if (tutorial_step >= TutorialSteps) end_tutorial();
        else show_tutorial_step(tutorial_step + 1);
    }

    public void btn_skip_tutorial()
    {
        if (!is_tutorial) return;
        play_sound(SoundEffect.Button);
        end_tutorial();
    }

    void show_tutorial_step(int step)
    {
        tutorial_step = step;
        var run = ++tutorial_run;
        Runtime.Log.Info($"How to play: step {step} of {TutorialSteps}");
        if (txt_tutorial_step != null) txt_tutorial_step.text = $"{step} / {TutorialSteps}";
        clear_tutorial_board();
        switch (step)
        {
            case 1:
                set_tutorial_text(tavrin.get_text("tutorial_line", "Three trays in a row, a column or a diagonal holding the same piece, same size and same colour: the line lights up and those pieces clear. Every line scores."),
                    tavrin.get_text("tutorial_next", "Next"));
                tutorial_offer();
                // One placement after another, so the eye can follow them to the clearing.
                for (int i = 0; i < TutorialShowLine.Length; i++)
                {
                    var at = TutorialShowLine[i];
                    tavrin.delay_function(0.6f + 0.7f * i, () => { if (run == tutorial_run) tutorial_place(at, (2, 1)); });
                }
                break;
            case 2:
                set_tutorial_text(tavrin.get_text("tutorial_block", "A tray holds one piece of each size. A darkened tray already holds a size of the offered pieces and refuses them. When all nine are dark, the game is over."),
                    tavrin.get_text("tutorial_next", "Next"));
                tutorial_offer();
                tavrin.delay_function(0.5f, () => { if (run == tutorial_run) tutorial_place(TutorialBlockedTray, (1, 3)); });
                // The next offer has that size: the tray darkens.
                tavrin.delay_function(1.4f, () => { if (run == tutorial_run) tutorial_offer((1, 0)); });
                break;
            default:
                set_tutorial_text(tavrin.get_text("tutorial_turn", "Your turn: put the offered piece where it finishes the line. Drag it, click the tray, or use the arrow keys and Space."),
                    tavrin.get_text("tutorial_done", "Play"));
                set_tutorial_next_shown(false);
                set_up_player_line();
                break;
        }
        if (step < TutorialSteps) game_pad?.set_gamepad_for_tutorial();
        // The last step is played on the board: the keys move the cursor and place.
        else game_pad?.set_off_gamepad_panel();
    }

    void set_up_player_line()
    {
        foreach (var t in tray) t.clear();
        for (int i = 0; i < TutorialPlayerLine.Length - 1; i++)
        {
            tutorial_offer((0, 2));
            tray[TutorialPlayerLine[i]].add_tomb(tray_create.get_list_tomb_create(), true);
        }
        tutorial_offer((0, 2));
    }

    void set_tutorial_text(string text, string next)
    {
        if (txt_tutorial_text != null) txt_tutorial_text.text = text;
        if (txt_tutorial_next != null) txt_tutorial_next.text = next;
        set_tutorial_next_shown(true);
    }

    void set_tutorial_next_shown(bool shown) => txt_tutorial_next?.Transform.Parent?.SceneObject.SetActive(shown);

    /// <summary>A placement of the player's while it runs: only the last step takes one.</summary>
    void tutorial_placed(bool matched)
    {
        var run = tutorial_run;
        if (tutorial_step != TutorialSteps)
        {
            tutorial_offer();
            return;
        }
        if (!matched)
        {
            // Not the tray that finishes it: the same start again, a moment later.
            tutorial_offer();
            tavrin.delay_function(0.8f, () => { if (run == tutorial_run && tutorial_step == TutorialSteps) set_up_player_line(); });
            return;
        }
        tutorial_offer();
        Runtime.Log.Info("How to play: line cleared by the player");
        tavrin.delay_function(1.4f, () =>
        {
            if (run != tutorial_run || tutorial_step != TutorialSteps) return;
            tutorial_step = TutorialSteps + 1;
            Runtime.Log.Info("How to play: well done");
            set_tutorial_text(tavrin.get_text("tutorial_well_done", "Well done! That is the whole game. Your own board comes back now."),
                tavrin.get_text("tutorial_done", "Play"));
            game_pad?.set_gamepad_for_tutorial();
        });
    }

    /// <summary>A line the tutorial made lights: its points are the player's to earn, not these.</summary>
    public void tutorial_line_lit() => Runtime.Log.Info("How to play: line cleared");

    /// <summary>One scripted placement: the piece comes in as a player's would and clears what it completes.</summary>
    void tutorial_place(int at, (int type, int color) piece)
    {
        tutorial_offer(piece);
        tutorial_turns?.advance(tutorial_ms);
        var group = tray_create.get_list_tomb_create();
        tray[at].add_tomb(group, true);
        tray[at].check_true_tomb(group);
        play_sound(SoundEffect.Placed);
        tutorial_offer();
    }

    /// <summary>Offers exactly these pieces (none: an empty offer) and shows every tray's state for them.</summary>
    void tutorial_offer(params (int type, int color)[] pieces)
    {
        var g = tray_create;
        tavrin.clear_contain(g.area_create_tomb);
        g.list_tomb_create_object = new List<SceneObject>();
        var palette = g.get_list_color_tomb();
        foreach (var (type, color) in pieces)
        {
            var o = g.Tomb_prefab.Instantiate(g.area_create_tomb.SceneObject);
            var record = g.list_type[type];
            record.index_color = color % palette.Length;
            record.color_tray = palette[record.index_color];
            var tomb = o.GetComponent<Tomb>()!;
            tomb.load_data(record);
            tomb.load_skin(g.list_sp_skin[g.index_sp_type]);
            if (g.index_sp_type < g.mark_drop_skin.Length) tomb.set_mark_drop(g.mark_drop_skin[g.index_sp_type]);
            tomb.show_mark(is_color_mark);
            g.list_tomb_create_object.Add(o);
        }
        check_tray_ins();
    }

    void clear_tutorial_board()
    {
        foreach (var t in tray) t.clear();
        tutorial_offer();
    }

    void end_tutorial()
    {
        tutorial_run++;
        tutorial_step = 0;
        // The lesson's lines still clearing go with its board.
        tutorial_turns = null;
        foreach (var l in tray_line) l.drop_clears();
        panel_tutorial?.SetActive(false);
        Runtime.Prefs.SetInt(TutorialShownKey, 1);
        Runtime.Log.Info("How to play: done");
        game_pad?.set_off_gamepad_panel();
        restore_board();
    }

    /// <summary>The player's pieces and offered group go aside, untouched, with the type records' colours.</summary>
    void stash_board()
    {
        var holder = Runtime.CreateObject("TutorialStash", SceneObject);
        holder.SetActive(false);
        var trays = new List<Tomb>[tray.Length];
        for (int i = 0; i < tray.Length; i++)
        {
            trays[i] = tray[i].list_tomb;
            foreach (var piece in trays[i]) piece.SceneObject.SetParent(holder);
            tray[i].list_tomb = new List<Tomb>();
        }
        var offer = tray_create.list_tomb_create_object;
        foreach (var o in offer) o.SetParent(holder);
        tray_create.list_tomb_create_object = new List<SceneObject>();
        var records = tray_create.list_type.Select(r => (r.color_tray, r.index_color)).ToArray();
        tutorial_stash = new Stash(holder, trays, offer, records, panel_game_over.ActiveSelf, Runtime.Clock.Time);
        panel_game_over.SetActive(false);
    }

    void restore_board()
    {
        if (tutorial_stash is not { } s) return;
        tutorial_stash = null;
        for (int i = 0; i < tray.Length; i++)
        {
            tray[i].clear();
            foreach (var piece in s.trays[i]) piece.SceneObject.SetParent(tray[i].area_all_tomb.SceneObject);
            tray[i].list_tomb = s.trays[i];
        }
        tavrin.clear_contain(tray_create.area_create_tomb);
        foreach (var o in s.offer) o.SetParent(tray_create.area_create_tomb.SceneObject);
        tray_create.list_tomb_create_object = s.offer;
        for (int i = 0; i < s.records.Length && i < tray_create.list_type.Count; i++)
            (tray_create.list_type[i].color_tray, tray_create.list_type[i].index_color) = s.records[i];
        s.holder.Destroy();
        check_tray_ins();
        panel_game_over.SetActive(s.game_over);
        if (s.game_over) game_pad?.set_gamepad_for_gameover();
        if (s.game_over_due) show_game_over();
        // The time spent learning is not the game's.
        game_started_at += Runtime.Clock.Time - s.since;
        record_started_at += Runtime.Clock.Time - s.since;
    }

    bool defer_game_over_to_tutorial()
    {
        if (tutorial_stash == null) return false;
        tutorial_stash.game_over_due = true;
        return true;
    }

    /// <summary>Another of the game's panels, or a new game, takes over from it.</summary>
    void leave_tutorial()
    {
        if (is_tutorial) end_tutorial();
    }

    void check_tutorial_start()
    {
        if (tutorial_waiting_to_start && !tray_line.Any(l => l.pending_clear > 0)) start_tutorial();
    }
}
