namespace Trays.Puzzle;

/// <summary>The settings and game-mode panels, and the game's answer to the back key.</summary>
public partial class Game
{
    public void btn_show_setting()
    {
        play_sound(0);
        panel_game_setting.SetActive(true);
        check_status_fullscreen();
        game_pad?.set_gampad_for_setting();
    }

    public void btn_close_setting()
    {
        play_sound(0);
        if (is_sound) tavrin.load_bk_music(music);
        panel_game_setting.SetActive(false);
        game_pad?.set_off_gamepad_panel();
    }

    public void btn_show_list_music_background()
    {
        if (is_sound) music.Stop();
        tavrin.show_list_music_game();
        play_sound(0);
    }

    public void btn_show_app_other()
    {
        play_sound(0);
        tavrin.show_list_tavrin_app();
    }

    public void btn_show_rate()
    {
        play_sound(0);
        tavrin.show_rate();
    }

    public void btn_show_share()
    {
        play_sound(0);
        tavrin.show_share();
    }

    public void btn_show_list_lang()
    {
        play_sound(0);
        tavrin.show_list_lang(act_after_sel_lang);
    }

    /// <summary>The switches' words are looked up when they change: look them up again in the new language.</summary>
    void act_after_sel_lang(string s_data)
    {
        check_status_sound();
        check_status_vibrate();
        check_status_color_mark();
        check_status_fullscreen();
    }

    public void btn_delete_all_data()
    {
        play_sound(0);
        tavrin.delete_all_data();
        tavrin.delay_function(1f, load_game);
    }

    public void btn_show_game_mode()
    {
        panel_game_mode.SetActive(true);
        game_scores.load_in_box_mode_game();
        play_sound(0);
        game_pad?.set_gamepad_for_gamemode();
    }

    public void btn_close_game_mode()
    {
        panel_game_mode.SetActive(false);
        play_sound(0);
        game_pad?.set_off_gamepad_panel();
    }

    public void btn_select_game_mode(int index_mode)
    {
        // Stored at once, so the next start comes back in the mode the player picked.
        Runtime.Prefs.SetInt("game_mode", index_mode);
        if (index_mode != game_mode)
        {
            game_mode = index_mode;
            foreach (var t in tray) t.clear();
            tray_create.load_data();
            tray_create.tr_obj_tray.SceneObject.SetActive(true);
            game_scores.mode_game = index_mode;
            game_scores.check_info_mode_game();
        }
        btn_close_game_mode();
    }

    public void check_exit_app()
    {
        // The small panels over the others close first: back keeps the game when asked about a new one.
        if (panel_game_confirm is { ActiveSelf: true })
        {
            btn_cancel_new_game();
            tavrin.set_no_check_exit_app();
        }
        else if (panel_game_help is { ActiveSelf: true })
        {
            btn_close_help();
            tavrin.set_no_check_exit_app();
        }
        // Its error message lies over it: the message goes first.
        else if (panel_leaderboard is { ActiveSelf: true } && tavrin.Canvas_tavrin is not { IsActiveAndEnabled: true })
        {
            btn_close_leaderboard();
            tavrin.set_no_check_exit_app();
        }
        else if (panel_game_stats is { ActiveSelf: true })
        {
            btn_close_stats();
            tavrin.set_no_check_exit_app();
        }
        // A framework panel opened from the settings (languages, music, rate…) lies over them: it goes first.
        else if (tavrin.Canvas_tavrin is { IsActiveAndEnabled: true }) return;
        else if (panel_game_mode.ActiveSelf)
        {
            btn_close_game_mode();
            tavrin.set_no_check_exit_app();
        }
        else if (panel_game_setting.ActiveSelf)
        {
            btn_close_setting();
            tavrin.set_no_check_exit_app();
        }
    }
}
