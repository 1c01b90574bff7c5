/*
 * Polls the camera screens and logs only what differs from the previous call. EventLog calls
 * AfterFrame from its own AfterFrame, so the fields hold the last state seen and frames are
 * counted in calls. AfterFrame passes each of the four panels to Panel, which logs showing and
 * hiding and, on the fourth frame in a row, the screen positions found through Centre and R. It
 * then compares picture, turn, photo count and slider value with their stored copies.
 */
using System.Globalization;
using System.Numerics;
using Trays.Framework;
using Trays.Platform.Device;
using Trays.Platform.Scenes;
using Trays.Platform.Ui;

namespace Trays.App;

/// <summary>
/// The camera's part of the event log: panels as they open and close, the live picture's size,
/// photos stored, the slider's value, and where each panel's controls are once it has settled.
/// </summary>
sealed class CameraEvents(Tavrin tavrin, PlatformLog log)
{
    /// <summary>
    /// Frames in a row each panel has been shown, by log name; 0 means hidden.
    /// </summary>
    readonly Dictionary<string, int> _openFrames = new();
    /// <summary>
    /// NaN equals no number, so the first value seen after the panel opens is logged even if it is
    /// the same as before.
    /// </summary>
    float _slider = float.NaN;
    /// <summary>
    /// Width in the upper 32 bits and height in the lower, -1 for a picture that ended without a
    /// frame, 0 for nothing to report.
    /// </summary>
    long _picture;

    static readonly string[] CameraControls = ["btn_photo_libary", "btn_rotate_camera_photo", "btn_take_photo", "btn_rotation_camera_photo", "btn_mirror_camera_photo", "Close"];
    static readonly string[] GridControls = ["Close"];
    static readonly string[] ToolControls = ["btn_tool_0", "btn_tool_1", "btn_tool_2", "btn_tool_3", "btn_tool_4"];
    static readonly string[] ValueControls = ["btn_tool_minus", "btn_tool_plus", "btn_cancel_tool_photo", "btn_save_tool_photo"];
    /// <summary>
    /// No real count is -1, so the first reading is logged even when it is 0.
    /// </summary>
    int _photoCount = -1;
    string _turn = "";

    public void AfterFrame()
    {
        if (tavrin.camera_photo is not { } cam) return;
        Panel("camera", cam.panel_camera, CameraControls);
        Panel("grid", cam.panel_box_grid, GridControls);
        Panel("tools", cam.panel_edit_photo_tool, ToolControls);
        Panel("tool value", cam.panel_edit_photo_tool_val, ValueControls);

        // What the picture shows, as a number that changes when the line would.
        long picture = cam.CameraPicture is not { } p ? 0 : p.HasFrame ? (long)p.Width << 32 | (uint)p.Height : p.Ended ? -1 : 0;
        // Zero is stored but not logged, so a picture that goes away and returns at the same size
        // is logged again.
        if (picture != _picture && picture != 0)
            log.Info("Event: camera picture " + (picture < 0 ? "none" : $"{cam.CameraPicture!.Width}x{cam.CameraPicture.Height}"));
        _picture = picture;
        // The turn and mirror buttons act on release; a photo taken after must see them applied.
        var turn = cam._rawImage_photo is { } raw
            ? $"Event: camera turned {raw.Transform.LocalRotation.ToString(CultureInfo.InvariantCulture)}{(raw.Transform.LocalScale.Y < 0 ? " mirrored" : "")}" : "";
        // The first reading only sets the baseline; the pose the picture starts with is not
        // logged.
        if (turn != _turn && _turn.Length > 0) log.Info(turn);
        _turn = turn;
        if (cam.PhotoCount != _photoCount)
        {
            _photoCount = cam.PhotoCount;
            log.Info("Event: photos " + _photoCount.ToString(CultureInfo.InvariantCulture));
        }
        if (cam.slider_edit_photo is { } s && cam.panel_edit_photo_tool_val is { ActiveInHierarchy: true })
        {
            if (s.value != _slider) log.Info("Event: tool value " + s.value.ToString("0.###", CultureInfo.InvariantCulture));
            _slider = s.value;
        }
        else _slider = float.NaN;
    }

    void Panel(string name, SceneObject? panel, string[] controls)
    {
        bool shown = panel is { ActiveInHierarchy: true };
        // A name not seen yet leaves frames at 0, so a panel that starts hidden logs nothing.
        _openFrames.TryGetValue(name, out var frames);
        if (!shown)
        {
            if (frames > 0) log.Info($"Event: {name} panel hidden");
            _openFrames[name] = 0;
            return;
        }
        // Stored before the returns below, or the count would never reach 4.
        _openFrames[name] = ++frames;
        if (frames == 1) log.Info($"Event: {name} panel shown");
        // Layout groups and fitted pictures settle within a few frames.
        if (frames != 4) return;
        var at = new List<string>();
        // A control that is not found is left out of the line.
        foreach (var c in controls)
            if (panel!.FindDescendant(c) is { } o) at.Add($"{c}@{Centre(o)}");
        if (name == "grid" && tavrin.camera_photo?.area_body_grid is { } grid)
            for (int i = 0; i < grid.SceneObject.Children.Count; i++)
            {
                var tile = grid.SceneObject.Children[i];
                at.Add($"tile{i}@{Centre(tile)} view{i}@{Centre(tile.FindDescendant("btn_view")!)} delete{i}@{Centre(tile.FindDescendant("btn_delete")!)}");
            }
        if (name == "tools" && tavrin.camera_photo?._rawImage_photo is { } picture)
        {
            // The photo's screen box, its corners in order round (a turned picture area has them turned too).
            Span<Vector2> c = stackalloc Vector2[4];
            Canvas.Of(picture.SceneObject)!.ScreenCorners(picture.Transform, c);
            at.Add($"picture@{R(c[0].X)},{R(c[0].Y)};{R(c[1].X)},{R(c[1].Y)};{R(c[2].X)},{R(c[2].Y)};{R(c[3].X)},{R(c[3].Y)}");
        }
        if (name == "tool value" && tavrin.camera_photo?.slider_edit_photo is { } slider)
        {
            Span<Vector2> c = stackalloc Vector2[4];
            Canvas.Of(slider.SceneObject)!.ScreenCorners(slider.Transform, c);
            // Left edge, middle height, right edge: corners (100,800) and (500,840) give
            // slider@100,820-500.
            at.Add($"slider@{R(c[0].X)},{R((c[0].Y + c[2].Y) / 2)}-{R(c[2].X)}");
        }
        log.Info($"Event: {name} panel at " + string.Join(" ", at));
    }

    static string R(float v) => MathF.Round(v).ToString(CultureInfo.InvariantCulture);

    static string Centre(SceneObject o)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        Canvas.Of(o)!.ScreenCorners(o.Transform, c);
        // Corners 0 and 2 are opposite, so their midpoint is the centre even when the object is
        // turned.
        var m = (c[0] + c[2]) / 2;
        return $"{R(m.X)},{R(m.Y)}";
    }
}
