using System.Text;
using System.Text.Json.Nodes;
using Trays.Platform.Imaging;
using Trays.Platform.Scenes;
using Trays.Platform.Ui;

namespace Trays.Framework;

/// <summary>
/// The hub's side of the user account: the stored sign-in, the login button, signing in and out,
/// and password recovery. The session token lives in its own user-only file, never in the record.
/// </summary>
public partial class Tavrin
{
    public string s_data_user_login = "";
    internal string s_id_user_login = "";
    // A marker of the sign-in, never the password itself.
    internal string s_password_user_login = "";
    // The name of an account registered since start, for the login form until a login succeeds; kept in memory only.
    internal string s_registered_username = "";
    public SceneObject? panel_account_login;
    public SceneObject? panel_account_lost_password;
    public Image? img_btn_login;
    public InputField? inp_login_username, inp_login_password, inp_lost_password;
    public Sprite? icon_user_register, icon_user_edit, icon_user_info, icon_user_logout, icon_user_change_password, icon_user_login_true, icon_user_login_false;
    public Color32 color_edit, color_logout, color_change_password;
    public byte[] data_avatar_user = Array.Empty<byte>();
    internal bool is_change_avatar;
    public OnClickFieldUserActCustomer event_customer_user_field = new();
    public On_event_change event_after_login_user = new();
    public SceneObject? item_user_info_prefab, item_user_edit_prefab;
    public Image? img_view_pass_login;
    public Sprite? icon_view_pass, icon_no_view_pass;

    /// <summary>The file that holds the session token, readable by the user alone.</summary>
    internal const string token_file = "login_token";
    const string avatar_file = "avatar";
    const string password_marker = "1";

    partial void load_user_login_step()
    {
        var prefs = Runtime.Prefs;
        s_data_user_login = prefs.GetString("data_user_login", "");
        s_id_user_login = prefs.GetString("id_user_login", "");
        s_password_user_login = prefs.GetString("password_user_login", "");
        if (check_file_exist(token_file) && read_token() is null)
        {
            // A token that cannot be read would fail every signed-in call: better signed out, and said.
            Runtime.Log.Warning($"File \"{token_file}\" could not be read as a sign-in token; it is removed and the player is signed out");
            delete_file(token_file);
            delete_data_user_login();
        }
        check_btn_login();
    }

    partial void hide_accounts_step()
    {
        panel_account_login?.SetActive(false);
        panel_account_lost_password?.SetActive(false);
    }

    private partial bool account_panel_shown_step() =>
        panel_account_login is { ActiveInHierarchy: true } || panel_account_lost_password is { ActiveInHierarchy: true };

    partial void box_shown_accounts_step() => panel_account_login?.SetActive(false);

    partial void back_panels_accounts_step(List<BackPanel> panels)
    {
        foreach (var panel in new[] { panel_account_login, panel_account_lost_password })
            if (panel != null) panels.Add(new BackPanel(panel, () => panel.SetActive(false)));
    }

    // Erasing all data forgets a name registered since start too.
    partial void sign_out_step()
    {
        delete_data_user_login();
        s_registered_username = "";
    }

    /// <summary>The signed-in user's profile, or the login panel when nobody is signed in.</summary>
    public void show_login()
    {
        hide_all_panel();
        canvas_object?.SetActive(true);
        if (s_data_user_login.Length > 0 && UserJson.Parse(s_data_user_login) is JsonObject record)
            show_info_user_by_data(record);
        else
        {
            panel_account_login?.SetActive(true);
            if (inp_login_username != null)
                inp_login_username.text = s_registered_username.Length > 0 ? s_registered_username : Runtime.Prefs.GetString("login_username", "");
            if (inp_login_password != null)
            {
                inp_login_password.text = "";
                inp_login_password.ContentType = InputContentType.Password;
            }
            if (img_view_pass_login != null) img_view_pass_login.Sprite = icon_view_pass;
        }
        if (type_app == TypeApp.Game)
        {
            set_gamepad_in_framework_step(true);
            if (panel_account_login is { ActiveSelf: true }) add_panel_buttons_to_gamepad(panel_account_login);
        }
        // Typing goes into the form at once: the name, or the password when the name is known.
        if (panel_account_login is { ActiveSelf: true })
            focus_field(inp_login_username is { text.Length: > 0 } ? inp_login_password : inp_login_username);
    }

    void focus_field(InputField? field)
    {
        if (field != null) Runtime.Events.SetSelected(field.SceneObject);
    }

    /// <summary>Shows the login password in plain text, or masks it again.</summary>
    public void btn_view_pass_login()
    {
        if (inp_login_password == null) return;
        bool masked = inp_login_password.ContentType == InputContentType.Password;
        inp_login_password.ContentType = masked ? InputContentType.Standard : InputContentType.Password;
        if (img_view_pass_login != null) img_view_pass_login.Sprite = masked ? icon_no_view_pass : icon_view_pass;
        inp_login_password.Refresh();
    }

    public void user_login()
    {
        var frm = frm_act("login");
        frm.AddField("login_username", inp_login_username?.text ?? "");
        frm.AddField("login_password", inp_login_password?.text ?? "");
        send(frm, act_user_login);
    }

    internal void act_user_login(string data)
    {
        if (UserJson.Parse(data) is not JsonObject record) return;
        if (UserJson.Text(record, "error") == "1")
        {
            show_msg(get_text("login", "Login"), server_msg(record), Msg_Icon.Error);
            return;
        }
        set_data_user_login(record);
        var user_lang = UserJson.Text(record, "user_lang");
        if (Runtime.Prefs.GetString("lang", "") != user_lang && user_lang.Length > 0) lang?.dowwnload_lang_by_key(user_lang);
        Runtime.Prefs.SetString("login_username", inp_login_username?.text ?? "");
        s_registered_username = "";
        // The typed password has done its job; it stays nowhere.
        if (inp_login_password != null) inp_login_password.text = "";
        check_btn_login();
        show_info_user_by_data(record);
    }

    /// <summary>
    /// Stores a user record as the signed-in user. A session token in the record goes to its own
    /// file; the stored record keeps neither it nor the password.
    /// </summary>
    public void set_data_user_login(JsonObject data_user)
    {
        var stored = (JsonObject)data_user.DeepClone();
        stored.Remove("user_password");
        stored.Remove("token");
        s_data_user_login = stored.ToJsonString();
        s_id_user_login = UserJson.Text(data_user, "user_id");
        s_password_user_login = UserJson.Text(data_user, "user_password").Length > 0 ? password_marker : "";

        var prefs = Runtime.Prefs;
        prefs.SetString("data_user_login", s_data_user_login);
        prefs.SetString("id_user_login", s_id_user_login);
        prefs.SetString("password_user_login", s_password_user_login);

        if (UserJson.Text(data_user, "token") is { Length: > 0 } token) save_token(token);

        if (img_btn_login != null) StartTask(get_img_form_url(UserJson.Text(data_user, "avatar"), img_btn_login, avatar_file));
        event_after_login_user.Invoke();
    }

    /// <summary>The login button: the signed-out icon, or the signed-in icon covered by the cached avatar.</summary>
    internal void check_btn_login()
    {
        if (img_btn_login == null) return;
        if (s_id_user_login.Length == 0)
        {
            img_btn_login.Sprite = icon_user_login_false;
            return;
        }
        img_btn_login.Sprite = icon_user_login_true;
        if (check_file_exist(avatar_file)) load_file_img(avatar_file, img_btn_login);
    }

    /// <summary>Signs out on this device: the sign-in fields and keys, the token and the cached avatar.</summary>
    public void delete_data_user_login()
    {
        // The service ends the session too, so the token is worth nothing wherever a copy of it lies.
        if (s_id_user_login.Length > 0 && read_token() is { Length: > 0 } token)
        {
            var frm = frm_act("logout");
            frm.AddField("user_id", s_id_user_login);
            frm.AddField("token", token);
            send_and_forget(frm);
        }
        s_data_user_login = "";
        s_id_user_login = "";
        s_password_user_login = "";
        var prefs = Runtime.Prefs;
        prefs.DeleteKey("data_user_login");
        prefs.DeleteKey("id_user_login");
        prefs.DeleteKey("password_user_login");
        delete_file(token_file);
        delete_file(avatar_file);
        check_btn_login();
    }

    public string get_id_user_login() => s_id_user_login;

    public string get_lang_user_login() =>
        UserJson.Parse(s_data_user_login) is JsonObject o ? UserJson.Text(o, "user_lang") : "";

    /// <summary>The value of the signed-in user's field <paramref name="key_data"/>, or "" when there is none.</summary>
    public string get_data_user_login(string key_data)
    {
        if (UserJson.Parse(s_data_user_login) is not JsonObject o || o["list_info"] is not JsonArray list) return "";
        foreach (var item in list)
            if (item is JsonObject field && UserJson.Text(field, "id_name") == key_data) return UserJson.Text(field, "val");
        return "";
    }

    public void show_lost_password()
    {
        hide_all_panel();
        canvas_object?.SetActive(true);
        panel_account_lost_password?.SetActive(true);
        if (type_app == TypeApp.Game)
        {
            set_gamepad_in_framework_step(true);
            add_panel_buttons_to_gamepad(panel_account_lost_password);
        }
        focus_field(inp_lost_password);
    }

    public void get_passowrd()
    {
        var frm = frm_act("get_password");
        frm.AddField("inp_info", inp_lost_password?.text ?? "");
        send(frm, get_password_done);
    }

    internal void get_password_done(string data)
    {
        if (UserJson.Parse(data) is not JsonObject reply) return;
        var title = get_text("forgot_password", "Forgot password");
        if (UserJson.Text(reply, "error") == "1")
        {
            show_msg(title, server_msg(reply), Msg_Icon.Error);
            return;
        }
        show_msg(title, server_msg(reply) + " " + UserJson.Text(reply, "password"), Msg_Icon.Success);
    }

    /// <summary>The language list; after a language is applied the login view comes back.</summary>
    public void show_list_lang_in_login() => show_list_lang(act_after_sel_lang_login);

    internal void act_after_sel_lang_login(string s_data) => show_login();

    /// <summary>The session token of the sign-in, or "" when there is none; the app's own signed-in requests carry it.</summary>
    public string get_token_user_login() => read_token() ?? "";

    /// <summary>The saved token, "" when there is none, or null when the file holds something that is not one.</summary>
    string? read_token()
    {
        if (!check_file_exist(token_file)) return "";
        string text;
        try { text = Encoding.UTF8.GetString(Runtime.Files.ReadAllBytes(token_file)).Trim(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        // The service's tokens are URL-safe base64.
        return text.Length is > 0 and <= 200 && text.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_') ? text : null;
    }

    void save_token(string token)
    {
        try { Runtime.Files.WriteAllBytes(token_file, Encoding.UTF8.GetBytes(token), userOnly: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The message names the file only; the token stays out of the log.
            Runtime.Log.Warning($"File \"{token_file}\" not saved: {e.GetType().Name}");
        }
    }

    /// <summary>The server's message in the current language, its English text as the fallback.</summary>
    string server_msg(JsonObject reply) => get_text_or(UserJson.Text(reply, "msg"), UserJson.Text(reply, "msg_en"));

    /// <summary>A lookup by a key a reply names; a reply without a key shows its English text.</summary>
    string get_text_or(string key, string s_default) => key.Length > 0 ? get_text(key, s_default) : s_default;

    void add_panel_buttons_to_gamepad(SceneObject? panel)
    {
        if (panel == null || game_pad is not { } pad) return;
        foreach (var btn in panel.GetComponentsInChildren<Button>())
            if (btn.SceneObject.ActiveInHierarchy) pad.add_button_framework_gamepad(btn);
    }
}
