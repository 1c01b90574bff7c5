using System.Numerics;
using Trays.Platform.Hosting;
using Trays.Platform.Scenes;
using Trays.Platform.Ui;

namespace Trays.Framework;

/// <summary>The photo grid (the dialog panels' grid box) and its photo tile template.</summary>
internal static class PhotoGridScene
{
    public const float Cell = 272;

    public static void Build(Runtime runtime, Tavrin t, Tavrin_camera cam, SceneObject canvas, LayoutSwitch layout, Func<string, Text, Text> keyed)
    {
        cam.panel_box_grid = CameraScene.Panel(canvas, layout, "panel_box_grid", new(960, 1560), new(1240, 960), out var card);
        var (icon, title, close) = CameraScene.Header(card, "Photos", FrameworkIcons.Photos, t.hide_grid_box);
        icon.Color = Color.Black;
        keyed("photo_grid_title", title);
        cam.img_icon_box_grid = icon;
        cam.btn_nav_grid = [close];

        var fill = new RectAnchors { Min = Vector2.Zero, Max = Vector2.One, SizeDelta = new(-72, -(168 + 120)), Offset = new(0, (120 - 168) / 2f) };
        Kit.ScrollView<GridLayoutGroup>(card, "ScrollRect_grid", fill, out var grid);
        grid.CellSize = new Vector2(Cell, Cell);
        grid.CellSpacing = new Vector2(Theme.SpaceS, Theme.SpaceS);
        grid.Padding = Theme.SpaceS;
        grid.Align = LayoutAlign.Center;
        cam.area_body_grid = grid.Transform;
        // As tall as its rows of photos, up to the room the layout gives it.
        Kit.FitHeightToContent(card, grid.Transform, 168 + 120, 560, 1560, 960);

        var state = Kit.Label(card, "txt_grid_state", new RectAnchors { Min = new(0, 0), Max = new(1, 0), SizeDelta = new(-96, 96), Offset = new(0, 72) },
            "", Theme.FontSmall, Theme.TextSecondary);
        state.BestFit = true;
        cam.txt_grid_state = state;
        state.SceneObject.SetActive(false);

        cam.prefab_item_list_img = Tile(runtime);
    }

    /// <summary>A photo tile: a press chooses it; its two small buttons open it in the tools or delete it.</summary>
    static SceneObject Tile(Runtime runtime)
    {
        var tile = runtime.CreateTemplate("item_list_img");
        tile.Transform.Size = new Vector2(Cell, Cell);
        var item = tile.AddComponent<Tavrin_item_app>();
        item.type = 1;
        var bg = tile.AddComponent<Image>();
        bg.Color = Theme.SurfaceSunken;
        bg.Sprite = Theme.ButtonSprite;
        bg.Type = ImageType.Sliced;
        var press = tile.AddComponent<Button>();
        press.TargetGraphic = bg;
        press.OnClick.AddListener(item.click);
        GamepadPanelScene.AddFocusRing(press);

        // Until the stored photo is loaded (or when its file is gone), a quiet picture glyph.
        var photo = Kit.Image(tile, "img_icon", RectAnchors.Stretch(10), Theme.TextSecondary, FrameworkIcons.Photos);
        photo.PreserveAspect = true;
        photo.RaycastTarget = false;
        item.img_icon = photo;

        var view = CameraScene.Round(tile, "btn_view", RectAnchors.At(0, 0, 52, 52, 80, 80), CameraIcons.Edit, item.view_img);
        var delete = CameraScene.Round(tile, "btn_delete", RectAnchors.At(1, 0, -52, 52, 80, 80), CameraIcons.Trash, item.delete, Theme.Danger);
        item.btn_link = view.SceneObject;
        item.btn_delete = delete.SceneObject;
        return tile;
    }
}
