using System.Numerics;
using Trays.Platform.Hosting;
using Trays.Platform.Scenes;
using Trays.Platform.Ui;

namespace Trays.Framework;

/// <summary>The configuration an app gives its framework object.</summary>
public sealed class TavrinSceneOptions
{
    public Host Host { get; init; } = Host.Localhost;
    public ModelApp ModelApp { get; init; } = ModelApp.Develope;
    public OS OS { get; init; } = OS.Window;
    public Store Store { get; init; } = Store.Microsoft_Store;
    public TypeApp TypeApp { get; init; } = TypeApp.Game;
    public TypeRate TypeRate { get; init; } = TypeRate.Ms_Windows_Store;
    public string PathAction { get; init; } = "tavrin/action";
    /// <summary>The production server's base address for this deployment (HTTPS, no trailing slash).</summary>
    public string ProductionHost { get; init; } = "";
    /// <summary>The app's public page, shared and rated; empty while it has none.</summary>
    public string LinkShareApp { get; init; } = "";
    /// <summary>The app's page on the service it talks to, by which the other-apps list leaves it out.</summary>
    public string OwnPage { get; init; } = "";
    public string WindowsProductId { get; init; } = "";
    public Color32 Highlight { get; init; } = (Color32)Theme.Accent;
    public bool CheckLostInternet { get; init; }
    /// <summary>A web map search address; the profile's postal address, escaped, is appended to it.</summary>
    public string MapSearch { get; init; } = "https://www.openstreetmap.org/search?query=";
    /// <summary>The app's own words in each language, usually <see cref="AppWords.Shipped"/>.</summary>
    public AppWords AppWords { get; init; } = AppWords.None;
}

/// <summary>
/// Builds the framework's scene object "Tavrin": the hub and its companions, and the overlay
/// canvas `Canvas_tavrin` with every framework panel, laid out for portrait and landscape.
/// </summary>
public static partial class TavrinScene
{
    public const int CanvasSortOrder = 100;

    /// <summary>
    /// The defaults include `TypeApp.Game`, so this overload also gives the root a `Tavrin_game`
    /// and builds the music scene.
    /// </summary>
    public static SceneObject Build(Runtime runtime) => Build(runtime, new TavrinSceneOptions());

    public static SceneObject Build(Runtime runtime, TavrinSceneOptions options)
    {
        var root = runtime.CreateObject("Tavrin");
        var t = root.AddComponent<Tavrin>();
        t.host_app = options.Host;
        t.model_app = options.ModelApp;
        t.os_app = options.OS;
        t.store_public = options.Store;
        t.type_app = options.TypeApp;
        t.type_rate = options.TypeRate;
        t.path_php_file_action = options.PathAction;
        t.url_host_production = options.ProductionHost;
        t.link_share_app = options.LinkShareApp;
        t.link_own_page = options.OwnPage;
        t.WindowUWP_ProductId = options.WindowsProductId;
        t.color_highlight = options.Highlight;
        t.check_lost_internet = options.CheckLostInternet;
        t.url_map_search = options.MapSearch;

        t.lang = root.AddComponent<Tavrin_lang>();
        t.lang.app_words = options.AppWords;
        if (options.TypeApp == TypeApp.Game) root.AddComponent<Tavrin_game>();
        t.tavrin_lost_internet = root.AddComponent<Tavrin_lost_internet>();
        t.tavrin_lost_internet.tavrin = t;
        root.AddComponent<Tavrin_DeviceOrientationChange>();

        var canvasObj = runtime.CreateObject("Canvas_tavrin", root);
        var canvas = canvasObj.AddComponent<Canvas>();
        canvas.MinScale = Theme.MinCanvasScale;
        canvas.Mode = CanvasMode.Overlay;
        canvas.SortOrder = CanvasSortOrder;
        t.Canvas_tavrin = canvas;
        var layout = root.AddComponent<LayoutSwitch>();
        layout.Target = canvas;
        layout.PortraitResolution = new Vector2(1080, 1920);
        layout.LandscapeResolution = new Vector2(1920, 1080);

        var keys = new TextKeys();
        var b = new Builder(runtime, t, canvasObj, layout, keys);
        var backdrop = Kit.Image(canvasObj, "Backdrop", RectAnchors.Stretch(), Theme.Backdrop);
        backdrop.RaycastTarget = true;

        b.BuildExit();
        b.BuildExitRow();
        b.BuildAccountPanels();
        GamepadPanelScene.Build(runtime, t, canvasObj, layout, keys);
        b.BuildListBox();
        var camera = CameraScene.Build(runtime, t, root, canvasObj, layout);
        for (int i = 0; i < camera.txt_keys.Length; i++) keys.Add(camera.txt_keys[i], camera.txt_keyed[i]);
        b.BuildSearch();
        b.BuildRate();
        b.BuildShare();
        b.BuildAds();
        b.BuildLoading();
        b.BuildMessage();
        t.icon_lost_internet = FrameworkIcons.LostInternet;
        t.icon_tavrin = FrameworkIcons.AppGlyph;
        t.item_app_prfab = ListRowScene.Build(runtime);
        t.lang.icon = FrameworkIcons.Globe;
        keys.ApplyTo(t.lang);
        if (root.GetComponent<Tavrin_game>() is { } game) MusicScene.Build(runtime, game);
        t.emp_change_color = b.Highlighted.ToArray();

        // Hidden until the start sequence or a panel asks for it.
        canvasObj.SetActive(false);
        return root;
    }

    sealed partial class Builder(Runtime runtime, Tavrin t, SceneObject canvas, LayoutSwitch layout, TextKeys keys)
    {
        public readonly List<Image> Highlighted = new();

        static RectAnchors Centre(float w, float h, float y = 0) => RectAnchors.At(0.5f, 0.5f, 0, y, w, h);

        /// <summary>A band across the parent, <paramref name="top"/> below its top edge.</summary>
        static RectAnchors Top(float top, float height, float inset) =>
            new() { Min = new(0, 1), Max = new(1, 1), SizeDelta = new(-2 * inset, height), Offset = new(0, -top - height / 2) };

        static RectAnchors Bottom(float bottom, float height, float inset) =>
            new() { Min = new(0, 0), Max = new(1, 0), SizeDelta = new(-2 * inset, height), Offset = new(0, bottom + height / 2) };

        static RectAnchors Fill(float top, float bottom, float inset) =>
            new() { Min = Vector2.Zero, Max = Vector2.One, SizeDelta = new(-2 * inset, -(top + bottom)), Offset = new(0, (bottom - top) / 2) };

        /// <summary>
        /// A panel: a full-screen layer holding a card placed per layout. Panels that open over
        /// others get their own scrim so the one underneath steps back.
        /// </summary>
        SceneObject Panel(string name, Vector2 portrait, Vector2 landscape, bool scrim, out SceneObject card, float portraitY = 0, float landscapeY = 0)
        {
            var panel = Kit.Rect(canvas, name, RectAnchors.Stretch());
            panel.AddComponent<FocusScope>();
            if (scrim) Kit.Image(panel, "Scrim", RectAnchors.Stretch(), new Color(0.04f, 0.05f, 0.09f, 0.28f));
            card = Kit.Card(panel, "Card", Centre(portrait.X, portrait.Y, portraitY));
            layout.Add(card.Transform, Centre(portrait.X, portrait.Y, portraitY), Centre(landscape.X, landscape.Y, landscapeY));
            panel.SetActive(false);
            return panel;
        }

        /// <summary>Icon and title across the card's top, with the close control at the right.</summary>
        (Image icon, Text title) Header(SceneObject card, string? key, string title, Trays.Platform.Imaging.Sprite icon, Color iconColor, Action? onClose, float rightRoom = 150)
        {
            var img = Kit.Image(card, "Icon", RectAnchors.At(0, 1, 96, -84, 84, 84), iconColor, icon);
            img.PreserveAspect = true;
            img.RaycastTarget = false;
            var text = Kit.Label(card, "Title", new RectAnchors { Min = new(0, 1), Max = new(1, 1), SizeDelta = new(-(160 + rightRoom), 100), Offset = new((160 - rightRoom) / 2, -84) },
                title, Theme.FontTitle, Theme.TextPrimary, TextAlign.MiddleLeft, FontStyle.Bold);
            text.BestFit = true;
            text.Wrap = false;
            if (key != null) keys.Add(key, text);
            if (onClose != null) CloseButton(card, onClose);
            Kit.Image(card, "Divider", Top(150, 3, 40), Theme.Outline).RaycastTarget = false;
            return (img, text);
        }

        SceneObject CloseButton(SceneObject card, Action onClose)
        {
            var btn = Kit.IconButton(card, "Close", RectAnchors.At(1, 1, -80, -84, 100, 100), FrameworkIcons.Close, Theme.TextSecondary, Theme.SurfaceAlt, onClose);
            // Without a ring the gamepad's highlight would fill the disc and drown the cross.
            GamepadPanelScene.AddFocusRing(btn, round: true);
            return btn.SceneObject;
        }

        Button Primary(SceneObject parent, string name, RectAnchors anchors, string label, Action onClick)
        {
            var btn = Kit.Button(parent, name, anchors, label, ButtonStyle.Primary, onClick);
            Highlighted.Add((Image)btn.TargetGraphic!);
            return btn;
        }

        /// <summary>
        /// Makes a card a column that grows and shrinks with what it shows, top to bottom; its shadow,
        /// surface and close button keep their own places. Call once the card's children are made.
        /// </summary>
        static VerticalLayoutGroup FitToContent(SceneObject card, float top, float bottom, float spacing, float inset)
        {
            foreach (var child in card.Children)
                if (child.Name is "Shadow" or "Surface" or "Close") child.AddComponent<LayoutIgnore>();
            var column = card.AddComponent<VerticalLayoutGroup>();
            column.FitContent = true;
            column.PaddingTop = top;
            column.PaddingBottom = bottom;
            column.PaddingLeft = column.PaddingRight = inset;
            column.Spacing = spacing;
            return column;
        }

        public void BuildMessage()
        {
            t.panel_msg = Panel("panel_msg", new(940, 780), new(1120, 700), scrim: true, out var card);
            CloseButton(card, t.hide_msg);
            // A short message makes a short card: the text takes the lines it needs, and the button
            // row, when there is none, takes no room.
            var icon = Kit.Image(card, "icon_msg_img", RectAnchors.At(0.5f, 1, 0, 0, 176, 176), Color.White, FrameworkIcons.Alert);
            icon.PreserveAspect = true;
            icon.RaycastTarget = false;
            t.icon_msg_img = icon;
            t.icon_msg_alert = FrameworkIcons.Alert;
            t.icon_msg_error = FrameworkIcons.Error;
            t.icon_msg_success = FrameworkIcons.Success;
            var title = Kit.Label(card, "msg_title", RectAnchors.At(0.5f, 1, 0, 0, 800, 76), "", Theme.FontTitle, Theme.TextPrimary, style: FontStyle.Bold);
            title.BestFit = true;
            title.Wrap = false;
            t.msg_title = title;
            var body = Kit.Label(card, "msg_txt", RectAnchors.At(0.5f, 1, 0, 0, 800, 120), "", Theme.FontBody, Theme.TextSecondary, TextAlign.UpperCenter);
            body.BestFit = true;
            var fit = body.SceneObject.AddComponent<FitTextHeight>();
            fit.MinHeight = Theme.FontBody * 1.2f;
            fit.MaxHeight = 820;
            t.msg_txt = body;
            var row = Kit.Rect(card, "panel_msg_btn", RectAnchors.At(0.5f, 1, 0, 0, 800, Theme.ButtonHeight));
            var h = row.AddComponent<HorizontalLayoutGroup>();
            h.Spacing = Theme.SpaceM;
            h.Align = LayoutAlign.Center;
            t.panel_msg_btn = row;
            row.SetActive(false);
            FitToContent(card, top: 62, bottom: 64, spacing: 24, inset: 72);

            var item = runtime.CreateTemplate("item_btn_msg_prefab");
            item.Transform.Size = new Vector2(380, Theme.ButtonHeight);
            // The gamepad walks a message's buttons too; the ring shows where it stands.
            GamepadPanelScene.AddFocusRing(Kit.DressButton(item, "OK"));
            t.item_btn_msg_prefab = item;
        }

        public void BuildLoading()
        {
            t.panel_loading = Panel("panel_loading", new(560, 520), new(560, 520), scrim: true, out var card);
            var spin = Kit.Image(card, "Spinner", RectAnchors.At(0.5f, 1, 0, -170, 176, 176), Color.White, FrameworkIcons.Spinner);
            spin.RaycastTarget = false;
            spin.SceneObject.AddComponent<Spin>();
            keys.Add("loading", Kit.Label(card, "Text", Top(300, 70, 40), "Loading...", Theme.FontBody, Theme.TextPrimary)).BestFit = true;
            var bar = Kit.Slider(card, "slider_loading", Bottom(70, 28, 70), interactive: false);
            Highlighted.Add(bar.Fill!);
            t.slider_loading = bar;
        }

        const float FocusRoom = GamepadPanelScene.FocusRingGrow + 2;

        public void BuildListBox()
        {
            t.panel_box = Panel("panel_box", new(960, 1560), new(1240, 960), scrim: false, out var card);
            var (icon, title) = Header(card, null, "", FrameworkIcons.List, Color.Black, null, rightRoom: 270);
            // A long title ("Choose your language and country") takes two lines in portrait before it shrinks.
            title.Wrap = true;
            t.img_box_icon = icon;
            t.txt_box_title = title;
            t.button_box_close = CloseButton(card, t.hide_box);
            var search = Kit.IconButton(card, "button_box_search", RectAnchors.At(1, 1, -196, -84, 100, 100), FrameworkIcons.Search, Theme.Accent, Theme.AccentSoft, t.btn_list_box_search);
            GamepadPanelScene.AddFocusRing(search, round: true);
            t.button_box_search = search.SceneObject;
            // A click beside the card closes a list that asks for it (the language list).
            var outside = Kit.Image(t.panel_box, "Outside", RectAnchors.Stretch(), Color.Clear);
            outside.SceneObject.AddComponent<PressOutside>().Pressed = t.btn_box_outside;
            // Under the card, which takes its own presses.
            card.SetParent(t.panel_box);
            t.ScrollRect_box = Kit.ScrollView<VerticalLayoutGroup>(card, "ScrollRect_box", Fill(168, 36, 36 - FocusRoom), out var content);
            content.PaddingTop = content.PaddingBottom = Theme.SpaceS;
            // The rows' focus rings reach past their sides; the list's clip must not cut them.
            content.PaddingLeft = content.PaddingRight = FocusRoom;
            t.area_body_box = content.Transform;
            // As tall as its rows, up to the room the layout gives it; a few rows make a short list.
            Kit.FitHeightToContent(card, content.Transform, 168 + 36, 520, 1560, 960);
        }

        public void BuildSearch()
        {
            t.panel_search = Panel("panel_search", new(940, 620), new(1100, 620), scrim: true, out var card);
            Header(card, "search", "Search", FrameworkIcons.Search, Theme.Accent, t.hide_search);
            var tip = Kit.Label(card, "txt_search_tip", Top(176, 96, 64), "", Theme.FontSmall, Theme.TextSecondary, TextAlign.MiddleLeft);
            tip.BestFit = true;
            t.txt_search_tip = tip;
            var field = Kit.InputField(card, "inp_search", Top(288, Theme.FieldHeight, 60), "Type to search");
            keys.Add("search_hint", field.Placeholder!);
            field.OnSubmit.AddListener(_ => t.inp_done_search());
            Highlighted.Add(field.Caret!);
            t.inp_search = field;
            keys.Add("search", Primary(card, "btn_search", Bottom(60, Theme.ButtonHeight, 60), "Search", t.inp_done_search));
        }

        public void BuildExit()
        {
            t.panel_exit = Panel("panel_exit", new(940, 600), new(1100, 540), scrim: false, out var card, 170, 150);
            Header(card, "exit", "Exit", FrameworkIcons.Exit, Theme.Danger, t.close);
            keys.Add("exit_tip", Kit.Label(card, "Text", Fill(170, 200, 64), "Do you really want to quit?", Theme.FontBody, Theme.TextSecondary)).BestFit = true;

            // The makers' other apps arrive after the dialog opened, in a strip of their own below it.
            var strip = Kit.Card(t.panel_exit, "panel_exit_app_other", Centre(940, 330, -330));
            layout.Add(strip.Transform, Centre(940, 330, -330), Centre(1100, 300, -300));
            keys.Add("exit_more_apps", Kit.Label(strip, "Title", Top(24, 60, 44), "More from the developer", Theme.FontSmall, Theme.TextSecondary, TextAlign.MiddleLeft)).BestFit = true;
            var apps = Kit.Rect(strip, "area_app_other_exit", Fill(100, 28, 28));
            var h = apps.AddComponent<HorizontalLayoutGroup>();
            h.Spacing = Theme.SpaceM;
            h.Align = LayoutAlign.Center;
            h.ControlChildHeight = false;
            t.panel_exit_app_other = strip;
            t.area_app_other_exit = apps.Transform;
            strip.SetActive(false);

            var row = Kit.Rect(card, "Buttons", Bottom(60, Theme.ButtonHeight, 64));
            var rh = row.AddComponent<HorizontalLayoutGroup>();
            rh.Spacing = Theme.SpaceM;
            rh.ControlChildWidth = true;
            t.btn_exit_stay = keys.Add("exit_stay", Kit.Button(row, "btn_stay", RectAnchors.At(0, 0, 0, 0, 300, Theme.ButtonHeight), "Stay", ButtonStyle.Secondary, t.close));
            t.btn_exit_quit = keys.Add("exit_quit", Kit.Button(row, "btn_quit", RectAnchors.At(0, 0, 0, 0, 300, Theme.ButtonHeight), "Quit", ButtonStyle.Danger, t.app_exit));
            GamepadPanelScene.AddFocusRing(t.btn_exit_stay);
            GamepadPanelScene.AddFocusRing(t.btn_exit_quit);
        }

        public void BuildAccountPanels()
        {
            t.panel_account_login = Panel("panel_account_login", new(940, 940), new(1200, 940), scrim: false, out var login);
            Header(login, "sign_in", "Sign in", FrameworkIcons.User, Theme.Accent, t.close, rightRoom: 270);
            AccountScene.BuildLogin(t, login, keys, Highlighted);
            t.panel_account_lost_password = Panel("panel_account_lost_password", new(940, 800), new(1200, 800), scrim: false, out var lost);
            Header(lost, "recover_password", "Recover password", FrameworkIcons.User, Theme.Accent, t.close);
            AccountScene.BuildLostPassword(t, lost, keys, Highlighted);

            t.item_user_info_prefab = AccountScene.BuildInfoRow(runtime);
            t.item_user_edit_prefab = AccountScene.BuildEditRow(runtime, Highlighted);
            t.icon_user_info = FrameworkIcons.User;
            t.icon_user_register = AccountIcons.Register;
            t.icon_user_edit = AccountIcons.Edit;
            t.icon_user_change_password = AccountIcons.Key;
            t.icon_user_logout = AccountIcons.Logout;
            t.icon_user_login_true = AccountIcons.LoginOn;
            t.icon_user_login_false = AccountIcons.LoginOff;
            t.color_edit = (Color32)Theme.AccentSoft;
            t.color_change_password = Color32.Hex(0xDDF3E8);
            t.color_logout = Color32.Hex(0xFBE1E3);
        }
    }
}
