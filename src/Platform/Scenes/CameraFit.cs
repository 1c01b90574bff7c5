using System.Numerics;

namespace Trays.Platform.Scenes;

/// <summary>
/// Keeps a world rectangle in view: one for a tall screen, one for a wide one. Refits at once
/// when the screen changes size, so a resized window never shows a stretched frame.
/// </summary>
public sealed class CameraFit : Component
{
    public Vector2 PortraitMin { get; set; }
    public Vector2 PortraitMax { get; set; }
    public Vector2 LandscapeMin { get; set; }
    public Vector2 LandscapeMax { get; set; }
    public float Margin { get; set; } = 0.02f;
    (int w, int h) _fitted;

    public override void Start() => Fit();

    public override void Update()
    {
        if (_fitted != (Runtime.Screen.Width, Runtime.Screen.Height)) Fit();
    }

    public void Fit()
    {
        var s = Runtime.Screen;
        _fitted = (s.Width, s.Height);
        // A square screen counts as portrait, as the layout switch sees it.
        if (s.Height >= s.Width) Runtime.MainCamera.Fit(PortraitMin, PortraitMax, Margin);
        else Runtime.MainCamera.Fit(LandscapeMin, LandscapeMax, Margin);
    }
}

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
