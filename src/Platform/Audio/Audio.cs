using Trays.Platform.Hosting;
using Trays.Platform.Scenes;

namespace Trays.Platform.Audio;

/// <summary>Mono or stereo samples in -1..1, or encoded bytes the backend decodes itself.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate, int channels = 1)
    {
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
        Channels = channels;
        Length = samples.Length / (float)(sampleRate * channels);
    }

    /// <summary>An encoded clip (MPEG audio, for one) with its length in seconds when known.</summary>
    public AudioClip(string name, byte[] encoded, string format, float length)
    {
        Name = name;
        Encoded = encoded;
        Format = format;
        Samples = Array.Empty<float>();
        Length = length;
    }

    public string Name { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }
    public int Channels { get; }
    public byte[]? Encoded { get; }
    public string? Format { get; }
    public float Length { get; }

    /// <summary>Backend-private data (a loaded sound), made once per clip.</summary>
    public object? BackendHandle { get; set; }
}

public enum AudioState { Stopped, Playing, Paused }

/// <summary>Plays one clip at a time: from the start, stop, pause, resume, optionally looped.</summary>
public sealed class AudioSource : Component
{
    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }
    public float Volume { get; set; } = 1f;
    public bool PlayOnAwake { get; set; }
    double _startedAt;
    double _pausedAt;

    public AudioState State { get; private set; }

    public bool IsPlaying
    {
        get
        {
            if (State != AudioState.Playing || Clip == null) return false;
            if (Loop) return true;
            return Runtime.Clock.Time - _startedAt < Clip.Length;
        }
    }

    public override void Start()
    {
        if (PlayOnAwake) Play();
    }

    public void Play()
    {
        if (Clip == null) return;
        State = AudioState.Playing;
        _startedAt = Runtime.Clock.Time;
        Runtime.Audio.Play(this);
    }

    public void Stop()
    {
        if (State == AudioState.Stopped) return;
        State = AudioState.Stopped;
        Runtime.Audio.Stop(this);
    }

    public void Pause()
    {
        if (State != AudioState.Playing) return;
        State = AudioState.Paused;
        _pausedAt = Runtime.Clock.Time;
        Runtime.Audio.Pause(this);
    }

    public void UnPause()
    {
        if (State != AudioState.Paused) return;
        State = AudioState.Playing;
        _startedAt += Runtime.Clock.Time - _pausedAt;
        Runtime.Audio.Resume(this);
    }

    public override void OnDestroy()
    {
        if (State != AudioState.Stopped) Runtime.Audio.Stop(this);
    }
}

/// <summary>Where sources make sound. The desktop plays them; headless writes down what played.</summary>
public interface IAudioBackend
{
    void Play(AudioSource source);
    void Stop(AudioSource source);
    void Pause(AudioSource source);
    void Resume(AudioSource source);
    /// <summary>Called once a frame to keep streams fed.</summary>
    void Update() { }
}

public readonly record struct AudioEvent(double Time, string Clip, string Action, string Source);

/// <summary>Records every play, stop, pause and resume with the game time it happened at.</summary>
public sealed class RecordingAudioBackend(Clock clock) : IAudioBackend
{
    public List<AudioEvent> Events { get; } = new();

    public void Play(AudioSource source) => Record(source, "play");
    public void Stop(AudioSource source) => Record(source, "stop");
    public void Pause(AudioSource source) => Record(source, "pause");
    public void Resume(AudioSource source) => Record(source, "resume");

    public IEnumerable<string> Played => Events.Where(e => e.Action == "play").Select(e => e.Clip);

    void Record(AudioSource s, string action) =>
        Events.Add(new AudioEvent(clock.Time, s.Clip?.Name ?? "", action, s.SceneObject.Name));
}
