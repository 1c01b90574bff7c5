namespace Trays.Framework;

/// <summary>The framework's own files in the app data folder, and erasing everything the app stored.</summary>
public partial class Tavrin
{
    /// <summary>Localised text: the stored text under its key when there is one, else the English default.</summary>
    public string get_text(string key, string s_default) => Runtime.Prefs.GetString(key, s_default);

    public bool check_file_exist(string s_name) => Runtime.Files.Exists(s_name);

    public void delete_file(string s_name) => Runtime.Files.Delete(s_name);

    /// <summary>Erases the settings, scores, language and sign-in; photos stay.</summary>
    public void delete_all_data()
    {
        // Read both texts before the store that holds them is erased.
        var title = get_text("delete_all_data", "Clear all application data");
        var text = get_text("delete_all_data_success", "Erase all settings settings and app data successfully!");
        show_msg(title, text, Msg_Icon.Success);

        sign_out_local();

        Runtime.Prefs.DeleteAll();
        delete_file("lang_icon");
        if (type_app == TypeApp.Game) delete_file("music_bk");
        if (model_app == ModelApp.Develope) Runtime.Log.Info("Delete All Data Success!!!");
    }

    /// <summary>Forgets the stored sign-in on this device: its fields, keys and avatar.</summary>
    void sign_out_local()
    {
        s_data_user_login = "";
        s_id_user_login = "";
        s_password_user_login = "";
        Runtime.Prefs.DeleteKey("data_user_login");
        Runtime.Prefs.DeleteKey("id_user_login");
        Runtime.Prefs.DeleteKey("password_user_login");
        delete_file("avatar");
        refresh_login_button_step();
    }
}
