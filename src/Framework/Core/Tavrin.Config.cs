using Trays.Platform.Net;
using Trays.Platform.Imaging;
using Trays.Platform.Scenes;
using Trays.Platform.Ui;

namespace Trays.Framework;

/// <summary>Which server the app talks to.</summary>
public enum Host { Tavrinstore = 0, Localhost = 1 }

/// <summary>Build mode; development turns on the development log lines and error messages.</summary>
public enum ModelApp { Publish = 0, Develope = 1 }

/// <summary>Platform reported to the server.</summary>
public enum OS { Android = 0, Window = 1, Ios = 2, Web = 3 }

/// <summary>App store reported to the server.</summary>
public enum Store { Google_Play = 0, Samsung_Galaxy_Store = 1, Microsoft_Store = 2, Amazon_app_store = 3, Tavrin_store = 4 }

/// <summary>A game carries the gamepad and music half of the framework; an app does not.</summary>
public enum TypeApp { App = 0, Game = 1 }

/// <summary>How the app is rated.</summary>
public enum TypeRate { Market_Android = 0, Ms_Windows_Store = 1, Link_Share_TavrinApp = 2 }

/// <summary>Icon of the message panel.</summary>
public enum Msg_Icon { Alert = 0, Error = 1, Success = 2 }

public partial class Tavrin
{
    /// <summary>The development server's base address.</summary>
    public const string LocalhostUrl = "http://localhost";

    // Configuration and references, in the order the scene sets them.
    public Canvas? Canvas_tavrin;
    public Host host_app;
    public ModelApp model_app;
    public OS os_app;
    public Store store_public;
    public TypeApp type_app;
    internal string url = "";
    internal string s_os = "";
    internal string s_store = "";
    public string path_php_file_action = "";
    public Color32 color_highlight;
    public bool check_lost_internet;
    internal bool is_next_check_exit = true;
    internal Action<string>? act_server_response;
    internal Action<AudioDownload>? act_server_download;
    internal Action<Texture?>? act_server_download_img;
    internal Action? act_close;
    public Sprite? icon_tavrin;
    public Image[] emp_change_color = Array.Empty<Image>();
    public Action? act_check_exit_app;
    public Action? act_after_close_all_box;
    public Action<string>? act_after_show_view_by_id;

    /// <summary>
    /// Base address of the production server (HTTPS, no trailing slash). A deployment setting:
    /// the scene sets it for the build it ships.
    /// </summary>
    public string url_host_production = "";

    /// <summary>
    /// Base address of the development server. An app that runs the service itself learns the
    /// port only once it listens and moves the address there with <see cref="set_url_host_localhost"/>.
    /// </summary>
    public string url_host_localhost = LocalhostUrl;

    /// <summary>The start sequence. Companion components a build lacks are skipped.</summary>
    public void Load_Tavrin()
    {
        if (Canvas_tavrin != null) Canvas_tavrin.Mode = CanvasMode.Overlay;

        url = host_app switch
        {
            Host.Tavrinstore => url_host_production.TrimEnd('/'),
            Host.Localhost => url_host_localhost.TrimEnd('/'),
            _ => "",
        };

        s_store = Enum.IsDefined(store_public) ? store_public.ToString().ToLowerInvariant() : "";
        s_os = Enum.IsDefined(os_app) ? os_app.ToString().ToLowerInvariant() : "";

        var game = GetComponent<Tavrin_game>();
        if (type_app == TypeApp.Game)
        {
            if (game != null) load_tavrin_game_step(game);
        }
        else if (game != null)
        {
            // The engine has no component removal: a switched-off component that nothing
            // references is gone as far as the app can tell.
            game.Enabled = false;
        }

        load_lang_step();

        watch_saves();
        load_user_login_step();

        hide_all_panel();

        load_camera_step();

        change_emp_color(color_highlight);

        if (check_lost_internet) check_connect_internet();
    }

    /// <summary>The start sequence, then the app's own back-key handler.</summary>
    public void Load_Tavrin(Action act_check_exit_app)
    {
        Load_Tavrin();
        this.act_check_exit_app = act_check_exit_app;
    }

    /// <summary>The address every server request is posted to.</summary>
    public string get_url() => url + "/" + path_php_file_action;

    public string get_url_host() => url;

    /// <summary>Moves the development server's base address, at once if the app talks to it.</summary>
    public void set_url_host_localhost(string base_address)
    {
        // The app's own page moves with the server it is on.
        var old_host = url_host_localhost.TrimEnd('/') + "/";
        string moved(string link) => link.StartsWith(old_host, StringComparison.OrdinalIgnoreCase)
            ? base_address.TrimEnd('/') + "/" + link[old_host.Length..] : link;
        move_links_step(moved);
        url_host_localhost = base_address;
        if (host_app == Host.Localhost) url = base_address.TrimEnd('/');
    }

    /// <summary>Tints every highlight image, in array order, with the colour.</summary>
    public void change_emp_color(Color32 col_sel)
    {
        foreach (var img in emp_change_color)
            if (img != null) img.Color = col_sel;
        // The keyboard's focus ring is the highlight too.
        Runtime.Events.FocusColor = col_sel;
    }

    public void set_color(Color32 color_change)
    {
        color_highlight = color_change;
        change_emp_color(color_change);
    }

    // Steps of the start sequence and of panel hiding that another room of the hub carries out.
    partial void load_tavrin_game_step(Tavrin_game game);
    partial void hide_gamepad_framework_step();
    partial void set_gamepad_in_framework_step(bool is_in_framework);
    partial void load_user_login_step();
    partial void sign_out_step();
    partial void load_camera_step();
    partial void load_lang_step();
    partial void reset_lang_step();
    // Links the app shares that point at the development server.
    partial void move_links_step(Func<string, string> moved);
    /// <summary>Whether an account panel is open: hiding a panel over it keeps the layer up.</summary>
    private partial bool account_panel_shown_step();
    // A list box takes the login panel's place.
    partial void box_shown_accounts_step();
    /// <summary>A button shown on a framework panel joins the gamepad's navigation.</summary>
    partial void add_framework_button_step(Button button);
}
