/*
 * Checks the framework's central object, reached as s.T: server address, start-up, colours, the
 * back-key chain and delayed calls. Every test builds its own Stage and disposes it at the end, so
 * no panel, preference or callback carries over. A Stage normally comes with the framework loaded;
 * load: false leaves that call to the test. Input goes in through Escape and Tap, and time moves
 * when the test calls Frame or Advance. Results are read back from the open panels, the callbacks,
 * the quit flag and the log.
 */
using Trays.Platform.Input;
using Trays.Platform.Scenes;
using Trays.Platform.Ui;

namespace Trays.Framework.Tests;

public class HubTests
{
    /// <summary>
    /// Localhost ignores the production address, here an empty one. Tavrinstore uses it with the
    /// trailing slash removed, so joining the path gives one slash and not two. The value 7 is no
    /// named host: the host part is then empty and the address is just the path, with no exception.
    /// </summary>
    [Theory]
    [InlineData(Host.Localhost, "", "http://localhost", "http://localhost/tavrin/action")]
    [InlineData(Host.Tavrinstore, "https://api.example.org/", "https://api.example.org", "https://api.example.org/tavrin/action")]
    [InlineData((Host)7, "https://api.example.org", "", "/tavrin/action")]
    public void The_server_address_follows_the_host_choice(Host host, string production, string expectedHost, string expectedUrl)
    {
        using var s = new Stage(new TavrinSceneOptions { Host = host, ProductionHost = production });
        Assert.Equal(expectedHost, s.T.get_url_host());
        Assert.Equal(expectedUrl, s.T.get_url());
    }

    /// <summary>
    /// The names keep the underscores of the enum members and change only their case, so renaming a
    /// member would change the string that comes out.
    /// </summary>
    [Theory]
    [InlineData(Store.Samsung_Galaxy_Store, OS.Ios, "samsung_galaxy_store", "ios")]
    [InlineData(Store.Google_Play, OS.Android, "google_play", "android")]
    [InlineData(Store.Amazon_app_store, OS.Web, "amazon_app_store", "web")]
    [InlineData(Store.Tavrin_store, OS.Window, "tavrin_store", "window")]
    public void Store_and_platform_names_are_lower_case(Store store, OS os, string s_store, string s_os)
    {
        using var s = new Stage(new TavrinSceneOptions { Store = store, OS = os });
        Assert.Equal(s_store, s.T.s_store);
        Assert.Equal(s_os, s.T.s_os);
    }

    [Fact]
    public void Start_hides_every_panel_restores_the_sign_in_and_tints_the_highlight_images()
    {
        // Loading is held back so that the preferences, the open panels and the colour are in
        // place before Load_Tavrin runs.
        using var s = new Stage(load: false);
        s.Runtime.Prefs.SetString("data_user_login", "{\"id\":\"7\"}");
        s.Runtime.Prefs.SetString("id_user_login", "7");
        s.T.panel_msg!.SetActive(true);
        s.T.Canvas_tavrin!.SceneObject.SetActive(true);
        s.T.color_highlight = new Color32(10, 200, 30, 255);

        s.T.Load_Tavrin();

        Assert.False(s.T.Canvas_tavrin.SceneObject.ActiveSelf);
        Assert.False(s.T.panel_msg.ActiveSelf);
        Assert.Equal("{\"id\":\"7\"}", s.T.s_data_user_login);
        Assert.Equal("7", s.T.s_id_user_login);
        // No password was stored, so the field must come back as an empty string and not null.
        Assert.Equal("", s.T.s_password_user_login);
        // Assert.All passes on an empty collection, so this line makes sure there is an image for
        // the tint check to look at.
        Assert.NotEmpty(s.T.emp_change_color);
        Assert.All(s.T.emp_change_color, img => Assert.Equal(new Color(10 / 255f, 200 / 255f, 30 / 255f, 1), img.Color));
    }

    [Fact]
    public void Set_color_retints_in_array_order_and_is_remembered()
    {
        using var s = new Stage();
        // The alpha of 200 differs from full opacity, so a tint that dropped or forced alpha would
        // fail the comparison below.
        var c = new Color32(255, 0, 128, 200);
        s.T.set_color(c);
        Assert.Equal(c, s.T.color_highlight);
        Assert.All(s.T.emp_change_color, img => Assert.Equal((Color)c, img.Color));
    }

    /// <summary>
    /// The exit dialog is the exception to the rule that Escape closes open panels: with it
    /// showing, the next Escape quits the application.
    /// </summary>
    [Fact]
    public void Escape_with_nothing_open_shows_the_exit_dialog_and_a_second_one_quits()
    {
        using var s = new Stage();
        s.Escape();
        Assert.Equal(new[] { "panel_exit" }, s.OpenPanels());
        Assert.False(Stage.Shown(s.T.panel_exit_app_other));
        Assert.False(s.Host.Device.QuitRequested);

        s.Escape();
        Assert.True(s.Host.Device.QuitRequested);
        Assert.True(s.Host.Log.Contains("Application Exit"));
    }

    [Fact]
    public void The_exit_dialog_buttons_quit_or_stay()
    {
        using var s = new Stage();
        int closed = 0;
        // Staying counts as closing the panels, so this callback runs once; the count is taken
        // before the dialog is opened again for the quit button.
        s.T.act_after_close_all_box = () => closed++;
        s.T.show_exit();
        s.Host.Frame();
        s.Tap(s.Find("btn_stay"));
        Assert.Empty(s.OpenPanels());
        Assert.Equal(1, closed);
        Assert.False(s.Host.Device.QuitRequested);

        s.T.show_exit();
        s.Host.Frame();
        s.Tap(s.Find("btn_quit"));
        Assert.True(s.Host.Device.QuitRequested);
        Assert.True(s.Host.Log.Contains("Application Exit"));
    }

    [Fact]
    public void When_the_apps_handler_closes_its_own_panel_nothing_else_happens()
    {
        using var s = new Stage();
        var gamePanel = s.Runtime.CreateObject("game_settings");
        // The app's handler runs first in the back chain. Calling set_no_check_exit_app marks the
        // press as used and stops the chain; returning without it lets the framework go on. The
        // first Escape therefore hides the game panel and leaves panel_msg open, and the second
        // finds the game panel hidden and closes panel_msg.
        s.T.act_check_exit_app = () =>
        {
            if (!gamePanel.ActiveSelf) return;
            gamePanel.SetActive(false);
            s.T.set_no_check_exit_app();
        };
        s.T.show_msg("hello");

        s.Escape();
        Assert.False(gamePanel.ActiveSelf);
        Assert.Equal(new[] { "panel_msg" }, s.OpenPanels());

        // The handler found nothing of its own: the framework closes its panels next.
        s.Escape();
        Assert.Empty(s.OpenPanels());
        Assert.False(s.Host.Device.QuitRequested);
    }

    [Theory]
    [InlineData("msg")]
    [InlineData("box")]
    [InlineData("loading")]
    public void Escape_over_an_open_panel_closes_every_panel_and_tells_the_app(string which)
    {
        using var s = new Stage();
        int afterClose = 0, handler = 0;
        // The framework was already loaded by the Stage; this second load hands over the back-key
        // handler. The handler only counts and never claims the press, so the chain goes on to
        // close the panels.
        s.T.Load_Tavrin(() => handler++);
        s.T.act_after_close_all_box = () => afterClose++;
        if (which == "msg") s.T.show_msg("t", "m");
        else if (which == "box") s.T.show_list_box("List", null);
        else s.T.show_loading();
        s.Host.Frame();

        s.Escape();
        Assert.Empty(s.OpenPanels());
        Assert.False(s.T.Canvas_tavrin!.SceneObject.ActiveSelf);
        Assert.Equal(1, afterClose);
        Assert.Equal(1, handler);
        Assert.False(s.Host.Device.QuitRequested);
    }

    [Fact]
    public void During_the_promotion_countdown_escape_is_ignored_but_the_gamepad_back_key_still_runs_the_chain()
    {
        using var s = new Stage();
        var bar = Kit.Slider(s.T.panel_ads!, "slider_timer_ads", RectAnchors.At(0.5f, 0, 0, 60, 400, 20), interactive: false);
        var closeAds = s.Runtime.CreateObject("button_close_ads", s.T.panel_ads);
        closeAds.SetActive(false);
        s.T.slider_timer_ads = bar;
        s.T.button_close_ads = closeAds;
        s.T.Canvas_tavrin!.SceneObject.SetActive(true);
        s.T.panel_ads!.SetActive(true);
        s.T.is_show_ads = true;

        // After two seconds the bar should stand near 0.2, which is about 0.1 a second. The
        // further 8.5 seconds bring the total to 10.5, past the full bar, and that is when
        // is_show_ads drops and the close button appears.
        s.Host.Advance(2);
        s.Escape();
        Assert.True(Stage.Shown(s.T.panel_ads));
        Assert.InRange(bar.value, 0.15f, 0.25f);

        s.Host.Advance(8.5);
        Assert.False(s.T.is_show_ads);
        Assert.True(closeAds.ActiveSelf);

        // Once the bar is full the back key is examined again.
        s.Escape();
        Assert.Empty(s.OpenPanels());
    }

    [Fact]
    public void The_gamepad_back_path_runs_the_chain_while_the_countdown_runs()
    {
        using var s = new Stage();
        s.T.is_show_ads = true;
        s.T.slider_timer_ads = Kit.Slider(s.T.panel_ads!, "bar", RectAnchors.Stretch(), interactive: false);
        // Calling act_Escape directly goes past the countdown check that holds back the Escape
        // key. No panel is open here, since panel_ads was never activated, so the chain ends at
        // the exit dialog.
        s.T.act_Escape();
        Assert.Equal(new[] { "panel_exit" }, s.OpenPanels());
    }

    [Fact]
    public void An_app_drops_the_game_half_and_still_shows_and_hides_panels()
    {
        // The game component has to be on the root before loading, because loading with
        // TypeApp.App is what disables it.
        using var s = new Stage(new TavrinSceneOptions { TypeApp = TypeApp.App }, beforeLoad: st => st.Root.AddComponent<Tavrin_game>());
        Assert.False(s.Root.GetComponent<Tavrin_game>()!.Enabled);
        s.T.show_msg("hi");
        Assert.Equal(new[] { "panel_msg" }, s.OpenPanels());
        s.T.hide_msg();
        Assert.Empty(s.OpenPanels());
    }

    [Fact]
    public void Stop_all_act_ends_pending_delayed_calls_uncalled_while_others_run_once_each()
    {
        using var s = new Stage();
        var calls = new List<string>();
        s.T.delay_function(0.8f, () => calls.Add("a"));
        s.T.delay_function(1.5f, () => calls.Add("b"));
        // The clock stands at 0.7, then 0.9, then 1.9 seconds, so "a" (0.8) falls due in the
        // second step and "b" (1.5) in the third. Three more seconds show that neither repeats.
        s.Host.Advance(0.7);
        Assert.Empty(calls);
        s.Host.Advance(0.2);
        Assert.Equal(new[] { "a" }, calls);
        s.Host.Advance(1);
        Assert.Equal(new[] { "a", "b" }, calls);
        s.Host.Advance(3);
        Assert.Equal(2, calls.Count);

        s.T.delay_function(0.5f, () => calls.Add("c"));
        s.T.delay_function(0.6f, () => calls.Add("d"));
        s.T.stop_all_act();
        // Two seconds is well past both 0.5 and 0.6, so an unchanged list means the calls were
        // dropped and not merely late.
        s.Host.Advance(2);
        Assert.Equal(new[] { "a", "b" }, calls);
    }

    [Fact]
    public void Delayed_calls_keep_running_while_the_framework_layer_is_hidden()
    {
        using var s = new Stage();
        bool called = false;
        s.T.delay_function(0.5f, () => called = true);
        // Closing hides the framework's layer while the call is still pending. The timer must not
        // depend on that layer being active, or the action would be lost.
        s.T.close();
        s.Host.Advance(0.6);
        Assert.True(called);
    }
}
