/*
 * Runs the puzzle's shell: it loads settings and data, advances the per-frame work, and keeps the
 * sound and vibration switches in step with their saved values. Start runs load_game, which brings
 * up tavrin first because later steps take texts, delays and music from it, then hides the panels,
 * reads the settings and restores a saved game. Update then drives turns, the idle tip, keys, the
 * tutorial and replays each frame. The button handlers change a flag and its preference together,
 * then call the matching check_status method to redraw the switch. Layout is a separate path:
 * check_rotate_scene refreshes is_protain, which also picks the tip animation.
 */
using Trays.Framework;
using Trays.Platform.Animation;
using Trays.Platform.Audio;
using Trays.Platform.Imaging;
using Trays.Platform.Scenes;
using Trays.Platform.Ui;

namespace Trays.Puzzle;

/// <summary>The game's controller: start-up, sounds, switches, panels and layouts.</summary>
public partial class Game : Component
{
    public Tavrin tavrin = null!;
    public SceneObject panel_game_over = null!;
    public SceneObject panel_game_mode = null!;
    public SceneObject panel_game_setting = null!;
    public SceneObject panel_menu_bar_protain = null!;
    public Game_scores game_scores = null!;
    public Animator ani = null!;
    public Transform area_tray_main = null!;
    public Tray[] tray = Array.Empty<Tray>();
    public Tray_Line[] tray_line = Array.Empty<Tray_Line>();
    public Tray_Create tray_create = null!;
    public Image img_skill = null!;
    public Sprite[] sp_skill = Array.Empty<Sprite>();
    public int game_mode = 1;
    /// <summary>
    /// Seconds of game time since the hand tip last played or was dismissed; replays do not add to
    /// it.
    /// </summary>
    public float count_timer_show_tip;
    public bool is_sound = true;
    public bool is_vibrate = true;
    public bool is_protain = true;
    /// <summary>
    /// Indexed by SoundEffect for 0 to 9, with the background music at 10, so the order of entries
    /// matters and the music needs at least 11 of them.
    /// </summary>
    public AudioSource[] sound = Array.Empty<AudioSource>();
    public Sprite? sp_sound_on, sp_sound_off;
    public Sprite? sp_vibrate_on, sp_vibrate_off;
    public Image img_setting_sound = null!;
    public Image img_setting_vibrate = null!;
    public Button panel_setting_bk_music = null!;
    // The switches show their state by colour and word as well as by icon.
    public Image? img_bg_setting_sound, img_bg_setting_vibrate;
    public Button? btn_setting_vibrate;
    public Text? txt_setting_sound, txt_setting_vibrate;
    public Color color_switch_on = Color.White, color_switch_off = Color.White;
    public Color color_switch_icon_on = Color.White, color_switch_icon_off = Color.Black;

    Game_pad? _game_pad;
    /// <summary>
    /// Looked up on first use and then kept. Without the component it stays null, and load_game
    /// goes on without gamepad control.
    /// </summary>
    Game_pad? game_pad => _game_pad ??= GetComponent<Game_pad>();

    /// <summary>The audio source the background music plays through.</summary>
    AudioSource music => sound[10];

    public override void Start() => load_game();

    /// <summary>The start sequence; it runs again after the player erases all data.</summary>
    public void load_game()
    {
        tavrin.Load_Tavrin(check_exit_app);
        // Must follow Load_Tavrin: it registers the key handlers on the Tavrin_game found beside
        // tavrin, and rebuilds the cursor's table from tray_line.
        game_pad?.load_gamepad();
        game_mode = Runtime.Prefs.GetInt("game_mode", 1);
        panel_game_mode.SetActive(false);
        panel_game_over.SetActive(false);
        panel_game_setting.SetActive(false);
        panel_game_confirm?.SetActive(false);
        panel_game_help?.SetActive(false);
        panel_game_stats?.SetActive(false);
        panel_leaderboard?.SetActive(false);
        load_hint();
        is_color_mark = Runtime.Prefs.GetInt(ColorMarkKey, 0) == 1; // before the first group is made
        tray_create.load_data();
        game_scores.load_data();
        // Stored inverted: 0 means on and 1 means off, so a player with no saved value starts with
        // sound. Vibration below uses the same scheme.
        is_sound = Runtime.Prefs.GetInt("is_sound", 0) == 0;
        check_status_sound();
        load_volume();
        if (is_sound) tavrin.load_bk_music(music);
        foreach (var t in tray) t.set_nomal();
        is_vibrate = Runtime.Prefs.GetInt("is_vibrate", 0) == 0;
        check_status_vibrate();
        load_color_mark();
        tavrin.delay_function(1f, check_rotate_scene);
        start_game_clock();
        begin_record();
        daily_day = null;
        restore_saved_game(SavedGameKey, null);
        show_daily_state();
        send_queued_scores();
        merge_best_scores();
        load_tutorial();
    }

    public override void Update()
    {
        step_turns();
        // The hand shows the player how to drag; a watched game needs no showing.
        if (!is_replay) count_timer_show_tip += Runtime.Clock.DeltaTime;
        // At 60 frames a second this passes after about 480 frames without a reset; the count then
        // restarts, so the tip repeats while the player stays idle.
        if (count_timer_show_tip > 8f)
        {
            ani.Play(is_protain ? "GameTipPortain" : "GameTipLandspace");
            count_timer_show_tip = 0;
        }
        check_help_key();
        follow_fullscreen();
        check_tutorial_start();
        step_replay();
    }

    public void play_sound(int index_sound)
    {
        // An index outside the array is dropped silently, so a scene with fewer sounds stays quiet
        // instead of throwing.
        if (!is_sound || index_sound < 0 || index_sound >= sound.Length) return;
        sound[index_sound].Play();
    }

    public void play_sound(SoundEffect effect) => play_sound((int)effect);

    /// <summary>The reward sound for <paramref name="lines"/> lines shown at once (2 to 6).</summary>
    public static SoundEffect reward_sound(int lines) => SoundEffect.Reward2 + (lines - 2);

    public void play_vibrate()
    {
        if (is_vibrate) Runtime.Device.Vibrate();
    }

    public void set_hide_hand_tip()
    {
        ani.Play("GameMain");
        count_timer_show_tip = 0;
        hide_hint();
    }

    public void btn_change_status_sound()
    {
        if (is_sound)
        {
            Runtime.Prefs.SetInt("is_sound", 1);
            music.Pause();
            is_sound = false;
        }
        else
        {
            Runtime.Prefs.SetInt("is_sound", 0);
            music.UnPause();
            // Set before the click is played, because play_sound returns at once while the flag is
            // false.
            is_sound = true;
            play_sound(SoundEffect.Button);
        }
        check_status_sound();
    }

    public void check_status_sound()
    {
        img_setting_sound.Sprite = is_sound ? sp_sound_on : sp_sound_off;
        panel_setting_bk_music.interactable = is_sound;
        show_switch(is_sound, img_setting_sound, img_bg_setting_sound, txt_setting_sound,
            tavrin.get_text("setting_sound_on", "Sound on"), tavrin.get_text("setting_sound_off", "Sound off"));
    }

    void show_switch(bool on, Image icon, Image? background, Text? label, string text_on, string text_off)
    {
        icon.Color = on ? color_switch_icon_on : color_switch_icon_off;
        if (background != null) background.Color = on ? color_switch_on : color_switch_off;
        if (label == null) return;
        label.text = on ? text_on : text_off;
        // The off label takes the icon's off colour, not color_switch_off, which is the
        // background's.
        label.Color = on ? color_switch_on : color_switch_icon_off;
    }

    public void btn_change_status_vibrate()
    {
        if (is_vibrate)
        {
            Runtime.Prefs.SetInt("is_vibrate", 1);
            is_vibrate = false;
        }
        else
        {
            Runtime.Prefs.SetInt("is_vibrate", 0);
            is_vibrate = true;
            Runtime.Device.Vibrate();
        }
        check_status_vibrate();
    }

    public void check_status_vibrate()
    {
        img_setting_vibrate.Sprite = is_vibrate ? sp_vibrate_on : sp_vibrate_off;
        // Nothing here would shake: the switch stays, its setting kept, but says what it needs.
        var felt = Runtime.Device.CanVibrate;
        // CanVibrate is read only when this method runs, so a gamepad connected later shows on the
        // switch at the next call.
        if (btn_setting_vibrate != null) btn_setting_vibrate.interactable = felt;
        var off_word = felt ? tavrin.get_text("setting_vibrate_off", "Vibration off") : tavrin.get_text("setting_vibrate_none", "Needs a gamepad");
        // With is_vibrate true but no gamepad, the switch is drawn as off with the "Needs a
        // gamepad" text, while the flag itself is left alone.
        show_switch(is_vibrate && felt, img_setting_vibrate, img_bg_setting_vibrate, txt_setting_vibrate,
            tavrin.get_text("setting_vibrate_on", "Vibration on"), off_word);
    }

    public void act_change_rotate_scene() => tavrin.delay_function(0.2f, check_rotate_scene);

    public void check_rotate_scene()
    {
        // Orientation comes from whether the portrait menu bar is active in the scene, not from
        // the screen's size, so the layouts must have been switched before this runs.
        is_protain = panel_menu_bar_protain.ActiveInHierarchy;
        tray_create.set_rotate_scene(is_protain);
        game_scores.act_play_anin();
    }

    public bool get_status_protain() => is_protain;
    public int get_game_mode() => game_mode;
}
