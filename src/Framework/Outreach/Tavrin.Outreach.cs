using Trays.Platform.Scenes;
using Trays.Platform.Ui;

namespace Trays.Framework;

/// <summary>
/// Rating, sharing and the other-apps list. The game's settings panel calls these by name; the
/// lists and panels behind them arrive with the outreach subsystem, so for now they open nothing.
/// </summary>
public partial class Tavrin
{
    public TypeRate type_rate;
    public string link_share_app = "";
    public string WindowUWP_ProductId = "";
    public bool auto_open_rate_store = true;
    public SceneObject? panel_rate;
    public SceneObject? panel_share;
    public SceneObject? panel_ads;
    public Text? txt_share_tip;
    public InputField? inp_link_share;
    public Transform? area_all_item_share;
    public Slider? slider_timer_ads;
    public Image? pic_img_ads;
    internal bool is_show_ads;
    public SceneObject? button_close_ads;
    public Text? txt_ads_product_title, txt_ads_product_tip;
    public string url_ads_download = "";
    public SceneObject? panel_exit_app_other;
    public Transform? area_app_other_exit;
    public SceneObject? item_app_prfab, item_share_prefab, item_app_exit_prfab;

    public void show_rate() { }
    public void show_share() { }
    public void show_list_tavrin_app() { }
}
