using Trays.Platform.Audio;
using Trays.Platform.Imaging;
using Trays.Platform.Ui;

namespace Trays.Puzzle;

/// <summary>
/// What a desktop player sets beside the sound switch: the music's and the effects' volumes,
/// music quieter while the window is in the background, and fullscreen.
/// </summary>
public partial class Game
{
    public const string MusicVolumeKey = "volume_music";
    public const string EffectsVolumeKey = "volume_effects";
    /// <summary>0: music plays quieter while the window has no focus (the default), 1: as loud.</summary>
    public const string QuietBackgroundKey = "is_music_quiet_background";

    public Slider? slider_volume_music, slider_volume_effects;
    public Image? img_setting_quiet_background;
    public Button? btn_setting_fullscreen;
    public Image? img_setting_fullscreen, img_bg_setting_fullscreen;
    public Text? txt_setting_fullscreen;
    public Sprite? sp_fullscreen_on, sp_fullscreen_off, sp_check_on, sp_check_off;

    int volume_music = 100, volume_effects = 100;
    bool is_music_quiet_background = true;
    bool _shownFullscreen;

    /// <summary>Reads the volumes and hands them to the audio; part of the start sequence.</summary>
    void load_volume()
    {
        volume_music = Math.Clamp(Runtime.Prefs.GetInt(MusicVolumeKey, 100), 0, 100);
        volume_effects = Math.Clamp(Runtime.Prefs.GetInt(EffectsVolumeKey, 100), 0, 100);
        is_music_quiet_background = Runtime.Prefs.GetInt(QuietBackgroundKey, 0) == 0;
        slider_volume_music?.SetValueWithoutNotify(volume_music);
        slider_volume_effects?.SetValueWithoutNotify(volume_effects);
        apply_volume();
        check_status_quiet_background();
        check_status_fullscreen();
    }

    public void act_change_volume_music(float value)
    {
        volume_music = Math.Clamp((int)MathF.Round(value), 0, 100);
        Runtime.Prefs.SetInt(MusicVolumeKey, volume_music);
        apply_volume();
    }

    public void act_change_volume_effects(float value)
    {
        var before = volume_effects;
        volume_effects = Math.Clamp((int)MathF.Round(value), 0, 100);
        Runtime.Prefs.SetInt(EffectsVolumeKey, volume_effects);
        apply_volume();
        // A step the player can hear: the button sound at the new volume.
        if (volume_effects != before) play_sound(0);
    }

    public void btn_change_status_quiet_background()
    {
        is_music_quiet_background = !is_music_quiet_background;
        Runtime.Prefs.SetInt(QuietBackgroundKey, is_music_quiet_background ? 0 : 1);
        apply_volume();
        play_sound(0);
        check_status_quiet_background();
    }

    public void btn_change_status_fullscreen()
    {
        play_sound(0);
        Runtime.Device.SetFullscreen(!Runtime.Device.IsFullscreen);
        check_status_fullscreen();
    }

    void apply_volume() => Runtime.Audio.SetMix(new AudioMix(volume_music / 100f, volume_effects / 100f, is_music_quiet_background));

    void check_status_quiet_background()
    {
        if (img_setting_quiet_background != null) img_setting_quiet_background.Sprite = is_music_quiet_background ? sp_check_on : sp_check_off;
    }

    void check_status_fullscreen()
    {
        if (img_setting_fullscreen == null) return;
        _shownFullscreen = Runtime.Device.IsFullscreen;
        img_setting_fullscreen.Sprite = _shownFullscreen ? sp_fullscreen_on : sp_fullscreen_off;
        show_switch(_shownFullscreen, img_setting_fullscreen, img_bg_setting_fullscreen, txt_setting_fullscreen,
            tavrin.get_text("setting_fullscreen_on", "Fullscreen on"), tavrin.get_text("setting_fullscreen_off", "Fullscreen off"));
    }

    /// <summary>F11 switches the window while the settings show: the switch follows it.</summary>
    void follow_fullscreen()
    {
        if (img_setting_fullscreen != null && panel_game_setting.ActiveSelf && Runtime.Device.IsFullscreen != _shownFullscreen)
            check_status_fullscreen();
    }
}
