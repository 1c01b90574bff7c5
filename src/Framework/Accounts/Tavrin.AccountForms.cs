using System.Text.Json.Nodes;
using Trays.Platform.Imaging;
using Trays.Platform.Net;
using Trays.Platform.Ui;

namespace Trays.Framework;

/// <summary>The account forms in the list box: register, update the profile, change the password.</summary>
public partial class Tavrin
{
    internal const string field_row_name = "field_update";
    // The profile fields a user may change; the service owns the others.
    static readonly string[] editable_fields = ["name", "sdt", "address", "email", "sex", "status"];

    /// <summary>
    /// The service decides which fields registration asks for, so the form is built only once its
    /// reply arrives.
    /// </summary>
    public void show_user_register() => send(frm_act("show_register"), act_show_user_register);

    internal void act_show_user_register(string data)
    {
        // Returning before the login panel is hidden leaves the player's current view in place
        // when the reply is not a JSON object.
        if (UserJson.Parse(data) is not JsonObject reply) return;
        panel_account_login?.SetActive(false);
        show_list_box(get_text("register", "Sign up for an account"), icon_user_register);
        if (reply["list_info"] is JsonArray list) show_field_update_by_data(list, is_register: true);
        var done = add_field_user_func(icon_msg_success, get_text("done", "Done"), get_text("done_tip", "After filling out the above information or click this button to complete"), color_change_password, "register_user");
        scrollbar_box_list_go_top();
        hand_form_to_gamepad(done);
    }

    /// <summary>One editable row per entry; outside registration only the fields a user may change.</summary>
    internal void show_field_update_by_data(JsonArray list_field, bool is_register)
    {
        foreach (var node in list_field)
        {
            if (node is not JsonObject field || !UserJson.Has(field, "id_name")) continue;
            var id_name = UserJson.Text(field, "id_name");
            if (!is_register && !editable_fields.Contains(id_name)) continue;
            var label = get_text_or(UserJson.Text(field, "title"), UserJson.Text(field, "title_en"));
            var row = UserJson.Has(field, "val_update_en")
                ? add_field_user_edit_select_down(id_name, label, UserJson.Json(field, "val_update"), UserJson.Json(field, "val_update_en"), UserJson.Text(field, "val"))
                : add_field_user_edit(id_name, label, UserJson.Text(field, "type_update"), UserJson.Text(field, "val"));
            // The service names the rows it cannot do without; removing one would leave no way to fill it in.
            row?.set_required(UserJson.Text(field, "required") == "1");
        }
    }

    internal Tavrin_item_user_edit? add_field_user_edit(string s_id_name, string s_title, string s_type, string s_val)
    {
        var row = add_edit_row(s_id_name, s_title);
        if (row == null) return null;
        row.set_data(s_type, s_val);
        // The picture comes from the locally cached avatar file, not from s_val, which the profile
        // form passes as "".
        if (s_id_name == "avatar" && row.img_avatar != null) load_file_img("avatar", row.img_avatar);
        return row;
    }

    internal Tavrin_item_user_edit? add_field_user_edit_select_down(string s_id_name, string s_title, string s_val_update, string s_val_update_en, string s_val_sel)
    {
        var row = add_edit_row(s_id_name, s_title);
        row?.set_data_select_down(s_val_update, s_val_update_en, s_val_sel);
        return row;
    }

    /// <summary>
    /// Shared start of both row kinds. Returns null when the prefab, the box body or the row
    /// component is missing, and callers then go on without that field.
    /// </summary>
    Tavrin_item_user_edit? add_edit_row(string s_id_name, string s_title)
    {
        if (item_user_edit_prefab == null || area_body_box == null) return null;
        var obj = item_user_edit_prefab.Instantiate(area_body_box.SceneObject);
        obj.Name = field_row_name;
        var row = obj.GetComponent<Tavrin_item_user_edit>();
        if (row == null) return null;
        // This becomes the field name in the posted form.
        row.s_name = s_id_name;
        if (row.txt_title != null) row.txt_title.text = s_title;
        return row;
    }

    /// <summary>The editable rows of the open form, in the order they were added.</summary>
    IEnumerable<Tavrin_item_user_edit> form_rows()
    {
        if (area_body_box == null) yield break;
        // Destroyed rows can still be listed as children; without the check, fields of an earlier
        // form could be submitted with this one.
        foreach (var child in area_body_box.SceneObject.Children)
            if (child.Name == field_row_name && !child.IsDestroyed && child.GetComponent<Tavrin_item_user_edit>() is { } row) yield return row;
    }

    public void register_user()
    {
        show_loading();
        var frm = frm_act("register");
        foreach (var row in form_rows()) frm.AddField(row.s_name, row.get_val());
        send(frm, act_register_user);
    }

    internal void act_register_user(string data)
    {
        if (UserJson.Parse(data) is not JsonObject reply) return;
        // Only "0" counts as success here, whereas act_user_login rejects only "1". On failure the
        // box stays open with what was typed.
        var ok = UserJson.Text(reply, "error") == "0";
        if (ok)
        {
            panel_box?.SetActive(false);
            // Registering signs nobody in: the login form comes back under the message with the new
            // name in it, so the player types only the password.
            if (UserJson.Text(reply, "login_username") is { Length: > 0 } name) s_registered_username = name;
            // show_login reads s_registered_username to fill the name box, so the name must be
            // stored first. With somebody signed in it would open their profile instead, hence the
            // check.
            if (s_id_user_login.Length == 0) show_login();
        }
        // Comes after show_login, which starts by hiding the panels.
        show_msg(get_text("register", "Register Account"), server_msg(reply), ok ? Msg_Icon.Success : Msg_Icon.Error);
    }

    public void show_update_info_user()
    {
        // Clears a photo chosen in an earlier, abandoned edit; otherwise the next update would
        // send it.
        is_change_avatar = false;
        data_avatar_user = Array.Empty<byte>();
        show_list_box(get_text("acc_edit", "Update Account"), icon_user_edit);
        // update_user recognises the avatar row by this "6", so the two must change together.
        add_field_user_edit("avatar", get_text("user_avatar", "Avatar"), "6", "");
        if (UserJson.Parse(s_data_user_login) is JsonObject record && record["list_info"] is JsonArray list)
            show_field_update_by_data(list, is_register: false);
        var done = add_field_user_func(icon_msg_success, get_text("done", "Done"), get_text("done_tip", "Click here to complete the update"), color_change_password, "update_user");
        hand_form_to_gamepad(done);
    }

    public void update_user()
    {
        show_loading();
        var frm = signed_in_form("update_account");
        foreach (var row in form_rows())
        {
            if (row.s_type == "6")
            {
                // With no new photo the avatar field is left out of the request altogether.
                if (is_change_avatar) frm.AddBinaryData("avatar", data_avatar_user);
            }
            else frm.AddField(row.s_name, row.get_val());
        }
        send(frm, done_update_user);
    }

    internal void done_update_user(string data)
    {
        if (UserJson.Parse(data) is not JsonObject reply) return;
        var title = get_text("acc_edit", "Update Account");
        if (UserJson.Text(reply, "error") != "0")
        {
            show_msg(title, server_msg(reply), Msg_Icon.Error);
            return;
        }
        panel_box?.SetActive(false);
        show_msg(title, server_msg(reply), Msg_Icon.Success);
        // The reply replaces the stored record, the user id and the password marker, so it has to
        // carry the full profile. The saved token changes only if the reply brings one.
        set_data_user_login(reply);
    }

    public void show_change_password()
    {
        show_list_box(get_text("acc_change_pass", "Change password"), icon_user_change_password);
        // Each of these rows is needed for a change: none can be removed.
        if (s_password_user_login.Length > 0) add_field_user_edit("password", get_text("inp_pass_current", "Enter your current password"), "3", "")?.set_required(true);
        add_field_user_edit("password_new", get_text("inp_pass_new", "Enter your new password"), "3", "")?.set_required(true);
        add_field_user_edit("password_re_new", get_text("inp_pass_rep_new", "Re -enter your new password"), "3", "")?.set_required(true);
        var done = add_field_user_func(icon_msg_success, get_text("done", "Done"), get_text("done_tip", "Click here to complete the password change"), color_change_password, "done_change_password");
        hand_form_to_gamepad(done);
    }

    public void done_change_password()
    {
        var frm = signed_in_form("change_password");
        // ToDictionary throws on a repeated name, so the rows of this form must keep distinct
        // names.
        var rows = form_rows().ToDictionary(r => r.s_name, r => r.get_val());
        // When the form had no such row, the field is omitted rather than sent empty.
        if (rows.TryGetValue("password", out var current)) frm.AddField("password", current);
        frm.AddField("password_new", rows.GetValueOrDefault("password_new", ""));
        frm.AddField("password_re_new", rows.GetValueOrDefault("password_re_new", ""));
        send(frm, act_change_password);
    }

    internal void act_change_password(string data)
    {
        if (UserJson.Parse(data) is not JsonObject reply) return;
        var title = get_text("acc_change_pass", "Change Password");
        if (UserJson.Text(reply, "error") != "0")
        {
            show_msg(title, server_msg(reply), Msg_Icon.Error);
            return;
        }
        panel_box?.SetActive(false);
        show_msg(title, server_msg(reply), Msg_Icon.Success);
        // The service ended every session of the account; this device signs in again too.
        delete_data_user_login();
    }

    /// <summary>
    /// Enter in a field goes on to the next field, and in the last one sends the form, as
    /// pressing Done does; the first field has the keyboard when the form opens.
    /// </summary>
    InputField? chain_form_fields(Button? done)
    {
        var fields = form_fields().ToList();
        foreach (var field in fields)
        {
            field.OnSubmit.RemoveAllListeners();
            // Worked out at the press: a row removed or brought back since changes what comes next.
            field.OnSubmit.AddListener(_ =>
            {
                var next = form_fields().SkipWhile(f => f != field).Skip(1).FirstOrDefault();
                if (next != null) next.Select();
                else done?.Press();
            });
        }
        return fields.Count > 0 ? fields[0] : null;
    }

    IEnumerable<InputField> form_fields() =>
        form_rows().Select(r => r.inp_val).Where(f => f is { SceneObject.ActiveSelf: true }).Cast<InputField>();

    /// <summary>Takes a photo as the avatar the next update sends.</summary>
    public void set_data_field_avatar_for_update_user(Texture photo)
    {
        // Only stores the PNG for update_user. It must run after show_update_info_user, which
        // resets both fields.
        data_avatar_user = Png.Encode(photo);
        is_change_avatar = true;
    }

    /// <summary>An account change: the signed-in id, the user's language and the session token that proves the sign-in.</summary>
    RequestForm signed_in_form(string func)
    {
        var frm = frm_act(func);
        frm.AddField("user_id", s_id_user_login);
        frm.AddField("user_lang", get_lang_user_login());
        // Read from the token file on each call; a missing or unreadable file gives "", and the
        // request still goes out.
        frm.AddField("token", get_token_user_login());
        return frm;
    }

    void hand_form_to_gamepad(Button? done)
    {
        var first = chain_form_fields(done);
        if (type_app == TypeApp.Game && game_pad is { } pad)
        {
            set_gamepad_in_framework_step(true);
            if (button_box_close?.GetComponent<Button>() is { } close_btn) pad.add_button_framework_gamepad(close_btn);
            foreach (var row in form_rows())
                foreach (var btn in row.SceneObject.GetComponentsInChildren<Button>())
                    if (btn.SceneObject.ActiveInHierarchy) pad.add_button_framework_gamepad(btn);
            if (done != null) pad.add_button_framework_gamepad(done);
        }
        // A form that starts with a field takes the typing at once; one that starts with the
        // avatar (the update form) stays at its top.
        if (first != null && form_rows().FirstOrDefault()?.inp_val == first) Runtime.Events.SetSelected(first.SceneObject);
    }
}
