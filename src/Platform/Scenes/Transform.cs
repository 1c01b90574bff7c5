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

    internal Transform(SceneObject owner) => SceneObject = owner;

    public SceneObject SceneObject { get; }
    public Transform? Parent => SceneObject.Parent?.Transform;

    public Vector3 LocalPosition
    {
        get { ApplyAnchors(); return _localPosition; }
        set
        {
            _localPosition = value;
            if (Anchors != null && Parent != null) Anchors.Offset = new Vector2(value.X, value.Y) - AnchorPoint(Parent);
        }
    }

    public Vector3 LocalScale { get; set; } = Vector3.One;
    /// <summary>Rotation about the view axis, in degrees, counter-clockwise.</summary>
    public float LocalRotation { get; set; }

    /// <summary>Size of the element's rectangle in local units.</summary>
    public Vector2 Size
    {
        get { ApplyAnchors(); return _size; }
        set { _size = value; if (Anchors != null && Parent != null) Anchors.SizeDelta = value - AnchorSpan(Parent); }
    }

    /// <summary>Where the position sits inside the rectangle, 0..1 on each axis.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>Anchoring inside the parent's rectangle; null keeps the position as set.</summary>
    public RectAnchors? Anchors { get; set; }

    public Matrix3x2 LocalMatrix
    {
        get
        {
            var p = LocalPosition;
            return Matrix3x2.CreateScale(LocalScale.X, LocalScale.Y)
                 * Matrix3x2.CreateRotation(LocalRotation * MathF.PI / 180f)
                 * Matrix3x2.CreateTranslation(p.X, p.Y);
        }
    }

    /// <summary>Maps local points to world space (parents included).</summary>
    public Matrix3x2 LocalToWorld
    {
        get
        {
            var m = LocalMatrix;
            for (var p = Parent; p != null; p = p.Parent) m *= p.LocalMatrix;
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
        if (!Matrix3x2.Invert(LocalToWorld, out var inv)) return false;
        var l = Vector2.Transform(world, inv);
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
        _size = AnchorSpan(p) + a.SizeDelta;
        var at = AnchorPoint(p) + a.Offset;
        _localPosition = new Vector3(at, _localPosition.Z);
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
    public Vector2 Min { get; set; } = new(0.5f, 0.5f);
    public Vector2 Max { get; set; } = new(0.5f, 0.5f);
    public Vector2 Offset { get; set; }
    public Vector2 SizeDelta { get; set; }

    public RectAnchors Clone() => (RectAnchors)MemberwiseClone();

    /// <summary>Fills the parent, less an inset on every side.</summary>
    public static RectAnchors Stretch(float inset = 0) =>
        new() { Min = Vector2.Zero, Max = Vector2.One, SizeDelta = new Vector2(-2 * inset) };

    /// <summary>A fixed size pinned to one point of the parent (0..1 on each axis).</summary>
    public static RectAnchors At(float ax, float ay, float x, float y, float w, float h) =>
        new() { Min = new(ax, ay), Max = new(ax, ay), Offset = new(x, y), SizeDelta = new(w, h) };
}
