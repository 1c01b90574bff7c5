using System.Numerics;
using Trays.Framework;
using Trays.Platform.Device;
using Trays.Platform.Imaging;
using Trays.Platform.Scenes;
using Trays.Platform.Ui;

namespace Trays.Puzzle.Scene;

/// <summary>The game's settings panel and game-mode panel, in the framework's look.</summary>
public static class ShellScene
{
    public static readonly string[] ModeNames = { "Singles", "Pairs", "Triples" };

    public sealed class Parts
    {
        public required SceneObject Settings, Mode;
        public required Button SoundSwitch, VibrateSwitch, MarkSwitch, FullscreenSwitch, QuietBackground, Language, Music, OtherApps, Rate, Share, DeleteData, Gamepad, ModeOpen, CloseSettings, CloseMode;
        public required Button[] ModeButtons;
        public required Slider MusicVolume, EffectsVolume;
        /// <summary>The language button's flag: it shows the current language's icon.</summary>
        public required Image LanguageFlag;
    }

    public static Parts Build(SceneObject canvas, Trays.Puzzle.Game game, Game_scores scores, ArtSet art, TextKeys keys)
    {
        game.sp_sound_on = ShellIcons.SoundOn();
        game.sp_sound_off = ShellIcons.SoundOff();
        game.sp_vibrate_on = ShellIcons.VibrateOn();
        game.sp_vibrate_off = ShellIcons.VibrateOff();
        game.sp_fullscreen_on = ShellIcons.FullscreenOn();
        game.sp_fullscreen_off = game.sp_fullscreen_on; // like the marks: the colour tells the state
        game.sp_check_on = ShellIcons.CheckOn();
        game.sp_check_off = ShellIcons.CheckOff();

        // Settings.
        var settings = Kit.Rect(canvas, "SettingsPanel", RectAnchors.Stretch());
        Backdrop(settings);
        var card = Kit.Card(settings, "Card", RectAnchors.At(0.5f, 0.5f, 0, 0, 900, 1000 + VolumeRows + DailyRow));
        Title(keys.Add("game_settings", Kit.Label(card, "Title", RectAnchors.At(0.5f, 1, 0, -80, 600, 90), "Settings", Theme.FontTitle, Theme.TextPrimary, style: FontStyle.Bold)));
        var closeS = Kit.IconButton(card, "Close", RectAnchors.At(1, 1, -80, -80, 96, 96), FrameworkIcons.Close, Theme.TextSecondary, Theme.SurfaceSunken, game.btn_close_setting);

        game.color_switch_on = Theme.Accent;
        game.color_switch_off = Theme.SurfaceSunken;
        game.color_switch_icon_on = Theme.TextOnAccent;
        game.color_switch_icon_off = Theme.TextSecondary;
        // A desktop window adds the fullscreen switch to the row.
        var windowed = game.Runtime.Device.CanFullscreen;
        float[] at = windowed ? [-315, -105, 105, 315] : [-270, 0, 270, 0];
        var sound = Switch(card, "Sound", at[0], game.sp_sound_on, game.btn_change_status_sound, out game.img_setting_sound, out game.img_bg_setting_sound, out game.txt_setting_sound);
        var vibrate = Switch(card, "Vibration", at[1], game.sp_vibrate_on, game.btn_change_status_vibrate, out game.img_setting_vibrate, out game.img_bg_setting_vibrate, out game.txt_setting_vibrate);
        game.btn_setting_vibrate = vibrate;
        var marks = Switch(card, "Marks", at[2], art.MarkIcon, game.btn_change_status_color_mark, out game.img_setting_color_mark, out game.img_bg_setting_color_mark, out game.txt_setting_color_mark);
        var fullscreen = Switch(card, "Fullscreen", at[3], game.sp_fullscreen_on, game.btn_change_status_fullscreen, out var fullscreenIcon, out game.img_bg_setting_fullscreen, out game.txt_setting_fullscreen);
        game.img_setting_fullscreen = fullscreenIcon;
        game.btn_setting_fullscreen = fullscreen;
        fullscreen.SceneObject.SetActive(windowed);
        fullscreen.SceneObject.Parent!.FindDescendant("FullscreenLabel")!.SetActive(windowed);

        // Volumes: a slider each for the music and the effects, the word above it.
        var musicVolume = Volume(card, "MusicVolume", -200, ShellIcons.Music(), game.act_change_volume_music,
            keys.Add("setting_volume_music", VolumeLabel(card, "MusicVolume", -200, "Music")));
        var effectsVolume = Volume(card, "EffectsVolume", 200, game.sp_sound_on, game.act_change_volume_effects,
            keys.Add("setting_volume_effects", VolumeLabel(card, "EffectsVolume", 200, "Effects")));
        game.slider_volume_music = musicVolume;
        game.slider_volume_effects = effectsVolume;
        var quiet = keys.Add("setting_music_background", Kit.Button(card, "QuietBackground", RectAnchors.At(0.5f, 1, 0, -590, 780, 84),
            "Quieter music in the background", ButtonStyle.Quiet, game.btn_change_status_quiet_background));
        IconRoom(quiet);
        var quietText = quiet.SceneObject.FindDescendant("Text")!.GetComponent<Text>()!;
        quietText.FontSize = Theme.FontSmall;
        quietText.BestFit = true;
        game.img_setting_quiet_background = Kit.Image(quiet.SceneObject, "Check", RectAnchors.At(0, 0.5f, 58, 0, 60, 60), Theme.Accent, game.sp_check_on);
        game.img_setting_quiet_background.RaycastTarget = false;

        var modeRow = keys.Add("game_modes", Kit.Button(card, "GameMode", RectAnchors.At(0.5f, 1, -200, -460 - VolumeRows, 380, 112), "Game mode", ButtonStyle.Quiet, game.btn_show_game_mode));
        IconRoom(modeRow);
        scores.img_icon_setting_mode_game = Kit.Image(modeRow.SceneObject, "ModeIcon", RectAnchors.At(0, 0.5f, 58, 0, 70, 70), Theme.Accent, art.ModeIcons[1]);
        var language = keys.Add("game_language", Kit.Button(card, "Language", RectAnchors.At(0.5f, 1, 200, -460 - VolumeRows, 380, 112), "Language", ButtonStyle.Quiet, game.btn_show_list_lang));
        IconRoom(language);
        // The globe stays until a chosen language's flag is stored.
        var flag = Kit.Image(language.SceneObject, "Flag", RectAnchors.At(0, 0.5f, 62, 0, 78, 52), Theme.Accent, FrameworkIcons.Globe);
        flag.PreserveAspect = true;
        flag.RaycastTarget = false;

        var grid = new (string name, string key, string label, Sprite icon, Action act)[]
        {
            ("Music", "game_music", "Music", ShellIcons.Music(), game.btn_show_list_music_background),
            ("OtherApps", "game_more_apps", "More apps", FrameworkIcons.App, game.btn_show_app_other),
            ("Rate", "game_rate", "Rate", FrameworkIcons.Star, game.btn_show_rate),
            ("Share", "game_share", "Share", FrameworkIcons.Share, game.btn_show_share),
            ("Gamepad", "game_gamepad", "Gamepad", FrameworkIcons.Gamepad, () => game.play_sound(SoundEffect.Button)), // GamepadScene adds the opening of the gamepad panel
            ("DeleteData", "game_erase_data", "Erase data", ShellIcons.Erase(), game.btn_ask_delete_all_data),
        };
        var buttons = new Button[grid.Length];
        for (int i = 0; i < grid.Length; i++)
        {
            var (name, key, label, icon, act) = grid[i];
            var x = i % 2 == 0 ? -200f : 200f;
            var y = -600f - VolumeRows - DailyRow - (i / 2) * 130f;
            var style = name == "DeleteData" ? ButtonStyle.Danger : ButtonStyle.Secondary;
            var b = keys.Add(key, Kit.Button(card, name, RectAnchors.At(0.5f, 1, x, y, 380, 112), label, style, act));
            IconRoom(b);
            Kit.Image(b.SceneObject, "Icon", RectAnchors.At(0, 0.5f, 58, 0, 64, 64), style == ButtonStyle.Danger ? Theme.TextOnAccent : Theme.Accent, icon).RaycastTarget = false;
            buttons[i] = b;
        }
        game.panel_setting_bk_music = buttons[0];
        // The word follows the language, the number is the build's: two labels meeting in the middle.
        var versionWord = keys.Add("app_version", Kit.Label(card, "Version", RectAnchors.At(0.5f, 0, -175, 42, 340, 50), "Version", Theme.FontSmall, Theme.TextSecondary, TextAlign.MiddleRight));
        versionWord.BestFit = true;
        Kit.Label(card, "VersionNumber", RectAnchors.At(0.5f, 0, 175, 42, 340, 50), AppVersion.Text, Theme.FontSmall, Theme.TextSecondary, TextAlign.MiddleLeft);

        // Game mode.
        var mode = Kit.Rect(canvas, "GameModePanel", RectAnchors.Stretch());
        Backdrop(mode);
        var mcard = Kit.Card(mode, "Card", RectAnchors.At(0.5f, 0.5f, 0, 0, 900, 880));
        Title(keys.Add("game_modes", Kit.Label(mcard, "Title", RectAnchors.At(0.5f, 1, 40, -80, 600, 90), "Game mode", Theme.FontTitle, Theme.TextPrimary, style: FontStyle.Bold)));
        scores.img_icon_box_mode_game = Kit.Image(mcard, "CurrentIcon", RectAnchors.At(0.5f, 1, -230, -80, 80, 80), Theme.Accent, art.ModeIcons[1]);
        keys.Add("game_mode_tip", Kit.Label(mcard, "Tip", RectAnchors.At(0.5f, 1, 0, -170, 780, 70), "Choose how many pieces can come at once", Theme.FontSmall, Theme.TextSecondary)).BestFit = true;
        var closeM = Kit.IconButton(mcard, "Close", RectAnchors.At(1, 1, -80, -80, 96, 96), FrameworkIcons.Close, Theme.TextSecondary, Theme.SurfaceSunken, game.btn_close_game_mode);
        var modeButtons = new Button[3];
        scores.txt_box_mode_game_scores = new Text[3];
        scores.obj_box_mode_current = new SceneObject[3];
        for (int i = 0; i < 3; i++)
        {
            var index = i;
            var row = Kit.Rect(mcard, "Mode" + i, RectAnchors.At(0.5f, 1, 0, -320 - i * 190, 780, 160));
            // The mark of the mode in play comes first among the row's children, so it lies under the row's text.
            var current = Kit.Rect(row, "Current", RectAnchors.Stretch());
            Kit.Image(current, "Fill", RectAnchors.Stretch(), Theme.AccentSoft, Theme.ButtonSprite, sliced: true).RaycastTarget = false;
            // The tag sits inside the row's top right corner, above the best score: out on the row's
            // edge the row above and its focus ring covered the tops of its letters. At the panel's
            // small text size it stays readable on a small window ("Идёт" keeps its two dots).
            var tag = Kit.Image(current, "Tag", RectAnchors.At(1, 1, -130, -36, 220, 52), Theme.Accent, Theme.ButtonSprite, sliced: true);
            tag.RaycastTarget = false;
            var tagText = keys.Add("mode_current", Kit.Label(tag.SceneObject, "TagText", RectAnchors.Stretch(4), "Playing", Theme.FontSmall - 4, Theme.TextOnAccent, style: FontStyle.Bold));
            tagText.Wrap = false;
            tagText.BestFit = true;
            scores.obj_box_mode_current[i] = current;
            var b = keys.Add("game_mode_" + i, Kit.DressButton(row, ModeNames[i], ButtonStyle.Secondary, () => game.btn_select_game_mode(index)));
            var text = b.SceneObject.FindDescendant("Text")!.GetComponent<Text>()!;
            text.Alignment = TextAlign.MiddleLeft;
            text.Transform.Anchors = new RectAnchors { Min = Vector2.Zero, Max = Vector2.One, Offset = new Vector2(60, 0), SizeDelta = new Vector2(-280, -16) };
            Kit.Image(b.SceneObject, "Icon", RectAnchors.At(0, 0.5f, 90, 0, 110, 110), Theme.Accent, art.ModeIcons[i]).RaycastTarget = false;
            // Below the middle, leaving the top corner to the tag.
            var best = Kit.Label(b.SceneObject, "Best", RectAnchors.At(1, 0.5f, -110, -22, 180, 70), "0", Theme.FontBody, Theme.WarningText, style: FontStyle.Bold);
            Kit.Image(b.SceneObject, "Crown", RectAnchors.At(1, 0.5f, -230, -22, 56, 56), Theme.Warning, art.Crown).RaycastTarget = false;
            scores.txt_box_mode_game_scores[i] = best;
            modeButtons[i] = b;
        }

        settings.SetActive(false);
        mode.SetActive(false);
        return new Parts
        {
            Settings = settings, Mode = mode, SoundSwitch = sound, VibrateSwitch = vibrate, MarkSwitch = marks, FullscreenSwitch = fullscreen, QuietBackground = quiet,
            MusicVolume = musicVolume, EffectsVolume = effectsVolume, Language = language, LanguageFlag = flag,
            Music = buttons[0], OtherApps = buttons[1], Rate = buttons[2], Share = buttons[3], Gamepad = buttons[4], DeleteData = buttons[5],
            ModeOpen = modeRow, CloseSettings = closeS, CloseMode = closeM, ModeButtons = modeButtons,
        };
    }

    /// <summary>Height the volume sliders and the background-music row add to the settings card.</summary>
    const float VolumeRows = 250;

    /// <summary>Height the day's puzzle row adds under the mode and the language; where that row stands.</summary>
    const float DailyRow = 125;
    public const float DailyRowY = -460 - VolumeRows - DailyRow;

    /// <summary>A volume from 0 to 100: an icon and a word above a slider the pointer drags and the arrows step.</summary>
    static Slider Volume(SceneObject card, string name, float x, Sprite? icon, Action<float> changed, Text label)
    {
        Kit.Image(card, name + "Icon", RectAnchors.At(0.5f, 1, x - 160, -440, 48, 48), Theme.Accent, icon).RaycastTarget = false;
        label.Wrap = false;
        label.BestFit = true;
        var slider = Kit.Slider(card, name, RectAnchors.At(0.5f, 1, x, -510, 340, 28), interactive: true);
        slider.MinValue = 0;
        slider.MaxValue = 100;
        slider.WholeNumbers = true;
        slider.KeyStep = 0.1f;
        slider.SetValueWithoutNotify(100);
        slider.OnValueChanged.AddListener(changed);
        // The knob in the accent on a white card: the kit's white one would vanish there.
        if (slider.Handle?.SceneObject.GetComponent<Image>() is { } knob)
        {
            knob.Color = Theme.Accent;
            slider.Handle.Anchors!.SizeDelta = new Vector2(52, 52);
        }
        return slider;
    }

    static Text VolumeLabel(SceneObject card, string name, float x, string word) =>
        Kit.Label(card, name + "Label", RectAnchors.At(0.5f, 1, x + 30, -440, 320, 56), word, Theme.FontSmall, Theme.TextSecondary, TextAlign.MiddleLeft, style: FontStyle.Bold);

    static void Backdrop(SceneObject panel)
    {
        var dim = Kit.Image(panel, "Backdrop", RectAnchors.Stretch(), Theme.Backdrop);
        dim.RaycastTarget = true;
    }

    /// <summary>Room at the left of a button's label for its icon; a long label takes two lines before it shrinks.</summary>
    static void IconRoom(Button b)
    {
        var text = b.SceneObject.FindDescendant("Text")!;
        text.Transform.Anchors = new RectAnchors { Min = Vector2.Zero, Max = Vector2.One, Offset = new Vector2(48, 0), SizeDelta = new Vector2(-124, -16) };
        text.GetComponent<Text>()!.Wrap = true;
    }

    /// <summary>Titles shrink to their line rather than run past the close button.</summary>
    static void Title(Text title)
    {
        title.BestFit = true;
        title.Wrap = false;
    }

    /// <summary>A round switch with the word for its state under it; the game sets icon, colour and word.</summary>
    static Button Switch(SceneObject card, string name, float x, Sprite? icon, Action act, out Image iconImage, out Image? background, out Text? label)
    {
        var b = Kit.IconButton(card, name, RectAnchors.At(0.5f, 1, x, -250, 170, 170), icon, Theme.TextOnAccent, Theme.Accent, act);
        iconImage = b.SceneObject.FindDescendant("Icon")!.GetComponent<Image>()!;
        background = (Image)b.TargetGraphic!;
        // Two lines rather than one too wide: on a small window the readable floor made a long
        // word ("Needs a gamepad") run into its neighbours.
        label = Kit.Label(card, name + "Label", RectAnchors.At(0.5f, 1, x, -375, 190, 80), "", Theme.FontSmall, Theme.TextSecondary, style: FontStyle.Bold);
        label.Wrap = true;
        label.BestFit = true;
        return b;
    }
}
