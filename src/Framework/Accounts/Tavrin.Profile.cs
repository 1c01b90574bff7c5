/*
 * Shows a user record as rows of the list box and runs what a pressed row asks for. A lookup
 * starts in show_user_by_id, which posts a form; the reply comes back as text to
 * done_show_user_buy_id, which parses it and passes the record to show_info_user_by_data. There
 * each field with a value becomes a row, and the signed-in user's own record gets function rows as
 * well. A press on a row that has an action name returns through act_btn_filed_info_user. The row
 * buttons are collected while the list is built, because a game hands them to the gamepad at the
 * end.
 */
using System.Text.Json.Nodes;
using Trays.Platform.Imaging;
using Trays.Platform.Scenes;
using Trays.Platform.Ui;

namespace Trays.Framework;

/// <summary>The profile view: a user record as rows of the list box, its function rows and their actions, and looking a user up.</summary>
public partial class Tavrin
{
    /// <summary>A web map search address; the escaped postal address is appended to it.</summary>
    public string url_map_search = "";

    /// <summary>Shows a parsed user record; the signed-in user's own record gets the three function rows.</summary>
    public void show_info_user_by_data(JsonObject data_user_obj)
    {
        show_list_box(get_text("acc_info", "Account Information"), icon_user_info);
        var rows = new List<Button>();
        // Function rows can come back as null, when the prefab or the list area is missing or the
        // row has no Button; those are kept out of the gamepad list.
        void add_row(Button? btn) { if (btn != null) rows.Add(btn); }
        if (data_user_obj["list_info"] is JsonArray list && item_user_info_prefab != null && area_body_box != null)
        {
            foreach (var node in list)
            {
                if (node is not JsonObject field) continue;
                var val = UserJson.Text(field, "val");
                // Text gives "" for a missing member, an object or an array, so such fields get no
                // row. A value of 0 reads as "0" and is still shown.
                if (val.Length == 0) continue;
                var row = item_user_info_prefab.Instantiate(area_body_box.SceneObject);
                var info = row.GetComponent<Tavrin_item_user_info>();
                if (info == null) continue;
                if (info.txt_title != null) info.txt_title.text = get_text_or(UserJson.Text(field, "title"), UserJson.Text(field, "title_en"));
                // For an option field val is an index into the English options: "1" with ["A","B"]
                // shows B. If val_update_en is missing or is no array, set_val_en shows the "1"
                // itself.
                if (UserJson.Has(field, "val_update")) info.set_val_en(UserJson.Json(field, "val_update_en"), val);
                else if (info.txt_value != null) info.txt_value.text = val;
                // A non-empty act takes precedence over type when the row is pressed: click runs
                // the action and never gets to building a link.
                if (UserJson.Has(field, "act")) info.act = UserJson.Text(field, "act");
                if (UserJson.Has(field, "type_update")) info.type = UserJson.Text(field, "type_update");
                // Icons are requested only while the last connectivity check found a network; the
                // row itself is shown either way.
                if (is_online_internet && UserJson.Text(field, "icon") is { Length: > 0 } icon && info.img_icon != null) get_img(icon, info.img_icon);
                if (row.GetComponent<Button>() is { } btn) rows.Add(btn);
            }
        }

        var id = UserJson.Text(data_user_obj, "user_id");
        // The length test matters when nobody is signed in: a record without user_id also reads as
        // "", and the two empty ids would otherwise count as a match.
        if (s_id_user_login.Length > 0 && id == s_id_user_login)
        {
            // The last argument is the name that act_btn_filed_info_user compares against, so the
            // two places must change together.
            add_row(add_field_user_func(icon_user_edit, get_text("acc_edit", "Update info"), get_text("acc_edit_tip", "Click this button to update your account information"), color_edit, "edit"));
            add_row(add_field_user_func(icon_user_change_password, get_text("acc_change_pass", "Change Password"), get_text("acc_change_pass_tip", "Click here to change the login password"), color_change_password, "show_change_password"));
            add_row(add_field_user_func(icon_user_logout, get_text("logout", "Logout"), get_text("logout_tip", "Click here to sign out of your account"), color_logout, "logout"));
        }

        if (UserJson.Text(data_user_obj, "avatar") is { Length: > 0 } avatar && img_box_icon != null) get_img(avatar, img_box_icon);
        scrollbar_box_list_go_top();
        // Comes last so that the gamepad gets the function rows too, after the field rows.
        hand_rows_to_gamepad(rows);
    }

    /// <summary>Appends a function row: the name as its main line, the tip as its small line.</summary>
    public Button? add_field_user_func(Sprite? icon, string s_name, string s_tip, Color32 color_func, string act)
    {
        if (item_user_info_prefab == null || area_body_box == null) return null;
        var row = item_user_info_prefab.Instantiate(area_body_box.SceneObject);
        if (row.GetComponent<Tavrin_item_user_info>() is { } info)
        {
            if (info.img_icon != null)
            {
                info.img_icon.Sprite = icon;
                info.img_icon.Color = Color.White;
            }
            if (info.txt_title != null) info.txt_title.text = s_tip;
            if (info.txt_value != null) info.txt_value.text = s_name;
            // A non-empty act is what makes the row's click call act_btn_filed_info_user.
            info.act = act;
        }
        if (row.GetComponent<Image>() is { } bg) bg.Color = color_func;
        return row.GetComponent<Button>();
    }

    /// <summary>Runs a named action of a row; every name is tested on its own.</summary>
    public void act_btn_filed_info_user(string s_act)
    {
        if (s_act == "logout")
        {
            delete_data_user_login();
            show_login();
        }
        // A name that matches none of these tests does nothing.
        if (s_act == "register_user") register_user();
        if (s_act == "edit") show_update_info_user();
        if (s_act == "update_user") update_user();
        if (s_act == "show_change_password") show_change_password();
        if (s_act == "done_change_password") done_change_password();
        if (s_act == "field_customer") event_customer_user_field.Invoke("field_customer");
    }

    /// <summary>
    /// Only sends the request; the view appears when the reply reaches done_show_user_buy_id.
    /// </summary>
    public void show_user_by_id(string s_id_user, string s_lang_user)
    {
        var frm = frm_act("get_user_by_id");
        frm.AddField("user_id", s_id_user);
        frm.AddField("user_lang", s_lang_user);
        // Only the account's own session sees its contact fields; the token proves it.
        if (s_id_user.Length > 0 && s_id_user == s_id_user_login && get_token_user_login() is { Length: > 0 } token) frm.AddField("token", token);
        send(frm, done_show_user_buy_id);
    }

    /// <summary>
    /// The callback is stored before the request goes out so that it is in place when the reply
    /// arrives. There is one field for it, so a second call made before the first reply replaces
    /// the first callback.
    /// </summary>
    public void show_user_by_id(string s_id_user, string s_lang_user, Action<string> act_after)
    {
        act_after_show_view_by_id = act_after;
        show_user_by_id(s_id_user, s_lang_user);
    }

    internal void done_show_user_buy_id(string data)
    {
        if (UserJson.Parse(data) is not JsonObject record) return;
        hide_loading();
        // Text turns both the number 1 and the string "1" into "1", so either form of the flag
        // counts as an error. No rows are built then and the callback is not run.
        if (UserJson.Text(record, "error") == "1")
        {
            show_msg(get_text("acc_info", "Account Information"), server_msg(record), Msg_Icon.Error);
            return;
        }
        show_info_user_by_data(record);
        // Runs after the rows are built, and receives the reply text as it came, not the parsed
        // record.
        act_after_show_view_by_id?.Invoke(data);
    }

    /// <summary>
    /// Does nothing unless the app is a game with a gamepad. The close button is registered first,
    /// then the rows in the order they were added to the list.
    /// </summary>
    void hand_rows_to_gamepad(List<Button> rows)
    {
        if (type_app != TypeApp.Game || game_pad is not { } pad) return;
        set_gamepad_in_framework_step(true);
        if (button_box_close?.GetComponent<Button>() is { } close_btn) pad.add_button_framework_gamepad(close_btn);
        foreach (var b in rows) pad.add_button_framework_gamepad(b);
    }
}
