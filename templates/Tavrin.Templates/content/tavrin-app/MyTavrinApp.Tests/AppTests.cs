/*
 * Drives the app's scene with taps, keys and frames on a headless host, with a running service
 * behind it. xUnit makes a new instance for each test case, so InitializeAsync gives each its own
 * folder, service, host and scene, and DisposeAsync takes them down again. Tests run a frame after
 * input before checking the scene; those that wait for a language pack or a list poll frame by
 * frame up to a limit.
 */
using Trays.Framework;
using Trays.Platform.Hosting;
using Trays.Platform.Input;
using Trays.Platform.Net;
using Trays.Platform.Ui;
using Trays.Service;

namespace MyTavrinApp.Tests;

/// <summary>
/// The app played on the headless host against the real service, on its own port and in its own
/// folder: what a player's taps reach is what these tests check.
/// </summary>
public sealed class AppTests : IAsyncLifetime
{
    /// <summary>
    /// Static, so the test cases share one network object; DisposeAsync therefore leaves it alone.
    /// </summary>
    static readonly HttpNetwork Net = new();
    readonly string _folder = Directory.CreateTempSubdirectory("tavrinapp-").FullName;
    ServiceHost _service = null!;
    HeadlessHost _host = null!;
    AppScene.Built _app = null!;

    public async Task InitializeAsync()
    {
        // The service starts first because the scene needs its address, which is set, without its
        // trailing slash, before the first frame runs.
        _service = await ServiceHost.StartAsync(Path.Combine(_folder, "service"));
        _host = new HeadlessHost(Path.Combine(_folder, "app"), net: Net);
        _app = AppScene.Build(_host.Runtime, new TavrinSceneOptions { Host = Host.Localhost, AppWords = AppWords.Shipped() });
        _app.Tavrin.set_url_host_localhost(_service.BaseAddress.ToString().TrimEnd('/'));
        _host.Frame();
    }

    public async Task DisposeAsync()
    {
        // The folder goes last, since host and service both keep their data under it.
        _host.Dispose();
        await _service.DisposeAsync();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    void Tap(Button b) => _host.Tap(_host.ScreenOf(b.SceneObject));

    [Fact]
    public void The_settings_open_from_home_and_the_back_key_closes_them_before_asking_to_exit()
    {
        Assert.False(_app.Settings.ActiveInHierarchy);
        Tap(_app.SettingsButton);
        _host.Frame();
        Assert.True(_app.Settings.ActiveInHierarchy);

        _host.Key(KeyCode.Escape);
        _host.Frame();
        Assert.False(_app.Settings.ActiveInHierarchy);
        Assert.False(_app.Tavrin.panel_exit!.ActiveInHierarchy);

        // With the settings closed, AppShell.Back returns at once, so this second press gets as
        // far as the exit question.
        _host.Key(KeyCode.Escape);
        _host.Frame();
        Assert.True(_app.Tavrin.panel_exit!.ActiveInHierarchy);
    }

    [Fact]
    public void The_app_s_own_words_follow_the_chosen_language()
    {
        Assert.Equal("A Tavrin app: open the settings to try the framework.", _app.Welcome.text);
        _app.Tavrin.lang!.load_data_lang("fr", "Français", null);
        // At most 3000 turns with a 2 ms sleep each, so about 6 seconds or more; if the text never
        // changes, the equality check below fails.
        for (int i = 0; i < 3000 && _app.Welcome.text.StartsWith("A Tavrin", StringComparison.Ordinal); i++)
        {
            _host.Frame();
            Thread.Sleep(2);
        }
        Assert.Equal("Une app Tavrin : ouvrez les paramètres pour essayer le framework.", _app.Welcome.text);
        Assert.Equal("Musique", _app.Music.SceneObject.GetComponentInChildren<Text>()!.text);
        // The framework's words come from the service's French pack.
        Assert.NotEqual("Choose your language and country", _app.Tavrin.get_text("sel_lang_app", "Choose your language and country"));
    }

    [Theory]
    [InlineData("Language")]
    [InlineData("Music")]
    [InlineData("OtherApps")]
    public void A_settings_button_opens_the_framework_list_filled_from_the_service(string button)
    {
        Tap(_app.SettingsButton);
        _host.Frame();
        // OtherApps takes the default arm, so a new InlineData name needs an arm of its own.
        Tap(button switch { "Language" => _app.Language, "Music" => _app.Music, _ => _app.OtherApps });

        var rows = _app.Tavrin.area_body_box!.SceneObject;
        for (int i = 0; i < 3000 && rows.Children.Count == 0; i++)
        {
            _host.Frame();
            Thread.Sleep(2);
        }
        Assert.True(rows.ActiveInHierarchy, "the list is not in view");
        Assert.NotEmpty(rows.Children);
    }
}
