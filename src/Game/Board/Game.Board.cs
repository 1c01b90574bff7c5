namespace Trays.Puzzle;

/// <summary>The board half of the controller: turn resolution, reward, game over, new game.</summary>
public partial class Game
{
    public void add_tomb_to_tray(Tray t, bool is_effect_add)
    {
        set_hide_hand_tip();
        var group = tray_create.get_list_tomb_create();
        t.add_tomb(group, is_effect_add);
        // The match test reads the type records' colours, so it runs before the next group recolours them.
        var matched = t.check_true_tomb(group);
        play_sound(SoundEffect.Placed);
        if (is_tutorial)
        {
            tutorial_placed(matched);
            return;
        }
        moves_in_game++;
        record_placement(t);
        tray_create.create_tomb();
        check_tray_ins();
        if (!matched) check_game_over();
        save_game();
    }

    public void check_tray_ins()
    {
        var group = tray_create.get_list_tomb_create();
        foreach (var t in tray) t.check_tray_block(group);
        foreach (var t in tray)
        {
            if (t.is_block) t.set_block();
            else t.set_nomal();
        }
    }

    public void check_game_over()
    {
        if (is_tutorial) return;
        var blocked = tray.Count(t => t.is_block);
        if (blocked <= 8) return;
        // The board may change hands meanwhile (the day's puzzle and the player's own game).
        var serial = board_serial;
        tavrin.delay_function(0.8f, () => { if (serial == board_serial) show_game_over(); });
    }

    /// <summary>
    /// After a line clears: a board left with no legal move and nothing else about to clear ends
    /// the game, as a placement would, instead of leaving the player stuck.
    /// </summary>
    public void check_game_over_after_clear()
    {
        if (tray_line.Any(l => l.pending_clear > 0)) return;
        save_game();
        check_game_over();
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

    public void check_reward()
    {
        var n = tray_line.Count(l => l.obj_effect_line_true.ActiveSelf);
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
        game_stats.line_cleared(n);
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
