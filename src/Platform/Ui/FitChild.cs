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
