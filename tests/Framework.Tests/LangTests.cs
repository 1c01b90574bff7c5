/*
 * Checks how language packs are stored, shown and chosen, by handing replies straight to the
 * handlers of Lang instead of going through a server. A pack's entries land in Prefs under their
 * own keys, and the registered texts, the framework's and the app's, are then refreshed from
 * there. A choice takes two steps: load_data_lang notes the key, name and flag, and
 * act_load_data_lang applies the reply and stores the choice. xUnit makes a new instance, and so a
 * new Stage, for each test.
 */
using System.Text.Json;
using Trays.Platform.Imaging;
using Trays.Platform.Scenes;
using Trays.Platform.Ui;

namespace Trays.Framework.Tests;

/// <summary>Language packs: storing them, refreshing the texts on screen, the language list and its rows.</summary>
public sealed class LangTests : IDisposable
{
    readonly Stage _s = new();
    Tavrin T => _s.T;
    Tavrin_lang Lang => T.lang!;

    /// <summary>The exit dialog's question: a framework text registered under "exit_tip".</summary>
    Text ExitTip => Lang.emp_val[Array.IndexOf(Lang.key, "exit_tip")];

    /// <summary>An app text registered through the app's own component.</summary>
    readonly Text _appText;

    public LangTests()
    {
        var holder = _s.Runtime.CreateObject("AppTexts");
        var show = holder.AddComponent<Tavrin_lang_show>();
        _appText = Kit.Label(holder, "Label", RectAnchors.Stretch(), "Play again", 40, Color.Black);
        // key and emp run in parallel: the text at an index shows the entry whose key has the same
        // index. The label's "Play again" is the scene text that comes back when the data is
        // erased.
        show.key = ["game_replay"];
        show.emp = [_appText];
        T.emp_show_lang = show;
    }

    /// <summary>
    /// Keys must differ within a pack, since ToDictionary throws on a repeated one.
    /// </summary>
    static string Pack(params (string key, string text)[] texts) =>
        JsonSerializer.Serialize(texts.ToDictionary(t => t.key, t => t.text));

    /// <summary>A "download_lang" reply: the packs are JSON text inside JSON strings.</summary>
    static string Reply(string key, string framework, string app = "") =>
        JsonSerializer.Serialize(new Dictionary<string, string> { ["key"] = key, ["name"] = key, ["lang_framework"] = framework, ["lang_app"] = app });

    [Fact]
    public void A_pack_replaces_registered_texts_and_a_key_the_next_pack_lacks_keeps_the_earlier_text()
    {
        Lang.save_data_lang(Pack(("exit_tip", "Voulez-vous vraiment quitter ?"), ("exit_stay", "Rester")));
        Lang.save_data_lang(Pack(("game_replay", "Rejouer")));
        Assert.Equal("Voulez-vous vraiment quitter ?", ExitTip.text);
        Assert.Equal("Rejouer", _appText.text);

        // Saving a pack adds to what is stored and does not clear it first, so exit_tip survives
        // from the first pack while exit_stay is overwritten.
        Lang.save_data_lang(Pack(("exit_stay", "Quedarme")));
        Assert.Equal("Voulez-vous vraiment quitter ?", ExitTip.text);
        // The second argument is only the fallback for a key that is not stored; here it must not
        // be used.
        Assert.Equal("Voulez-vous vraiment quitter ?", T.get_text("exit_tip", "Do you really want to quit?"));
        Assert.Equal("Quedarme", T.get_text("exit_stay", "Stay"));
    }

    [Fact]
    public void An_empty_stored_text_keeps_the_scene_text_on_screen_but_is_what_a_lookup_gives()
    {
        Lang.save_data_lang(Pack(("exit_tip", "")));
        Assert.Equal("Do you really want to quit?", ExitTip.text);
        // An empty text counts as stored, so the lookup returns it and not the fallback. The
        // screen refresh treats it differently and leaves the label alone, so that no label goes
        // blank.
        Assert.Equal("", T.get_text("exit_tip", "Do you really want to quit?"));
        Assert.Equal("Stay", T.get_text("exit_stay", "Stay"));
    }

    /// <summary>
    /// The array and the bare string are valid JSON but not objects. The last case is cut off after
    /// a readable pair, which must not be stored either: the whole pack has to parse before
    /// anything is written.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[\"exit_tip\", \"Quitter ?\"]")]
    [InlineData("\"exit_tip\"")]
    [InlineData("{\"exit_tip\": \"Quitter ?\"")]
    public void A_pack_that_is_not_a_json_object_changes_nothing(string pack)
    {
        Lang.save_data_lang(pack);
        Assert.Equal("Do you really want to quit?", ExitTip.text);
        Assert.False(_s.Runtime.Prefs.HasKey("exit_tip"));
    }

    /// <summary>
    /// In the fourth reply the framework pack is good and only the app pack is broken, yet exit_tip
    /// must not be stored: both packs are read before either is applied. In the last one the pack
    /// is a number instead of a string.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("[1, 2]")]
    [InlineData("{\"key\":\"fr\",\"lang_framework\":\"[1,2]\",\"lang_app\":\"\"}")]
    [InlineData("{\"key\":\"fr\",\"lang_framework\":\"{\\\"exit_tip\\\":\\\"Quitter ?\\\"}\",\"lang_app\":\"{broken\"}")]
    [InlineData("{\"key\":\"fr\",\"lang_framework\":5}")]
    public void A_reply_with_an_unreadable_pack_changes_neither_texts_nor_the_chosen_language(string reply)
    {
        // Puts a choice in waiting first, so the test shows that a bad reply does not complete it.
        // The same reply then goes through both handlers, the one for a choice and the one for a
        // download by key.
        Lang.load_data_lang("fr", "Français", null);
        Lang.act_load_data_lang(reply);
        Lang.act_dowwnload_lang_by_key(reply);
        Assert.Equal("Do you really want to quit?", ExitTip.text);
        Assert.False(_s.Runtime.Prefs.HasKey("lang"));
        Assert.False(_s.Runtime.Prefs.HasKey("exit_tip"));
        // No name was stored, so the default is given.
        Assert.Equal("English", Lang.get_name_lang());
    }

    [Fact]
    public void A_choice_stores_the_language_applies_its_packs_and_calls_the_callback_once_with_the_raw_reply()
    {
        var calls = new List<string>();
        // Opening the list is what registers the callback that a later choice calls.
        T.show_list_lang(calls.Add);
        // The uneven size of 3 by 2 makes the saved flag recognisable when it is read back below.
        var flag = new Sprite(new Texture(3, 2));
        Lang.load_data_lang("fr", "Français", flag);
        var reply = Reply("fr", Pack(("exit_tip", "Voulez-vous vraiment quitter ?")), Pack(("game_replay", "Rejouer")));
        Lang.act_load_data_lang(reply);

        var prefs = _s.Runtime.Prefs;
        // Reply() fills its name field with the key "fr", so "Français" can only have come from
        // load_data_lang.
        Assert.Equal(("fr", "Français"), (prefs.GetString("lang"), prefs.GetString("lang_name")));
        Assert.Equal("Français", Lang.get_name_lang());
        Assert.Equal(("Voulez-vous vraiment quitter ?", "Rejouer"), (ExitTip.text, _appText.text));
        // The callback gets the reply text as it arrived, not a parsed or rewritten form.
        Assert.Equal([reply], calls);
        Assert.True(_s.Runtime.Files.Exists("lang_icon"));
        // The flag is stored as a PNG file, not in Prefs. If it cannot be decoded, the (0, 0)
        // makes the assertion fail instead of throwing.
        Assert.Equal((3, 2), Png.Decode(_s.Runtime.Files.ReadAllBytes("lang_icon")) is { } t ? (t.Width, t.Height) : (0, 0));

        // The same language again applies it again; the callback is not called a second time.
        ExitTip.text = "changed on screen";
        // The label was altered by hand, so only a real refresh can restore it; choosing the
        // language already in use must not be skipped as no change.
        Lang.load_data_lang("fr", "Français", flag);
        Lang.act_load_data_lang(reply);
        Assert.Equal("Voulez-vous vraiment quitter ?", ExitTip.text);
        Assert.Single(calls);
    }

    [Fact]
    public void Empty_packs_change_no_text_but_the_choice_still_names_the_language()
    {
        Lang.load_data_lang("vi", "Tiếng Việt", null);
        // Both packs are empty strings here. That means nothing to apply, unlike an unreadable
        // pack, which calls off the whole choice.
        Lang.act_load_data_lang(Reply("vi", ""));
        Assert.Equal("Do you really want to quit?", ExitTip.text);
        Assert.Equal(("vi", "Tiếng Việt"), (_s.Runtime.Prefs.GetString("lang"), _s.Runtime.Prefs.GetString("lang_name")));
    }

    [Fact]
    public void A_download_by_key_applies_the_packs_but_writes_neither_lang_nor_lang_name()
    {
        var prefs = _s.Runtime.Prefs;
        // Stores an earlier choice, so that an unwanted write by the download would show.
        prefs.SetString("lang", "de");
        prefs.SetString("lang_name", "Deutsch");
        var reply = JsonSerializer.Serialize(new Dictionary<string, string>
        {
            ["lang_key"] = "Русский", ["key"] = "ru", ["lang_framework"] = Pack(("exit_tip", "Вы правда хотите выйти?")), ["lang_app"] = "", ["lang_icon"] = "",
        });
        Lang.act_dowwnload_lang_by_key(reply);
        Assert.Equal("Вы правда хотите выйти?", ExitTip.text);
        // The name in use comes from the reply's lang_key field, while the stored name stays
        // "Deutsch"; the two may differ after a download by key.
        Assert.Equal("Русский", Lang.get_name_lang());
        Assert.Equal(("de", "Deutsch"), (prefs.GetString("lang"), prefs.GetString("lang_name")));
        // Forms sent to the server take their language from the stored choice, not from the texts
        // now on screen.
        var form = T.frm_act("list_country").Fields.ToDictionary(f => f.name, f => f.text);
        Assert.Equal(("de", "Deutsch"), (form["lang"], form["lang_name"]));
    }

    [Fact]
    public void The_list_shows_a_row_per_language_with_the_current_one_highlighted_and_a_click_chooses_it()
    {
        // Set before the list is built, because the rows take their tint as they are made. The
        // colour is unusual enough not to match a default.
        T.color_highlight = new Color32(200, 40, 40, 255);
        // The bare string among the entries is skipped without stopping the rest. The last entry
        // has neither sel nor icon and still gets a row, as a language not in use.
        Lang.act_list_lang("""
            [{"name":"English","key":"en","sel":"0","icon":""},
             {"name":"Français","key":"fr","sel":"1","icon":""},
             "not a language", {"name":"Tiếng Việt","key":"vi"}]
            """);
        _s.Host.Frame();

        Assert.True(Stage.Shown(T.panel_box));
        // Mended: the list can be left without a choice, by its close button.
        Assert.True(Stage.Shown(T.button_box_close));
        Assert.Equal("Choose your language and country", T.txt_box_title!.text);
        var rows = T.area_body_box!.SceneObject.Children.Select(c => c.GetComponent<Tavrin_item_app>()!).ToList();
        Assert.Equal(["English", "Français", "Tiếng Việt"], rows.Select(r => r.txt_name!.text));
        // s_data carries the language key, which the row needs when it is clicked.
        Assert.Equal(["en", "fr", "vi"], rows.Select(r => r.s_data));
        Assert.All(rows, r => Assert.Equal(2, r.type));
        Assert.All(rows, r => Assert.False(Stage.Shown(r.btn_share) || Stage.Shown(r.btn_link) || Stage.Shown(r.btn_download)));
        // Converted to Color32 so that the comparison is made on whole bytes and not on floats.
        var tints = rows.Select(r => (Color32)r.GetComponent<Image>()!.Color).ToList();
        Assert.Equal(T.color_highlight, tints[1]);
        Assert.NotEqual(T.color_highlight, tints[0]);
        Assert.Equal([false, true, false], rows.Select(r => Stage.Shown(r.img_current?.SceneObject)));
        // The gamepad walks the rows, in reply order, starting on the language in use.
        var pad = T.GetComponent<Tavrin_game>()!;
        Assert.Equal(rows.Select(r => r.GetComponent<Button>()), pad.NavigationList!);
        Assert.Equal(1, pad.HighlightedIndex);

        _s.Tap(rows[2].SceneObject);
        // No reply follows the click, so only the waiting choice is checked: the name, and the
        // very sprite the row displays.
        Assert.Equal("Tiếng Việt", Lang.s_lang_name_temp);
        Assert.Same(rows[2].img_icon!.Sprite, Lang.icon_lang_temp);
    }

    [Fact]
    public void The_list_closes_by_a_press_beside_it_and_by_its_close_button_while_a_form_in_the_box_stays()
    {
        var list = """[{"name":"English","key":"en","sel":"1","icon":""}]""";
        // A point near the screen's corner, outside the box.
        var corner = new System.Numerics.Vector2(4, 4);
        // The list is opened anew for each way of closing it, so the second does not profit from
        // the first. The frame before the tap lays out the box and its button.
        foreach (var close in new Action[] { () => _s.Host.Tap(corner), () => _s.Tap(T.button_box_close!) })
        {
            Lang.act_list_lang(list);
            _s.Host.Frame();
            Assert.True(Stage.Shown(T.panel_box));
            close();
            Assert.False(Stage.Shown(T.panel_box));
        }
        // Another list box, a form say, does not close by a press beside it.
        T.show_list_box("Form", null);
        _s.Host.Frame();
        _s.Host.Tap(corner);
        Assert.True(Stage.Shown(T.panel_box));
    }

    [Fact]
    public void At_start_the_stored_name_and_texts_come_back()
    {
        // Pack texts lie in Prefs under their bare keys, so writing exit_tip directly equals a
        // pack saved in an earlier run. Load_Tavrin reads them, hence the writes come first.
        _s.Runtime.Prefs.SetString("lang_name", "Polski");
        _s.Runtime.Prefs.SetString("exit_tip", "Na pewno chcesz wyjść?");
        T.Load_Tavrin();
        Assert.Equal("Polski", Lang.get_name_lang());
        Assert.Equal("Na pewno chcesz wyjść?", ExitTip.text);
    }

    [Fact]
    public void Erasing_all_data_brings_back_the_scene_words_the_default_name_and_the_scene_flags_at_once()
    {
        var loginFlag = Lang.img_icon_lang_login!;
        // Taken before any language is chosen, as these are the values the erase must restore.
        var (sceneSprite, sceneColor) = (loginFlag.Sprite, loginFlag.Color);
        var appFlag = Kit.Image(_appText.SceneObject.Parent!, "Flag", RectAnchors.Stretch(), Color.Black, new Sprite(new Texture(2, 2)));
        var appSprite = appFlag.Sprite;
        // Images in this list change to the chosen language's flag along with the framework's own.
        T.emp_show_lang!.List_img_change_icon_lang = [appFlag];
        Lang.load_data_lang("fr", "Français", new Sprite(new Texture(3, 2)));
        Lang.act_load_data_lang(Reply("fr", Pack(("exit_tip", "Voulez-vous vraiment quitter ?")), Pack(("game_replay", "Rejouer"))));
        // Both flags now have the new width of 3. Without this check the erase could pass simply
        // because nothing had changed.
        Assert.Equal((3, 3), (loginFlag.Sprite!.Texture.Width, appFlag.Sprite!.Texture.Width));

        T.delete_all_data();
        // Run twice: right after the erase, to show that the screen is put back at once, and after
        // a new load, to show that nothing left in storage brings French back. The flags are
        // compared in colour as well as sprite.
        void AsAtFirstStart()
        {
            Assert.Equal(("Do you really want to quit?", "Play again"), (ExitTip.text, _appText.text));
            Assert.Equal("English", Lang.get_name_lang());
            Assert.Equal((sceneSprite, sceneColor), (loginFlag.Sprite, loginFlag.Color));
            Assert.Equal((appSprite, Color.Black), (appFlag.Sprite, appFlag.Color));
        }
        AsAtFirstStart();
        T.Load_Tavrin();
        AsAtFirstStart();

        // A language chosen afterwards applies as before.
        Lang.act_load_data_lang(Reply("de", Pack(("exit_tip", "Wirklich beenden?"))));
        Assert.Equal("Wirklich beenden?", ExitTip.text);
    }

    [Fact]
    public void A_pack_member_named_like_a_framework_setting_is_skipped()
    {
        var prefs = _s.Runtime.Prefs;
        prefs.SetString("lang", "de");
        prefs.SetString("gamepad_3", "JoystickButton2");
        prefs.SetString("data_user_login", "{\"user_id\":\"7\"}");
        // Pack texts and settings share one store, so a pack with a key such as "lang" could
        // overwrite the user's choice or login. Names of settings are skipped one by one and the
        // rest of the pack is still saved. gamepad_tip shows that the prefix alone does not
        // decide: gamepad_3 is a setting, gamepad_tip a text.
        Lang.save_data_lang(Pack(("lang", "xx"), ("gamepad_3", "A"), ("data_user_login", ""), ("password_user_login", "p"),
            ("name_photo_2", "x"), ("gamepad_tip", "Choisissez une fonction")));
        Assert.Equal(("de", "JoystickButton2", "{\"user_id\":\"7\"}"), (prefs.GetString("lang"), prefs.GetString("gamepad_3"), prefs.GetString("data_user_login")));
        // Settings that were not stored before must not be created by a pack either.
        Assert.False(prefs.HasKey("password_user_login") || prefs.HasKey("name_photo_2"));
        Assert.Equal("Choisissez une fonction", prefs.GetString("gamepad_tip"));
    }

    public void Dispose() => _s.Dispose();
}
