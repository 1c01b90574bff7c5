using Trays.Framework;
using Trays.Platform.Scenes;
using Trays.Platform.Ui;
using static Trays.Platform.Ui.UiBuild;

namespace Trays.Puzzle.Scene;

/// <summary>
/// The gamepad's part of the game scene: the home screen's gamepad settings button beside the
/// settings button, the three panel button lists in highlight order with the rim the highlight
/// shows on, and the settings panel's gamepad entry.
/// </summary>
internal static class GamepadScene
{
    public sealed class Parts
    {
        public required Button Home;
    }

    public static Parts Build(GameScene.Built b)
    {
        var pad = b.Game.GetComponent<Game_pad>()!;
        var canvas = b.Hud.Home;

        // Left of the settings button in portrait, above the row of home buttons in landscape.
        var portrait = RectAnchors.At(1, 1, -250, -80, 120, 120);
        var landscape = RectAnchors.At(0, 0, 260, 300, 120, 120);
        var home = Button(canvas, "btn_setting_gamepad_home", portrait, Palette.Tray, b.Art.Pill, pad.btn_show_setting_gamepad);
        // Drawn before the rest of the overlay, so the game-over panel covers it.
        ((Image)home.TargetGraphic!).SortOrder = -1;
        var icon = Kit.Image(home.SceneObject, "Icon", RectAnchors.Stretch(22), Palette.Text, FrameworkIcons.Gamepad);
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        b.Home.Add(home.Transform, portrait, landscape, portrait, RectAnchors.At(0, 0, 220, 240, 110, 110));
        home.SceneObject.SetActive(false);
        pad.obj_btn_setting_gamepad_home = home.SceneObject;

        var s = b.Shell;
        Button[] switches = b.Game.Runtime.Device.CanFullscreen
            ? [s.SoundSwitch, s.VibrateSwitch, s.MarkSwitch, s.FullscreenSwitch, s.QuietBackground]
            : [s.SoundSwitch, s.VibrateSwitch, s.MarkSwitch, s.QuietBackground];
        pad.list_button_setting = Rimmed([.. switches, s.ModeOpen, s.Language, s.Music, s.OtherApps, s.Rate, s.Share, s.Gamepad, s.DeleteData, s.CloseSettings]);
        pad.list_button_gamemode = Rimmed(s.ModeButtons.Append(s.CloseMode).ToArray());
        pad.list_button_gameover = Rimmed(b.Hud.ReplayButton.GetComponent<Button>()!);

        s.Gamepad.OnClick.AddListener(b.Tavrin.show_gamepad);
        return new Parts { Home = home };
    }

    static List<Button> Rimmed(params Button[] buttons)
    {
        foreach (var btn in buttons)
            GamepadPanelScene.AddFocusRing(btn, round: btn.TargetGraphic is Image { Sprite: { } sp } && sp == Theme.CircleSprite);
        return buttons.ToList();
    }
}
