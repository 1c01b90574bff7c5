using Trays.Platform.Scenes;

namespace Trays.Puzzle;

/// <summary>The settings and game-mode panels, and the game's answer to the back key.</summary>
public partial class Game
{
    public void btn_show_setting()
    {
        leave_tutorial();
        play_sound(SoundEffect.Button);
        check_status_vibrate(); // a gamepad may have come or gone
        panel_game_setting.SetActive(true);
        check_status_fullscreen();
        game_pad?.set_gampad_for_setting();
    }

    public void btn_close_setting()
    {
        play_sound(SoundEffect.Button);
        if (is_sound) tavrin.load_bk_music(music);
        panel_game_setting.SetActive(false);
        game_pad?.set_off_gamepad_panel();
    }

    public void btn_show_list_music_background()
    {
        if (is_sound) music.Stop();
        tavrin.show_list_music_game();
        play_sound(SoundEffect.Button);
    }

    public void btn_show_app_other()
    {
        play_sound(SoundEffect.Button);
        tavrin.show_list_tavrin_app();
    }

    public void btn_show_rate()
    {
        play_sound(SoundEffect.Button);
        tavrin.show_rate();
    }

    public void btn_show_share()
    {
        play_sound(SoundEffect.Button);
        tavrin.show_share();
    }

    public void btn_show_list_lang()
    {
        play_sound(SoundEffect.Button);
        tavrin.show_list_lang(act_after_sel_lang);
    }

    /// <summary>The switches' words are looked up when they change: look them up again in the new language.</summary>
    void act_after_sel_lang(string s_data)
    {
        check_status_sound();
        check_status_vibrate();
        check_status_color_mark();
        check_status_fullscreen();
        show_daily_state();
    }

    public void btn_delete_all_data()
    {
        play_sound(SoundEffect.Button);
        tavrin.delete_all_data();
        tavrin.delay_function(1f, load_game);
    }

    public void btn_show_game_mode()
    {
        leave_tutorial();
        panel_game_mode.SetActive(true);
        game_scores.load_in_box_mode_game();
        play_sound(SoundEffect.Button);
        game_pad?.set_gamepad_for_gamemode();
    }

    public void btn_close_game_mode()
    {
        panel_game_mode.SetActive(false);
        play_sound(SoundEffect.Button);
        game_pad?.set_off_gamepad_panel();
    }

    public void btn_select_game_mode(int index_mode)
    {
        // Another mode clears the board: a game under way is asked about first, as a new game is.
        if (index_mode != game_mode && is_game_in_progress() && panel_game_confirm != null)
        {
            show_confirm(tavrin.get_text("confirm_mode_title", "Change the mode?"),
                is_daily ? tavrin.get_text("confirm_mode_daily_text", "The day's puzzle starts again in this mode.")
                    : tavrin.get_text("confirm_mode_text", "The pieces on the board will be cleared. Your score carries over."),
                tavrin.get_text("confirm_new_game_keep", "Keep playing"), tavrin.get_text("confirm_mode_yes", "Change mode"),
                () => select_game_mode(index_mode));
            return;
        }
        select_game_mode(index_mode);
    }

    void select_game_mode(int index_mode)
    {
        // Stored at once, so the next start comes back in the mode the player picked.
        Runtime.Prefs.SetInt("game_mode", index_mode);
        if (index_mode != game_mode && is_daily)
        {
            game_mode = index_mode;
            restart_daily_in_mode();
        }
        else if (index_mode != game_mode)
        {
            game_mode = index_mode;
            // Lines still clearing score first: those points are the score that carries over.
            turns.settle();
            foreach (var t in tray) t.clear();
            tray_create.load_data();
            tray_create.tr_obj_tray.SceneObject.SetActive(true);
            game_scores.mode_game = index_mode;
            game_scores.check_info_mode_game();
            begin_record();
            save_game();
        }
        btn_close_game_mode();
    }

    /// <summary>
    /// The game's answer to the back key: its panel on top closes, unless a framework panel was
    /// opened over it (languages, music or a message from the settings), which goes first.
    /// </summary>
    public void check_exit_app()
    {
        var panels = back_panels();
        var top = SceneObject.LastShown(panels.Select(p => p.panel));
        if (top == null || !tavrin.is_over_framework_panels(top)) return;
        panels.First(p => p.panel == top).close();
        tavrin.set_no_check_exit_app();
    }

    (SceneObject? panel, Action close)[] back_panels() =>
    [
        (panel_game_confirm, btn_cancel_new_game),
        (panel_game_help, btn_close_help),
        (panel_leaderboard, btn_close_leaderboard),
        (panel_game_stats, btn_close_stats),
        (panel_game_mode, btn_close_game_mode),
        (panel_game_setting, btn_close_setting),
        (panel_tutorial, btn_skip_tutorial),
        (panel_replay, btn_stop_replay),
    ];
}
