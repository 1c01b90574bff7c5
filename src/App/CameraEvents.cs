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
    readonly Dictionary<string, int> _openFrames = new();
    string _picture = "", _photos = "", _slider = "";

    public void AfterFrame()
    {
        if (tavrin.camera_photo is not { } cam) return;
        Panel("camera", cam.panel_camera, "btn_photo_libary", "btn_rotate_camera_photo", "btn_take_photo", "btn_rotation_camera_photo", "btn_mirror_camera_photo", "Close");
        Panel("grid", cam.panel_box_grid, "Close");
        Panel("tools", cam.panel_edit_photo_tool, "btn_tool_0", "btn_tool_1", "btn_tool_2", "btn_tool_3", "btn_tool_4");
        Panel("tool value", cam.panel_edit_photo_tool_val, "btn_tool_minus", "btn_tool_plus", "btn_cancel_tool_photo", "btn_save_tool_photo");

        var picture = cam.CameraPicture is { HasFrame: true } p ? $"{p.Width}x{p.Height}" : cam.CameraPicture?.Ended == true ? "none" : "";
        Changed(ref _picture, picture, "Event: camera picture ");
        Changed(ref _photos, cam.PhotoCount.ToString(CultureInfo.InvariantCulture), "Event: photos ");
        if (cam.slider_edit_photo is { } s && cam.panel_edit_photo_tool_val is { ActiveInHierarchy: true })
            Changed(ref _slider, s.value.ToString("0.###", CultureInfo.InvariantCulture), "Event: tool value ");
    }

    void Changed(ref string last, string now, string prefix)
    {
        if (now == last) return;
        last = now;
        if (now.Length > 0) log.Info(prefix + now);
    }

    void Panel(string name, SceneObject? panel, params string[] controls)
    {
        bool shown = panel is { ActiveInHierarchy: true };
        _openFrames.TryGetValue(name, out var frames);
        if (!shown)
        {
            if (frames > 0) log.Info($"Event: {name} panel hidden");
            _openFrames[name] = 0;
            return;
        }
        _openFrames[name] = ++frames;
        if (frames == 1) log.Info($"Event: {name} panel shown");
        // Layout groups and fitted pictures settle within a few frames.
        if (frames != 4) return;
        var at = new List<string>();
        foreach (var c in controls)
            if (panel!.FindDescendant(c) is { } o) at.Add($"{c}@{Centre(o)}");
        if (name == "grid" && tavrin.camera_photo?.area_body_grid is { } grid)
            for (int i = 0; i < grid.SceneObject.Children.Count; i++)
            {
                var tile = grid.SceneObject.Children[i];
                at.Add($"tile{i}@{Centre(tile)} view{i}@{Centre(tile.FindDescendant("btn_view")!)} delete{i}@{Centre(tile.FindDescendant("btn_delete")!)}");
            }
        if (name == "tool value" && tavrin.camera_photo?.slider_edit_photo is { } slider)
        {
            Span<Vector2> c = stackalloc Vector2[4];
            Canvas.Of(slider.SceneObject)!.ScreenCorners(slider.Transform, c);
            at.Add($"slider@{R(c[0].X)},{R((c[0].Y + c[2].Y) / 2)}-{R(c[2].X)}");
        }
        log.Info($"Event: {name} panel at " + string.Join(" ", at));
    }

    static string R(float v) => MathF.Round(v).ToString(CultureInfo.InvariantCulture);

    static string Centre(SceneObject o)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        Canvas.Of(o)!.ScreenCorners(o.Transform, c);
        var m = (c[0] + c[2]) / 2;
        return $"{R(m.X)},{R(m.Y)}";
    }
}
