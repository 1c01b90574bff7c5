using Trays.Platform.Hosting;
using Trays.Platform.Scenes;

namespace Trays.Platform.Audio;

/// <summary>Mono or stereo samples in -1..1, or encoded bytes the backend decodes itself.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate, int channels = 1)
    {
        Name = name;
        _samples = samples;
        _count = samples.Length;
        SampleRate = sampleRate;
        Channels = channels;
        Length = samples.Length / (float)(sampleRate * channels);
    }

    /// <summary>
    /// A clip of <paramref name="sampleCount"/> samples that <paramref name="make"/> makes when they
    /// are first asked for: sounds made in code cost a start nothing until one first plays.
    /// </summary>
    public AudioClip(string name, int sampleCount, int sampleRate, Func<float[]> make, int channels = 1)
    {
        Name = name;
        _make = make;
        _count = sampleCount;
        SampleRate = sampleRate;
        Channels = channels;
        Length = sampleCount / (float)(sampleRate * channels);
    }

    /// <summary>An encoded clip (MPEG audio, for one) with its length in seconds when known.</summary>
    public AudioClip(string name, byte[] encoded, string format, float length)
    {
        Name = name;
        Encoded = encoded;
        Format = format;
        _samples = [];
        Length = length;
    }

    float[]? _samples;
    readonly Func<float[]>? _make;
    readonly int _count;

    public string Name { get; }
    public float[] Samples => Volatile.Read(ref _samples) ?? Make();
    public int SampleRate { get; }
    public int Channels { get; }
    public byte[]? Encoded { get; }
    public string? Format { get; }
    public float Length { get; }

    float[] Make()
    {
        var made = _make!();
        if (made.Length != _count) throw new InvalidOperationException($"Clip '{Name}' was made with {made.Length} samples, not {_count}.");
        return Interlocked.CompareExchange(ref _samples, made, null) ?? made;
    }

    /// <summary>Backend-private data (a loaded sound), made once per clip.</summary>
    public object? BackendHandle { get; set; }
}

public enum AudioState { Stopped, Playing, Paused }

/// <summary>Which of the player's two volumes a source follows.</summary>
public enum AudioChannel { Effects, Music }

/// <summary>
/// The player's volumes (0 silent to 1 full) and whether music plays quieter while the window is
/// in the background. A source sounds at its own volume times its channel's.
/// </summary>
public readonly record struct AudioMix(float Music = 1f, float Effects = 1f, bool QuieterInBackground = true)
{
    public static AudioMix Full => new(1f, 1f, true);

    /// <summary>What music is multiplied by while the window has no focus, when asked for.</summary>
    public const float BackgroundMusic = 0.3f;

    public float VolumeOf(AudioChannel channel, bool inBackground) => channel == AudioChannel.Music
        ? Music * (inBackground && QuieterInBackground ? BackgroundMusic : 1f)
        : Effects;
}

/// <summary>Plays one clip at a time: from the start, stop, pause, resume, optionally looped.</summary>
public sealed class AudioSource : Component
{
    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }
    public float Volume { get; set; } = 1f;
    public AudioChannel Channel { get; set; } = AudioChannel.Effects;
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
    /// <summary>The player's volumes; every source, playing or not, follows them from now on.</summary>
    void SetMix(AudioMix mix) { }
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

    /// <summary>The volumes the game set last.</summary>
    public AudioMix Mix { get; private set; } = AudioMix.Full;

    public void SetMix(AudioMix mix) => Mix = mix;

    void Record(AudioSource s, string action) =>
        Events.Add(new AudioEvent(clock.Time, s.Clip?.Name ?? "", action, s.SceneObject.Name));
}
