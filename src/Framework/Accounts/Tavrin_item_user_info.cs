using Trays.Platform.Scenes;
using Trays.Platform.Ui;

namespace Trays.Framework;

/// <summary>One row of the profile view: a field's label and value, or a function row; a press runs its action or opens its link.</summary>
public class Tavrin_item_user_info : Component
{
    public Image? img_icon;
    public Text? txt_title;
    public Text? txt_value;
    public string type = "";
    public string act = "";

    /// <summary>Shows the English option at the index <paramref name="s_val"/> of the JSON array <paramref name="s_data"/>.</summary>
    public void set_val_en(string s_data, string s_val)
    {
        if (txt_value == null) return;
        var options = UserJson.Strings(s_data);
        // An index the list does not have shows the stored value as it is.
        txt_value.text = options != null && UserJson.Index(s_val) is { } i && i >= 0 && i < options.Count ? options[i] : s_val;
    }

    public void click()
    {
        if (act.Length > 0)
        {
            GetComponentOn<Tavrin>("Tavrin")?.act_btn_filed_info_user(act);
            return;
        }
        var value = txt_value?.text ?? "";
        if (value.Length == 0) return;
        var link = type switch
        {
            "5" => "mailto:" + value,
            "7" => value,
            "8" => "tel:" + value,
            "9" => GetComponentOn<Tavrin>("Tavrin") is { url_map_search.Length: > 0 } t ? t.url_map_search + Uri.EscapeDataString(value) : "",
            _ => "",
        };
        if (link.Length > 0) Runtime.Device.OpenUrl(link);
    }
}
