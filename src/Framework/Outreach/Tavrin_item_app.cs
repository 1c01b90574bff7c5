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
            case 2:
                GetComponentOn<Tavrin_lang>("Tavrin")?.load_data_lang(s_data, txt_name?.text ?? "", img_icon?.Sprite);
                break;
            // Photo rows (type 1) hand their picture to the photo library once it takes one.
        }
    }

    /// <summary>Only photo rows delete anything.</summary>
    public void delete() { }

    public void go_link_tavrin_app()
    {
        if (link_tavrin_app.Length > 0) Runtime.Device.OpenUrl(link_tavrin_app);
    }

    public void share_link_tavrin_app() => tavrin?.hide_box();
}
