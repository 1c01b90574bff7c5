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
        if (account_panel_shown_step() || panel_box is { ActiveInHierarchy: true })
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

    partial void hide_media_step()
    {
        // The grid keeps its own flag otherwise, and would come back with the next panel shown.
        camera_photo?.panel_box_grid?.SetActive(false);
        camera_photo?.close();
        // A preview belongs to the music list: the back key closing it must not leave one playing.
        if (type_app == TypeApp.Game && GetComponent<Tavrin_game>() is { } game) game.stop_preview();
    }

    // Grid box: the camera component's photo grid.

    public void show_grid_box()
    {
        if (camera_photo?.area_body_grid != null) clear_contain(camera_photo.area_body_grid);
        canvas_object?.SetActive(true);
        camera_photo?.panel_box_grid?.SetActive(true);
    }

    public void show_grid_box(Sprite? icon)
    {
        show_grid_box();
        if (camera_photo?.img_icon_box_grid != null) camera_photo.img_icon_box_grid.Sprite = icon;
    }

    public void hide_grid_box()
    {
        camera_photo?.hide_list_img();
        // A grid opened from the camera panel or over a list box closes back to it, which must stay in view.
        if (camera_photo?.panel_camera is { ActiveInHierarchy: true } || panel_box is { ActiveInHierarchy: true }) return;
        canvas_object?.SetActive(false);
    }
}
