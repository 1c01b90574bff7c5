using Trays.Platform.Imaging;
using Trays.Platform.Scenes;
using Trays.Platform.Ui;

namespace Trays.Framework;

/// <summary>The hub's side of the user account: the stored sign-in, its panels and its events.</summary>
public partial class Tavrin
{
    public string s_data_user_login = "";
    internal string s_id_user_login = "";
    // A marker of the sign-in, never the password itself.
    internal string s_password_user_login = "";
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

    partial void load_user_login_step()
    {
        var prefs = Runtime.Prefs;
        s_data_user_login = prefs.GetString("data_user_login", "");
        s_id_user_login = prefs.GetString("id_user_login", "");
        s_password_user_login = prefs.GetString("password_user_login", "");
    }
}
