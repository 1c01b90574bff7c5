using System.Text.Json;
using Trays.Platform.Imaging;
using Trays.Platform.Scenes;
using Trays.Platform.Ui;

namespace Trays.Framework;

/// <summary>
/// The language component: the language list, downloading and storing packs, and refreshing
/// the texts and icons already on screen. Texts live in the preferences store under their keys.
/// </summary>
public class Tavrin_lang : Component
{
    public Sprite? icon;
    public Image? img_icon_lang_login;
    public Tavrin? cr;
    public string s_lang_name = "";
    public string s_lang_name_temp = "";
    public string[] key = Array.Empty<string>();
    public Text[] emp_val = Array.Empty<Text>();
    public Sprite? icon_lang_temp;
    public Action<string>? act_after_selecting_lang;

    /// <summary>
    /// Settings the app keeps in the same store as the texts; a pack member by one of these
    /// names is dropped, so a pack can never change a setting, a score or a sign-in.
    /// </summary>
    public string[] setting_keys = Array.Empty<string>();

    /// <summary>Numbered settings: the prefix followed by decimal digits.</summary>
    public string[] setting_key_prefixes = Array.Empty<string>();

    /// <summary>The app's own words, over the served packs' in the language they are in.</summary>
    public AppWords app_words = AppWords.None;

    // The language the app's own words are shown in; empty until one was chosen.
    string app_lang = "";

    static readonly string[] framework_setting_keys =
        ["lang", "lang_name", "data_user_login", "id_user_login", "password_user_login", "login_username", "leng_img_photo", Tavrin_game.MusicIdKey];

    static readonly string[] framework_setting_prefixes = ["gamepad_", "name_photo_"];

    const string icon_file = "lang_icon";

    // What the scene gave each text and icon before a pack or a stored flag replaced it, so that
    // erasing the packs brings back what a first start shows.
    readonly Dictionary<Text, string> scene_texts = new();
    readonly Dictionary<Image, (Sprite? sprite, Color color)> scene_icons = new();

    public void load_lang(Tavrin tavrin)
    {
        cr = tavrin;
        load_icon_lang();
        s_lang_name = Runtime.Prefs.GetString("lang_name", "English");
        app_lang = Runtime.Prefs.GetString("lang", "");
        load_lang_emp();
    }

    public void show_list_lang()
    {
        if (cr == null) return;
        cr.send(cr.frm_act("list_country"), act_list_lang);
    }

    public void show_list_lang(Action<string> fnc_after_sel_lang)
    {
        show_list_lang();
        act_after_selecting_lang = fnc_after_sel_lang;
    }

    public void load_data_lang(string s_data, string lang_name, Sprite? icon)
    {
        if (cr == null) return;
        icon_lang_temp = icon;
        s_lang_name_temp = lang_name;
        var frm = cr.frm_act("download_lang");
        frm.AddField("key", s_data);
        cr.send(frm, act_load_data_lang);
    }

    public void dowwnload_lang_by_key(string s_key_lang)
    {
        if (cr == null) return;
        var frm = cr.frm_act("dowwnload_lang_by_key");
        frm.AddField("key", s_key_lang);
        cr.send_hide(frm, act_dowwnload_lang_by_key);
    }

    /// <summary>Sets every registered text that has a non-empty stored text; the others keep theirs.</summary>
    public void load_lang_emp()
    {
        var prefs = Runtime.Prefs;
        refresh(key, emp_val, prefs);
        if (cr?.emp_show_lang is { } show) refresh(show.key, show.emp, prefs);
    }

    void refresh(string[] keys, Text[] texts, Trays.Platform.Storage.Preferences prefs)
    {
        int n = Math.Min(keys.Length, texts.Length);
        for (int i = 0; i < n; i++)
        {
            if (texts[i] == null) continue;
            var s = shown_text(keys[i], prefs);
            if (s == null)
            {
                // Shown in the language before, and in none now: back to the scene's words.
                if (scene_texts.TryGetValue(texts[i], out var scene)) texts[i].text = scene;
                continue;
            }
            scene_texts.TryAdd(texts[i], texts[i].text);
            texts[i].text = s;
        }
    }

    /// <summary>
    /// The app's own word in the chosen language, else the served pack's, else the app's own
    /// in the fallback language; null when none has it.
    /// </summary>
    string? shown_text(string key, Trays.Platform.Storage.Preferences prefs)
    {
        if (own_text(app_lang, key) is { } own) return own;
        var stored = prefs.GetString(key, "");
        return stored.Length > 0 ? stored : own_text(AppWords.FallbackLanguage, key);
    }

    string? own_text(string language, string key) =>
        language.Length == 0 || is_setting_key(key) ? null : app_words.Find(language, key);

    /// <summary>
    /// A text to show: as the texts on screen get it, except that a text stored empty is given
    /// as empty, and the default stands in where nothing has the key.
    /// </summary>
    public string text(string key, string s_default)
    {
        if (own_text(app_lang, key) is { } own) return own;
        var prefs = Runtime.Prefs;
        if (prefs.HasKey(key)) return prefs.GetString(key, s_default);
        return own_text(AppWords.FallbackLanguage, key) ?? s_default;
    }

    /// <summary>
    /// Back to the scene's own words and icons and the default language name, as a first start
    /// shows them; for after the stored packs and the flag were erased.
    /// </summary>
    public void reset_lang()
    {
        foreach (var (text, scene_text) in scene_texts) text.text = scene_text;
        scene_texts.Clear();
        foreach (var (img, (sprite, color)) in scene_icons)
        {
            img.Sprite = sprite;
            img.Color = color;
        }
        scene_icons.Clear();
        s_lang_name = Runtime.Prefs.GetString("lang_name", "English");
        app_lang = Runtime.Prefs.GetString("lang", "");
        load_icon_lang();
        load_lang_emp();
    }

    public string get_name_lang() => s_lang_name;

    public void load_icon_lang()
    {
        if (img_icon_lang_login != null) load_file_img(img_icon_lang_login);
        if (cr?.emp_show_lang is { } show)
            foreach (var img in show.List_img_change_icon_lang)
                if (img != null) load_file_img(img);
    }

    internal void act_list_lang(string data)
    {
        if (cr == null || !TryParse(data, JsonValueKind.Array, out var list)) return;
        // With its close button, and closed by a press beside it too: a player who only came to
        // look need not pick a language to get out.
        cr.show_list_box(cr.get_text("sel_lang_app", "Choose your language and country"), icon);
        cr.close_box_on_outside();
        var gamepad = cr.type_app == TypeApp.Game ? GetComponent<Tavrin_game>() : null;
        gamepad?.set_gamepad_in_framework(true);
        Button? current = null;
        if (cr.item_app_prfab != null && cr.area_body_box != null)
        {
            foreach (var element in list.EnumerateArray())
            {
                if (element.ValueKind != JsonValueKind.Object) continue;
                if (add_row(element, gamepad) is { } now) current = now;
            }
        }
        cr.scrollbar_box_list_go_top();
        // The keys start on the language in use, which scrolls into view with them.
        if (current != null) gamepad?.highlight_framework_button(current);
    }

    /// <summary>Adds a row; gives back its button when it is the language in use.</summary>
    Button? add_row(JsonElement element, Tavrin_game? gamepad)
    {
        var clone = cr!.item_app_prfab!.Instantiate(cr.area_body_box!.SceneObject);
        clone.Transform.LocalScale = System.Numerics.Vector3.One;
        var row = clone.GetComponent<Tavrin_item_app>();
        if (row == null) return null;
        if (row.txt_name != null) row.txt_name.text = Value(element, "name");
        row.type = 2;
        row.s_data = Value(element, "key");
        row.btn_share?.SetActive(false);
        row.btn_link?.SetActive(false);
        row.btn_download?.SetActive(false);
        bool sel = Value(element, "sel") == "1";
        if (sel && clone.GetComponent<Image>() is { } background)
        {
            background.Color = cr.color_highlight;
            // Dark words on the highlight are hard to read.
            if (row.txt_name != null) row.txt_name.Color = Theme.TextOnAccent;
        }
        // A tint alone reads as the keys' highlight to some: the tick says "in use".
        row.img_current?.SceneObject.SetActive(sel);
        var url = Value(element, "icon");
        if (url.Length > 0 && row.img_icon != null) cr.get_img(url, row.img_icon);
        var btn = clone.GetComponentInChildren<Button>();
        if (gamepad != null && btn != null) gamepad.add_button_framework_gamepad(btn);
        return sel ? btn : null;
    }

    internal void act_load_data_lang(string data)
    {
        if (cr == null || !TryParse(data, JsonValueKind.Object, out var reply) || !packs_readable(reply)) return;
        var prefs = Runtime.Prefs;
        prefs.SetString("lang", Value(reply, "key"));
        prefs.SetString("lang_name", s_lang_name_temp);
        app_lang = Value(reply, "key");
        save_packs(reply);
        load_lang_emp();
        if (icon_lang_temp?.Texture is { } tex) cr.save_file(icon_file, Png.Encode(tex));
        load_icon_lang();
        cr.hide_box();
        s_lang_name = s_lang_name_temp;
        var after = act_after_selecting_lang;
        act_after_selecting_lang = null;
        after?.Invoke(data);
    }

    internal void act_dowwnload_lang_by_key(string s_data_lang)
    {
        if (cr == null || !TryParse(s_data_lang, JsonValueKind.Object, out var reply) || !packs_readable(reply)) return;
        s_lang_name = Value(reply, "lang_key");
        app_lang = Value(reply, "key");
        save_packs(reply);
        load_lang_emp();
        var url = Value(reply, "lang_icon");
        if (url.Length > 0) cr.get_img(url, act_download_img_lang);
    }

    internal void act_download_img_lang(Texture? tex)
    {
        if (cr == null || tex == null) return;
        cr.save_file(icon_file, Png.Encode(tex));
        load_icon_lang();
    }

    /// <summary>
    /// A reply whose pack is there but unreadable is dropped whole: applying the rest would name
    /// a language whose texts never arrived.
    /// </summary>
    static bool packs_readable(JsonElement reply)
    {
        foreach (var name in new[] { "lang_framework", "lang_app" })
        {
            var pack = Value(reply, name);
            if (pack.Length > 0 && !TryParse(pack, JsonValueKind.Object, out _)) return false;
        }
        return true;
    }

    void save_packs(JsonElement reply)
    {
        var framework = Value(reply, "lang_framework");
        if (framework.Length > 0) save_data_lang(framework);
        var app = Value(reply, "lang_app");
        if (app.Length > 0) save_data_lang(app);
    }

    /// <summary>
    /// Stores one pack in a single transaction, then refreshes the texts once. A pack that is
    /// not a JSON object changes nothing.
    /// </summary>
    public void save_data_lang(string s_data_lang_app)
    {
        if (!TryParse(s_data_lang_app, JsonValueKind.Object, out var pack)) return;
        var texts = new List<KeyValuePair<string, string>>();
        foreach (var member in pack.EnumerateObject())
        {
            if (is_setting_key(member.Name)) continue;
            texts.Add(new(member.Name, member.Value.ValueKind == JsonValueKind.String ? member.Value.GetString()! : member.Value.GetRawText()));
        }
        Runtime.Prefs.SetStrings(texts);
        load_lang_emp();
    }

    public bool is_setting_key(string name) =>
        framework_setting_keys.Contains(name) || setting_keys.Contains(name)
        || framework_setting_prefixes.Any(p => is_numbered(name, p)) || setting_key_prefixes.Any(p => is_numbered(name, p));

    static bool is_numbered(string name, string prefix) =>
        name.Length > prefix.Length && name.StartsWith(prefix, StringComparison.Ordinal) && name.AsSpan(prefix.Length).IndexOfAnyExceptInRange('0', '9') < 0;

    public void none_func(string s_data) { }

    void load_file_img(Image img)
    {
        if (cr == null || !cr.check_file_exist(icon_file)) return;
        scene_icons.TryAdd(img, (img.Sprite, img.Color));
        cr.load_file_img(icon_file, img);
    }

    /// <summary>The reply's value as text: strings as they are, numbers and others as written, absent as empty.</summary>
    static string Value(JsonElement obj, string name)
    {
        if (!obj.TryGetProperty(name, out var v)) return "";
        return v.ValueKind switch
        {
            JsonValueKind.String => v.GetString()!,
            JsonValueKind.Null or JsonValueKind.Undefined => "",
            _ => v.GetRawText(),
        };
    }

    static bool TryParse(string data, JsonValueKind kind, out JsonElement root)
    {
        root = default;
        try
        {
            using var doc = JsonDocument.Parse(data);
            if (doc.RootElement.ValueKind != kind) return false;
            root = doc.RootElement.Clone();
            return true;
        }
        catch (JsonException) { return false; }
    }
}

/// <summary>The app's own texts and language icons, refreshed with the framework's after a language change.</summary>
public class Tavrin_lang_show : Component
{
    public string[] key = Array.Empty<string>();
    public Text[] emp = Array.Empty<Text>();
    public Image[] List_img_change_icon_lang = Array.Empty<Image>();
}
