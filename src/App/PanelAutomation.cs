using System.Text.Json.Nodes;
using Trays.Framework;
using Trays.Platform.Scenes;
using Trays.Platform.Ui;

namespace Trays.App;

/// <summary>Opens a framework panel on start, for screenshots and checks under a display.</summary>
static class PanelAutomation
{
    public static readonly string[] Names = { "msg", "loading", "box", "grid", "search", "exit", "gamepad", "apps" };

    public static void Open(Tavrin t, string name)
    {
        switch (name)
        {
            case "msg": t.show_msg("Message", "A framework message with its alert icon."); break;
            case "loading": t.show_loading_with_process_bar(); break;
            case "box": t.show_list_box("List", t.icon_tavrin); break;
            case "grid": t.show_grid_box(); break;
            case "search": t.show_search(t.frm_act("search"), _ => { }, "Type a name, then press Enter"); break;
            case "exit": t.show_exit(); break;
            case "gamepad": t.show_gamepad(); break;
            case "apps": t.send(t.frm_act("list_app_tavrin"), reply => ShowApps(t, reply)); break;
        }
    }

    /// <summary>The server's app list in the list box: a row per app, its icon fetched from the address in the reply.</summary>
    static void ShowApps(Tavrin t, string reply)
    {
        JsonNode? parsed;
        try { parsed = JsonNode.Parse(reply); }
        catch (System.Text.Json.JsonException) { return; }
        if (t.area_body_box is not { } body || parsed is not JsonArray apps) return;
        t.show_list_box("Apps", t.icon_tavrin);
        foreach (var app in apps.OfType<JsonObject>())
        {
            var row = Kit.Rect(body.SceneObject, "app", RectAnchors.At(0, 1, 0, 0, 880, 140));
            // A quiet tile until the icon arrives.
            var icon = Kit.Image(row, "icon", RectAnchors.At(0, 0.5f, 90, 0, 116, 116), Theme.SurfaceAlt);
            icon.PreserveAspect = true;
            Kit.Label(row, "name", new RectAnchors { Min = new(0, 0), Max = new(1, 1), SizeDelta = new(-200, 0), Offset = new(90, 0) },
                (string?)app["name"] ?? "", Theme.FontBody, Theme.TextPrimary, TextAlign.MiddleLeft);
            if ((string?)app["icon"] is { Length: > 0 } url) t.get_img(url, icon);
        }
    }
}
