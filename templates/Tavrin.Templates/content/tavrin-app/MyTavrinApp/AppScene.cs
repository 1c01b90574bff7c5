/*
 * Builds the app's screens in code and ties them to the framework. Build makes the framework's
 * object first, because the settings rows call its methods, then the home screen, the hidden
 * settings panel and the shell, and returns handles to them in Built. Labels that follow the
 * chosen language are gathered in one key table on the way and handed to the framework at the end.
 * At run time AppShell loads the framework and gives it a callback that closes the settings on the
 * back key.
 */
using Trays.Framework;
using Trays.Platform.Hosting;
using Trays.Platform.Scenes;
using Trays.Platform.Ui;

namespace MyTavrinApp;

/// <summary>
/// The app's scene: the framework's object, and beside it the app's own canvas with its home
/// screen and its settings panel. Add your panels here, each on the app's canvas.
/// </summary>
public static class AppScene
{
    /// <summary>
    /// What the program and the tests reach the scene by; required makes the compiler reject a
    /// Build that leaves one out.
    /// </summary>
    public sealed class Built
    {
        public required Tavrin Tavrin;
        public required AppShell Shell;
        public required Button SettingsButton;
        public required SceneObject Settings;
        public required Button Language, Music, OtherApps, Rate, Share, CloseSettings;
        public required Text Welcome;
    }

    public static Built Build(Runtime runtime, TavrinSceneOptions framework)
    {
        runtime.MainCamera.Background = Theme.SurfaceAlt;
        var tavrin = TavrinScene.Build(runtime, framework).GetComponent<Tavrin>()!;

        var appObj = runtime.CreateObject("MyTavrinApp");
        var canvasObj = runtime.CreateObject("Canvas_app", appObj);
        var canvas = canvasObj.AddComponent<Canvas>();
        // Under the framework's panels, which open over whatever the app shows.
        canvas.SortOrder = TavrinScene.CanvasSortOrder - 10;
        canvas.MinScale = Theme.MinCanvasScale;
        // Pairs a language key with each label or button added to it. Text made without a key,
        // such as the home title, is not in the table.
        var keys = new TextKeys();

        var home = Kit.Rect(canvasObj, "Home", RectAnchors.Stretch());
        Kit.Label(home, "Title", RectAnchors.At(0.5f, 0.5f, 0, 160, 900, 120), "MyTavrinApp", Theme.FontTitle * 1.6f, Theme.TextPrimary, style: FontStyle.Bold);
        var welcome = keys.Add("app_welcome", Kit.Label(home, "Welcome", RectAnchors.At(0.5f, 0.5f, 0, 40, 1400, 80),
            "A Tavrin app: open the settings to try the framework.", Theme.FontBody, Theme.TextSecondary));

        // Shade and card are both children of this object, so switching it on or off shows or
        // hides the whole panel.
        var settings = Kit.Rect(canvasObj, "SettingsPanel", RectAnchors.Stretch());
        Kit.Image(settings, "Shade", RectAnchors.Stretch(), Theme.Backdrop);
        var card = Kit.Card(settings, "Card", RectAnchors.At(0.5f, 0.5f, 0, 0, 760, 1040));
        keys.Add("app_settings", Kit.Label(card, "Title", RectAnchors.At(0.5f, 1, 0, -80, 600, 90), "Settings", Theme.FontTitle, Theme.TextPrimary, style: FontStyle.Bold));

        // Words of the app's own, short for a button: the framework's for the same panels are titles.
        Button Row(string name, int row, string key, string words, Action open)
        {
            // Rows hang from the card's top edge: row 0 sits at -200, and each further row one
            // button height plus one gap lower, so row 2 is at -200 - 2 * (ButtonHeight + SpaceM).
            var b = Kit.Button(card, name, RectAnchors.At(0.5f, 1, 0, -200 - row * (Theme.ButtonHeight + Theme.SpaceM), 600, Theme.ButtonHeight), words, ButtonStyle.Quiet, open);
            keys.Add(key, b);
            return b;
        }
        var language = Row("Language", 0, "app_language", "Language", () => tavrin.show_list_lang());
        var music = Row("Music", 1, "app_music", "Music", tavrin.show_list_music_game);
        var apps = Row("OtherApps", 2, "app_more_apps", "More apps", tavrin.show_list_tavrin_app);
        var rate = Row("Rate", 3, "app_rate", "Rate", tavrin.show_rate);
        var share = Row("Share", 4, "app_share", "Share", tavrin.show_share);
        // Anchored to the card's bottom edge, so adding a row does not move it; the rows must
        // still fit above it in the card's height of 1040.
        var close = keys.Add("app_close", Kit.Button(card, "Close", RectAnchors.At(0.5f, 0, 0, 100, 600, Theme.ButtonHeight), "Close", ButtonStyle.Primary, () => settings.SetActive(false)));

        var open = Kit.IconButton(home, "SettingsButton", RectAnchors.At(1, 1, -100, -100, 120, 120), FrameworkIcons.List, Theme.TextOnAccent, Theme.Accent,
            () => settings.SetActive(true));
        settings.SetActive(false);
        settings.AddComponent<FocusScope>();

        var shell = appObj.AddComponent<AppShell>();
        shell.tavrin = tavrin;
        shell.settings = settings;

        // Comes after the last keys.Add, so the table is complete when it is applied.
        var texts = canvasObj.AddComponent<Tavrin_lang_show>();
        keys.ApplyTo(texts);
        tavrin.emp_show_lang = texts;
        return new Built
        {
            Tavrin = tavrin, Shell = shell, SettingsButton = open, Settings = settings,
            Language = language, Music = music, OtherApps = apps, Rate = rate, Share = share, CloseSettings = close, Welcome = welcome,
        };
    }
}

/// <summary>Starts the framework and puts the app's panels first in the back-key chain.</summary>
public sealed class AppShell : Component
{
    /// <summary>
    /// Build sets both fields right after adding the component; Start already needs tavrin, and
    /// Back needs both.
    /// </summary>
    public Tavrin tavrin = null!;
    public SceneObject settings = null!;

    public override void Start() => tavrin.Load_Tavrin(Back);

    void Back()
    {
        // Leaves the key press to the framework when the settings are closed or one of its panels
        // is in front of them.
        if (!settings.ActiveSelf || !tavrin.is_over_framework_panels(settings)) return;
        settings.SetActive(false);
        // Without this the press that closed the settings could go on to raise the exit question
        // as well.
        tavrin.set_no_check_exit_app();
    }
}
