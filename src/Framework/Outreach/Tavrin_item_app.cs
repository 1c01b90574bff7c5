using Trays.Platform.Scenes;
using Trays.Platform.Ui;

namespace Trays.Framework;

/// <summary>One row of the framework's lists: an app (type 0), a photo (type 1) or a language (type 2).</summary>
public class Tavrin_item_app : Component
{
    public Text? txt_name;
    public Image? img_icon;
    public string link = "";
    public string link_tavrin_app = "";
    public int index;
    public int type;
    public SceneObject? btn_delete, btn_share, btn_link, btn_download;
    public string s_data = "";

    Tavrin? tavrin => GetComponentOn<Tavrin>("Tavrin");

    public void click()
    {
        switch (type)
        {
            case 0:
                if (link.Length > 0) Runtime.Device.OpenUrl(link);
                break;
            case 1:
                tavrin?.camera_photo?.select_photo_libary(img_icon?.Sprite?.Texture);
                break;
        }
    }

    /// <summary>Only photo rows delete anything.</summary>
    public void delete()
    {
        if (type == 1) tavrin?.camera_photo?.delete_img_libary(index);
    }

    public void view_img() => tavrin?.camera_photo?.view_photo_libary(img_icon?.Sprite?.Texture, index);

    public void go_link_tavrin_app()
    {
        if (link_tavrin_app.Length > 0) Runtime.Device.OpenUrl(link_tavrin_app);
    }

    public void share_link_tavrin_app() => tavrin?.hide_box();
}
