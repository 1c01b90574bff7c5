using System.Numerics;
using Trays.Platform.Hosting;
using Trays.Platform.Scenes;
using Trays.Platform.Ui;

namespace Trays.Framework;

/// <summary>The list box's row template: icon, name and the row's own buttons at the right.</summary>
public static class ListRowScene
{
    public const float Height = 150;

    public static SceneObject Build(Runtime runtime)
    {
        var row = runtime.CreateTemplate("item_app_prfab");
        row.Transform.Size = new Vector2(880, Height);
        var item = row.AddComponent<Tavrin_item_app>();
        var bg = row.AddComponent<Image>();
        bg.Color = Theme.SurfaceAlt;
        bg.Sprite = Theme.ButtonSprite;
        bg.Type = ImageType.Sliced;
        var press = row.AddComponent<Button>();
        press.TargetGraphic = bg;
        press.OnClick.AddListener(item.click);
        // The gamepad's highlight goes on a rim, so a highlighted row keeps its own tint.
        GamepadPanelScene.AddFocusRing(press);

        var icon = Kit.Image(row, "img_icon", RectAnchors.At(0, 0.5f, 100, 0, 120, 84), Color.White, FrameworkIcons.App);
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        var name = Kit.Label(row, "txt_name", new RectAnchors { Min = Vector2.Zero, Max = Vector2.One, Offset = new(10, 0), SizeDelta = new(-420, -24) },
            "", Theme.FontBody, Theme.TextPrimary, TextAlign.MiddleLeft, FontStyle.Bold);
        name.BestFit = true;
        name.Wrap = false;

        Button Small(string n, float x, Trays.Platform.Imaging.Sprite glyph, Action act) =>
            Kit.IconButton(row, n, RectAnchors.At(1, 0.5f, x, 0, 96, 96), glyph, Theme.Accent, Theme.AccentSoft, act);
        item.txt_name = name;
        item.img_icon = icon;
        item.btn_link = Small("btn_link", -300, FrameworkIcons.App, item.go_link_tavrin_app).SceneObject;
        item.btn_share = Small("btn_share", -190, FrameworkIcons.Share, item.share_link_tavrin_app).SceneObject;
        item.btn_download = Small("btn_download", -80, FrameworkIcons.Star, item.click).SceneObject;
        item.btn_delete = Small("btn_delete", -80, FrameworkIcons.Close, item.delete).SceneObject;
        item.btn_delete.SetActive(false);
        return row;
    }
}
