using System.Numerics;

namespace Trays.Platform.Scenes;

/// <summary>Stretches its object's rectangle over exactly what the main camera sees (a backdrop).</summary>
public sealed class FillView : Component
{
    public override void Start() => Update();

    public override void Update()
    {
        var cam = Runtime.MainCamera;
        var s = Runtime.Screen;
        var h = 2 * cam.OrthographicSize;
        var w = h * s.Width / Math.Max(1f, s.Height);
        var scale = Transform.Parent?.LossyScale ?? Vector2.One;
        Transform.Position = new Vector3(cam.Position, Transform.Position.Z);
        Transform.Size = new Vector2(w / scale.X, h / scale.Y) * 1.02f;
    }
}
