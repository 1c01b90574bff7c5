using System.Numerics;
using Trays.Platform.Scenes;

namespace Trays.Platform.Ui;

/// <summary>
/// Gives an overlay canvas one reference resolution for a tall screen and another for a wide
/// one, and moves chosen elements to their rectangle for that shape. Keep it on an object that
/// stays active, so the switch is done before a hidden canvas is shown again.
/// </summary>
public sealed class LayoutSwitch : Component
{
    public Canvas? Target { get; set; }
    public Vector2 PortraitResolution { get; set; } = new(1080, 1920);
    public Vector2 LandscapeResolution { get; set; } = new(1920, 1080);
    readonly List<(Transform element, RectAnchors portrait, RectAnchors landscape)> _entries = new();
    bool? _landscape;

    /// <summary>True while the screen is wider than tall (a square counts as portrait).</summary>
    public bool IsLandscape => _landscape ?? Runtime.Screen.Height < Runtime.Screen.Width;

    /// <summary>Places <paramref name="element"/> at one rectangle in portrait and another in landscape.</summary>
    public void Add(Transform element, RectAnchors portrait, RectAnchors landscape)
    {
        _entries.Add((element, portrait, landscape));
        if (_landscape is { } l) element.Anchors = (l ? landscape : portrait).Clone();
    }

    public override void Start() => Apply(force: true);
    public override void Update() => Apply(force: false);

    /// <summary>Applies the layout for the current screen shape; only acts on a change unless forced.</summary>
    public void Apply(bool force)
    {
        bool landscape = Runtime.Screen.Height < Runtime.Screen.Width;
        if (!force && _landscape == landscape) return;
        _landscape = landscape;
        if (Target != null)
        {
            Target.ReferenceResolution = landscape ? LandscapeResolution : PortraitResolution;
            Target.Refresh();
        }
        foreach (var (element, portrait, wide) in _entries)
            if (!element.SceneObject.IsDestroyed) element.Anchors = (landscape ? wide : portrait).Clone();
    }
}
