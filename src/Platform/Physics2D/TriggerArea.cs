using System.Numerics;
using Trays.Platform.Scenes;

namespace Trays.Platform.Physics2D;

/// <summary>
/// A box-shaped trigger area: the rectangle of its scene object's transform, or an explicit
/// size around the object's position. Overlaps are reported to every component of both objects.
/// </summary>
public sealed class TriggerArea : Component
{
    Vector2 _boxSize, _boxOffset;

    /// <summary>Box size in local units; zero uses the transform's rectangle.</summary>
    public Vector2 BoxSize
    {
        get => _boxSize;
        set { if (value != _boxSize) { _boxSize = value; Reshaped(); } }
    }

    public Vector2 BoxOffset
    {
        get => _boxOffset;
        set { if (value != _boxOffset) { _boxOffset = value; Reshaped(); } }
    }

    // The box moves the area as its transform does.
    void Reshaped()
    {
        if (Registered) Runtime.TransformsMoved();
    }
    internal int Serial;

    internal (Vector2 min, Vector2 max) WorldBounds()
    {
        Span<Vector2> c = stackalloc Vector2[4];
        if (BoxSize == Vector2.Zero) Transform.WorldCorners(c);
        else
        {
            var m = Transform.LocalToWorld;
            var h = BoxSize / 2;
            c[0] = Vector2.Transform(BoxOffset - h, m);
            c[1] = Vector2.Transform(BoxOffset + new Vector2(h.X, -h.Y), m);
            c[2] = Vector2.Transform(BoxOffset + h, m);
            c[3] = Vector2.Transform(BoxOffset + new Vector2(-h.X, h.Y), m);
        }
        var min = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
        var max = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
        return (min, max);
    }
}

/// <summary>Finds which trigger areas overlap and reports the overlaps that began or ended.</summary>
public sealed class TriggerWorld
{
    readonly List<TriggerArea> _areas = new();
    HashSet<(TriggerArea, TriggerArea)> _current = new();
    HashSet<(TriggerArea, TriggerArea)> _scratch = new();
    readonly List<(TriggerArea a, TriggerArea b, bool began)> _events = new();
    readonly List<(TriggerArea area, Vector2 min, Vector2 max)> _live = new();
    int _serial;
    (int, int, long) _seen = (-1, -1, -1);

    internal void Add(TriggerArea area)
    {
        area.Serial = ++_serial;
        _areas.Add(area);
    }
    internal void Remove(TriggerArea area) => _areas.Remove(area);
    internal IReadOnlyList<TriggerArea> Areas => _areas;

    /// <summary>Overlap pairs as of the last step.</summary>
    public int OverlapCount => _current.Count;

    internal void Step(Action<Component, Exception> onError, int sceneVersion, int moveVersion)
    {
        // Overlaps follow only from which areas are live and where their boxes are: while neither
        // changed, none begins or ends.
        var seen = (sceneVersion, moveVersion, RectAnchors.Version);
        if (seen == _seen) return;
        _seen = seen;
        _scratch.Clear();
        var live = _live;
        live.Clear();
        foreach (var a in _areas)
            if (a.IsActiveAndEnabled)
            {
                var (min, max) = a.WorldBounds();
                live.Add((a, min, max));
            }
        for (int i = 0; i < live.Count; i++)
            for (int j = i + 1; j < live.Count; j++)
            {
                var (a, amin, amax) = live[i];
                var (b, bmin, bmax) = live[j];
                if (amin.X < bmax.X && bmin.X < amax.X && amin.Y < bmax.Y && bmin.Y < amax.Y)
                    _scratch.Add(Key(a, b));
            }
        _events.Clear();
        foreach (var p in _current)
            if (!_scratch.Contains(p)) _events.Add((p.Item1, p.Item2, false));
        foreach (var p in _scratch)
            if (!_current.Contains(p)) _events.Add((p.Item1, p.Item2, true));
        (_current, _scratch) = (_scratch, _current);
        foreach (var (a, b, began) in _events)
        {
            Notify(a, b, began, onError);
            Notify(b, a, began, onError);
        }
    }

    static void Notify(TriggerArea self, TriggerArea other, bool began, Action<Component, Exception> onError)
    {
        if (self.IsDestroyed && began) return;
        foreach (var c in self.SceneObject.Components.ToArray())
        {
            if (c.IsDestroyed || !c.Enabled) continue;
            try
            {
                if (began) c.OnTriggerEnter(other);
                else c.OnTriggerExit(other);
            }
            catch (Exception e) { onError(c, e); }
        }
    }

    static (TriggerArea, TriggerArea) Key(TriggerArea a, TriggerArea b) =>
        a.Serial <= b.Serial ? (a, b) : (b, a);
}
