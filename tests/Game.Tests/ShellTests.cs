/*
 * Drives the controller's shell as a player would, by taps at a button's place on the screen and
 * by the Escape key, with a few panels opened by calling their handlers directly. The tests read
 * the outcome from the panels, the stored preferences, the fake device and the log. They cover the
 * first start, the sound and vibration switches, the change of mode, the order in which Escape
 * closes panels, the idle hand tip and the erasing of all data. Two fixtures on one folder stand
 * for a restart.
 */
using Trays.Platform.Audio;
using Trays.Platform.Input;
using Trays.Puzzle.Scene;

namespace Trays.Game.Tests;

/// <summary>The controller's start, switches, panels and back key, driven by taps and keys.</summary>
public class ShellTests
{
    /// <summary>
    /// The position is worked out at the moment of the tap and the tap goes through the host's
    /// input, so a button that is hidden, covered or disabled is tested as the player would meet
    /// it.
    /// </summary>
    static void Tap(GameFixture f, Trays.Platform.Ui.Button b) => f.Host.Tap(f.Host.ScreenOf(b.SceneObject));

    [Fact]
    public void First_run_starts_in_mode_1_with_sound_and_vibration_on_and_no_best_scores()
    {
        using var f = new GameFixture();
        Assert.Equal(1, f.Game.game_mode);
        Assert.True(f.Game.is_sound);
        Assert.True(f.Game.is_vibrate);
        Assert.Same(f.Game.sp_sound_on, f.Game.img_setting_sound.Sprite);
        Assert.Same(f.Game.sp_vibrate_on, f.Game.img_setting_vibrate.Sprite);
        Assert.True(f.Game.panel_setting_bk_music.interactable);
        Assert.Equal("0", f.Scores.txt_hight_scores.text);
        // The icons are indexed by mode number, so index 1 belongs to the starting mode.
        Assert.Same(f.Scene.Art.ModeIcons[1], f.Scores.img_home_mode_game_portrait.Sprite);
        Assert.False(f.Game.panel_game_over.ActiveSelf || f.Game.panel_game_mode.ActiveSelf || f.Game.panel_game_setting.ActiveSelf);
        // Mode 1 draws from 9 entries; the mode change test below finds 15 in mode 2.
        Assert.Equal(9, f.Generator.list_create_data_tomb_type.Count);
    }

    [Fact]
    public void Sound_off_pauses_the_music_is_stored_inverted_and_survives_a_restart()
    {
        var folder = Directory.CreateTempSubdirectory("trays-test-").FullName;
        using (var f = new GameFixture(folder: folder))
        {
            var music = f.Game.sound[10];
            // The source gets a silent clip and is started by hand, so that there is playing music
            // for the switch to pause.
            music.Clip = new AudioClip("music", new float[22050], 22050);
            music.Play();
            Tap(f, f.Scene.Hud.SettingsPortrait);
            Assert.True(f.Game.panel_game_setting.ActiveSelf);
            Tap(f, f.Scene.Shell.SoundSwitch);
            Assert.False(f.Game.is_sound);
            Assert.Equal(AudioState.Paused, music.State);
            // The stored value is 1 for off and 0 for on. Reading with 0 as the default means that
            // a missing key fails here instead of passing as off.
            Assert.Equal(1, f.Host.Runtime.Prefs.GetInt("is_sound", 0));
            Assert.Same(f.Game.sp_sound_off, f.Game.img_setting_sound.Sprite);
            Assert.False(f.Game.panel_setting_bk_music.interactable);
            Assert.Equal("Sound off", f.Game.txt_setting_sound!.text);
            Assert.NotEqual(f.Game.color_switch_on, f.Game.img_bg_setting_sound!.Color);
            f.Game.btn_close_setting();
            // Mark notes a position in the played sounds, and SoundsSince returns what came after
            // it. The tap that follows places a piece, which must stay silent.
            var mark = f.Mark();
            f.TapTray(0);
            Assert.Empty(f.SoundsSince(mark)); // nothing plays with the sound off
        }
        // The first fixture is disposed by now, so the setting can reach this one only through the
        // folder.
        using (var again = new GameFixture(folder: folder))
        {
            Assert.False(again.Game.is_sound);
            Assert.Same(again.Game.sp_sound_off, again.Game.img_setting_sound.Sprite);
            var music = again.Game.sound[10];
            // Playing and then pausing puts the music into the state that sound off leaves behind,
            // so the switch has something to resume.
            music.Clip = new AudioClip("music", new float[22050], 22050);
            music.Play();
            music.Pause();
            again.Game.btn_show_setting();
            again.Host.Frame();
            var mark = again.Mark();
            Tap(again, again.Scene.Shell.SoundSwitch);
            Assert.True(again.Game.is_sound);
            Assert.Equal(AudioState.Playing, music.State);
            // The odd default of 5 shows that the 0 was really written; a missing key would return
            // 5.
            Assert.Equal(0, again.Host.Runtime.Prefs.GetInt("is_sound", 5));
            // The button's own click is already heard, so the sound must be on before the click is
            // played, and nothing else may sound.
            Assert.Equal(new[] { "button" }, again.SoundsSince(mark));
        }
        Directory.Delete(folder, true);
    }

    [Fact]
    public void Vibration_turned_on_vibrates_once_and_turned_off_not_at_all()
    {
        using var f = new GameFixture();
        f.Game.btn_show_setting();
        f.Host.Frame();
        Tap(f, f.Scene.Shell.VibrateSwitch);
        Assert.False(f.Game.is_vibrate);
        // Turning the switch off must not shake the device. The count is read again after turning
        // it on, where a single vibration confirms the choice.
        Assert.Equal(0, f.Host.Device.VibrationCount);
        // Stored inverted like the sound: 1 means vibration off.
        Assert.Equal(1, f.Host.Runtime.Prefs.GetInt("is_vibrate", 0));
        Assert.Same(f.Game.sp_vibrate_off, f.Game.img_setting_vibrate.Sprite);
        Tap(f, f.Scene.Shell.VibrateSwitch);
        Assert.True(f.Game.is_vibrate);
        Assert.Equal(1, f.Host.Device.VibrationCount);
    }

    [Fact]
    public void With_nothing_to_shake_the_vibration_switch_says_what_it_needs_and_keeps_the_setting()
    {
        using var f = new GameFixture();
        // Set before the settings open, because the switch and its text are checked right after
        // the panel is shown.
        f.Host.Device.CanVibrate = false; // a desktop without a gamepad
        f.Game.btn_show_setting();
        f.Host.Frame();
        Assert.False(f.Scene.Shell.VibrateSwitch.interactable);
        Assert.Equal("Needs a gamepad", f.Game.txt_setting_vibrate!.text);
        // A tap on the disabled switch must not flip the setting or store anything: it stays on,
        // and the preference still reads 0.
        Tap(f, f.Scene.Shell.VibrateSwitch);
        Assert.True(f.Game.is_vibrate);
        Assert.Equal(0, f.Host.Runtime.Prefs.GetInt("is_vibrate", 0));

        // A gamepad plugged in: the switch is back as it was, on.
        f.Game.btn_close_setting();
        // The device changes while the panel is closed, so opening it again has to bring the
        // switch up to date.
        f.Host.Device.CanVibrate = true;
        f.Game.btn_show_setting();
        f.Host.Frame();
        Assert.True(f.Scene.Shell.VibrateSwitch.interactable);
        Assert.Equal("Vibration on", f.Game.txt_setting_vibrate!.text);
    }

    [Fact]
    public void Choosing_the_mode_in_use_only_closes_the_panel()
    {
        using var f = new GameFixture();
        f.Place(4, (0, 0));
        // ToList takes a copy of the group; comparing the live list with itself would pass even
        // after new pieces were dealt.
        var group = f.Generator.list_tomb_create_object.ToList();
        Tap(f, f.Scene.Hud.ModeButtonPortrait);
        Assert.True(f.Game.panel_game_mode.ActiveSelf);
        // Mode 1 is already in use, so there is no question to answer, and the placed piece and
        // the offered group must both stay.
        Tap(f, f.Scene.Shell.ModeButtons[1]);
        Assert.False(f.Game.panel_game_mode.ActiveSelf);
        Assert.Equal(new[] { 0 }, f.Types(4));
        Assert.Equal(group, f.Generator.list_tomb_create_object);
    }

    [Fact]
    public void Choosing_another_mode_clears_the_board_offers_its_group_at_once_and_keeps_the_score()
    {
        using var f = new GameFixture();
        // Each mode keeps its best score under its own key. The 42 is there to be told apart from
        // mode 1's best after the change.
        f.Host.Runtime.Prefs.SetInt("hight_scores_2", 42);
        // Trays 0 and 1 hold the same piece, and placing a third on tray 2 completes one line,
        // which gives the score of 1. After 1.5 s the line has cleared.
        f.Put(0, (0, 1));
        f.Put(1, (0, 1));
        f.Offer((0, 1));
        f.TapTray(2);
        f.Host.Advance(1.5);
        Assert.Equal(1, f.Scores.scores);
        // The line is gone by now, so this piece gives the mode change something to clear and
        // keeps the game under way for the question.
        f.Put(4, (3, 0));

        Tap(f, f.Scene.Hud.ModeButtonPortrait);
        Assert.Equal("42", f.Scores.txt_box_mode_game_scores[2].text);
        // A game under way: asked first. Keeping it changes nothing and leaves the mode panel open.
        Tap(f, f.Scene.Shell.ModeButtons[2]);
        Assert.True(f.Game.panel_game_confirm!.ActiveSelf);
        Assert.Equal("Change the mode?", f.Game.txt_confirm_title!.text);
        Tap(f, f.Scene.Prompts.Keep);
        Assert.True(f.Game.panel_game_mode.ActiveSelf);
        Assert.Equal(1, f.Game.game_mode);
        Assert.NotEmpty(f.Trays[4].list_tomb);

        // The panel is still open after the first answer, so the same mode button can be tapped
        // again, this time to accept.
        Tap(f, f.Scene.Shell.ModeButtons[2]);
        Tap(f, f.Scene.Prompts.StartNew);
        Assert.False(f.Game.panel_game_confirm.ActiveSelf);
        Assert.False(f.Game.panel_game_mode.ActiveSelf);
        Assert.Equal(2, f.Game.game_mode);
        Assert.All(f.Trays, t => Assert.Empty(t.list_tomb));
        Assert.Equal(15, f.Generator.list_create_data_tomb_type.Count);
        Assert.NotEmpty(f.Generator.list_tomb_create_object);
        Assert.True(f.Generator.tr_obj_tray.SceneObject.ActiveSelf);
        // The running score of 1 carries over into the new mode, while the best shown beside it
        // changes to that of mode 2.
        Assert.Equal(1, f.Scores.scores);
        Assert.Equal("42", f.Scores.txt_hight_scores.text);
        Assert.Same(f.Scene.Art.ModeIcons[2], f.Scores.img_home_mode_game_portrait.Sprite);
        // The default of 1 differs from the expected 2, so the check passes only if the mode was
        // stored.
        Assert.Equal(2, f.Host.Runtime.Prefs.GetInt("game_mode", 1)); // kept for the next start
        // Only the marker of the mode in use is lit, at index 2.
        Assert.Equal(new[] { false, false, true }, f.Scores.obj_box_mode_current.Select(o => o.ActiveSelf));
    }

    [Fact]
    public void Back_key_closes_the_mode_panel_then_the_settings_then_reaches_the_framework()
    {
        using var f = new GameFixture();
        f.Game.btn_show_setting();
        // The mode panel is opened second and lies over the settings, so each Escape has to take
        // away just the topmost panel.
        f.Game.btn_show_game_mode();
        f.Host.Frame();
        f.Host.Key(KeyCode.Escape);
        Assert.False(f.Game.panel_game_mode.ActiveSelf);
        Assert.True(f.Game.panel_game_setting.ActiveSelf);
        f.Host.Key(KeyCode.Escape);
        Assert.False(f.Game.panel_game_setting.ActiveSelf);
        // The exit panel must stay hidden while the game still has a panel to close. Only the
        // third Escape brings it up, and even then it asks and does not quit.
        Assert.False(f.Scene.Tavrin.panel_exit!.ActiveInHierarchy);
        f.Host.Key(KeyCode.Escape);
        Assert.True(f.Scene.Tavrin.panel_exit.ActiveInHierarchy);
        Assert.False(f.Host.Device.QuitRequested);
    }

    [Fact]
    public void Back_key_closes_a_framework_panel_opened_over_the_settings_before_the_settings()
    {
        using var f = new GameFixture();
        f.Game.btn_show_setting();
        // The message belongs to the framework and the settings to the game, so the two sides have
        // to agree on which of them takes the key.
        f.Scene.Tavrin.show_msg("Title", "Over the settings");
        f.Host.Frame();
        f.Host.Key(KeyCode.Escape);
        Assert.False(f.Scene.Tavrin.panel_msg!.ActiveInHierarchy);
        Assert.True(f.Game.panel_game_setting.ActiveSelf);
        // With the message closed, framework navigation must still be on, as the settings below
        // need it; if it went off with the message, the keys would go to the board.
        var pad = f.Scene.Tavrin.GetComponent<Trays.Framework.Tavrin_game>()!;
        Assert.True(pad.IsFrameworkNavigation); // the keys go back to the settings
        f.Host.Key(KeyCode.Escape);
        Assert.False(f.Game.panel_game_setting.ActiveSelf);
        Assert.False(f.Scene.Tavrin.panel_exit!.ActiveInHierarchy);
    }

    [Fact]
    public void Hand_tip_plays_every_8_s_until_a_placement()
    {
        using var f = new GameFixture();
        // Counts how often the tip's state was entered, so a tip that has already finished is
        // still counted.
        int Tips() => f.Game.ani.History.Count(s => s == "GameTipPortain");
        // The fixture has used up 1.2 s before the test begins. The first tip is therefore due
        // after another 0.3 s, and the 0.5 s step to 8.2 s passes it; 8 s more reach the second at
        // 16 s.
        f.Host.Advance(6.5); // 7.7 s since start
        Assert.Equal(0, Tips());
        f.Host.Advance(0.5);
        Assert.Equal(1, Tips());
        Assert.True(f.Scene.Board.Hand.ActiveSelf);
        f.Host.Advance(8);
        Assert.Equal(2, Tips());
        // A placement ends the tip at once and starts the 8 s count anew: 7.5 s later there is
        // still no third tip, and 0.6 s more bring it.
        f.TapTray(0);
        Assert.Equal("GameMain", f.Game.ani.CurrentState);
        Assert.False(f.Scene.Board.Hand.ActiveSelf);
        f.Host.Advance(7.5);
        Assert.Equal(2, Tips());
        f.Host.Advance(0.6);
        Assert.Equal(3, Tips());
    }

    [Fact]
    public void Erasing_all_data_shows_the_message_forgets_settings_and_scores_and_restarts_the_shell()
    {
        using var f = new GameFixture();
        var prefs = f.Host.Runtime.Prefs;
        // The values differ from the defaults, a best of 30 and vibration off, so that their loss
        // can be seen at the end.
        prefs.SetInt("hight_scores_1", 30);
        prefs.SetInt("is_vibrate", 1);
        prefs.SetString("lang", "fr");
        f.Host.Runtime.Files.WriteAllBytes("lang_icon", new byte[] { 1 });
        f.Host.Runtime.Files.WriteAllBytes("music_bk", new byte[] { 2 });
        // The score was written behind the game's back, so the label has to be refreshed before it
        // can show 30.
        f.Game.game_scores.check_info_mode_game();
        // This piece shows later that the restart of the shell does not reach the board.
        f.Put(3, (1, 1));
        Assert.Equal("30", f.Scores.txt_hight_scores.text);

        f.Game.btn_show_setting();
        f.Host.Frame();
        Tap(f, f.Scene.Shell.DeleteData);
        Tap(f, f.Scene.Prompts.StartNew); // its question answered yes
        var t = f.Scene.Tavrin;
        Assert.True(t.panel_msg!.ActiveInHierarchy);
        Assert.Equal("Clear all application data", t.msg_title!.text);
        Assert.Same(t.icon_msg_success, t.icon_msg_img!.Sprite);
        // Checked before any more time passes, so the preferences must be emptied by the answer
        // itself and not by the later restart.
        Assert.Empty(prefs.Keys());
        Assert.False(f.Host.Runtime.Files.Exists("lang_icon"));
        Assert.False(f.Host.Runtime.Files.Exists("music_bk"));
        Assert.Contains(f.Host.Log.Lines, l => l.Text == "Delete All Data Success!!!");

        // The shell gets 1.1 s to restart. The best score is then 0 again and vibration is on,
        // since the stored 1 that meant off is gone.
        f.Host.Advance(1.1);
        Assert.Equal("0", f.Scores.txt_hight_scores.text);
        Assert.True(f.Game.is_vibrate);
        Assert.False(f.Game.panel_game_setting.ActiveSelf);
        Assert.Equal(new[] { 1 }, f.Types(3)); // the board stays as it was
    }
}
