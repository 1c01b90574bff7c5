using System.Numerics;
using Trays.Platform.Scenes;

namespace Trays.Platform.Animation;

/// <summary>What a track drives on its target object.</summary>
public enum TrackProperty { Position, Scale, Rotation, Color, Alpha, Active }

public readonly record struct Keyframe(float Time, Vector4 Value);

/// <summary>Keyframes for one property of one object, found by a path of child names ("" is the animator's own object).</summary>
public sealed class Track(string path, TrackProperty property, params Keyframe[] keys)
{
    public string Path { get; } = path;
    public TrackProperty Property { get; } = property;
    public Keyframe[] Keys { get; } = keys;

    public Vector4 Sample(float t)
    {
        var k = Keys;
        if (k.Length == 0) return Vector4.Zero;
        if (t <= k[0].Time) return k[0].Value;
        if (Property == TrackProperty.Active)
        {
            // A step, not a blend: the last key at or before t holds, the clip's final key included.
            var last = k[0].Value;
            foreach (var key in k)
                if (key.Time <= t) last = key.Value;
            return last;
        }
        for (int i = 1; i < k.Length; i++)
        {
            if (t > k[i].Time) continue;
            var span = k[i].Time - k[i - 1].Time;
            var u = span <= 0 ? 1 : (t - k[i - 1].Time) / span;
            u = u * u * (3 - 2 * u); // ease in and out
            return Vector4.Lerp(k[i - 1].Value, k[i].Value, u);
        }
        return k[^1].Value;
    }
}

/// <summary>A named animation: tracks over a length of time, played once or looped.</summary>
public sealed class AnimationClip(string name, float length, bool loop, params Track[] tracks)
{
    public string Name { get; } = name;
    public float Length { get; } = length;
    public bool Loop { get; } = loop;
    public Track[] Tracks { get; } = tracks;
}

/// <summary>Plays named states. Disabled, it holds the pose it has and ignores time.</summary>
public sealed class Animator : Component
{
    public Dictionary<string, AnimationClip> States { get; set; } = new();
    AnimationClip? _current;
    float _time;
    readonly Dictionary<string, SceneObject?> _targets = new();

    public string? CurrentState => _current?.Name;
    public float StateTime => _time;
    /// <summary>The states played, oldest first, up to <see cref="HistoryLength"/>; tests and tools read it.</summary>
    public IReadOnlyList<string> History => _history;
    public const int HistoryLength = 64;
    // Bounded: a state that repeats for as long as the game runs (the idle tip) must not grow it.
    readonly List<string> _history = new();

    public void Add(AnimationClip clip) => States[clip.Name] = clip;

    /// <summary>Starts a state from its beginning. An unknown name is ignored, as the engine does.</summary>
    public void Play(string state)
    {
        if (!States.TryGetValue(state, out var clip))
        {
            Runtime.Log.Warning($"Animator on {SceneObject.Name}: no state \"{state}\"");
            return;
        }
        _current = clip;
        _time = 0;
        if (_history.Count == HistoryLength) _history.RemoveAt(0);
        _history.Add(state);
        // A switched-off animator remembers the state but shows nothing until it runs again.
        if (IsActiveAndEnabled) Apply();
    }

    public bool IsPlaying => _current != null && (_current.Loop || _time < _current.Length);

    internal void Advance(float dt)
    {
        if (_current == null || !IsActiveAndEnabled) return;
        if (!_current.Loop && _time >= _current.Length) return;
        _time += dt;
        Apply();
    }

    protected internal override void OnCloned(IReadOnlyDictionary<object, object> map)
    {
        _targets.Clear();
    }

    void Apply()
    {
        if (_current == null) return;
        var t = _current.Loop && _current.Length > 0 ? _time % _current.Length : MathF.Min(_time, _current.Length);
        foreach (var track in _current.Tracks)
        {
            var target = Target(track.Path);
            if (target == null) continue;
            var v = track.Sample(t);
            var tr = target.Transform;
            switch (track.Property)
            {
                case TrackProperty.Position: tr.LocalPosition = new Vector3(v.X, v.Y, v.Z); break;
                case TrackProperty.Scale: tr.LocalScale = new Vector3(v.X, v.Y, v.Z == 0 ? 1 : v.Z); break;
                case TrackProperty.Rotation: tr.LocalRotation = v.X; break;
                case TrackProperty.Color:
                    if (target.GetComponent<IColored>() is { } c) c.Color = new Color(v.X, v.Y, v.Z, v.W);
                    break;
                case TrackProperty.Alpha:
                    if (target.GetComponent<IColored>() is { } ca) ca.Color = ca.Color.WithAlpha(v.X);
                    break;
                case TrackProperty.Active: target.SetActive(v.X > 0.5f); break;
            }
        }
    }

    SceneObject? Target(string path)
    {
        if (path.Length == 0) return SceneObject;
        if (_targets.TryGetValue(path, out var cached) && cached is { IsDestroyed: false }) return cached;
        SceneObject? o = SceneObject;
        foreach (var part in path.Split('/'))
        {
            o = o?.Children.FirstOrDefault(c => c.Name == part);
            if (o == null) break;
        }
        _targets[path] = o;
        return o;
    }
}
