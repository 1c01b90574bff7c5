using Trays.Platform.Imaging;
using Trays.Platform.Scenes;
using Trays.Platform.Ui;

namespace Trays.Framework;

/// <summary>One row of the framework's lists: an app (type 0), a photo (type 1) or a language (type 2).</summary>
public partial class Tavrin_item_app : Component
{
    public Text? txt_name;
    public Image? img_icon;
    public string link = "";
    public string link_tavrin_app = "";
    public int index;
    public int type;
    public SceneObject? btn_delete, btn_share, btn_link, btn_download;
    public string s_data = "";
    /// <summary>The tick a row shows while it is the current choice (the language in use).</summary>
    public Image? img_current;

    Tavrin? tavrin => GetComponentOn<Tavrin>("Tavrin");

    /// <summary>
    /// The photo is whatever the row's image shows now; with no sprite yet, choosing and viewing do
    /// nothing.
    /// </summary>
    Texture? icon_texture => img_icon?.Sprite?.Texture;

    public void click()
    {
        switch (type)
        {
            case 0:
                tavrin?.open_link(link);
                break;
            case 1:
                if (tavrin?.camera_photo is { } camera && icon_texture is { } photo) select_photo_step(camera, photo);
                break;
            case 2:
                if (GetComponentOn<Tavrin_lang>("Tavrin") is { } lang) load_data_lang_step(lang, s_data, txt_name?.text ?? "", img_icon?.Sprite);
                break;
        }
    }

    /// <summary>Only photo rows delete anything.</summary>
    public void delete()
    {
        if (type == 1 && tavrin?.camera_photo is { } camera) delete_photo_step(camera, index);
    }

    public void view_img()
    {
        if (tavrin?.camera_photo is { } camera && icon_texture is { } photo) view_photo_step(camera, photo, index);
    }

    public void go_link_tavrin_app() => tavrin?.open_link(link_tavrin_app);

    public void share_link_tavrin_app()
    {
        if (tavrin is not { } t) return;
        t.hide_box();
        // The row's link fills the share field, whose text later replaces "{url}" in the chosen
        // service's address.
        t.show_share(link_tavrin_app, t.get_text(Tavrin.ShareTipKey, Tavrin.ShareTipDefault));
    }

    // The language and photo halves of a row; the language and camera rooms implement these.
    partial void load_data_lang_step(Tavrin_lang lang, string key, string lang_name, Sprite? icon);
    /// <summary>
    /// Without a body, calls to a partial void method vanish silently at build time.
    /// </summary>
    partial void select_photo_step(Tavrin_camera camera, Texture photo);
    partial void delete_photo_step(Tavrin_camera camera, int photo_index);
    partial void view_photo_step(Tavrin_camera camera, Texture photo, int photo_index);
}
