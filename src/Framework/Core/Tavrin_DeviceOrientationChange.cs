using System.Collections;
using System.Numerics;
using System.Runtime.CompilerServices;
using Trays.Platform.Hosting;
using Trays.Platform.Scenes;
using Trays.Platform.Tasks;
using Trays.Platform.Ui;

namespace Trays.Framework;

/// <summary>What the device says about how it is held.</summary>
public enum DeviceOrientation { Unknown, Portrait, PortraitUpsideDown, LandscapeLeft, LandscapeRight, FaceUp, FaceDown }

/// <summary>
/// Shows a portrait or a landscape set of scene objects by the screen's shape, checks once a
/// second for a new size or orientation, and raises an event for each kind of change.
/// </summary>
public class Tavrin_DeviceOrientationChange : Component
{
    public UiEvent OnResolutionChange = new();
    public UiEvent OnOrientationChange = new();
    public SceneObject[] emp_portrait = Array.Empty<SceneObject>();
    public SceneObject[] emp_Landscape = Array.Empty<SceneObject>();

    /// <summary>Seconds between two checks, for every watch.</summary>
    public static float CheckDelay = 1;
    WaitSeconds? _check;

    // Shared by every watch of one running program. Tests host several programs in one process,
    // so "class-wide" is kept per runtime rather than per process.
    sealed class Shared
    {
        public Vector2 resolution;
        public DeviceOrientation orientation = DeviceOrientation.Unknown;
        public bool isAlive = true;
    }

    static readonly ConditionalWeakTable<Runtime, Shared> shared_by_runtime = new();
    Shared shared => shared_by_runtime.GetValue(Runtime, _ => new Shared());

    /// <summary>Screen size seen at the last check.</summary>
    public Vector2 resolution => shared.resolution;
    /// <summary>Device orientation seen at the last check.</summary>
    public DeviceOrientation orientation => shared.orientation;
    internal bool isAlive => shared.isAlive;

    public override void Start()
    {
        StartTask(CheckForChange());
        check_show_emp_by_resolution();
    }

    public override void OnDestroy() => shared.isAlive = false;

    public void act_portrait()
    {
        foreach (var o in emp_portrait) o?.SetActive(true);
        foreach (var o in emp_Landscape) o?.SetActive(false);
    }

    public void act_Landscape()
    {
        foreach (var o in emp_portrait) o?.SetActive(false);
        foreach (var o in emp_Landscape) o?.SetActive(true);
    }

    void check_show_emp_by_resolution()
    {
        if (Runtime.Screen.Height < Runtime.Screen.Width) act_Landscape();
        else act_portrait();
    }

    // The text is parsed only when it changes: parsing an enumeration's name can allocate, and this runs every second.
    string? _orientation_text;
    DeviceOrientation _orientation_parsed;

    DeviceOrientation device_orientation()
    {
        var text = Runtime.Screen.DeviceOrientation;
        if (!ReferenceEquals(text, _orientation_text))
        {
            _orientation_parsed = Enum.TryParse<DeviceOrientation>(text, ignoreCase: true, out var o) ? o : DeviceOrientation.Unknown;
            _orientation_text = text;
        }
        return _orientation_parsed;
    }

    IEnumerator CheckForChange()
    {
        var s = shared;
        var screen = Runtime.Screen;
        s.resolution = new Vector2(screen.Width, screen.Height);
        s.orientation = device_orientation();
        while (s.isAlive)
        {
            if (s.resolution.X != screen.Width || s.resolution.Y != screen.Height)
            {
                s.resolution = new Vector2(screen.Width, screen.Height);
                OnResolutionChange.Invoke();
                check_show_emp_by_resolution();
            }
            var now = device_orientation();
            if (now is not (DeviceOrientation.Unknown or DeviceOrientation.FaceUp or DeviceOrientation.FaceDown) && now != s.orientation)
            {
                s.orientation = now;
                OnOrientationChange.Invoke();
                if (now == DeviceOrientation.Portrait) act_portrait();
                else if (now is DeviceOrientation.LandscapeLeft or DeviceOrientation.LandscapeRight) act_Landscape();
            }
            // The same wait each second while the delay stays: the watch allocates nothing.
            if (_check?.Seconds != CheckDelay) _check = Wait.Seconds(CheckDelay);
            yield return _check;
        }
    }
}
