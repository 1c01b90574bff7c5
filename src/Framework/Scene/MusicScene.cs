using System.Numerics;
using Trays.Platform.Hosting;
using Trays.Platform.Scenes;
using Trays.Platform.Ui;

namespace Trays.Framework;

/// <summary>The music list's icons and its row: the play icon and name on the row's own button, the choose button at the right.</summary>
public static class MusicScene
{
    public const float Height = 150;

    public static void Build(Runtime runtime, Tavrin_game game)
    {
        // One glyph is the list's icon and a row's play icon at rest, so a row looks the same before and after a preview.
        game.icon_list_music_game = OutreachIcons.Play;
        game.icon_pause_music_game = OutreachIcons.Pause;
        game.icon_free_music_game = OutreachIcons.Choose;

        var (row, item) = ListRowScene.PressableRow<Tavrin_item_music>(runtime, "item_music_bk_prefab", Height, i => i.play_music);

        var disc = Kit.Image(row, "Disc", RectAnchors.At(0, 0.5f, 90, 0, 104, 104), Theme.Accent, Theme.CircleSprite);
        disc.RaycastTarget = false;
        var play = Kit.Image(disc.SceneObject, "img_icon_music", new RectAnchors { Min = new(0.24f, 0.24f), Max = new(0.76f, 0.76f) }, Theme.TextOnAccent, OutreachIcons.Play);
        play.PreserveAspect = true;
        play.RaycastTarget = false;
        item.img_icon_music = play;

        var name = Kit.Label(row, "txt_name", new RectAnchors { Min = Vector2.Zero, Max = Vector2.One, Offset = new(-40, 0), SizeDelta = new(-480, -24) },
            "", Theme.FontBody, Theme.TextPrimary, TextAlign.MiddleLeft, FontStyle.Bold);
        name.BestFit = true;
        name.Wrap = false;
        item.txt_name = name;

        var choose = Kit.IconButton(row, "btn_select", RectAnchors.At(1, 0.5f, -80, 0, 100, 100), OutreachIcons.Choose, Theme.Accent, Theme.AccentSoft, item.select_music);
        GamepadPanelScene.AddFocusRing(choose, round: true);
        item.img_icon_sel = choose.SceneObject.FindDescendant("Icon")!.GetComponent<Image>();
        var current = Kit.Image(row, "img_current", RectAnchors.At(1, 0.5f, -196, 0, 64, 64), Theme.Accent, OutreachIcons.Current);
        current.RaycastTarget = false;
        current.SceneObject.SetActive(false);
        item.img_current = current;
        game.item_music_bk_prefab = row;
    }
}
