/*
 * Drives audio sources on a test host whose time moves only when a test advances it, then checks
 * their state and the events the host's audio log received. Make supplies a host with one source
 * ready to play, and the caller disposes the host. The last tests look at AudioClip alone, for how
 * its length is found and when its samples are made.
 */
using Trays.Platform.Audio;

namespace Trays.Platform.Tests;

public class AudioTests
{
    /// <summary>
    /// The clip is silent, at 8000 samples a second, so its length follows from the array: 2
    /// seconds are 16000 samples.
    /// </summary>
    static AudioClip Clip(string name, float seconds) => new(name, new float[(int)(seconds * 8000)], 8000);

    static (TestHost t, AudioSource src) Make(float seconds = 2, bool loop = false)
    {
        var t = new TestHost();
        var src = t.Runtime.CreateObject("music").AddComponent<AudioSource>();
        src.Clip = Clip("bk", seconds);
        src.Loop = loop;
        return (t, src);
    }

    [Fact]
    public void A_clip_plays_for_its_length_unless_it_loops()
    {
        // Both sources live on the same host and get the same time. After 0.5 + 0.6 = 1.1 s the
        // one-second clip has run out, and only the looping one may still play.
        var (t, once) = Make(seconds: 1);
        using var _ = t;
        var looped = t.Runtime.CreateObject("loop").AddComponent<AudioSource>();
        looped.Clip = Clip("loop", 1);
        looped.Loop = true;
        once.Play();
        looped.Play();
        t.Host.Advance(0.5);
        Assert.True(once.IsPlaying);
        t.Host.Advance(0.6);
        Assert.False(once.IsPlaying);
        Assert.True(looped.IsPlaying);
        Assert.Equal(AudioState.Playing, looped.State);
    }

    [Fact]
    public void Pause_keeps_the_place_in_the_clip_and_unpause_goes_on_from_it()
    {
        var (t, src) = Make(seconds: 2);
        using var _ = t;
        src.Play();
        t.Host.Advance(1.5);
        src.Pause();
        Assert.False(src.IsPlaying);
        Assert.Equal(AudioState.Paused, src.State);
        // If these five seconds counted, the 2 s clip would be over before UnPause.
        t.Host.Advance(5);
        src.UnPause();
        t.Host.Advance(0.4); // 1.9 s of the 2 s clip heard
        Assert.True(src.IsPlaying);
        t.Host.Advance(0.2);
        Assert.False(src.IsPlaying);
    }

    /// <summary>
    /// Repeated or pointless calls must not reach the log. Play after a pause is logged as a new
    /// "play", so ten calls leave just four events.
    /// </summary>
    [Fact]
    public void The_backend_hears_each_change_once_with_its_time()
    {
        var (t, src) = Make();
        using var _ = t;
        var log = t.Host.AudioLog;
        src.Play();
        t.Host.Advance(0.5);
        src.Pause();
        src.Pause();     // already paused
        src.Play();      // starts over
        src.UnPause();   // not paused: nothing
        t.Host.Advance(0.5);
        src.Stop();
        src.Stop();      // already stopped
        src.UnPause();
        src.Pause();

        Assert.Equal(new[] { "play", "pause", "play", "stop" }, log.Events.Select(e => e.Action));
        Assert.All(log.Events, e => Assert.Equal(("bk", "music"), (e.Clip, e.Source)));
        Assert.Equal(0, log.Events[0].Time, 6);
        // No time passes between the first Pause and the second Play, so their times are exactly
        // equal.
        Assert.Equal(log.Events[1].Time, log.Events[2].Time);
        Assert.True(log.Events[3].Time > log.Events[2].Time);
        Assert.Equal(AudioState.Stopped, src.State);
    }

    [Fact]
    public void Playing_without_a_clip_does_nothing()
    {
        var (t, src) = Make();
        using var _ = t;
        src.Clip = null;
        src.Play();
        Assert.Equal(AudioState.Stopped, src.State);
        Assert.Empty(t.Host.AudioLog.Events);
    }

    [Fact]
    public void A_source_set_to_play_on_start_plays_at_start_and_stops_when_destroyed()
    {
        using var t = new TestHost();
        var o = t.Runtime.CreateObject("sfx");
        var src = o.AddComponent<AudioSource>();
        src.Clip = Clip("ding", 3);
        src.PlayOnAwake = true;
        // Adding the component and setting the flag plays nothing yet; the source starts with the
        // first frame.
        Assert.Empty(t.Host.AudioLog.Events);
        t.Host.Frame();
        Assert.Equal(new[] { "ding" }, t.Host.AudioLog.Played);
        o.Destroy();
        t.Host.Frame();
        Assert.Equal(new[] { "play", "stop" }, t.Host.AudioLog.Events.Select(e => e.Action));
    }

    [Fact]
    public void A_clip_made_in_code_makes_its_samples_once_when_first_asked_for_and_only_at_its_length()
    {
        int made = 0;
        var clip = new AudioClip("tone", 4000, 8000, () => { made++; return new float[4000]; });
        Assert.Equal(0.5f, clip.Length);
        Assert.Equal(0, made);
        // Reading Samples twice must give the same array, and the counter then shows that the
        // factory ran once.
        Assert.Same(clip.Samples, clip.Samples);
        Assert.Equal(1, made);
        // One sample short of the announced 4000 is refused when the samples are read, not when
        // the clip is constructed.
        var wrong = new AudioClip("short", 4000, 8000, () => new float[3999]);
        Assert.Throws<InvalidOperationException>(() => wrong.Samples);
    }

    [Fact]
    public void An_encoded_clip_keeps_its_bytes_and_length()
    {
        var bytes = new byte[] { 0xFF, 0xFB, 0x90, 0x00 };
        var clip = new AudioClip("music_bk", bytes, "mp3", 12.5f);
        Assert.Same(bytes, clip.Encoded);
        Assert.Equal(12.5f, clip.Length);
        // Samples of both channels share the array: 24000 values over 2 channels are 12000 per
        // channel, which at 8000 a second last 1.5 s. The encoded clip above instead keeps the
        // length it was given.
        Assert.Equal(1.5f, new AudioClip("st", new float[8000 * 2 * 3 / 2], 8000, channels: 2).Length);
    }
}
