using System.Runtime.InteropServices;
using Raylib_cs;
using Trays.Platform.Audio;
using Trays.Platform.Device;

namespace Trays.Platform.Desktop;

/// <summary>
/// Plays sources through raylib's audio device: sample clips as sounds (one alias per source so
/// sources sharing a clip do not cut each other), encoded clips as streamed music kept fed every
/// frame. Without an audio device everything is silent and the log says so once.
/// </summary>
public sealed unsafe class RaylibAudio : IAudioBackend, IDisposable
{
    sealed class Loaded : IDisposable
    {
        public Sound Sound;
        public bool IsSound;
        public void Dispose() { if (IsSound) Raylib.UnloadSound(Sound); }
    }

    sealed class Voice
    {
        public AudioClip? Clip;
        public Sound Alias;
        public bool HasAlias;
        public Music Music;
        public bool HasMusic;
        public nint MusicData;
        public bool Playing, Paused;
    }

    readonly Dictionary<AudioSource, Voice> _voices = new(ReferenceEqualityComparer.Instance);
    readonly List<Loaded> _loaded = new();
    readonly PlatformLog _log;

    public RaylibAudio(PlatformLog log) => _log = log;

    AudioMix _mix = AudioMix.Full;

    /// <summary>The volumes last set, for the host's log and tests.</summary>
    public AudioMix Mix => _mix;

    /// <summary>The window has no focus: music follows the mix's background volume.</summary>
    public bool InBackground { get; set; }

    public void SetMix(AudioMix mix)
    {
        _mix = mix;
        if (!Ready) return;
        foreach (var (source, v) in _voices)
            if (v.HasAlias && !source.IsDestroyed) Raylib.SetSoundVolume(v.Alias, VolumeOf(source));
        // Streams take theirs on their next feed.
    }

    float VolumeOf(AudioSource source) => Math.Clamp(source.Volume * _mix.VolumeOf(source.Channel, InBackground), 0f, 1f);

    /// <summary>Opens the audio device; without one the game stays silent and the log says so once.</summary>
    public void Open()
    {
        if (_opened) return;
        _opened = true;
        Raylib.InitAudioDevice();
        Ready = Raylib.IsAudioDeviceReady();
        if (!Ready) _log.Warning("Audio: no audio device; the game runs silently.");
    }

    bool _opened;

    /// <summary>Whether a device plays the sound: false until opened, and on machines without a sound card.</summary>
    public bool Ready { get; private set; }

    /// <summary>
    /// Seconds the device has played of the source's streamed clip, or null when it plays no
    /// stream. The time moves only as decoded sound is handed to the device.
    /// </summary>
    public float? StreamSecondsPlayed(AudioSource source)
    {
        if (!Ready || !_voices.TryGetValue(source, out var v) || !v.HasMusic || !v.Playing) return null;
        if (!Raylib.IsMusicStreamPlaying(v.Music)) return null;
        return Raylib.GetMusicTimePlayed(v.Music);
    }

    public void Play(AudioSource source)
    {
        if (!Ready || source.Clip is not { } clip) return;
        var v = VoiceOf(source, clip);
        if (v == null) return;
        if (v.HasMusic)
        {
            v.Music.Looping = source.Loop;
            Raylib.SetMusicVolume(v.Music, VolumeOf(source));
            Raylib.StopMusicStream(v.Music);
            Raylib.PlayMusicStream(v.Music);
        }
        else
        {
            Raylib.SetSoundVolume(v.Alias, VolumeOf(source));
            Raylib.PlaySound(v.Alias);
        }
        v.Playing = true;
        v.Paused = false;
    }

    public void Stop(AudioSource source)
    {
        if (!_voices.TryGetValue(source, out var v)) return;
        if (v.HasMusic) Raylib.StopMusicStream(v.Music);
        else if (v.HasAlias) Raylib.StopSound(v.Alias);
        v.Playing = v.Paused = false;
    }

    public void Pause(AudioSource source)
    {
        if (!_voices.TryGetValue(source, out var v) || !v.Playing) return;
        if (v.HasMusic) Raylib.PauseMusicStream(v.Music);
        else if (v.HasAlias) Raylib.PauseSound(v.Alias);
        v.Paused = true;
    }

    public void Resume(AudioSource source)
    {
        if (!_voices.TryGetValue(source, out var v) || !v.Paused) return;
        if (v.HasMusic) Raylib.ResumeMusicStream(v.Music);
        else if (v.HasAlias) Raylib.ResumeSound(v.Alias);
        v.Paused = false;
    }

    public void Update()
    {
        if (!Ready) return;
        List<AudioSource>? gone = null;
        foreach (var (source, v) in _voices)
        {
            if (source.IsDestroyed) { (gone ??= new()).Add(source); continue; }
            if (!v.Playing || v.Paused) continue;
            if (v.HasMusic)
            {
                Raylib.SetMusicVolume(v.Music, VolumeOf(source));
                Raylib.UpdateMusicStream(v.Music);
            }
            else if (!Raylib.IsSoundPlaying(v.Alias))
            {
                if (source.Loop) Raylib.PlaySound(v.Alias); // sounds have no loop flag of their own
                else v.Playing = false;
            }
        }
        if (gone != null) foreach (var s in gone) { Release(_voices[s]); _voices.Remove(s); }
    }

    Voice? VoiceOf(AudioSource source, AudioClip clip)
    {
        if (_voices.TryGetValue(source, out var v) && ReferenceEquals(v.Clip, clip)) return v;
        if (v != null) Release(v);
        v = new Voice { Clip = clip };
        try
        {
            if (clip.Encoded is { } bytes) LoadMusic(v, clip, bytes);
            else
            {
                var loaded = SoundOf(clip);
                if (loaded == null) return null;
                v.Alias = Raylib.LoadSoundAlias(loaded.Sound);
                v.HasAlias = true;
            }
        }
        catch (Exception e)
        {
            _log.Warning($"Audio: cannot play \"{clip.Name}\": {e.Message}");
            return null;
        }
        _voices[source] = v;
        return v;
    }

    void LoadMusic(Voice v, AudioClip clip, byte[] bytes)
    {
        // The stream decodes from this memory while it plays, so it lives outside the managed heap.
        var data = (nint)NativeMemory.Alloc((nuint)bytes.Length);
        Marshal.Copy(bytes, 0, data, bytes.Length);
        var ext = "." + (clip.Format ?? "mp3").TrimStart('.').ToLowerInvariant();
        Music music;
        var extBytes = System.Text.Encoding.ASCII.GetBytes(ext + "\0");
        fixed (byte* e = extBytes) music = Raylib.LoadMusicStreamFromMemory((sbyte*)e, (byte*)data, bytes.Length);
        if (!Raylib.IsMusicValid(music))
        {
            NativeMemory.Free((void*)data);
            throw new InvalidDataException("not a playable " + ext + " stream");
        }
        v.Music = music;
        v.MusicData = data;
        v.HasMusic = true;
    }

    Loaded? SoundOf(AudioClip clip)
    {
        if (clip.BackendHandle is Loaded l) return l;
        if (clip.Samples.Length == 0 || clip.SampleRate <= 0 || clip.Channels <= 0) return null;
        fixed (float* p = clip.Samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)(clip.Samples.Length / clip.Channels),
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 32,
                Channels = (uint)clip.Channels,
                Data = p,
            };
            l = new Loaded { Sound = Raylib.LoadSoundFromWave(wave), IsSound = true };
        }
        clip.BackendHandle = l;
        _loaded.Add(l);
        return l;
    }

    static void Release(Voice v)
    {
        if (v.HasAlias) { Raylib.StopSound(v.Alias); Raylib.UnloadSoundAlias(v.Alias); v.HasAlias = false; }
        if (v.HasMusic)
        {
            Raylib.StopMusicStream(v.Music);
            Raylib.UnloadMusicStream(v.Music);
            NativeMemory.Free((void*)v.MusicData);
            v.HasMusic = false;
        }
    }

    public void Dispose()
    {
        foreach (var v in _voices.Values) Release(v);
        _voices.Clear();
        foreach (var l in _loaded) l.Dispose();
        _loaded.Clear();
        if (Ready) Raylib.CloseAudioDevice();
    }
}
