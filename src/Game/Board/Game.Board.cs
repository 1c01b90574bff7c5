namespace Trays.Puzzle;

/// <summary>The board half of the controller: turn resolution, reward, game over, new game.</summary>
public partial class Game
{
    Game_board? _board;
    Game_board board => _board ??= new Game_board(this);

    /// <summary>The rules of the game in progress, on its record's clock.</summary>
    public Board_turns<Tomb> turns => _turns ??= new Board_turns<Tomb>(board);
    Board_turns<Tomb>? _turns;
    Board_turns<Tomb>? tutorial_turns;
    /// <summary>The lesson's board while it runs, else the player's.</summary>
    public Board_turns<Tomb> active_turns => tutorial_turns ?? turns;

    /// <summary>When the rules ended the game, on the record's clock; null for an end called from outside.</summary>
    long? over_at;

    void new_turns()
    {
        _turns = new Board_turns<Tomb>(board);
        over_at = null;
    }

    /// <summary>Every frame: what the board has due happens on the clock it was timed by.</summary>
    void step_turns()
    {
        // The player's board waits aside while the lesson runs: its clock stands still.
        if (tutorial_stash == null) turns.advance(record_ms);
        tutorial_turns?.advance(tutorial_ms);
    }

    public void add_tomb_to_tray(Tray t, bool is_effect_add)
    {
        // The hint waits for the player's own first placement, not a watched one.
        if (!is_replay) set_hide_hand_tip();
        if (is_tutorial)
        {
            tutorial_turns?.advance(tutorial_ms);
            var group = tray_create.get_list_tomb_create();
            t.add_tomb(group, is_effect_add);
            var matched = t.check_true_tomb(group);
            play_sound(SoundEffect.Placed);
            tutorial_placed(matched);
            return;
        }
        place_at(Array.IndexOf(tray, t), record_ms, is_effect_add);
    }

    /// <summary>A placement at a given time on the record's clock: a watched game's go in at their recorded times.</summary>
    public bool place_at(int at_tray, long at_ms, bool is_effect_add = true)
    {
        board.is_effect_add = is_effect_add;
        if (turns.place(at_tray, at_ms) != Placing.Placed)
        {
            play_sound(SoundEffect.Refused);
            return false;
        }
        save_game();
        return true;
    }

    /// <summary>A placement the rules took: its sound, and the record keeps it.</summary>
    public void placed_on_board(int at_tray, long at_ms)
    {
        play_sound(SoundEffect.Placed);
        moves_in_game++;
        record.add(at_tray, at_ms);
    }

    public void check_tray_ins() => active_turns.update_blocks();

    public void check_game_over()
    {
        // A watched game ends on its record's clock.
        if (is_tutorial || is_replay) return;
        turns.advance(record_ms);
        turns.check_game_over();
    }

    /// <summary>No line of the player's is waiting to clear: the board is kept as it is now.</summary>
    public void board_settled()
    {
        if (!turns.is_over) save_game();
    }

    /// <summary>The rules ended the game.</summary>
    public void board_over(long at_ms)
    {
        if (is_replay) return;
        over_at = at_ms;
        show_game_over();
    }

    public void show_game_over()
    {
        // The player's own game ended as the tutorial opened: it ends once the board is back.
        if (defer_game_over_to_tutorial()) return;
        panel_game_confirm?.SetActive(false);
        game_pad?.set_gamepad_for_gameover();
        panel_game_over.SetActive(true);
        var best_before = game_scores.hight_scores;
        game_scores.check_and_update_hight_scores();
        game_stats.game_over(game_scores.mode_game, game_scores.scores);
        record_end();
        if (is_daily) daily_game_over();
        else forget_saved_game();
        submit_finished_game(new_best: game_scores.scores > best_before);
        tray_create.drop_tomb();
        if (is_vibrate) Runtime.Device.Vibrate();
        play_sound(SoundEffect.GameOver);
        ani.Enabled = true;
        ani.Play("Gameover");
        tavrin.delay_function(2f, stop_anim_gameover);
    }

    public void check_reward() => reward(tray_line.Count(l => l.obj_effect_line_true.ActiveSelf));

    /// <summary>A line has lit while <paramref name="n"/> lines are lit: n points, and the reward for two or more.</summary>
    public void reward(int n)
    {
        Runtime.Log.Info("Line true:" + n);
        if (n >= 2)
        {
            if (n <= 6)
            {
                img_skill.Sprite = sp_skill[n - 2];
                play_sound(reward_sound(n));
            }
            ani.Play("GameKill");
        }
        game_scores.add_scores(n);
        if (!is_replay) game_stats.line_cleared(n);
    }

    public void btn_game_replay()
    {
        // After the day's puzzle the button leads back to the player's own game; before its end,
        // a new game is the puzzle again from its first group.
        if (is_daily && panel_game_over.ActiveSelf)
        {
            btn_daily();
            return;
        }
        if (is_daily)
        {
            panel_game_over.SetActive(false);
            game_pad?.set_off_gamepad_panel();
            play_sound(SoundEffect.Button);
            restart_daily_in_mode();
            ani.Enabled = true;
            ani.Play("GameReplay");
            tavrin.delay_function(2f, fix_game_replay);
            return;
        }
        // The panel goes first: the keys return to the board only once no panel is left on screen.
        panel_game_over.SetActive(false);
        game_pad?.set_off_gamepad_panel();
        play_sound(SoundEffect.Button);
        turns.settle();
        foreach (var t in tray) t.clear();
        game_scores.reset();
        game_stats.game_abandoned();
        start_game_clock();
        tray_create.reset();
        begin_record();
        save_game();
        ani.Enabled = true;
        ani.Play("GameReplay");
        tavrin.delay_function(2f, fix_game_replay);
    }

    public void fix_game_replay() => area_tray_main.LocalScale = System.Numerics.Vector3.One;

    public void stop_anim_gameover() => ani.Enabled = false;
}
