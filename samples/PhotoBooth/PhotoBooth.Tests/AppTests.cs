/*
 * Plays the photo app end to end inside the test process. xUnit makes a new instance for each test
 * case and calls InitializeAsync before it and DisposeAsync after it, so a case starts with its
 * own service, data folder and untouched home screen. The tests tap or press keys, run frames with
 * _host.Frame(), and read the resulting state straight from the scene objects. What the service or
 * camera supplies arrives some frames later, so such results are awaited in a loop of frames
 * instead of being asserted at once.
 */
using OpenCvSharp;
using Trays.Framework;
using Trays.Platform.Hosting;
using Trays.Platform.Input;
using Trays.Platform.Net;
using Trays.Platform.OpenCv;
using Trays.Platform.Scenes;
using Trays.Platform.Ui;
using Trays.Service;

namespace PhotoBooth.Tests;

/// <summary>
/// The app played on the headless host against the real service, on its own port and in its own
/// folder: what a player's taps reach is what these tests check.
/// </summary>
public sealed class AppTests : IAsyncLifetime
{
    /// <summary>
    /// Static, so the cases share it although each has its own AppTests; DisposeAsync therefore
    /// leaves it alone.
    /// </summary>
    static readonly HttpNetwork Net = new();
    readonly string _folder = Directory.CreateTempSubdirectory("tavrinapp-").FullName;
    ServiceHost _service = null!;
    HeadlessHost _host = null!;
    AppScene.Built _app = null!;

    /// <summary>
    /// The order matters: the service's address is known only once it has started, and the video
    /// must be finished before the host's camera is given its path. The last step runs one frame,
    /// so a test begins with a scene that has been through a frame.
    /// </summary>
    public async Task InitializeAsync()
    {
        _service = await ServiceHost.StartAsync(Path.Combine(_folder, "service"));
        // A short video of four coloured quarters stands in for the camera.
        var video = Path.Combine(_folder, "camera.avi");
        using (var writer = new VideoWriter(video, FourCC.MJPG, 30, new Size(64, 48)))
        using (var m = new Mat(48, 64, MatType.CV_8UC3, new Scalar(40, 40, 220)))
        {
            // OpenCV orders a Scalar blue, green, red: (40, 40, 220) is red. The top right quarter
            // becomes green and the bottom left blue, while the top left and bottom right stay
            // red.
            m[new Rect(32, 0, 32, 24)].SetTo(new Scalar(40, 200, 40));
            m[new Rect(0, 24, 32, 24)].SetTo(new Scalar(220, 60, 40));
            for (int i = 0; i < 30; i++) writer.Write(m);
        }
        _host = new HeadlessHost(Path.Combine(_folder, "app"), width: 1280, height: 800, net: Net, cameras: OpenCvCameras.FromFile(video));
        _app = AppScene.Build(_host.Runtime, new TavrinSceneOptions { Host = Host.Localhost, OwnPage = Tavrin.LocalhostUrl + "/apps/photo-booth", AppWords = AppWords.Shipped() });
        // A bare address turns into text with a slash at its end; it is trimmed so that a path
        // starting with a slash does not double it.
        _app.Tavrin.set_url_host_localhost(_service.BaseAddress.ToString().TrimEnd('/'));
        _host.Frame();
    }

    public async Task DisposeAsync()
    {
        // The app goes before the service it talks to, and the folder last, since both keep their
        // data under it. A file still held open only leaves the folder behind and does not fail
        // the test.
        _host.Dispose();
        await _service.DisposeAsync();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// The host gets a place on the screen, not the button itself, so the target has to be in view
    /// before it is tapped.
    /// </summary>
    void Tap(Button b) => _host.Tap(_host.ScreenOf(b.SceneObject));

    void Tap(SceneObject o) => _host.Tap(_host.ScreenOf(o));

    /// <summary>Frames until the condition holds; the service and the camera answer on their own threads.</summary>
    void FramesUntil(Func<bool> done, string what)
    {
        // With 2 ms of sleep after each unsuccessful frame, the wait gives up after at least 6
        // seconds (3000 x 2 ms). The condition is evaluated up to twice a turn and once more in
        // the assertion, so it must have no side effects.
        for (int i = 0; i < 3000 && !done(); i++)
        {
            _host.Frame();
            if (!done()) Thread.Sleep(2);
        }
        Assert.True(done(), what);
    }

    Tavrin_camera Camera => _app.Tavrin.camera_photo!;

    void TakeAPhoto()
    {
        Tap(_app.TakePhoto);
        // The camera delivers from its own thread; pressing the shutter before HasFrame would
        // leave no picture to take.
        FramesUntil(() => Camera.CameraPicture is { HasFrame: true }, "the camera never showed a picture");
        Tap(Camera.panel_camera!.FindDescendant("btn_take_photo")!);
        FramesUntil(() => _app.LastPhoto.Texture != null, "the photo never reached the home screen");
    }

    [Theory]
    [InlineData("ru", "Фотобудка", "Сделать фото", "Настройки")]
    [InlineData("vi", "Buồng chụp ảnh", "Chụp ảnh", "Cài đặt")]
    public void The_booth_s_own_words_follow_the_language_chosen_from_the_list(string key, string title, string take, string settings)
    {
        // Checking the English words first proves that the later texts come from the language
        // change.
        Assert.Equal(("Photo Booth", "Take a photo"), (_app.Title.text, _app.TakePhoto.SceneObject.GetComponentInChildren<Text>()!.text));
        _app.Tavrin.lang!.load_data_lang(key, key, null);
        FramesUntil(() => _app.Title.text == title, $"the title never read \"{title}\": \"{_app.Title.text}\"");
        // Read without another wait: once the title has changed, the rest of the words must have
        // changed too.
        Assert.Equal(take, _app.TakePhoto.SceneObject.GetComponentInChildren<Text>()!.text);
        Assert.Equal(settings, _app.Settings.FindDescendant("Title")!.GetComponent<Text>()!.text);
        // The framework's words come from the service's pack of the same language.
        Assert.NotEqual("Choose your language and country", _app.Tavrin.get_text("sel_lang_app", "Choose your language and country"));
    }

    [Fact]
    public void Every_pack_of_the_booth_has_the_english_keys_and_each_of_them_is_on_screen()
    {
        var folder = Path.Combine(AppContext.BaseDirectory, AppWords.FolderName);
        static HashSet<string> Keys(string file) =>
            System.Text.Json.JsonDocument.Parse(File.ReadAllText(file)).RootElement.EnumerateObject().Select(p => p.Name).ToHashSet();
        var english = Keys(Path.Combine(folder, "en.json"));
        var packs = Directory.GetFiles(folder, "*.json");
        // An exact count, so that missing packs cannot let the loop below pass by having nothing
        // to check. Adding a language means raising it.
        Assert.Equal(8, packs.Length);
        foreach (var pack in packs)
            Assert.True(Keys(pack).SetEquals(english), $"{Path.GetFileName(pack)} has other keys than en.json");
        var onScreen = _app.Tavrin.emp_show_lang!.key;
        // Checked one way only: the screen may hold further keys, but an English key that no
        // element on screen uses fails.
        Assert.Empty(english.Except(onScreen));
    }

    [Fact]
    public void A_photo_taken_with_the_camera_is_kept_and_shown_on_the_home_screen()
    {
        Assert.True(_app.NoPhoto.SceneObject.ActiveInHierarchy);
        TakeAPhoto();

        Assert.Equal(1, Camera.PhotoCount);
        // The size of the video's frames, so the photo must arrive unscaled.
        Assert.Equal((64, 48), (_app.LastPhoto.Texture!.Width, _app.LastPhoto.Texture.Height));
        Assert.False(_app.NoPhoto.SceneObject.ActiveInHierarchy);
        // The picture is the camera's: its quarters are red, green and blue.
        var photo = _app.LastPhoto.Texture;
        // The centres of the four 32 x 24 quarters. The limits are wide because MJPG is lossy: red
        // written as 220, 40, 40 still passes r > 150 and g < 100. Two quarters are red, so the
        // set holds three letters; a colour that fits no case adds '?' and fails the comparison.
        var strongest = new[] { (16, 12), (48, 12), (16, 36), (48, 36) }
            .Select(q => photo.GetPixel(q.Item1, q.Item2))
            .Select(c => c.r > 150 && c.g < 100 ? 'r' : c.g > 150 && c.r < 100 ? 'g' : c.b > 150 && c.r < 100 ? 'b' : '?')
            .ToHashSet();
        Assert.Equal(new HashSet<char> { 'r', 'g', 'b' }, strongest);
    }

    [Fact]
    public void A_stored_photo_opens_in_the_photo_tools_from_the_library()
    {
        TakeAPhoto();
        // The camera panel has to be out of the way before Photos on the home screen can be
        // tapped.
        _host.Key(KeyCode.Escape);
        _host.Frame();
        Assert.False(Camera.panel_camera!.ActiveInHierarchy);

        Tap(_app.Photos);
        // Exactly one row, because the case's fresh folder holds only the photo just taken. The
        // pattern also covers a grid that does not exist yet.
        FramesUntil(() => Camera.area_body_grid is { } g && g.SceneObject.Children.Count == 1, "the library never listed the photo");
        Tap(Camera.area_body_grid!.SceneObject.Children[0].FindDescendant("btn_view")!);
        FramesUntil(() => Camera.panel_edit_photo_tool is { ActiveInHierarchy: true }, "the tools never opened");
        foreach (var tool in new[] { "btn_tool_0", "btn_tool_1", "btn_tool_2", "btn_tool_3", "btn_tool_4" })
            Assert.True(Camera.panel_edit_photo_tool!.FindDescendant(tool) is { ActiveInHierarchy: true }, tool + " is not in view");
    }

    [Fact]
    public void Sign_in_opens_the_framework_login_form()
    {
        Tap(_app.SignIn);
        FramesUntil(() => _app.Tavrin.panel_account_login is { ActiveInHierarchy: true }, "the login form never opened");
    }

    [Fact]
    public void The_exit_dialog_shows_the_studio_s_other_apps_and_leaves_the_booth_out()
    {
        _host.Key(KeyCode.Escape);
        _host.Frame();
        Assert.True(_app.Tavrin.panel_exit!.ActiveInHierarchy);
        // The dialog opens at once, but its apps come from the service, so visibility and the
        // number of children are awaited together.
        var strip = _app.Tavrin.area_app_other_exit!.SceneObject;
        // The seed lists five apps, the booth among them.
        FramesUntil(() => strip.ActiveInHierarchy && strip.Children.Count == 4, $"the strip should hold the four other apps, holds {strip.Children.Count}");
    }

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
        // One press must do one thing: the Escape that closes the settings must not also reach the
        // exit dialog. Only the second press, with the settings gone, opens it.
        Assert.False(_app.Tavrin.panel_exit!.ActiveInHierarchy);

        _host.Key(KeyCode.Escape);
        _host.Frame();
        Assert.True(_app.Tavrin.panel_exit!.ActiveInHierarchy);
    }

    [Theory]
    [InlineData("Language")]
    [InlineData("Music")]
    [InlineData("OtherApps")]
    public void A_settings_button_opens_the_framework_list_filled_from_the_service(string button)
    {
        Tap(_app.SettingsButton);
        _host.Frame();
        // The last arm takes "OtherApps" and any unknown name, so a new InlineData needs an arm of
        // its own.
        Tap(button switch { "Language" => _app.Language, "Music" => _app.Music, _ => _app.OtherApps });

        // Fetched right after the tap: the list itself must exist by then, while its rows may come
        // later. Visibility and rows are asserted separately, so a failure tells a hidden list
        // from an empty one.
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
