using System.Numerics;
using Trays.Platform.Scenes;

namespace Trays.Platform.Ui;

/// <summary>
/// Scales its object evenly so that its first child, as that child is turned, fits inside this
/// object's own rectangle: a picture sized in pixels shows whole in a frame of any size.
/// </summary>
public sealed class FitChild : Component
{
    /// <summary>Never enlarge beyond this (1 keeps small pictures at their own size).</summary>
    public float MaxScale { get; set; } = float.MaxValue;

    public override void Update()
    {
        var children = SceneObject.Children;
        if (children.Count == 0) return;
        var child = children[0].Transform;
        var size = child.Size;
        float angle = child.LocalRotation * MathF.PI / 180f;
        float c = MathF.Abs(MathF.Cos(angle)), s = MathF.Abs(MathF.Sin(angle));
        var extent = new Vector2(size.X * c + size.Y * s, size.X * s + size.Y * c);
        var frame = Transform.Size;
        if (extent.X <= 0 || extent.Y <= 0 || frame.X <= 0 || frame.Y <= 0) return;
        float k = MathF.Min(MaxScale, MathF.Min(frame.X / extent.X, frame.Y / extent.Y));
        Transform.LocalScale = new Vector3(k, k, 1);
    }
}

/// <summary>
/// Shrinks its object evenly when its rectangle would not fit inside its parent's (less a margin),
/// so a panel made for a larger screen shows whole on a small one. Never enlarges.
/// </summary>
public sealed class KeepInside : Component
{
    /// <summary>Share of the parent's width and height the object may take.</summary>
    public float Room { get; set; } = 0.96f;

    public override void Update()
    {
        if (Transform.Parent is not { } parent) return;
        var room = parent.Size * Room;
        var size = Transform.Size;
        if (size.X <= 0 || size.Y <= 0 || room.X <= 0 || room.Y <= 0) return;
        float k = MathF.Min(1, MathF.Min(room.X / size.X, room.Y / size.Y));
        if (MathF.Abs(Transform.LocalScale.X - k) > 1e-4f || MathF.Abs(Transform.LocalScale.Y - k) > 1e-4f)
            Transform.LocalScale = new Vector3(k, k, 1);
    }
}

/// <summary>
/// Narrows its object to the room its parent gives (less a margin), down to a least width, so a
/// panel on a small window keeps its text size and lets its rows flow or scroll instead of
/// shrinking. Never widens beyond the width set for the screen's shape.
/// </summary>
public sealed class FitWidthToRoom : Component
{
    public float MaxWidth { get; set; } = float.MaxValue;
    /// <summary>The bound on a screen wider than tall.</summary>
    public float MaxWidthWide { get; set; } = float.MaxValue;
    public float MinWidth { get; set; }
    /// <summary>Share of the parent's width the object may take.</summary>
    public float RoomShare { get; set; } = 0.96f;

    public override void Update() => Fit();

    public void Fit()
    {
        var screen = Runtime.Screen;
        var max = screen.Height < screen.Width ? MaxWidthWide : MaxWidth;
        if (Transform.Parent is { } parent) max = MathF.Min(max, parent.Size.X * RoomShare);
        var width = MathF.Max(MinWidth, max);
        var size = Transform.Size;
        if (MathF.Abs(size.X - width) > 0.01f) Transform.Size = new Vector2(width, size.Y);
    }
}
