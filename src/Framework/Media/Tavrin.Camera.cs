using Trays.Platform.Imaging;

namespace Trays.Framework;

/// <summary>The hub's side of the camera: opening it for a caller, the photo library, closing it.</summary>
public partial class Tavrin
{
    public Tavrin_camera? camera_photo;

    /// <summary>Opens the camera; every photo taken goes to <paramref name="done_camera"/>.</summary>
    public void show_camera(Action<Texture>? done_camera)
    {
        canvas_object?.SetActive(true);
        camera_photo?.show_camera(done_camera);
    }

    /// <summary>Opens the photo grid; the chosen photo goes to <paramref name="done_select_camera"/>.</summary>
    public void show_list_photo_camera(Action<Texture>? done_select_camera)
    {
        canvas_object?.SetActive(true);
        camera_photo?.show_list_img(done_select_camera);
    }

    /// <summary>Closes the camera; an account panel or list box underneath stays in view.</summary>
    public void hide_camera()
    {
        if (panel_account_login is { ActiveInHierarchy: true }
            || panel_account_lost_password is { ActiveInHierarchy: true }
            || panel_box is { ActiveInHierarchy: true })
            camera_photo?.close();
        else close();
    }

    partial void back_panels_media_step(List<BackPanel> panels)
    {
        if (camera_photo is not { } camera) return;
        if (camera.panel_camera != null) panels.Add(new BackPanel(camera.panel_camera, camera.close));
        if (camera.panel_box_grid is { } grid) panels.Add(new BackPanel(grid, () => grid.SetActive(false)));
    }

    partial void load_camera_step() => camera_photo?.load_camera();

    partial void close_camera_step() => camera_photo?.close();
}
