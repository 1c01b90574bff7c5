using System.Numerics;

namespace Trays.Platform.Scenes;

/// <summary>
/// Position, scale and rotation of a scene object relative to its parent, plus the
/// rectangle that user-interface elements and trigger areas use. Y points up.
/// </summary>
public sealed class Transform
{
    Vector3 _localPosition;
    Vector2 _size;
    Vector3 _localScale = Vector3.One;
    float _localRotation;
    Vector2 _pivot = new(0.5f, 0.5f);
    RectAnchors? _anchors;

    // What the getters work out (anchors applied, the local and world matrices) is kept until a
    // transform of this scene or any anchors change; the two versions say when that was.
    int _keptAtMoves = -1;
    long _keptAtAnchors = -1;
    bool _anchorsApplied, _localKnown, _worldKnown, _inverseKnown, _invertible;
    Matrix3x2 _local, _world, _inverse;

    internal Transform(SceneObject owner) => SceneObject = owner;

    public SceneObject SceneObject { get; }
    public Transform? Parent => SceneObject.Parent?.Transform;

    public Vector3 LocalPosition
    {
        get { ApplyAnchors(); return _localPosition; }
        set
        {
            if (Anchors != null && Parent != null)
            {
                var offset = new Vector2(value.X, value.Y) - AnchorPoint(Parent);
                // The offset alone places an anchored element; the same offset and depth move nothing.
                if (offset == Anchors.Offset && value.Z == _localPosition.Z) return;
                _localPosition = value;
                Anchors.Offset = offset;
            }
            else
            {
                if (value == _localPosition) return;
                _localPosition = value;
            }
            Moved();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { if (value != _localScale) { _localScale = value; Moved(); } }
    }

    /// <summary>Rotation about the view axis, in degrees, counter-clockwise.</summary>
    public float LocalRotation
    {
        get => _localRotation;
        set { if (value != _localRotation) { _localRotation = value; Moved(); } }
    }

    /// <summary>Size of the element's rectangle in local units.</summary>
    public Vector2 Size
    {
        get { ApplyAnchors(); return _size; }
        set
        {
            if (Anchors != null && Parent != null)
            {
                var delta = value - AnchorSpan(Parent);
                if (delta == Anchors.SizeDelta) return;
                _size = value;
                Anchors.SizeDelta = delta;
            }
            else
            {
                if (value == _size) return;
                _size = value;
            }
            Moved();
        }
    }

    /// <summary>Where the position sits inside the rectangle, 0..1 on each axis.</summary>
    public Vector2 Pivot
    {
        get => _pivot;
        set { if (value != _pivot) { _pivot = value; Moved(); } }
    }

    /// <summary>Anchoring inside the parent's rectangle; null keeps the position as set.</summary>
    public RectAnchors? Anchors
    {
        get => _anchors;
        set { if (value != _anchors) { _anchors = value; Moved(); } }
    }

    void Moved() => SceneObject.Runtime.TransformsMoved();

    /// <summary>Drops what was worked out when anything it stands on has changed since.</summary>
    void CheckKept()
    {
        var moves = SceneObject.Runtime.MoveVersion;
        var anchors = RectAnchors.Version;
        if (moves == _keptAtMoves && anchors == _keptAtAnchors) return;
        _keptAtMoves = moves;
        _keptAtAnchors = anchors;
        _anchorsApplied = _localKnown = _worldKnown = _inverseKnown = false;
    }

    public Matrix3x2 LocalMatrix
    {
        get
        {
            CheckKept();
            if (_localKnown) return _local;
            var p = LocalPosition;
            _local = Matrix3x2.CreateScale(LocalScale.X, LocalScale.Y)
                   * Matrix3x2.CreateRotation(LocalRotation * MathF.PI / 180f)
                   * Matrix3x2.CreateTranslation(p.X, p.Y);
            _localKnown = true;
            return _local;
        }
    }

    /// <summary>Maps local points to world space (parents included).</summary>
    public Matrix3x2 LocalToWorld
    {
        get
        {
            CheckKept();
            if (_worldKnown) return _world;
            // Multiplied from this object up, in that order, so the figures do not depend on what was kept.
            var m = LocalMatrix;
            for (var p = Parent; p != null; p = p.Parent) m *= p.LocalMatrix;
            _world = m;
            _worldKnown = true;
            return m;
        }
    }

    /// <summary>World position; z adds up the depths of the parents.</summary>
    public Vector3 Position
    {
        get
        {
            var local = LocalPosition;
            var p = Parent;
            if (p == null) return local;
            var w = Vector2.Transform(new Vector2(local.X, local.Y), p.LocalToWorld);
            return new Vector3(w, local.Z + p.Position.Z);
        }
        set
        {
            var p = Parent;
            if (p == null) { LocalPosition = value; return; }
            Matrix3x2.Invert(p.LocalToWorld, out var inv);
            var l = Vector2.Transform(new Vector2(value.X, value.Y), inv);
            LocalPosition = new Vector3(l, value.Z - p.Position.Z);
        }
    }

    /// <summary>World scale on x and y, ignoring rotation.</summary>
    public Vector2 LossyScale
    {
        get
        {
            var s = new Vector2(LocalScale.X, LocalScale.Y);
            for (var p = Parent; p != null; p = p.Parent) s *= new Vector2(p.LocalScale.X, p.LocalScale.Y);
            return s;
        }
    }

    /// <summary>The element's rectangle in its own local space.</summary>
    public (Vector2 min, Vector2 max) LocalRect
    {
        get
        {
            var size = Size;
            var min = -Pivot * size;
            return (min, min + size);
        }
    }

    /// <summary>Corners of the rectangle in world space: lower-left, lower-right, upper-right, upper-left.</summary>
    public void WorldCorners(Span<Vector2> corners)
    {
        var (min, max) = LocalRect;
        var m = LocalToWorld;
        corners[0] = Vector2.Transform(min, m);
        corners[1] = Vector2.Transform(new Vector2(max.X, min.Y), m);
        corners[2] = Vector2.Transform(max, m);
        corners[3] = Vector2.Transform(new Vector2(min.X, max.Y), m);
    }

    /// <summary>Whether a world point lies inside the rectangle.</summary>
    public bool ContainsWorldPoint(Vector2 world)
    {
        var m = LocalToWorld;
        // The pointer asks every element under it each frame; the inverse waits with the matrix.
        if (!_inverseKnown)
        {
            _invertible = Matrix3x2.Invert(m, out _inverse);
            _inverseKnown = true;
        }
        if (!_invertible) return false;
        var l = Vector2.Transform(world, _inverse);
        var (min, max) = LocalRect;
        return l.X >= min.X && l.X <= max.X && l.Y >= min.Y && l.Y <= max.Y;
    }

    public void SetParent(Transform? parent, bool worldPositionStays = false) =>
        SceneObject.SetParent(parent?.SceneObject, worldPositionStays);

    public SceneObject? Find(string name) => SceneObject.FindDescendant(name);
    public int ChildCount => SceneObject.Children.Count;
    public Transform GetChild(int i) => SceneObject.Children[i].Transform;

    void ApplyAnchors()
    {
        if (Anchors is not { } a || Parent is not { } p) return;
        CheckKept();
        if (_anchorsApplied) return;
        _size = AnchorSpan(p) + a.SizeDelta;
        var at = AnchorPoint(p) + a.Offset;
        _localPosition = new Vector3(at, _localPosition.Z);
        _anchorsApplied = true;
    }

    Vector2 AnchorSpan(Transform parent)
    {
        var (pmin, pmax) = parent.LocalRect;
        return (pmax - pmin) * (Anchors!.Max - Anchors.Min);
    }

    Vector2 AnchorPoint(Transform parent)
    {
        var (pmin, pmax) = parent.LocalRect;
        var psize = pmax - pmin;
        return Vector2.Lerp(pmin + psize * Anchors!.Min, pmin + psize * Anchors.Max, Pivot);
    }
}

/// <summary>
/// Places a rectangle inside its parent's: the anchors are fractions of the parent's
/// rectangle, the offset moves the pivot from the anchor point, and the size is the
/// anchors' span plus <see cref="SizeDelta"/>.
/// </summary>
public sealed class RectAnchors
{
    Vector2 _min = new(0.5f, 0.5f), _max = new(0.5f, 0.5f), _offset, _sizeDelta;

    // Anchors know no scene; one count for all of them tells every transform that some moved.
    static long s_version;
    internal static long Version => Volatile.Read(ref s_version);

    static void Changed() => Interlocked.Increment(ref s_version);

    public Vector2 Min { get => _min; set { if (value != _min) { _min = value; Changed(); } } }
    public Vector2 Max { get => _max; set { if (value != _max) { _max = value; Changed(); } } }
    public Vector2 Offset { get => _offset; set { if (value != _offset) { _offset = value; Changed(); } } }
    public Vector2 SizeDelta { get => _sizeDelta; set { if (value != _sizeDelta) { _sizeDelta = value; Changed(); } } }

    public RectAnchors Clone() => (RectAnchors)MemberwiseClone();

    /// <summary>Fills the parent, less an inset on every side.</summary>
    public static RectAnchors Stretch(float inset = 0) =>
        new() { Min = Vector2.Zero, Max = Vector2.One, SizeDelta = new Vector2(-2 * inset) };

    /// <summary>A fixed size pinned to one point of the parent (0..1 on each axis).</summary>
    public static RectAnchors At(float ax, float ay, float x, float y, float w, float h) =>
        new() { Min = new(ax, ay), Max = new(ax, ay), Offset = new(x, y), SizeDelta = new(w, h) };
}
