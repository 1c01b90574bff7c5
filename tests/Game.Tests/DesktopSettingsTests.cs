/*
 * Checks the desktop settings end to end: each test builds a headless game through GameFixture,
 * opens the settings panel and taps its controls as a player would. Results are read from the
 * stored preferences, the audio log's mix and sounds, the device's fullscreen state and the
 * panel's own sprites and labels. The panel must be opened and a frame run before a control is
 * tapped, as taps aim at the control's current screen position.
 */
using System.Numerics;
using Trays.Platform.Audio;
using Trays.Platform.Ui;

namespace Trays.Game.Tests;

/// <summary>The settings a desktop player expects beside the sound switch: volumes, music in the background, fullscreen.</summary>
public class DesktopSettingsTests
{
    static void Tap(GameFixture f, Button b) => f.Host.Tap(f.Host.ScreenOf(b.SceneObject));

    /// <summary>A press on the slider's track at a fraction of its width.</summary>
    static void PressAt(GameFixture f, Slider s, float fraction)
    {
        // Averaging corners 0 and 3, then 1 and 2, gives the middles of the two side edges, so the
        // tap stays at mid-height. A fraction of 0.25 lands a quarter of the way from left to
        // right; outside 0 to 1 it would miss the track.
        Span<Vector2> c = stackalloc Vector2[4];
        s.Transform.WorldCorners(c);
        var canvas = Canvas.Of(s.SceneObject)!;
        var left = canvas.ToScreen((c[0] + c[3]) / 2);
        var right = canvas.ToScreen((c[1] + c[2]) / 2);
        f.Host.Tap(left + (right - left) * fraction);
    }

    static Trays.Puzzle.Game_pad Pad(GameFixture f) => f.Game.GetComponent<Trays.Puzzle.Game_pad>()!;

    [Fact]
    public void Volumes_and_the_background_choice_are_kept_and_handed_to_the_audio_at_every_start()
    {
        // Both fixtures share this folder. A fixture handed a folder does not delete it on
        // Dispose, so the finally block does.
        var folder = Directory.CreateTempSubdirectory("trays-test-").FullName;
        try
        {
            using (var f = new GameFixture(folder: folder))
            {
                Assert.Equal(new AudioMix(1f, 1f, true), f.Host.AudioLog.Mix); // a first start plays at full volume
                f.Game.btn_show_setting();
                f.Host.Frame();
                PressAt(f, f.Scene.Shell.MusicVolume, 0.25f);
                PressAt(f, f.Scene.Shell.EffectsVolume, 0.75f);
                Tap(f, f.Scene.Shell.QuietBackground);
                // The fallback of -1 lies outside the accepted range, so a volume that was never
                // stored fails the test.
                var music = f.Host.Runtime.Prefs.GetInt("volume_music", -1);
                var effects = f.Host.Runtime.Prefs.GetInt("volume_effects", -1);
                Assert.InRange(music, 20, 30);
                Assert.InRange(effects, 70, 80);
                Assert.Equal(1, f.Host.Runtime.Prefs.GetInt("is_music_quiet_background", 0));
                // Volumes are stored as whole percentages and mixed as fractions: 25 becomes 0.25.
                // The stored 1 for a quiet background reaches the mix inverted, as false.
                Assert.Equal(new AudioMix(music / 100f, effects / 100f, false), f.Host.AudioLog.Mix);
                Assert.Same(f.Game.sp_check_off, f.Game.img_setting_quiet_background!.Sprite);
            }
            // The first game is disposed by now; the second must restore the mix from the folder
            // without its settings being opened.
            using (var again = new GameFixture(folder: folder))
            {
                var music = again.Host.Runtime.Prefs.GetInt("volume_music", -1);
                Assert.Equal(new AudioMix(music / 100f, again.Host.Runtime.Prefs.GetInt("volume_effects", -1) / 100f, false), again.Host.AudioLog.Mix);
                Assert.Equal(music, again.Scene.Shell.MusicVolume.value);
                Assert.Same(again.Game.sp_check_off, again.Game.img_setting_quiet_background!.Sprite);
            }
        }
        finally { Directory.Delete(folder, true); }
    }

    [Fact]
    public void The_sound_switch_still_silences_both_whatever_the_volumes()
    {
        using var f = new GameFixture();
        var music = f.Game.sound[10];
        Assert.Equal(AudioChannel.Music, music.Channel);
        Assert.Equal(AudioChannel.Effects, f.Game.sound[0].Channel);
        music.Clip = new AudioClip("music", new float[22050], 22050);
        music.Play();
        f.Game.btn_show_setting();
        f.Host.Frame();
        Tap(f, f.Scene.Shell.SoundSwitch);
        Assert.Equal(AudioState.Paused, music.State);
        // Marked after the switch's own tap, so only sounds from the slider press count.
        var mark = f.Mark();
        PressAt(f, f.Scene.Shell.EffectsVolume, 0.5f); // the step's sound is an effect: none with the sound off
        Assert.Empty(f.SoundsSince(mark));
    }

    [Fact]
    public void The_fullscreen_switch_is_offered_in_a_window_only_and_follows_the_window()
    {
        using (var phone = new GameFixture())
        {
            Assert.False(phone.Scene.Shell.FullscreenSwitch.SceneObject.ActiveSelf);
            Assert.DoesNotContain(phone.Scene.Shell.FullscreenSwitch, Pad(phone).list_button_setting);
        }
        using var f = new GameFixture(windowed: true);
        Assert.Contains(f.Scene.Shell.FullscreenSwitch, Pad(f).list_button_setting);
        f.Game.btn_show_setting();
        f.Host.Frame();
        Tap(f, f.Scene.Shell.FullscreenSwitch);
        Assert.True(f.Host.Device.IsFullscreen);
        Assert.Equal("Fullscreen on", f.Game.txt_setting_fullscreen!.text);
        // Changed on the device, not through the switch, so the label must catch up within the
        // next frame.
        f.Host.Device.SetFullscreen(false); // F11 in the window, say
        f.Host.Frame();
        Assert.Equal("Fullscreen off", f.Game.txt_setting_fullscreen!.text);
    }
}
