using System.Numerics;
using Trays.Platform.Hosting;
using Trays.Platform.Scenes;
using Trays.Platform.Ui;

namespace Trays.Framework;

/// <summary>
/// The account panels' contents (sign-in and recovery) and the list box's two account row
/// templates: the profile row and the editable form row.
/// </summary>
public static class AccountScene
{
    public const float InfoRowHeight = 150;
    /// <summary>
    /// Height of a row with a one-line editor; the avatar editor needs AvatarRowHeight instead,
    /// which the edit row hands to its item.
    /// </summary>
    public const float EditRowHeight = 200;
    public const float AvatarRowHeight = 300;

    /// <summary>
    /// Stretches across the parent at a distance from its top edge. The offset places the centre,
    /// hence half the height; rightRoom is taken from the width and half of it shifts the centre
    /// left, so the left margin stays at inset. With inset 64 and rightRoom 124 the margins are 64
    /// on the left and 188 on the right.
    /// </summary>
    static RectAnchors Top(float top, float height, float inset, float rightRoom = 0) =>
        new() { Min = new(0, 1), Max = new(1, 1), SizeDelta = new(-2 * inset - rightRoom, height), Offset = new(-rightRoom / 2, -top - height / 2) };

    /// <summary>
    /// Takes two names: name is the scene object's, key is the one the text is registered under in
    /// keys, and they differ for both captions of the login card.
    /// </summary>
    static Text Caption(SceneObject card, string name, float top, string text, TextKeys keys, string key)
    {
        var label = keys.Add(key, Kit.Label(card, name, Top(top, 56, 72), text, Theme.FontSmall, Theme.TextSecondary, TextAlign.MiddleLeft));
        label.BestFit = true;
        label.Wrap = false;
        return label;
    }

    /// <summary>Fills the login card below its header; <paramref name="highlighted"/> takes the images the highlight colour tints.</summary>
    public static void BuildLogin(Tavrin t, SceneObject card, TextKeys keys, List<Image> highlighted)
    {
        t.icon_view_pass = AccountIcons.Eye;
        t.icon_no_view_pass = AccountIcons.EyeOff;
        var globe = Kit.IconButton(card, "btn_lang_login", RectAnchors.At(1, 1, -196, -84, 100, 100), FrameworkIcons.Globe, Theme.Accent, Theme.AccentSoft, t.show_list_lang_in_login);
        if (t.lang != null) t.lang.img_icon_lang_login = globe.SceneObject.FindDescendant("Icon")?.GetComponent<Image>();
        GamepadPanelScene.AddFocusRing(globe, round: true);

        Caption(card, "txt_username", 184, "User name", keys, "inp_username");
        var user = Kit.InputField(card, "inp_login_username", Top(246, Theme.FieldHeight, 64), "");
        t.inp_login_username = user;
        Caption(card, "txt_password", 392, "Password", keys, "inp_password");
        var pass = Kit.InputField(card, "inp_login_password", Top(454, Theme.FieldHeight, 64, rightRoom: 124), "", InputContentType.Password);
        t.inp_login_password = pass;
        highlighted.Add(user.Caret!);
        highlighted.Add(pass.Caret!);
        // Enter moves on to the password, then signs in.
        user.OnSubmit.AddListener(_ => pass.Select());
        pass.OnSubmit.AddListener(_ => t.user_login());

        var eye = Kit.Image(card, "btn_view_pass_login", RectAnchors.At(1, 1, -110, -512, 96, 96), Theme.TextSecondary, AccountIcons.Eye);
        eye.PreserveAspect = true;
        var eyeBtn = eye.SceneObject.AddComponent<Button>();
        eyeBtn.TargetGraphic = eye;
        eyeBtn.OnClick.AddListener(t.btn_view_pass_login);
        GamepadPanelScene.AddFocusRing(eyeBtn, round: true);
        t.img_view_pass_login = eye;

        var login = keys.Add("btn_login", Kit.Button(card, "btn_login", Top(630, Theme.ButtonHeight, 64), "Sign in", ButtonStyle.Primary, t.user_login));
        highlighted.Add((Image)login.TargetGraphic!);

        var row = Kit.Rect(card, "Links", Top(778, Theme.ButtonHeight, 64));
        var h = row.AddComponent<HorizontalLayoutGroup>();
        h.Spacing = Theme.SpaceM;
        h.ControlChildWidth = true;
        keys.Add("btn_forgot_password", Kit.Button(row, "btn_forgot_password", RectAnchors.At(0, 0, 0, 0, 300, Theme.ButtonHeight), "Forgot password?", ButtonStyle.Quiet, t.show_lost_password));
        keys.Add("btn_register", Kit.Button(row, "btn_register", RectAnchors.At(0, 0, 0, 0, 300, Theme.ButtonHeight), "Create an account", ButtonStyle.Secondary, t.show_user_register));
    }

    /// <summary>Fills the recovery card below its header.</summary>
    public static void BuildLostPassword(Tavrin t, SceneObject card, TextKeys keys, List<Image> highlighted)
    {
        var tip = keys.Add("lost_password_tip", Kit.Label(card, "txt_lost_password_tip", Top(180, 150, 72),
            "Enter your user name, e-mail address or phone number. A temporary password goes to the account's e-mail address.",
            Theme.FontSmall, Theme.TextSecondary, TextAlign.MiddleLeft));
        tip.BestFit = true;
        var field = Kit.InputField(card, "inp_lost_password", Top(350, Theme.FieldHeight, 64), "");
        // Enter sends the request through the same method as the button.
        field.OnSubmit.AddListener(_ => t.get_passowrd());
        highlighted.Add(field.Caret!);
        t.inp_lost_password = field;
        var send = keys.Add("btn_send", Kit.Button(card, "btn_get_password", Top(510, Theme.ButtonHeight, 64), "Send", ButtonStyle.Primary, t.get_passowrd));
        highlighted.Add((Image)send.TargetGraphic!);
        keys.Add("btn_back_login", Kit.Button(card, "btn_back_login", Top(650, Theme.ButtonHeight, 64), "Back to sign in", ButtonStyle.Quiet, t.show_login));
    }

    /// <summary>The profile row: icon, a small label line and the value as the main line; the whole row is its button.</summary>
    public static SceneObject BuildInfoRow(Runtime runtime)
    {
        // The selector i => i.click picks the handler from the row's own item component, which is
        // returned beside the row so that its fields can be filled in below.
        var (row, item) = ListRowScene.PressableRow<Tavrin_item_user_info>(runtime, "item_user_info_prefab", InfoRowHeight, i => i.click);

        var icon = Kit.Image(row, "img_icon", RectAnchors.At(0, 0.5f, 84, 0, 84, 84), Theme.Accent, FrameworkIcons.List);
        icon.PreserveAspect = true;
        // Keeps the icon out of pointer hits, leaving the press to the row behind it.
        icon.RaycastTarget = false;
        // Text runs from 170 off the left edge to 20 off the right, clear of the icon, which ends
        // at 126. The box serves for creating both labels; the anchors assigned afterwards replace
        // it.
        var textArea = new RectAnchors { Min = Vector2.Zero, Max = Vector2.One, SizeDelta = new(-190, -20), Offset = new(75, 0) };
        var title = Kit.Label(row, "txt_title", textArea.Clone(), "", Theme.FontSmall, Theme.TextSecondary, TextAlign.UpperLeft);
        title.Wrap = false;
        title.BestFit = true;
        title.Transform.Anchors = new RectAnchors { Min = new(0, 0.5f), Max = new(1, 1), SizeDelta = new(-190, -12), Offset = new(75, -6) };
        var value = Kit.Label(row, "txt_value", textArea, "", Theme.FontBody, Theme.TextPrimary, TextAlign.MiddleLeft, FontStyle.Bold);
        value.Wrap = false;
        value.BestFit = true;
        // In a row 150 high the title's box spans 75 to 138 from the bottom and the value's 12 to
        // 86.5. The small overlap gives the larger value text more height, while the title keeps
        // to the top of its own box.
        value.Transform.Anchors = new RectAnchors { Min = new(0, 0), Max = new(1, 0.55f), SizeDelta = new(-190, -8), Offset = new(75, 8) };
        item.img_icon = icon;
        item.txt_title = title;
        item.txt_value = value;
        return row;
    }

    /// <summary>The editable row: its label, then the text input, option list or avatar editor its kind asks for.</summary>
    public static SceneObject BuildEditRow(Runtime runtime, List<Image> highlighted)
    {
        var row = runtime.CreateTemplate("item_user_edit_prefab");
        row.Transform.Size = new Vector2(880, EditRowHeight);
        var item = row.AddComponent<Tavrin_item_user_edit>();
        item.height_avatar = AvatarRowHeight;
        item.icon_view_pass = AccountIcons.Eye;
        item.icon_no_view_pass = AccountIcons.EyeOff;

        var title = Kit.Label(row, "txt_title", Top(6, 56, 12, rightRoom: 120), "", Theme.FontSmall, Theme.TextSecondary, TextAlign.MiddleLeft);
        title.BestFit = true;
        title.Wrap = false;
        item.txt_title = title;

        // Editors hang from the row's top edge, so an option list that opens grows the row downwards.
        var editor = new RectAnchors { Min = new(0, 1), Max = new(1, 1), SizeDelta = new(-24 - 240, Theme.FieldHeight), Offset = new(12 - 120, -68) };
        var input = Kit.InputField(row, "inp_val", editor.Clone(), "");
        input.Transform.Pivot = new Vector2(0.5f, 1);
        highlighted.Add(input.Caret!);
        item.inp_val = input;

        item.dropdown_val = BuildDropdown(runtime, row, editor.Clone());

        var eye = Kit.Image(row, "btn_view_pass", RectAnchors.At(1, 1, -180, -126, 96, 96), Theme.TextSecondary, AccountIcons.Eye);
        eye.PreserveAspect = true;
        var eyeBtn = eye.SceneObject.AddComponent<Button>();
        eyeBtn.TargetGraphic = eye;
        eyeBtn.OnClick.AddListener(item.btn_view_pass);
        GamepadPanelScene.AddFocusRing(eyeBtn, round: true);
        item.img_view_pass = eye;

        var delete = Kit.IconButton(row, "button_delete", RectAnchors.At(1, 1, -64, -126, 96, 96), AccountIcons.Delete, Theme.Danger, Theme.SurfaceAlt, item.btn_delete);
        item.button_delete = delete.SceneObject;
        // Where a removed row's editor was: the way to bring it back.
        var restore = Kit.Button(row, "button_restore", new RectAnchors { Min = new(0, 1), Max = new(0, 1), SizeDelta = new(360, Theme.ButtonHeight), Offset = new(12 + 180, -68 - Theme.ButtonHeight / 2) },
            "Add back", ButtonStyle.Quiet, item.btn_restore);
        item.button_restore = restore.SceneObject;
        restore.SceneObject.SetActive(false);

        var avatar = Kit.Rect(row, "panel_avatar", new RectAnchors { Min = new(0, 1), Max = new(1, 1), SizeDelta = new(-24, 220), Offset = new(0, -68 - 110) });
        var frame = Kit.Image(avatar, "Frame", RectAnchors.At(0, 0.5f, 122, 0, 220, 220), Theme.SurfaceSunken, Theme.CardSprite, sliced: true);
        frame.RaycastTarget = false;
        var img = Kit.Image(avatar, "img_avatar", RectAnchors.At(0, 0.5f, 122, 0, 200, 200), Theme.TextSecondary, FrameworkIcons.User);
        img.PreserveAspect = true;
        img.RaycastTarget = false;
        item.img_avatar = img;
        item.panel_avatar = avatar;
        Kit.IconButton(avatar, "btn_show_camera", RectAnchors.At(0, 0.5f, 330, 0, 130, 130), FrameworkIcons.Camera, Theme.Accent, Theme.AccentSoft, item.btn_show_camera);
        Kit.IconButton(avatar, "btn_show_list_photo_libary", RectAnchors.At(0, 0.5f, 480, 0, 130, 130), FrameworkIcons.Photos, Theme.Accent, Theme.AccentSoft, item.btn_show_list_photo_libary);
        avatar.SetActive(false);
        return row;
    }

    static Dropdown BuildDropdown(Runtime runtime, SceneObject row, RectAnchors anchors)
    {
        var bg = Kit.Image(row, "dropdown_val", anchors, Theme.SurfaceAlt, Theme.FieldSprite, sliced: true);
        bg.Transform.Pivot = new Vector2(0.5f, 1);
        var rim = Kit.Image(bg.SceneObject, "Outline", RectAnchors.Stretch(), Theme.Outline, Theme.FieldOutlineSprite, sliced: true);
        rim.RaycastTarget = false;
        var dropdown = bg.SceneObject.AddComponent<Dropdown>();
        dropdown.TargetGraphic = bg;
        dropdown.SelectedTint = Color.White;
        Kit.FocusRing(dropdown);
        var caption = Kit.Label(bg.SceneObject, "Label", new RectAnchors { Min = new(0, 1), Max = new(1, 1), SizeDelta = new(-2 * Theme.SpaceM - 80, Theme.FieldHeight), Offset = new(-40, -Theme.FieldHeight / 2) },
            "", Theme.FontBody, Theme.TextPrimary, TextAlign.MiddleLeft);
        caption.Wrap = false;
        dropdown.CaptionText = caption;
        var arrow = Kit.Image(bg.SceneObject, "Arrow", RectAnchors.At(1, 1, -54, -Theme.FieldHeight / 2, 48, 48), Theme.TextSecondary, AccountIcons.Chevron);
        arrow.RaycastTarget = false;
        var list = Kit.Rect(bg.SceneObject, "List", new RectAnchors { Min = Vector2.Zero, Max = Vector2.One, SizeDelta = new(-2 * Theme.SpaceS, -Theme.FieldHeight - Theme.SpaceS), Offset = new(0, -(Theme.FieldHeight + Theme.SpaceS) / 2 + Theme.SpaceS / 2) });
        list.AddComponent<VerticalLayoutGroup>();
        list.SetActive(false);
        dropdown.List = list.Transform;

        var option = runtime.CreateTemplate("dropdown_item");
        option.Transform.Size = new Vector2(800, 96);
        var optBtn = Kit.DressButton(option, "", ButtonStyle.Quiet);
        if (option.FindDescendant("Text")?.GetComponent<Text>() is { } text)
        {
            text.Alignment = TextAlign.MiddleLeft;
            text.Style = FontStyle.Regular;
        }
        GamepadPanelScene.AddFocusRing(optBtn);
        dropdown.ItemTemplate = option;
        dropdown.ItemHeight = 96;
        bg.SceneObject.SetActive(false);
        return dropdown;
    }
}
