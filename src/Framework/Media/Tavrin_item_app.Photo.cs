using Trays.Platform.Imaging;

namespace Trays.Framework;

/// <summary>The photo half of a list row: the library's choose, view and delete.</summary>
public partial class Tavrin_item_app
{
    partial void select_photo_step(Tavrin_camera camera, Texture photo) => camera.select_photo_libary(photo);

    partial void delete_photo_step(Tavrin_camera camera, int photo_index) => camera.delete_img_libary(photo_index);

    partial void view_photo_step(Tavrin_camera camera, Texture photo, int photo_index) => camera.view_photo_libary(photo, photo_index);
}
