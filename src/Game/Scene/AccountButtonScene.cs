using Trays.Framework;
using Trays.Platform.Scenes;
using Trays.Platform.Ui;
using static Trays.Platform.Ui.UiBuild;

namespace Trays.Puzzle.Scene;

/// <summary>The home screen's account button: the framework's login button, showing the signed-in user's avatar.</summary>
public static class AccountButtonScene
{
    public static Button Build(GameScene.Built b)
    {
        // Beside the mode button in portrait; in landscape above the settings, clear of the hint and the gamepad button.
        var portrait = RectAnchors.At(0, 1, 250, -80, 120, 120);
        var landscape = RectAnchors.At(0, 0, 420, 300, 120, 120);
        var button = Button(b.Hud.Canvas, "btn_login", portrait, Palette.Tray, b.Art.Pill, b.Tavrin.show_login);
        // Drawn before the rest of the overlay, so the game-over panel covers it.
        ((Image)button.TargetGraphic!).SortOrder = -1;
        var face = Kit.Image(button.SceneObject, "img_btn_login", RectAnchors.Stretch(14), Color.White, b.Tavrin.icon_user_login_false);
        face.PreserveAspect = true;
        face.RaycastTarget = false;
        b.Layout.Add(button.Transform, portrait, landscape);
        b.Tavrin.img_btn_login = face;
        GamepadPanelScene.AddFocusRing(button, round: true);
        return button;
    }
}
