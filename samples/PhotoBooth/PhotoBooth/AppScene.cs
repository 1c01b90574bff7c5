/*
 * Builds the booth's screen in code and lets the back key close its settings panel. Build makes
 * the framework's scene first, because the booth's buttons call into the Tavrin component found
 * there, then lays the home screen and the settings panel on a canvas of their own. Labels and
 * worded buttons register under a text key as they are made, and the set goes to the framework
 * near the end. Build returns the parts that startup code drives and watches. At run time AppShell
 * links the two sides: it loads the framework and hands it Back as the callback.
 */
using Trays.Framework;
using Trays.Platform.Hosting;
using Trays.Platform.Imaging;
using Trays.Platform.Scenes;
using Trays.Platform.Ui;

namespace PhotoBooth;

/// <summary>
/// The photo booth: a home screen with the last photo taken, the camera, the photo library and
/// its tools, sign-in and the language list, all the framework's; and the settings panel.
/// </summary>
public static class AppScene
{
    /// <summary>
    /// Handles into the finished scene, so that startup code and automation need not search it by
    /// name. The members are required, so a new one will not compile until Build sets it.
    /// </summary>
    public sealed class Built
    {
        public required Tavrin Tavrin;
        public required AppShell Shell;
        public required Button SettingsButton;
        public required SceneObject Settings;
        /// <summary>
        /// The settings card's buttons; Language opens the same list as HomeLanguage on the home
        /// screen.
        /// </summary>
        public required Button Language, Music, OtherApps, Rate, Share, CloseSettings;
        public required Button TakePhoto, Photos, SignIn, HomeLanguage;
        /// <summary>
        /// Show gives it its texture, so a non-null texture tells automation that a photo has
        /// arrived.
        /// </summary>
        public required RawImage LastPhoto;
        public required Text Title, NoPhoto;
    }

    public static Built Build(Runtime runtime, TavrinSceneOptions framework)
    {
        runtime.MainCamera.Background = Theme.SurfaceAlt;
        var tavrin = TavrinScene.Build(runtime, framework).GetComponent<Tavrin>()!;

        var appObj = runtime.CreateObject("PhotoBooth");
        var canvasObj = runtime.CreateObject("Canvas_app", appObj);
        var canvas = canvasObj.AddComponent<Canvas>();
        // Under the framework's panels, which open over whatever the app shows.
        canvas.SortOrder = TavrinScene.CanvasSortOrder - 10;
        canvas.MinScale = Theme.MinCanvasScale;
        var keys = new TextKeys();

        var home = Kit.Rect(canvasObj, "Home", RectAnchors.Stretch());
        var title = keys.Add("booth_title", Kit.Label(home, "Title", RectAnchors.At(0.5f, 1, 0, -110, 900, 120), "Photo Booth", Theme.FontTitle * 1.4f, Theme.TextPrimary, style: FontStyle.Bold));
        // The last photo, fitted into its frame whatever the camera's shape.
        var frame = Kit.Card(home, "PhotoFrame", RectAnchors.At(0.5f, 0.5f, 0, 60, 960, 720));
        var noPhoto = keys.Add("booth_no_photo", Kit.Label(frame, "NoPhoto", RectAnchors.Stretch(40), "No photo yet: take one.", Theme.FontBody, Theme.TextSecondary));
        var photoObj = Kit.Rect(frame, "LastPhoto", RectAnchors.At(0.5f, 0.5f, 0, 0, 900, 660));
        var lastPhoto = photoObj.AddComponent<RawImage>();
        // Hidden until Show first runs; until then the NoPhoto label holds the frame, and Show
        // swaps the two.
        photoObj.SetActive(false);
        void Show(Texture photo)
        {
            // The smaller ratio keeps the whole photo inside 900 x 660 without distortion. A 1920
            // x 1080 photo scales by min(0.469, 0.611) to about 900 x 506; a 320 x 240 one is
            // enlarged by min(2.81, 2.75) to 880 x 660.
            var scale = MathF.Min(900f / photo.Width, 660f / photo.Height);
            photoObj.Transform.Size = new System.Numerics.Vector2(photo.Width * scale, photo.Height * scale);
            lastPhoto.Texture = photo;
            photoObj.SetActive(true);
            noPhoto.SceneObject.SetActive(false);
        }

        // Columns are 370 apart and buttons 340 wide, which leaves gaps of 30. Columns 0 to 3 get
        // offsets -555, -185, 185 and 555, symmetric about the anchor, so a fifth button would
        // need a new starting offset.
        Button Action(string name, int column, string key, string words, ButtonStyle style, Action act) =>
            keys.Add(key, Kit.Button(home, name, RectAnchors.At(0.5f, 0, -555 + column * 370, 110, 340, Theme.ButtonHeight), words, style, act));
        var take = Action("TakePhoto", 0, "booth_take_photo", "Take a photo", ButtonStyle.Primary, () => tavrin.show_camera(Show));
        var photos = Action("Photos", 1, "booth_photos", "Photos", ButtonStyle.Secondary, () => tavrin.show_list_photo_camera(Show));
        var signIn = Action("SignIn", 2, "booth_sign_in", "Sign in", ButtonStyle.Secondary, tavrin.show_login);
        var homeLanguage = Action("HomeLanguage", 3, "booth_language", "Language", ButtonStyle.Secondary, () => tavrin.show_list_lang());

        var settings = Kit.Rect(canvasObj, "SettingsPanel", RectAnchors.Stretch());
        Kit.Image(settings, "Shade", RectAnchors.Stretch(), Theme.Backdrop);
        var card = Kit.Card(settings, "Card", RectAnchors.At(0.5f, 0.5f, 0, 0, 760, 1040));
        keys.Add("app_settings", Kit.Label(card, "Title", RectAnchors.At(0.5f, 1, 0, -80, 600, 90), "Settings", Theme.FontTitle, Theme.TextPrimary, style: FontStyle.Bold));

        // Words of the app's own, short for a button: the framework's for the same panels are titles.
        Button Row(string name, int row, string key, string words, Action open)
        {
            // Rows step down from the card's top, row 0 at -200. The card's height is fixed and
            // Close is placed from its bottom edge, so each added row eats into the space between
            // them.
            var b = Kit.Button(card, name, RectAnchors.At(0.5f, 1, 0, -200 - row * (Theme.ButtonHeight + Theme.SpaceM), 600, Theme.ButtonHeight), words, ButtonStyle.Quiet, open);
            keys.Add(key, b);
            return b;
        }
        var language = Row("Language", 0, "app_language", "Language", () => tavrin.show_list_lang());
        var music = Row("Music", 1, "app_music", "Music", tavrin.show_list_music_game);
        var apps = Row("OtherApps", 2, "app_more_apps", "More apps", tavrin.show_list_tavrin_app);
        var rate = Row("Rate", 3, "app_rate", "Rate", tavrin.show_rate);
        var share = Row("Share", 4, "app_share", "Share", tavrin.show_share);
        var close = keys.Add("app_close", Kit.Button(card, "Close", RectAnchors.At(0.5f, 0, 0, 100, 600, Theme.ButtonHeight), "Close", ButtonStyle.Primary, () => settings.SetActive(false)));

        var open = Kit.IconButton(home, "SettingsButton", RectAnchors.At(1, 1, -100, -100, 120, 120), FrameworkIcons.List, Theme.TextOnAccent, Theme.Accent,
            () => settings.SetActive(true));
        settings.SetActive(false);
        settings.AddComponent<FocusScope>();

        var shell = appObj.AddComponent<AppShell>();
        // Start reads Tavrin and Back reads both fields, so they must be set before the component
        // starts.
        shell.Tavrin = tavrin;
        shell.Settings = settings;

        var texts = canvasObj.AddComponent<Tavrin_lang_show>();
        // Comes after the last keys.Add, so that the set handed over holds every key registered
        // above.
        keys.ApplyTo(texts);
        tavrin.emp_show_lang = texts;
        return new Built
        {
            Tavrin = tavrin, Shell = shell, SettingsButton = open, Settings = settings,
            Language = language, Music = music, OtherApps = apps, Rate = rate, Share = share, CloseSettings = close,
            TakePhoto = take, Photos = photos, SignIn = signIn, HomeLanguage = homeLanguage, LastPhoto = lastPhoto, Title = title, NoPhoto = noPhoto,
        };
    }
}

/// <summary>Starts the framework and puts the app's panels first in the back-key chain.</summary>
public sealed class AppShell : Component
{
    public Tavrin Tavrin = null!;
    public SceneObject Settings = null!;

    public override void Start() => Tavrin.Load_Tavrin(Back);

    /// <summary>
    /// Closes the settings panel only when it is showing and the framework reports it over its own
    /// panels; otherwise the press changes nothing here. set_no_check_exit_app is called only when
    /// this press did close the panel.
    /// </summary>
    void Back()
    {
        if (!Settings.ActiveSelf || !Tavrin.is_over_framework_panels(Settings)) return;
        Settings.SetActive(false);
        Tavrin.set_no_check_exit_app();
    }
}
