using System.Collections;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Trays.Platform.Animation;
using Trays.Platform.Scenes;
using Trays.Platform.Ui;

namespace Trays.Framework;

/// <summary>
/// Rating, sharing, the makers' other apps (a list box, or the exit dialog's strip) and the
/// promotion panel.
/// </summary>
public partial class Tavrin
{
    public TypeRate type_rate;
    public string link_share_app = "";
    /// <summary>
    /// The app's own page on the service it talks to: how the other-apps list knows the running
    /// app when the public page is elsewhere or not set.
    /// </summary>
    public string link_own_page = "";
    public string WindowUWP_ProductId = "";
    public bool auto_open_rate_store = true;
    public SceneObject? panel_rate;
    public SceneObject? panel_share;
    public SceneObject? panel_ads;
    public Text? txt_share_tip;
    public InputField? inp_link_share;
    public Transform? area_all_item_share;
    /// <summary>What the share panel shows in place of the link and the services while there is no public page.</summary>
    public SceneObject? obj_share_no_link;
    public Slider? slider_timer_ads;
    public Image? pic_img_ads;
    internal bool is_show_ads;
    public SceneObject? button_close_ads;
    public Text? txt_ads_product_title, txt_ads_product_tip;
    public string url_ads_download = "";
    public SceneObject? panel_exit_app_other;
    public Transform? area_app_other_exit;
    /// <summary>The exit dialog's own answers, first in its navigation so that a gamepad can stay or quit.</summary>
    public Button? btn_exit_stay, btn_exit_quit;
    public SceneObject? item_app_prfab, item_share_prefab, item_app_exit_prfab;

    public const string ShareTipKey = "share_tip";
    public const string ShareTipDefault = "Choose the platform below to share this great app with your friends or others";
    public const string RateTipKey = "rate_tip";
    public const string RateTipDefault = "Enjoying the game? A rating and a few words on its page help other players find it.";
    public const string RateNoLinkKey = "rate_no_link";
    public const string RateNoLinkDefault = "This game has no public page to rate yet.";
    /// <summary>The rate panel's explanation and its button, which a game with no page to rate on hides.</summary>
    public Text? txt_rate_tip;
    public SceneObject? btn_rate;
    public const string ShareNoLinkKey = "share_no_link";
    public const string ShareNoLinkDefault = "This game has no public page to share yet.";

    // Rate.

    public void show_rate()
    {
        // A game rated on its own page has nothing to open while it has none: the panel says so.
        bool can_rate = rate_link().Length > 0;
        if (txt_rate_tip != null)
            txt_rate_tip.text = can_rate ? get_text(RateTipKey, RateTipDefault) : get_text(RateNoLinkKey, RateNoLinkDefault);
        btn_rate?.SetActive(can_rate);
        if (auto_open_rate_store) act_rate();
        canvas_object?.SetActive(true);
        panel_rate?.SetActive(true);
        // Navigation on with no buttons: only the back slot acts here.
        if (type_app == TypeApp.Game) set_gamepad_in_framework_step(true);
    }

    public void app_rate() => act_rate();

    void act_rate() => open_link(rate_link());

    string rate_link() => type_rate switch
    {
        TypeRate.Market_Android => "market://details?id=" + Runtime.Device.PackageId,
        TypeRate.Ms_Windows_Store => "ms-windows-store://review/?ProductId=" + WindowUWP_ProductId,
        TypeRate.Link_Share_TavrinApp => link_share_app,
        _ => "",
    };

    // Share.

    public void show_share()
    {
        // With no public page the only link at hand would lead to this machine: say so instead.
        if (link_share_app.Length == 0)
        {
            show_share_without_link();
            return;
        }
        if (txt_share_tip != null) txt_share_tip.text = get_text(ShareTipKey, ShareTipDefault);
        if (inp_link_share != null)
        {
            inp_link_share.SceneObject.SetActive(true);
            inp_link_share.text = link_share_app;
        }
        open_share();
    }

    void show_share_without_link()
    {
        if (txt_share_tip != null) txt_share_tip.text = get_text(ShareNoLinkKey, ShareNoLinkDefault);
        if (inp_link_share != null)
        {
            inp_link_share.text = "";
            inp_link_share.SceneObject.SetActive(false);
        }
        if (area_all_item_share != null) clear_contain(area_all_item_share);
        obj_share_no_link?.SetActive(true);
        canvas_object?.SetActive(true);
        panel_share?.SetActive(true);
        if (type_app == TypeApp.Game) set_gamepad_in_framework_step(true);
    }

    public void show_share(string link_customer, string s_share_tip)
    {
        if (txt_share_tip != null && !string.IsNullOrEmpty(s_share_tip)) txt_share_tip.text = s_share_tip;
        if (inp_link_share != null)
        {
            inp_link_share.SceneObject.SetActive(true);
            inp_link_share.text = link_customer;
        }
        open_share();
    }

    void open_share()
    {
        obj_share_no_link?.SetActive(false);
        canvas_object?.SetActive(true);
        panel_share?.SetActive(true);
        send_hide(frm_act("list_share"), get_list_share);
    }

    void get_list_share(string s_data)
    {
        // Anything but an array keeps the buttons of the last good reply.
        if (parse(s_data) is not JsonArray list) return;
        panel_share?.SetActive(true);
        if (type_app == TypeApp.Game) set_gamepad_in_framework_step(true);
        if (area_all_item_share == null || item_share_prefab == null) return;
        clear_contain(area_all_item_share);
        foreach (var element in list)
        {
            if (element is not JsonObject o) continue;
            var url = text_of(o, "url");
            var item = item_share_prefab.Instantiate(area_all_item_share.SceneObject);
            if (item.GetComponentInChildren<Button>() is { } btn)
            {
                btn.OnClick.RemoveAllListeners();
                btn.OnClick.AddListener(() => act_click_btn_share(url));
                if (type_app == TypeApp.Game) add_framework_button_step(btn);
            }
            if (text_of(o, "icon") is { Length: > 0 } icon && share_icon_of(item) is { } img) get_img(icon, img);
        }
    }

    /// <summary>The image a share button shows its service by: the one named "icon", else the button's own.</summary>
    static Image? share_icon_of(SceneObject item) =>
        item.FindDescendant("icon")?.GetComponent<Image>() ?? item.GetComponentInChildren<Image>();

    void act_click_btn_share(string url)
    {
        // Escaped: a link with "&" or "#" of its own would break the service's query.
        var link = url.Replace("{url}", Uri.EscapeDataString(inp_link_share?.text ?? ""), StringComparison.Ordinal);
        if (model_app == ModelApp.Develope) Runtime.Log.Info("Share open link:" + link);
        open_link(link);
    }

    public void hide_share()
    {
        if (account_panel_shown_step() || panel_box is { ActiveInHierarchy: true })
            panel_share?.SetActive(false);
        else close();
    }

    // Other apps.

    public void show_list_tavrin_app()
    {
        show_loading();
        StartTask(act_get_list_app_tavrin(true));
    }

    IEnumerator act_get_list_app_tavrin(bool is_show_list)
    {
        // The dialog answers the keys at once, the strip's icons join after its answers when they come.
        if (!is_show_list && type_app == TypeApp.Game)
        {
            set_gamepad_in_framework_step(true);
            foreach (var b in new[] { btn_exit_stay, btn_exit_quit })
                if (b != null) add_framework_button_step(b);
        }
        // Its own request, apart from the shared reply slot: it may run beside another.
        var post = Runtime.Net.Post(get_url(), frm_act("list_app_tavrin"));
        yield return post;
        if (post.Error != null)
        {
            if (!is_show_list) yield break;
            hide_loading();
            show_msg("Error", post.Error, Msg_Icon.Error);
            add_retry_btn_msg(() => show_list_tavrin_app());
            yield break;
        }
        var reply = post.Text;
        if (model_app == ModelApp.Develope) Runtime.Log.Info("act_get_list_app_tavrin:" + reply);
        var list = parse(reply) as JsonArray;
        if (is_show_list)
        {
            hide_loading();
            show_list_box(get_text("list_app_tavrin", "Applications from the developer"), icon_tavrin);
        }
        else
        {
            // The player may have left the dialog while the list was on its way.
            if (panel_exit is not { ActiveInHierarchy: true } || list == null) yield break;
            if (area_app_other_exit != null) clear_contain(area_app_other_exit);
            panel_exit_app_other?.SetActive(true);
        }
        if (is_show_list && type_app == TypeApp.Game) set_gamepad_in_framework_step(true);

        var template = is_show_list ? item_app_prfab : item_app_exit_prfab;
        var area = is_show_list ? area_body_box : area_app_other_exit;
        if (list == null || template == null || area == null) yield break;
        int rows = 0;
        foreach (var element in list)
        {
            if (element is not JsonObject o || is_own_app(o)) continue;
            rows++;
            var clone = template.Instantiate(area.SceneObject);
            clone.Transform.LocalScale = Vector3.One;
            clone.Transform.LocalPosition = clone.Transform.LocalPosition with { Z = 0 };
            clone.Transform.LocalRotation = 0;
            var row = clone.GetComponent<Tavrin_item_app>();
            if (row != null)
            {
                if (is_show_list)
                {
                    row.link_tavrin_app = text_of(o, "link_tavrin_app");
                    if (row.txt_name != null) row.txt_name.text = text_of(o, "name");
                }
                row.link = text_of(o, "url");
                if (text_of(o, "icon") is { Length: > 0 } icon && row.img_icon != null) get_img(icon, row.img_icon);
            }
            if (is_show_list) scrollbar_box_list_go_top();
            if (type_app == TypeApp.Game && (clone.GetComponent<Button>() ?? clone.GetComponentInChildren<Button>()) is { } row_btn)
                add_framework_button_step(row_btn);
        }
        // A strip under a title with no app in it says nothing; the dialog stands alone then.
        if (!is_show_list && rows == 0) panel_exit_app_other?.SetActive(false);
    }

    /// <summary>
    /// The running app in the makers' list: an app does not advertise itself. It is known by its
    /// own page (the share link) or by a store link naming its package or product.
    /// </summary>
    bool is_own_app(JsonObject o) => is_own_link(text_of(o, "url")) || is_own_link(text_of(o, "link_tavrin_app"));

    bool is_own_link(string link)
    {
        if (link.Length == 0) return false;
        foreach (var own in new[] { link_share_app, link_own_page })
            if (own.Length > 0 && string.Equals(link.TrimEnd('/'), own.TrimEnd('/'), StringComparison.OrdinalIgnoreCase))
                return true;
        if (!Uri.TryCreate(link, UriKind.Absolute, out var uri)) return false;
        foreach (var pair in uri.Query.TrimStart('?').Split('&'))
        {
            var eq = pair.IndexOf('=', StringComparison.Ordinal);
            if (eq <= 0) continue;
            var name = pair[..eq];
            var value = Uri.UnescapeDataString(pair[(eq + 1)..]);
            if (name.Equals("id", StringComparison.OrdinalIgnoreCase) && value.Length > 0 && value == Runtime.Device.PackageId) return true;
            if (name.Equals("ProductId", StringComparison.OrdinalIgnoreCase) && value.Length > 0
                && value.Equals(WindowUWP_ProductId, StringComparison.OrdinalIgnoreCase)) return true;
        }
        return false;
    }

    // Promotion.

    public void show_ads() => send(frm_act("load_ads"), act_show_ads);

    void act_show_ads(string s_data)
    {
        if (parse(s_data) is not JsonObject o) return;
        canvas_object?.SetActive(true);
        if (pic_img_ads?.GetComponent<Animator>() is { } anim)
        {
            anim.Enabled = true;
            if (anim.CurrentState is { } state) anim.Play(state);
        }
        is_show_ads = true;
        if (slider_timer_ads != null) slider_timer_ads.value = 0;
        panel_ads?.SetActive(true);
        button_close_ads?.SetActive(false);
        if (txt_ads_product_title != null) txt_ads_product_title.text = text_of(o, "name");
        if (txt_ads_product_tip != null) txt_ads_product_tip.text = text_of(o, "tip");
        url_ads_download = text_of(o, "url");
        if (text_of(o, "icon") is { Length: > 0 } icon && pic_img_ads != null) get_img(icon, pic_img_ads);
        if (type_app == TypeApp.Game && btn_of(panel_ads, "btn_ads_download") is { } download)
        {
            set_gamepad_in_framework_step(true);
            add_framework_button_step(download);
        }
    }

    /// <summary>The countdown is over: the close button shows and joins navigation.</summary>
    void ads_countdown_done()
    {
        button_close_ads?.SetActive(true);
        is_show_ads = false;
        if (button_close_ads?.GetComponent<Button>() is { } close_btn) add_framework_button_step(close_btn);
    }

    partial void move_links_step(Func<string, string> moved)
    {
        link_share_app = moved(link_share_app);
        link_own_page = moved(link_own_page);
    }

    partial void hide_outreach_step()
    {
        panel_rate?.SetActive(false);
        panel_share?.SetActive(false);
        panel_ads?.SetActive(false);
    }

    partial void show_exit_outreach_step()
    {
        panel_exit_app_other?.SetActive(false);
        StartTask(act_get_list_app_tavrin(false));
    }

    private partial bool ads_step()
    {
        if (!is_show_ads) return false;
        if (slider_timer_ads != null)
        {
            slider_timer_ads.value += 0.1f * Runtime.Clock.DeltaTime;
            if (slider_timer_ads.value < 1) return true;
        }
        if (pic_img_ads?.GetComponent<Trays.Platform.Animation.Animator>() is { } anim) anim.Enabled = false;
        ads_countdown_done();
        return true;
    }

    partial void back_panels_outreach_step(List<BackPanel> panels)
    {
        foreach (var panel in new[] { panel_rate, panel_share })
            if (panel != null) panels.Add(new BackPanel(panel, () => panel.SetActive(false)));
        if (panel_ads is { } ads)
            panels.Add(new BackPanel(ads, () =>
            {
                is_show_ads = false;
                ads.SetActive(false);
            }));
    }

    public void hide_ads()
    {
        is_show_ads = false;
        hide_all_panel();
    }

    public void btn_ads_download_app() => open_link(url_ads_download);

    // Shared by the panels above.

    /// <summary>Opens a link through the device; an empty one opens nothing.</summary>
    internal void open_link(string link)
    {
        if (link.Length == 0) return;
        Runtime.Device.OpenUrl(link);
    }

    static Button? btn_of(SceneObject? panel, string name) => panel?.FindDescendant(name)?.GetComponent<Button>();

    static JsonNode? parse(string s_data)
    {
        try { return JsonNode.Parse(s_data); }
        catch (JsonException) { return null; }
    }

    /// <summary>A reply value as text: a number gives its decimal text, anything missing or nested gives "".</summary>
    internal static string text_of(JsonObject o, string key) => o[key] switch
    {
        JsonValue v when v.GetValueKind() == JsonValueKind.String => v.GetValue<string>(),
        JsonValue v when v.GetValueKind() is JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False => v.ToJsonString(),
        _ => "",
    };
}
