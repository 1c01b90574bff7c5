using Trays.Platform.Net;
using System.Numerics;
using Trays.Platform.Imaging;
using Trays.Platform.Scenes;
using Trays.Platform.Ui;

namespace Trays.Framework;

public partial class Tavrin
{
    // The dialog panels the scene wires up: box, message, exit, search and loading.
    public SceneObject? panel_box;
    public SceneObject? panel_msg;
    public SceneObject? panel_exit;
    public SceneObject? panel_search;
    public SceneObject? panel_loading;
    public Slider? slider_loading;
    public Text? txt_box_title;
    public Image? img_box_icon;
    public SceneObject? button_box_close;
    public Transform? area_body_box;
    public ScrollView? ScrollRect_box;
    public SceneObject? button_box_search;
    internal Action? act_btn_search;
    public Sprite? icon_msg_alert, icon_msg_error, icon_msg_success;
    public Image? icon_msg_img;
    public Text? msg_txt, msg_title;
    public SceneObject? panel_msg_btn;
    public SceneObject? item_btn_msg_prefab;
    public InputField? inp_search;
    public Text? txt_search_tip;
    internal RequestForm? frm_search_temp;
    internal Action<string>? act_search_temp;
    // Whether a press beside the list box's card closes it: for lists that hold nothing typed.
    bool box_closes_outside;

    // Message panel.

    /// <summary>An untitled message with the alert icon and no buttons.</summary>
    public void show_msg(string s_msg)
    {
        panel_loading?.SetActive(false);
        if (icon_msg_img != null) icon_msg_img.Sprite = icon_msg_alert;
        canvas_object?.SetActive(true);
        panel_msg?.SetActive(true);
        msg_title?.SceneObject.SetActive(false);
        panel_msg_btn?.SetActive(false);
        if (msg_txt != null) msg_txt.text = s_msg;
        if (type_app == TypeApp.Game) set_gamepad_in_framework_step(true);
    }

    public void show_msg(string s_title, string s_msg)
    {
        show_msg(s_msg);
        msg_title?.SceneObject.SetActive(true);
        if (msg_title != null) msg_title.text = s_title;
    }

    public void show_msg(string s_title, string s_msg, Msg_Icon icon)
    {
        show_msg(s_title, s_msg);
        if (icon_msg_img == null) return;
        if (icon == Msg_Icon.Success) icon_msg_img.Sprite = icon_msg_success;
        else if (icon == Msg_Icon.Error) icon_msg_img.Sprite = icon_msg_error;
    }

    /// <summary>Adds one button to the message's row; pressing it calls <paramref name="act"/> only.</summary>
    public void add_btn_msg(string txt, Action act) => add_btn_msg_button(txt, act);

    /// <summary>The same, giving back the button made, for the gamepad to walk.</summary>
    internal Button? add_btn_msg_button(string txt, Action act)
    {
        if (panel_msg_btn == null || item_btn_msg_prefab == null) return null;
        panel_msg_btn.SetActive(true);
        var item = item_btn_msg_prefab.Instantiate(panel_msg_btn);
        if (item.GetComponentInChildren<Text>() is { } label) label.text = txt;
        if (item.GetComponentInChildren<Button>() is not { } btn) return null;
        btn.OnClick.RemoveAllListeners();
        btn.OnClick.AddListener(act);
        return btn;
    }

    public void hide_msg() => hide_keeping_underlay(panel_msg);

    // Loading panel.

    public void show_loading() => open_loading(false);

    public void show_loading_with_process_bar() => open_loading(true);

    void open_loading(bool with_bar)
    {
        canvas_object?.SetActive(true);
        panel_loading?.SetActive(true);
        slider_loading?.SceneObject.SetActive(with_bar);
    }

    public void hide_loading() => hide_keeping_underlay(panel_loading);

    // List box.

    void show_box(string s_title, Sprite? icon)
    {
        canvas_object?.SetActive(true);
        box_shown_accounts_step();
        panel_box?.SetActive(true);
        if (area_body_box != null) clear_contain(area_body_box);
        if (txt_box_title != null) txt_box_title.text = s_title;
        if (img_box_icon != null)
        {
            img_box_icon.Sprite = icon;
            img_box_icon.Color = Color.Black;
        }
        act_close = null;
        box_closes_outside = false;
    }

    /// <summary>The list box now shown closes, as by its close button, when the player presses beside it.</summary>
    internal void close_box_on_outside() => box_closes_outside = true;

    public void btn_box_outside()
    {
        if (box_closes_outside && panel_box is { ActiveInHierarchy: true }) hide_box();
    }

    void set_box_buttons(bool close_shown, bool search_shown)
    {
        button_box_close?.SetActive(close_shown);
        button_box_search?.SetActive(search_shown);
    }

    /// <summary>A list box with its close button, which takes the keyboard and gamepad focus.</summary>
    public void show_list_box(string s_title, Sprite? icon)
    {
        show_box(s_title, icon);
        set_box_buttons(true, false);
        if (button_box_close != null) Runtime.Events.SetSelected(button_box_close);
    }

    public void show_list_box_no_close(string s_title, Sprite? icon)
    {
        show_box(s_title, icon);
        set_box_buttons(false, false);
    }

    public void show_list_box_search(string s_title, Sprite? icon, Action act_btn_search)
    {
        show_box(s_title, icon);
        set_box_buttons(true, true);
        this.act_btn_search = act_btn_search;
    }

    public void show_list_box_search(string s_title, Sprite? icon, Action act_btn_search, Action act_btn_close)
    {
        show_list_box_search(s_title, icon, act_btn_search);
        act_close = act_btn_close;
    }

    public void show_list_box(string s_title, Sprite? icon, Action act_btn_close)
    {
        show_box(s_title, icon);
        set_box_buttons(true, false);
        act_close = act_btn_close;
    }

    public void btn_list_box_search() => act_btn_search?.Invoke();

    /// <summary>Scrolls the list box back to its first row.</summary>
    public void scrollbar_box_list_go_top()
    {
        if (ScrollRect_box == null) return;
        // Rows added this frame are not laid out yet; the range must include them.
        ScrollRect_box.Content?.SceneObject.GetComponent<LayoutGroup>()?.Layout();
        ScrollRect_box.NormalizedPosition = new Vector2(0, 1);
    }

    /// <summary>Hides the list box; only an account panel keeps the rest of the layer up.</summary>
    public void hide_box()
    {
        if (account_panel_shown_step())
            panel_box?.SetActive(false);
        else close();
        act_close?.Invoke();
    }

    // Search panel.

    public void show_search(RequestForm frm_search, Action<string> act_done_search)
    {
        if (inp_search != null) inp_search.text = "";
        if (txt_search_tip != null) txt_search_tip.text = "";
        frm_search_temp = frm_search;
        act_search_temp = act_done_search;
        canvas_object?.SetActive(true);
        panel_search?.SetActive(true);
        // Typing should land in the field without a click first.
        if (inp_search != null) Runtime.Events.SetSelected(inp_search.SceneObject);
    }

    public void show_search(RequestForm frm_search, Action<string> act_done_search, string s_search_tip)
    {
        show_search(frm_search, act_done_search);
        if (txt_search_tip != null) txt_search_tip.text = s_search_tip;
    }

    /// <summary>Sends the query typed so far; blank input sends nothing.</summary>
    public void inp_done_search()
    {
        var query = inp_search?.text ?? "";
        if (query.Trim().Length == 0 || frm_search_temp == null) return;
        frm_search_temp.AddField("search", query);
        send(frm_search_temp, act_search_temp ?? (_ => { }));
    }

    public void hide_search() => hide_keeping_underlay(panel_search);

    /// <summary>
    /// An open account panel or list box stays in view and only <paramref name="panel"/> goes;
    /// otherwise the whole framework layer closes.
    /// </summary>
    void hide_keeping_underlay(SceneObject? panel)
    {
        if (account_panel_shown_step() || panel_box is { ActiveInHierarchy: true })
            panel?.SetActive(false);
        else close();
    }
}
