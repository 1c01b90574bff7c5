/*
 * Starts the booth from its command line and runs it until the window loop ends. Options are
 * parsed first, then the embedded service is started without waiting for it, and the window opens
 * with the scene built inside it. The per-frame callback does the rest: it passes on the service's
 * address once known, plays the automation steps asked for and logs what came into view. The
 * process returns 0 after a normal run, 1 when no window can be had and 2 for bad options.
 */
using PhotoBooth;
using Trays.Framework;
using Trays.Platform.Desktop;
using Trays.Platform.Device;
using Trays.Platform.Net;
using Trays.Platform.OpenCv;
using Trays.Platform.Ui;
using Trays.Service;

// PhotoBooth [--data DIR] [--width W --height H] [--frames N [--screenshot FILE.png]] [--open-settings] [--take-photo] [--camera-source VIDEO] [--log-events]
AppOptions options;
try { options = AppOptions.Parse(args); }
catch (FormatException e)
{
    Console.Error.WriteLine(e.Message);
    return 2;
}

// Info lines are echoed bare, so event lines reach the console exactly as EventLog wrote them;
// other levels get their name in front.
var log = new PlatformLog { Echo = line => Console.WriteLine(line.Level == LogLevel.Info ? line.Text : $"{line.Level}: {line.Text}") };
Directory.CreateDirectory(options.DataDir);
// The service runs inside the app; requests made before it listens wait for it.
await using var service = EmbeddedService.Start(Path.Combine(options.DataDir, "service"));
// Disposal runs in reverse: the host at the end of its block, then http, then the service, so the
// service outlives what may still be talking to it.
using var http = new HttpNetwork();
var network = new LateAddressNetwork(http, service.Address, Tavrin.LocalhostUrl);

var desktop = new DesktopOptions
{
    Title = "Photo Booth",
    Width = options.Width,
    Height = options.Height,
    DataFolder = options.DataDir,
    Log = log,
    Net = network,
    Cameras = options.CameraSource != null ? OpenCvCameras.FromFile(options.CameraSource) : OpenCvCameras.System(),
    // F12's picture, for automation that checks what the window shows at a moment of its choosing.
    ScreenshotFolder = options.LogEvents ? Path.Combine(options.DataDir, "screenshots") : null,
};
var framework = new TavrinSceneOptions
{
    Host = Host.Localhost,
    TypeRate = TypeRate.Link_Share_TavrinApp,
    // Its own page on the service: the other-apps list and the exit strip leave it out.
    OwnPage = Tavrin.LocalhostUrl + "/apps/photo-booth",
    AppWords = AppWords.Shipped(),
};

DesktopHost host;
AppScene.Built built;
// The scene needs the host's runtime, so it is built in a callback during Open, which returns the
// host and the built scene together.
try { (host, built) = DesktopHost.Open(desktop, made => AppScene.Build(made.Runtime, framework)); }
catch (NoWindowException e)
{
    Console.Error.WriteLine(e.Message);
    // Returning here still disposes http and the service, which was started before the window was
    // tried.
    return 1;
}
using (host)
{
    host.Closing += built.Tavrin.app_exit;
    // Automation's photo: the camera opens, takes one once it shows a picture, and closes again.
    var photoTaken = false;
    var cameraClosed = false;
    // Moves at most one step per frame, because each step waits on the one before: frame 2 presses
    // the button, a later frame with a camera picture takes the photo, and a later one still, once
    // LastPhoto has its texture, closes the panel. camera_photo must already be set on the first
    // call, since its picture is checked on frames other than 2 until the photo is taken.
    void TakePhoto(long frame)
    {
        var camera = built.Tavrin.camera_photo!;
        if (frame == 2) built.TakePhoto.OnClick.Invoke();
        else if (!photoTaken && camera.CameraPicture is { HasFrame: true })
        {
            camera.take_photo_camera();
            photoTaken = true;
        }
        else if (photoTaken && !cameraClosed && built.LastPhoto.Texture != null && camera.panel_camera is { ActiveInHierarchy: true })
        {
            built.Tavrin.act_Escape();
            // Once: a camera panel opened later (the photo tools') is the player's.
            cameraClosed = true;
        }
    }
    var events = options.LogEvents ? Watched(built, line => log.Info(line)) : null;
    var serviceSeen = false;
    host.Run(options.Frames, frame =>
    {
        // The framework's development address takes the service's real port once it listens.
        if (!serviceSeen && service.BaseAddress is { } address)
        {
            // The text of a bare base address ends in a slash, while paths joined to it, like the
            // one in OwnPage, begin with their own; trimming avoids a double slash. The flag makes
            // this happen once.
            built.Tavrin.set_url_host_localhost(address.ToString().TrimEnd('/'));
            serviceSeen = true;
        }
        if (frame == 1 && options.OpenSettings) built.Settings.SetActive(true);
        if (options.TakePhoto) TakePhoto(frame);
        // With --frames 400 the picture is requested on frame 399. Without --frames, Frames is 0
        // and the target would be frame -1, so --screenshot depends on --frames.
        if (options.Screenshot != null && frame == options.Frames - 1) host.RequestScreenshot(options.Screenshot);
        // Comes last, so the log reports the state that this frame's steps left behind.
        events?.AfterFrame();
    });
}
return 0;

// Each lookup is a function that AfterFrame runs anew every frame, since a panel may not exist yet
// or may be replaced; a null result counts as hidden. The names become part of the logged lines,
// so renaming one breaks whatever waits for it.
static EventLog Watched(AppScene.Built b, Action<string> write)
{
    var t = b.Tavrin;
    return new EventLog(write)
        .Watch("home TakePhoto", () => b.TakePhoto.SceneObject)
        .Watch("home Photos", () => b.Photos.SceneObject)
        .Watch("home SignIn", () => b.SignIn.SceneObject)
        .Watch("home Language", () => b.HomeLanguage.SceneObject)
        .Watch("last photo", () => b.LastPhoto.SceneObject)
        .Watch("camera", () => t.camera_photo?.panel_camera)
        .WatchRows("photo library", () => t.camera_photo?.area_body_grid?.SceneObject)
        // Its button does something only once the stored photo has loaded into the tile.
        .Watch("first photo view", () => t.camera_photo?.area_body_grid is { } g && g.SceneObject.Children.Count > 0
            && g.SceneObject.Children[0].FindDescendant("img_icon")?.GetComponent<Image>()?.Sprite?.Texture != null
            ? g.SceneObject.Children[0].FindDescendant("btn_view") : null)
        .Watch("photo tools", () => t.camera_photo?.panel_edit_photo_tool)
        .Watch("login", () => t.panel_account_login)
        .WatchRows("list", () => t.area_body_box?.SceneObject)
        .Watch("exit", () => t.panel_exit)
        .WatchRows("exit apps", () => t.area_app_other_exit?.SceneObject);
}

/// <summary>
/// Frames is 0 only when --frames was not given, as Parse accepts nothing below 1.
/// </summary>
sealed record AppOptions(string DataDir, int Width, int Height, long Frames, string? Screenshot, string? CameraSource, bool OpenSettings = false, bool TakePhoto = false, bool LogEvents = false)
{
    /// <summary>
    /// Starts from the defaults and replaces one property per option, so the last of a repeated
    /// option wins. Unknown options and missing or bad values throw FormatException, which the
    /// startup code turns into a message and exit code 2.
    /// </summary>
    public static AppOptions Parse(string[] args)
    {
        var o = new AppOptions(Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "PhotoBooth"), 1280, 800, 0, null, null);
        for (int i = 0; i < args.Length; i++)
        {
            // Advances i onto the value it returns, so the loop goes on after it: for "--width
            // 1280 --frames 400", i moves from 0 to 1 here and the loop continues at 2. When
            // nothing follows, i stays put and the message names the option.
            string Value() => i + 1 < args.Length ? args[++i] : throw new FormatException($"{args[i]} needs a value.");
            int Number() => int.TryParse(Value(), out var n) && n > 0 ? n : throw new FormatException($"{args[i]} takes a positive whole number.");
            o = args[i] switch
            {
                "--data" => o with { DataDir = Path.GetFullPath(Value()) },
                "--width" => o with { Width = Number() },
                "--height" => o with { Height = Number() },
                "--frames" => o with { Frames = Number() },
                "--screenshot" => o with { Screenshot = Path.GetFullPath(Value()) },
                "--camera-source" => o with { CameraSource = Path.GetFullPath(Value()) },
                "--open-settings" => o with { OpenSettings = true },
                "--take-photo" => o with { TakePhoto = true },
                "--log-events" => o with { LogEvents = true },
                _ => throw new FormatException($"Unknown option {args[i]}."),
            };
        }
        return o;
    }
}
