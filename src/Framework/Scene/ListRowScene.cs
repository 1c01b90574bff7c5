using System.Numerics;
using Trays.Platform.Hosting;
using Trays.Platform.Scenes;
using Trays.Platform.Ui;

namespace Trays.Framework;

/// <summary>The list box's row template: icon, name, and the row's open and share buttons at the right.</summary>
public static class ListRowScene
{
    public const float Height = 150;

    public static SceneObject Build(Runtime runtime)
    {
        var (row, item) = PressableRow<Tavrin_item_app>(runtime, "item_app_prfab", Height, i => i.click);

        // A quiet tile until the icon arrives.
        var icon = Kit.Image(row, "img_icon", RectAnchors.At(0, 0.5f, 90, 0, 116, 116), Color.White, FrameworkIcons.App);
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        var name = Kit.Label(row, "txt_name", new RectAnchors { Min = Vector2.Zero, Max = Vector2.One, Offset = new(-30, 0), SizeDelta = new(-460, -24) },
            "", Theme.FontBody, Theme.TextPrimary, TextAlign.MiddleLeft, FontStyle.Bold);
        name.BestFit = true;
        name.Wrap = false;

        Button Small(string n, float x, Trays.Platform.Imaging.Sprite glyph, Action act)
        {
            var b = Kit.IconButton(row, n, RectAnchors.At(1, 0.5f, x, 0, 100, 100), glyph, Theme.Accent, Theme.AccentSoft, act);
            GamepadPanelScene.AddFocusRing(b, round: true);
            return b;
        }
        item.txt_name = name;
        item.img_icon = icon;
        item.btn_link = Small("btn_link", -196, OutreachIcons.Open, item.go_link_tavrin_app).SceneObject;
        item.btn_share = Small("btn_share", -80, FrameworkIcons.Share, item.share_link_tavrin_app).SceneObject;
        // Where a language row, which has no buttons, shows that it is the one in use.
        var current = Kit.Image(row, "img_current", RectAnchors.At(1, 0.5f, -80, 0, 72, 72), Theme.TextOnAccent, OutreachIcons.Current);
        current.RaycastTarget = false;
        current.SceneObject.SetActive(false);
        item.img_current = current;
        return row;
    }

    /// <summary>
    /// A list row template: a rounded tile that is one button, calling <paramref name="click"/> on the
    /// row's component, with the gamepad's focus rim.
    /// </summary>
    internal static (SceneObject Row, T Item) PressableRow<T>(Runtime runtime, string name, float height, Func<T, Action> click)
        where T : Component, new()
    {
        var row = runtime.CreateTemplate(name);
        row.Transform.Size = new Vector2(880, height);
        var item = row.AddComponent<T>();
        var bg = row.AddComponent<Image>();
        bg.Color = Theme.SurfaceAlt;
        bg.Sprite = Theme.ButtonSprite;
        bg.Type = ImageType.Sliced;
        var press = row.AddComponent<Button>();
        press.TargetGraphic = bg;
        press.OnClick.AddListener(click(item));
        // The gamepad's highlight goes on a rim, so a highlighted row keeps its own tint.
        GamepadPanelScene.AddFocusRing(press);
        return (row, item);
    }
}
