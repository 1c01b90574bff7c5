using System.Globalization;
using Trays.Platform.Imaging;
using Trays.Platform.Scenes;
using Trays.Platform.Ui;

namespace Trays.Framework;

/// <summary>One editable row of an account form: its label and the editor its field kind asks for.</summary>
public class Tavrin_item_user_edit : Component
{
    public string s_name = "";
    public string s_type = "";
    public Text? txt_title;
    public InputField? inp_val;
    public Dropdown? dropdown_val;
    public SceneObject? button_delete;
    public Image? img_view_pass;
    public string val_select = "";
    public string val_select_en = "";
    public SceneObject? panel_avatar;
    public Image? img_avatar;
    public Sprite? icon_view_pass, icon_no_view_pass;
    /// <summary>The row's height while it shows the avatar editor, which needs more room than a line.</summary>
    public float height_avatar;
    /// <summary>A row the account cannot go without (its name, e-mail, password): it offers no delete.</summary>
    public bool is_required;
    /// <summary>Shown in place of the editor once the row is removed; pressing it brings the row back.</summary>
    public SceneObject? button_restore;

    /// <summary>The name a removed row takes: the form sends only the rows named as editable rows.</summary>
    public const string removed_row_name = "field_removed";

    public bool is_removed => SceneObject.Name == removed_row_name;

    /// <summary>
    /// Looked up again at each use and may be null, so callers fall back to English text or do
    /// nothing.
    /// </summary>
    Tavrin? hub => GetComponentOn<Tavrin>("Tavrin");

    /// <summary>Sets the editor for the kind and puts the value in where the kind has a text entry.</summary>
    public void set_data(string s_type_field, string s_val)
    {
        hide_all_emp();
        if (inp_val?.Placeholder is { } tip) tip.text = hub?.get_text("inp_tip", "Enter text...") ?? "Enter text...";
        s_type = s_type_field;
        switch (s_type_field)
        {
            case "2":
                return;
            case "6":
                panel_avatar?.SetActive(true);
                if (height_avatar > 0) Transform.Size = new System.Numerics.Vector2(Transform.Size.X, height_avatar);
                return;
            case "3":
                img_view_pass?.SceneObject.SetActive(true);
                if (img_view_pass != null) img_view_pass.Sprite = icon_view_pass;
                show_input(InputContentType.Password, s_val);
                return;
            case "4":
                show_input(InputContentType.Number, s_val);
                return;
            // A phone number keeps its "+" and spaces: a digits-only entry drops the country prefix unseen.
            case "8":
                show_input(InputContentType.Phone, s_val);
                return;
            case "5":
                show_input(InputContentType.Email, s_val);
                return;
            default:
                show_input(InputContentType.Standard, s_val);
                return;
        }
    }

    /// <summary>
    /// Expects the other editors to be hidden already; without an entry the value is dropped.
    /// </summary>
    void show_input(InputContentType kind, string s_val)
    {
        if (inp_val == null) return;
        inp_val.SceneObject.SetActive(true);
        inp_val.ContentType = kind;
        inp_val.text = s_val;
    }

    /// <summary>An option list: the options in the current language, the chosen index selected.</summary>
    public void set_data_select_down(string s_data_val, string s_val_en, string s_val)
    {
        hide_all_emp();
        // Set before the dropdown is checked, so a row without one still counts as an option list
        // and get_val gives "0".
        s_type = "2";
        if (dropdown_val == null) return;
        dropdown_val.SceneObject.SetActive(true);
        val_select = s_data_val;
        val_select_en = s_val_en;
        // Text that is not a JSON array leaves an empty list, and so no options.
        var keys = UserJson.Strings(s_data_val) ?? new List<string>();
        var english = UserJson.Strings(s_val_en) ?? new List<string>();
        var t = hub;
        dropdown_val.ClearOptions();
        var shown = new List<string>(keys.Count);
        for (int i = 0; i < keys.Count; i++)
        {
            // Keys ["a","b"] with English ["A"] give the fallbacks "A" and "b": a key without an
            // English partner stands for itself.
            var fallback = i < english.Count ? english[i] : keys[i];
            // An empty key is not looked up but still adds an entry, which keeps each option at
            // the index its key has.
            shown.Add(t != null && keys[i].Length > 0 ? t.get_text(keys[i], fallback) : fallback);
        }
        dropdown_val.AddOptions(shown);
        // Follows AddOptions because the index refers to the options just added. "2" selects the
        // third; text that is not an integer selects the first.
        dropdown_val.value = UserJson.Index(s_val) ?? 0;
        dropdown_val.RefreshShownValue();
    }

    /// <summary>The value sent for the row: an option list's index, any other kind's text.</summary>
    public string get_val() =>
        s_type == "2" ? (dropdown_val?.value ?? 0).ToString(CultureInfo.InvariantCulture) : inp_val?.text ?? "";

    /// <summary>
    /// The sprite is the only record of whether the password is visible; each press swaps sprite
    /// and content type together.
    /// </summary>
    public void btn_view_pass()
    {
        if (inp_val == null || img_view_pass == null) return;
        if (img_view_pass.Sprite == icon_view_pass)
        {
            img_view_pass.Sprite = icon_no_view_pass;
            inp_val.ContentType = InputContentType.Standard;
        }
        else
        {
            img_view_pass.Sprite = icon_view_pass;
            inp_val.ContentType = InputContentType.Password;
        }
        inp_val.SceneObject.SetActive(false);
        inp_val.SceneObject.SetActive(true);
        inp_val.Refresh();
    }

    public void set_required(bool required)
    {
        is_required = required;
        button_delete?.SetActive(!required && !is_removed);
    }

    /// <summary>
    /// Removes the row's field from the form. The row folds rather than goes, so a field removed
    /// by mistake comes back, with what it held; a required one cannot be removed at all.
    /// </summary>
    public void btn_delete()
    {
        if (is_required || is_removed) return;
        var delete = button_delete?.GetComponent<Button>();
        SceneObject.Name = removed_row_name;
        hide_all_emp();
        button_delete?.SetActive(false);
        if (button_restore == null) return;
        if (button_restore.GetComponentInChildren<Text>() is { } label) label.text = hub?.get_text("field_add_back", "Add back") ?? "Add back";
        button_restore.SetActive(true);
        hand_keys_over(delete, button_restore.GetComponent<Button>());
    }

    /// <summary>Brings a removed row back into the form, its editor as it was.</summary>
    public void btn_restore()
    {
        if (!is_removed) return;
        SceneObject.Name = Tavrin.field_row_name;
        button_restore?.SetActive(false);
        button_delete?.SetActive(!is_required);
        switch (s_type)
        {
            case "2": dropdown_val?.SceneObject.SetActive(true); break;
            case "6": panel_avatar?.SetActive(true); break;
            default:
                inp_val?.SceneObject.SetActive(true);
                img_view_pass?.SceneObject.SetActive(s_type == "3");
                break;
        }
        hand_keys_over(button_restore?.GetComponent<Button>(), button_delete?.GetComponent<Button>());
        if (inp_val is { SceneObject.ActiveSelf: true }) Runtime.Events.SetSelected(inp_val.SceneObject);
    }

    /// <summary>The button that took the other's place takes its place among the keys' stops too.</summary>
    void hand_keys_over(Button? from, Button? to)
    {
        if (from == null || to == null) return;
        hub?.replace_in_navigation(from, to);
        if (Runtime.Events.Selected == from.SceneObject) Runtime.Events.SetSelected(to.SceneObject);
    }

    public void btn_show_camera() => hub?.show_camera(done_camera);

    /// <summary>
    /// Shares its callback with the camera button, so a photo from either source is handled alike.
    /// </summary>
    public void btn_show_list_photo_libary() => hub?.show_list_photo_camera(done_camera);

    /// <summary>
    /// Changes visibility only: s_type, the entered text and the row height stay.
    /// </summary>
    internal void hide_all_emp()
    {
        inp_val?.SceneObject.SetActive(false);
        dropdown_val?.SceneObject.SetActive(false);
        panel_avatar?.SetActive(false);
        img_view_pass?.SceneObject.SetActive(false);
    }

    internal void done_camera(Texture photo)
    {
        if (img_avatar != null)
        {
            img_avatar.Sprite = new Sprite(photo);
            img_avatar.Color = Color.White;
        }
        // Runs even when the row has no preview image, since get_val does not carry the photo.
        hub?.set_data_field_avatar_for_update_user(photo);
    }
}
