/*
 * Each test drives a headless stage the way a player would and reads back the panels, rows and
 * opened links that result. Replies are put into the service under the name of the function that
 * will ask for them, and this has to happen before the call that sends the request. The request is
 * answered outside the frame loop, so a test runs frames until a visible sign of the reply
 * appears, then often some more to catch what must not happen. Links land in one recorded list
 * that is compared whole, so a link opened twice or by mistake fails the test as well.
 */
using Trays.Platform.Input;
using Trays.Platform.Scenes;
using Trays.Platform.Ui;
using Trays.Testing;

namespace Trays.Framework.Tests;

/// <summary>Rating, sharing, the other-apps list and strip, and the promotion panel, against a stand-in service on loopback.</summary>
public sealed class OutreachTests : IAsyncLifetime, IDisposable
{
    /// <summary>
    /// Stays null until InitializeAsync has run, because starting the service has to be awaited and
    /// a constructor cannot do that.
    /// </summary>
    FakeService _svc = null!;
    readonly Stage _s = new();

    /// <summary>
    /// xUnit awaits this after the constructor and before the test body, so a test can write to the
    /// service's replies from its first line.
    /// </summary>
    public async Task InitializeAsync()
    {
        _svc = await FakeService.StartAsync();
        _svc.Serve(_s);
    }

    /// <summary>
    /// xUnit awaits this before it calls Dispose, so the service is down before the stage goes.
    /// </summary>
    public async Task DisposeAsync() => await _svc.DisposeAsync();

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// Links in the order they were opened over the whole test. It is not cleared between steps, so
    /// later checks include the earlier links.
    /// </summary>
    List<string> Opened => _s.Host.Device.OpenedUrls;

    Tavrin_game Pad => _s.T.GetComponent<Tavrin_game>()!;

    /// <summary>
    /// Destroyed children can still be listed under their parent, so they are filtered out here.
    /// Without that, a rebuilt list would be counted together with the rows it replaced.
    /// </summary>
    static IEnumerable<SceneObject> Live(Transform? area) => area!.SceneObject.Children.Where(c => !c.IsDestroyed);

    static Image IconOf(SceneObject share) => share.FindDescendant("icon")!.GetComponent<Image>()!;

    // Rate.

    [Theory]
    [InlineData(TypeRate.Market_Android, "market://details?id=com.tavrin.trays")]
    [InlineData(TypeRate.Ms_Windows_Store, "ms-windows-store://review/?ProductId=9NTRAYS")]
    [InlineData(TypeRate.Link_Share_TavrinApp, "https://tavrin.example/apps/trays")]
    public void Rating_opens_the_store_page_of_its_kind_at_once_or_from_the_panel(TypeRate kind, string link)
    {
        // All three sources are filled in for each case, so the expected link also proves that
        // type_rate picks the right one. The Android package id is not set here and comes from the
        // stage's own setup.
        _s.T.type_rate = kind;
        _s.T.WindowUWP_ProductId = "9NTRAYS";
        _s.T.link_share_app = "https://tavrin.example/apps/trays";

        // With auto_open_rate_store as the stage sets it, one call both opens the store link and
        // shows the panel.
        _s.T.show_rate();
        Assert.Equal([link], Opened);
        Assert.True(Stage.Shown(_s.T.panel_rate));
        Assert.True(Pad.IsFrameworkNavigation);
        _s.T.close();

        // With the flag off, show_rate opens only the panel. The list therefore still holds the
        // one link from before, and pressing the panel's button adds the second.
        _s.T.auto_open_rate_store = false;
        _s.T.show_rate();
        Assert.Single(Opened);
        Assert.True(Stage.Shown(_s.T.panel_rate));
        _s.Find("btn_rate").GetComponent<Button>()!.Press();
        Assert.Equal([link, link], Opened);
    }

    [Fact]
    public void With_no_page_to_rate_on_the_rate_panel_says_so_and_offers_no_button()
    {
        // For this rate type the link is the app's own page, so an empty link_share_app leaves
        // nothing to open.
        _s.T.type_rate = TypeRate.Link_Share_TavrinApp;
        _s.T.link_share_app = "";
        _s.T.show_rate();
        Assert.Empty(Opened);
        Assert.True(Stage.Shown(_s.T.panel_rate));
        Assert.Equal(Tavrin.RateNoLinkDefault, _s.T.txt_rate_tip!.text);
        Assert.False(Stage.Shown(_s.T.btn_rate));
        _s.T.close();

        // The same panel is shown again after the empty case, which proves that the tip and the
        // button are put back and not left as the first call set them.
        _s.T.link_share_app = "https://tavrin.example/apps/trays";
        _s.T.show_rate();
        Assert.Equal(Tavrin.RateTipDefault, _s.T.txt_rate_tip.text);
        Assert.True(Stage.Shown(_s.T.btn_rate));
    }

    [Fact]
    public void The_apps_own_page_moves_with_the_development_server_and_nothing_else_does()
    {
        // The link starts on the built-in localhost address, so its host is swapped and its path
        // kept. The second move, from port 5123 to 6000, shows that a link already moved is still
        // recognised. The slash that ends the new host does not double up with the one that starts
        // the path.
        _s.T.link_share_app = Tavrin.LocalhostUrl + "/apps/trays";
        _s.T.set_url_host_localhost("http://127.0.0.1:5123");
        Assert.Equal("http://127.0.0.1:5123/apps/trays", _s.T.link_share_app);
        _s.T.set_url_host_localhost("http://127.0.0.1:6000/");
        Assert.Equal("http://127.0.0.1:6000/apps/trays", _s.T.link_share_app);

        // A page on any other host must come through unchanged, or a development setting would
        // alter the public link.
        _s.T.link_share_app = "https://tavrin.example/apps/trays";
        _s.T.set_url_host_localhost("http://127.0.0.1:7000");
        Assert.Equal("https://tavrin.example/apps/trays", _s.T.link_share_app);
    }

    // Share.

    [Fact]
    public void Share_buttons_follow_the_reply_and_each_press_shares_what_the_field_holds_then()
    {
        // In this raw string only double braces are filled in by C#, so {url} reaches the app as a
        // literal placeholder. The three entries hold it once, three times and not at all.
        _svc.Replies["list_share"] = $$"""
            [{"url":"https://a.example/share?u={url}","icon":"{{_svc.Media("icon.png")}}"},
             {"url":"mailto:?subject={url}&body=Play {url} now {url}","icon":"{{_svc.Media("gone.png")}}"},
             {"url":"https://b.example/plain","icon":"{{_svc.Media("icon.png")}}"}]
            """;
        _s.T.link_share_app = "https://tavrin.example/apps/trays";
        _s.T.show_share();
        Assert.Equal(Tavrin.ShareTipDefault, _s.T.txt_share_tip!.text);
        Assert.Equal("https://tavrin.example/apps/trays", _s.T.inp_link_share!.text);
        Assert.True(Stage.Shown(_s.T.panel_share));
        Assert.False(Stage.Shown(_s.T.panel_loading));

        // Waits for three separate results: the buttons exist, the missing icon has been asked
        // for, and the two good icons are in place. The texture width tells a fetched icon from
        // the template's picture.
        _s.FramesUntil(() => Live(_s.T.area_all_item_share).Count() == 3 && _svc.FetchesOf("gone.png") == 1
            && Live(_s.T.area_all_item_share).Count(b => IconOf(b).Sprite?.Texture.Width == FakeService.Icon.Width) == 2);
        // The failed fetch is counted when it is asked for, not when its result is handled, so
        // these frames give a wrong picture time to appear before the check.
        _s.FramesFor(100);
        var buttons = Live(_s.T.area_all_item_share).ToArray();
        // The icon that could not be fetched leaves the template's picture.
        Assert.Equal(_s.T.item_share_prefab!.FindDescendant("icon")!.GetComponent<Image>()!.Sprite, IconOf(buttons[1]).Sprite);
        Assert.Equal(buttons.Select(b => b.GetComponent<Button>()), Pad.NavigationList!);

        // The player edits the link before pressing: the edited text goes out, escaped, so its
        // own "&" and "#" stay in it rather than cut the service's query.
        _s.T.inp_link_share.text = "https://x.example/p?a=1&b=2#top";
        foreach (var b in buttons) b.GetComponent<Button>()!.Press();
        // The edited link with its reserved characters escaped: ":" is %3A, "/" is %2F, "?" is
        // %3F, "=" is %3D, "&" is %26 and "#" is %23.
        const string link = "https%3A%2F%2Fx.example%2Fp%3Fa%3D1%26b%3D2%23top";
        Assert.Equal([
            "https://a.example/share?u=" + link,
            $"mailto:?subject={link}&body=Play {link} now {link}",
            "https://b.example/plain",
        ], Opened);
        // Goes the other way, as the receiving service would: dropping "?u=" from the query and
        // unescaping the rest must give back exactly what was typed.
        Assert.Equal("https://x.example/p?a=1&b=2#top", Uri.UnescapeDataString(new Uri(Opened[0]).Query["?u=".Length..]));
        Assert.True(_s.Host.Log.Contains("Share open link:https://b.example/plain"));
    }

    [Fact]
    public void With_no_public_page_the_share_panel_says_so_and_offers_no_link_while_another_link_still_shares()
    {
        _svc.Replies["list_share"] = $$"""[{"url":"https://a.example/?u={url}","icon":"{{_svc.Media("icon.png")}}"}]""";
        // A first showing with a link fills the panel with a button, so the empty area further
        // down means the button was removed and not merely never built.
        _s.T.show_share("https://one.example", "Tell a friend");
        _s.FramesUntil(() => Live(_s.T.area_all_item_share).Count() == 1);

        _s.T.link_share_app = "";
        _s.T.show_share();
        // A list reply that comes in during these frames must not bring buttons back while there
        // is no link to share.
        _s.FramesFor(150);
        Assert.True(Stage.Shown(_s.T.panel_share));
        Assert.Equal(Tavrin.ShareNoLinkDefault, _s.T.txt_share_tip!.text);
        Assert.False(Stage.Shown(_s.T.inp_link_share!.SceneObject));
        Assert.True(Stage.Shown(_s.T.obj_share_no_link));
        Assert.Empty(Live(_s.T.area_all_item_share));

        // A row's share button has its own link: the field and the buttons come back.
        _s.T.show_share("https://two.example", "");
        _s.FramesUntil(() => Live(_s.T.area_all_item_share).Count() == 1);
        Assert.True(Stage.Shown(_s.T.inp_link_share.SceneObject));
        Assert.False(Stage.Shown(_s.T.obj_share_no_link));
        Assert.Equal("https://two.example", _s.T.inp_link_share.text);
    }

    [Fact]
    public void A_failed_or_unreadable_share_list_keeps_the_last_buttons_and_an_empty_tip_keeps_the_last_tip()
    {
        _svc.Replies["list_share"] = $$"""[{"url":"https://a.example/?u={url}","icon":"{{_svc.Media("icon.png")}}"}]""";
        _s.T.show_share("https://one.example", "Tell a friend");
        _s.FramesUntil(() => Live(_s.T.area_all_item_share).Count() == 1);

        // Three ways to get no usable list: text that is not JSON, JSON that is an object where an
        // array is needed, and no reply stored under that name, for which null stands.
        foreach (var reply in new[] { "not json", "{\"url\":\"x\"}", null })
        {
            if (reply == null) _svc.Replies.TryRemove("list_share", out _);
            else _svc.Replies["list_share"] = reply;
            // The link is replaced on each showing, but an empty tip leaves "Tell a friend" from
            // the first one in place.
            _s.T.show_share("https://two.example", "");
            _s.FramesFor(150);
            Assert.Equal("Tell a friend", _s.T.txt_share_tip!.text);
            Assert.Equal("https://two.example", _s.T.inp_link_share!.text);
            Assert.True(Stage.Shown(_s.T.panel_share));
            Assert.Single(Live(_s.T.area_all_item_share));
        }
        // An unusable share list is an expected condition, so nothing may be logged at error level
        // for it.
        Assert.DoesNotContain(_s.Host.Log.Lines, l => l.Level == Platform.Device.LogLevel.Error);
    }

    [Fact]
    public void Closing_the_share_panel_over_the_list_box_leaves_the_box_and_alone_closes_the_layer()
    {
        // The box is opened first and the share panel over it, so hide_share has to leave a panel
        // it did not open.
        _s.T.show_list_box("Apps", null);
        _s.T.show_share("https://one.example", "");
        _s.T.hide_share();
        Assert.Equal(["panel_box"], _s.OpenPanels());

        // With nothing else open, hiding the share panel must also switch off the canvas. An empty
        // panel list alone would not show that.
        _s.T.close();
        _s.T.show_share("https://one.example", "");
        _s.T.hide_share();
        Assert.Empty(_s.OpenPanels());
        Assert.False(_s.T.Canvas_tavrin!.SceneObject.ActiveSelf);
    }

    // Other apps.

    string Apps() => $$"""
        [{"url":"https://apps.example/garden","name":"Word Garden","icon":"{{_svc.Media("icon.png")}}","link_tavrin_app":"https://tavrin.example/garden"},
         {"url":"https://apps.example/tide","name":"Tile Tide","icon":"{{_svc.Media("gone.png")}}","link_tavrin_app":"https://tavrin.example/tide"},
         7,
         {"url":"https://apps.example/sums","name":42}]
        """;

    [Fact]
    public void The_other_apps_list_shows_a_row_per_app_whose_buttons_open_and_share_it()
    {
        // Apps() holds four elements but yields three rows. The bare 7 is skipped, and the last
        // entry has a number for its name, which shows as "42", and no share link, which becomes
        // an empty string.
        _svc.Replies["list_app_tavrin"] = Apps();
        _s.T.show_list_tavrin_app();
        Assert.True(Stage.Shown(_s.T.panel_loading));
        _s.FramesUntil(() => Stage.Shown(_s.T.panel_box) && Live(_s.T.area_body_box).Count() == 3);
        Assert.False(Stage.Shown(_s.T.panel_loading));
        Assert.Equal("Applications from the developer", _s.T.txt_box_title!.text);
        Assert.True(_s.Host.Log.Contains("act_get_list_app_tavrin:[{\"url\""));

        var rows = Live(_s.T.area_body_box).Select(r => r.GetComponent<Tavrin_item_app>()!).ToArray();
        Assert.Equal(["Word Garden", "Tile Tide", "42"], rows.Select(r => r.txt_name!.text));
        Assert.Equal(["https://apps.example/garden", "https://apps.example/tide", "https://apps.example/sums"], rows.Select(r => r.link));
        Assert.Equal(["https://tavrin.example/garden", "https://tavrin.example/tide", ""], rows.Select(r => r.link_tavrin_app));
        Assert.All(rows, r => Assert.Equal(0, r.type));
        // The fetched icon is waited for by its width, the missing one by its request count, since
        // a failed fetch changes nothing on the row.
        _s.FramesUntil(() => rows[0].img_icon!.Sprite?.Texture.Width == FakeService.Icon.Width && _svc.FetchesOf("gone.png") == 1);
        _s.FramesFor(100);
        // A row whose icon cannot be fetched keeps the framework's app icon.
        Assert.Equal(FrameworkIcons.App, rows[1].img_icon!.Sprite);
        Assert.Equal(rows[0].GetComponent<Button>(), Pad.NavigationList![0]);

        // click opens the row's link and go_link_tavrin_app its other link. The delete call on
        // such a row opens nothing, which is why two links are expected after three calls.
        rows[0].click();
        rows[1].go_link_tavrin_app();
        rows[1].delete();
        Assert.Equal(["https://apps.example/garden", "https://tavrin.example/tide"], Opened);

        // Set before the row is shared, because opening the share panel asks for this list. An
        // empty array keeps share buttons out of the test.
        _svc.Replies["list_share"] = "[]";
        // Sharing from a row closes the list box and passes on that row's link_tavrin_app, not its
        // link. No tip is given, so the default one shows.
        rows[1].share_link_tavrin_app();
        Assert.False(Stage.Shown(_s.T.panel_box));
        Assert.True(Stage.Shown(_s.T.panel_share));
        Assert.Equal("https://tavrin.example/tide", _s.T.inp_link_share!.text);
        Assert.Equal(Tavrin.ShareTipDefault, _s.T.txt_share_tip!.text);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_running_app_is_left_out_of_the_list_and_the_exit_strip(bool list_mode)
    {
        // These two values and the package id are what an entry is compared with to find the
        // running app.
        _s.T.link_share_app = "https://tavrin.example/apps/trays";
        _s.T.WindowUWP_ProductId = "9NTRAYS";
        string App(string url, string link = "") => $$"""{"url":"{{url}}","name":"{{url}}","icon":"","link_tavrin_app":"{{link}}"}""";
        // The first two begin with the app's own page and package id but go on after them, so
        // matching by prefix would wrongly drop them.
        var others = new[] { "https://tavrin.example/apps/trays-deluxe", "market://details?id=com.tavrin.trays.pro", "https://apps.example/garden" };
        // The five entries to leave out differ in how they name the running app: its page in other
        // letter case with a closing slash, its page as link_tavrin_app only, its package id in a
        // market link, the same id as a later query parameter, and its product id in lower case.
        _svc.Replies["list_app_tavrin"] = "[" + string.Join(",",
            App("HTTPS://tavrin.example/apps/trays/"),
            App(others[0]),
            App("https://store.example/trays", "https://tavrin.example/apps/trays"),
            App("market://details?id=com.tavrin.trays"),
            App(others[1]),
            App("https://play.example/store/apps/details?hl=en&id=com.tavrin.trays"),
            App("ms-windows-store://pdp/?ProductId=9ntrays"),
            App(others[2])) + "]";

        // Escape with no panel open brings up the exit dialog, which asks for the same list.
        if (list_mode) _s.T.show_list_tavrin_app();
        else _s.Escape();
        var area = list_mode ? _s.T.area_body_box : _s.T.area_app_other_exit;
        _s.FramesUntil(() => Live(area).Any());
        // The wait above ends with the first row, so these frames let any further row, wanted or
        // not, turn up before the comparison.
        _s.FramesFor(20);
        var rows = Live(area).Select(r => r.GetComponent<Tavrin_item_app>()!).ToArray();
        Assert.Equal(others, rows.Select(r => r.link));
        // The exit dialog puts its own buttons ahead of the apps, so only the end of the
        // navigation list is compared.
        Assert.Equal(rows.Select(r => r.GetComponent<Button>()), Pad.NavigationList!.TakeLast(rows.Length));
    }

    [Fact]
    public void An_exit_strip_left_with_no_app_stays_hidden()
    {
        _s.T.link_share_app = "https://tavrin.example/apps/trays";
        _svc.Replies["list_app_tavrin"] = """[{"url":"https://tavrin.example/apps/trays","name":"Trays","icon":""}]""";
        _s.Escape();
        // No row and no panel will signal the reply here, so the log line written for it is what
        // the test waits on.
        _s.FramesUntil(() => _s.Host.Log.Contains("act_get_list_app_tavrin:"));
        _s.FramesFor(100);
        Assert.True(Stage.Shown(_s.T.panel_exit));
        Assert.False(Stage.Shown(_s.T.panel_exit_app_other));
    }

    [Theory]
    [InlineData(ModelApp.Publish)]
    [InlineData(ModelApp.Develope)]
    public void With_the_service_down_the_list_says_Error_and_the_exit_dialog_stays_without_its_strip(ModelApp mode)
    {
        _s.T.model_app = mode;
        // Nothing accepts connections at this address, so the request fails without any reply.
        _s.T.url = LoopbackServer.RefusingUrl();
        _s.T.show_list_tavrin_app();
        _s.FramesUntil(() => Stage.Shown(_s.T.panel_msg));
        // The message appears in both modes. A plain visible request shows its error only in
        // development, as RequestTests checks.
        Assert.Equal("Error", _s.T.msg_title!.text);
        Assert.Equal(_s.T.icon_msg_error, _s.T.icon_msg_img!.Sprite);
        Assert.False(string.IsNullOrEmpty(_s.T.msg_txt!.text));
        Assert.False(Stage.Shown(_s.T.panel_loading));
        Assert.False(Stage.Shown(_s.T.panel_box));

        // Its button asks again; with the service back the list opens.
        _s.T.url = _svc.Url;
        _svc.Replies["list_app_tavrin"] = Apps();
        var retry = _s.T.panel_msg_btn!.Children.Single().GetComponentInChildren<Button>()!;
        Assert.Equal([retry], Pad.NavigationList!);
        retry.Press();
        _s.FramesUntil(() => Stage.Shown(_s.T.panel_box) && Live(_s.T.area_body_box).Count() == 3);
        Assert.False(Stage.Shown(_s.T.panel_msg));
        // Taken down again, so that the exit dialog's own request fails too.
        _s.T.url = LoopbackServer.RefusingUrl();

        // The list box must be closed first, since Escape should find no panel open and bring up
        // the exit dialog.
        _s.T.close();
        _s.Escape();
        _s.FramesFor(300);
        Assert.Equal(["panel_exit"], _s.OpenPanels());
        Assert.False(Stage.Shown(_s.T.panel_exit_app_other));
        // Without its strip the dialog still takes the keys: Space stays.
        Assert.Equal(new[] { _s.T.btn_exit_stay!, _s.T.btn_exit_quit! }, Pad.NavigationList!);
        // Space presses the highlighted button, which is the first in the list, so the dialog
        // closes and the app goes on.
        _s.Host.Key(Trays.Platform.Input.KeyCode.Space);
        Assert.Empty(_s.OpenPanels());
    }

    [Theory]
    [InlineData("not json at all")]
    [InlineData("{\"url\":\"https://apps.example\"}")]
    [InlineData("[1, \"two\", null]")]
    public void A_reply_that_is_not_an_app_list_builds_no_rows(string reply)
    {
        // Plain text, a single object and an array without any object all count as an empty list:
        // the box still opens, and no error message takes its place.
        _svc.Replies["list_app_tavrin"] = reply;
        _s.T.show_list_tavrin_app();
        _s.FramesUntil(() => Stage.Shown(_s.T.panel_box));
        _s.FramesFor(50);
        Assert.Empty(Live(_s.T.area_body_box));

        // The same reply is then given to the exit dialog, which must also cope without rows or
        // logged errors.
        _s.T.close();
        _s.Escape();
        _s.FramesFor(200);
        Assert.True(Stage.Shown(_s.T.panel_exit));
        Assert.Empty(Live(_s.T.area_app_other_exit));
        Assert.Empty(_s.Host.Log.Errors);
    }

    [Fact]
    public void The_exit_dialog_shows_the_apps_as_icons_and_rebuilds_its_strip_each_time()
    {
        _svc.Replies["list_app_tavrin"] = Apps();
        // The second round has to end with three rows again, not six, and has to start with the
        // strip hidden although the first round had shown it.
        for (int round = 0; round < 2; round++)
        {
            _s.Escape();
            Assert.True(Stage.Shown(_s.T.panel_exit));
            Assert.False(Stage.Shown(_s.T.panel_exit_app_other));
            _s.FramesUntil(() => Stage.Shown(_s.T.panel_exit_app_other) && Live(_s.T.area_app_other_exit).Count() == 3);
            _s.FramesFor(50);
            var rows = Live(_s.T.area_app_other_exit).Select(r => r.GetComponent<Tavrin_item_app>()!).ToArray();
            Assert.Equal(3, rows.Length);
            // Strip rows leave the share link empty even though the reply gives one for two of the
            // apps.
            Assert.All(rows, r => Assert.Equal("", r.link_tavrin_app));
            // The dialog's own answers come first: the highlight starts on staying.
            Assert.Equal(new[] { _s.T.btn_exit_stay!, _s.T.btn_exit_quit! }.Concat(rows.Select(r => r.GetComponent<Button>())), Pad.NavigationList!);
            Assert.Equal(0, Pad.HighlightedIndex);
            _s.T.close();
        }
        _s.Escape();
        _s.FramesUntil(() => Stage.Shown(_s.T.panel_exit_app_other));
        Live(_s.T.area_app_other_exit).First().GetComponent<Button>()!.Press();
        Assert.Equal(["https://apps.example/garden"], Opened);
    }

    // Promotion.

    [Fact]
    public void The_promotion_holds_its_close_button_and_the_back_key_for_ten_seconds()
    {
        // An "error" of "0" marks a reply that succeeded, so this one opens the panel.
        _svc.Replies["load_ads"] = $$"""{"error":"0","name":"Word Garden","tip":"Grow words.","url":"https://apps.example/garden","icon":"{{_svc.Media("icon.png")}}"}""";
        _s.T.show_ads();
        Assert.True(Stage.Shown(_s.T.panel_loading));
        _s.FramesUntil(() => Stage.Shown(_s.T.panel_ads));
        Assert.Equal("Word Garden", _s.T.txt_ads_product_title!.text);
        Assert.Equal("Grow words.", _s.T.txt_ads_product_tip!.text);
        Assert.True(_s.T.pic_img_ads!.GetComponent<Platform.Animation.Animator>()!.Enabled);

        // Time is counted from when the panel was seen open, not from the request, so the wait for
        // the reply does not shorten the hold.
        var shownAt = _s.Host.Time;
        // In steps of 0.25 seconds the last checks fall at about 9.75, and the loop ends at about
        // 10 on the clock. The half second added below is then clearly past the hold.
        while (_s.Host.Time - shownAt < 9.8)
        {
            // Escape is pressed on each step, so a back key let through at any of these moments
            // would close the panel and fail the check below.
            _s.Host.Key(KeyCode.Escape);
            Assert.False(Stage.Shown(_s.T.button_close_ads));
            Assert.True(Stage.Shown(_s.T.panel_ads));
            _s.Host.Advance(0.25);
        }
        Assert.InRange(_s.T.slider_timer_ads!.value, 0.9f, 1f);
        _s.Host.Advance(0.5);
        Assert.True(Stage.Shown(_s.T.button_close_ads));
        // The picture's animation runs only during the hold and stops when the close button
        // appears.
        Assert.False(_s.T.pic_img_ads.GetComponent<Platform.Animation.Animator>()!.Enabled);
        Assert.Contains(_s.T.button_close_ads!.GetComponent<Button>()!, Pad.NavigationList!);

        _s.FramesUntil(() => _s.T.pic_img_ads!.Sprite?.Texture.Width == FakeService.Icon.Width);
        _s.Find("btn_ads_download").GetComponent<Button>()!.Press();
        Assert.Equal(["https://apps.example/garden"], Opened);
        _s.T.button_close_ads.GetComponent<Button>()!.Press();
        Assert.Empty(_s.OpenPanels());
    }

    [Fact]
    public void A_promotion_the_service_cannot_give_opens_no_panel()
    {
        // A reply of the wrong shape, one that is not JSON and none at all must each end the
        // loading panel without opening the promotion.
        foreach (var reply in new[] { "[]", "oops", null })
        {
            if (reply == null) _svc.Replies.TryRemove("load_ads", out _);
            else _svc.Replies["load_ads"] = reply;
            _s.T.show_ads();
            _s.FramesUntil(() => !Stage.Shown(_s.T.panel_loading));
            // The loading panel goes first, so a little more time is given for a promotion panel
            // that should not follow.
            _s.Host.Advance(0.1);
            Assert.False(Stage.Shown(_s.T.panel_ads));
            _s.T.close();
        }
    }
}
