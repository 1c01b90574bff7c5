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
        // Beside the mode button in portrait; in landscape between the mode and settings buttons at the column's foot.
        var portrait = RectAnchors.At(0, 1, 250, -80, 120, 120);
        var landscape = RectAnchors.At(0, 0, 260, 160, 120, 120);
        var button = Button(b.Hud.Home, "btn_login", portrait, Palette.Tray, b.Art.Pill, b.Tavrin.show_login);
        // Drawn before the rest of the overlay, so the game-over panel covers it.
        ((Image)button.TargetGraphic!).SortOrder = -1;
        var face = Kit.Image(button.SceneObject, "img_btn_login", RectAnchors.Stretch(14), Color.White, b.Tavrin.icon_user_login_false);
        face.PreserveAspect = true;
        face.RaycastTarget = false;
        b.Home.Add(button.Transform, portrait, landscape, portrait, RectAnchors.At(0, 0, 220, 110, 110, 110));
        b.Tavrin.img_btn_login = face;
        GamepadPanelScene.AddFocusRing(button, round: true);
        return button;
    }
}
