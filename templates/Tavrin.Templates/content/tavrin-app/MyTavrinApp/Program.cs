/*
 * Runs the app in a desktop window with its service inside the same process. It parses the
 * options, starts the service and the network, then opens the window, which builds the scene, and
 * runs frames until the host stops. The service may still be starting when the scene is built, so
 * the frame callback passes its address on once it is known. The exit code is 0 after a normal
 * run, 1 when no window can be opened and 2 for bad arguments.
 */
using MyTavrinApp;
using Trays.Framework;
using Trays.Platform.Desktop;
using Trays.Platform.Device;
using Trays.Platform.Net;
using Trays.Platform.OpenCv;
using Trays.Service;

// MyTavrinApp [--data DIR] [--width W --height H] [--frames N [--screenshot FILE.png]] [--open-settings] [--camera-source VIDEO]
AppOptions options;
try { options = AppOptions.Parse(args); }
catch (FormatException e)
{
    Console.Error.WriteLine(e.Message);
    return 2;
}

var log = new PlatformLog { Echo = line => Console.WriteLine(line.Level == LogLevel.Info ? line.Text : $"{line.Level}: {line.Text}") };
Directory.CreateDirectory(options.DataDir);
// The service runs inside the app; requests made before it listens wait for it.
await using var service = EmbeddedService.Start(Path.Combine(options.DataDir, "service"));
// Disposed in reverse order of declaration: the host's block ends first, then this goes, then the
// service, also when the window fails to open.
using var http = new HttpNetwork();
var network = new LateAddressNetwork(http, service.Address, Tavrin.LocalhostUrl);

var desktop = new DesktopOptions
{
    Title = "MyTavrinApp",
    Width = options.Width,
    Height = options.Height,
    DataFolder = options.DataDir,
    Log = log,
    Net = network,
    Cameras = options.CameraSource != null ? OpenCvCameras.FromFile(options.CameraSource) : OpenCvCameras.System(),
};
var framework = new TavrinSceneOptions
{
    Host = Host.Localhost,
    TypeRate = TypeRate.Link_Share_TavrinApp,
    OwnPage = Tavrin.LocalhostUrl + "/apps/mytavrinapp",
    // The app's own words: lang/*.json beside the executable, one pack a language.
    AppWords = AppWords.Shipped(),
};

// Declared outside the try so that only opening the window is guarded; a NoWindowException from a
// later frame would not be caught here.
DesktopHost host;
AppScene.Built built;
try { (host, built) = DesktopHost.Open(desktop, made => AppScene.Build(made.Runtime, framework)); }
catch (NoWindowException e)
{
    Console.Error.WriteLine(e.Message);
    return 1;
}
using (host)
{
    host.Closing += built.Tavrin.app_exit;
    // BaseAddress is null until the service listens; the flag then makes the hand-over happen once
    // instead of on each frame.
    var serviceSeen = false;
    host.Run(options.Frames, frame =>
    {
        // The framework's development address takes the service's real port once it listens.
        if (!serviceSeen && service.BaseAddress is { } address)
        {
            built.Tavrin.set_url_host_localhost(address.ToString().TrimEnd('/'));
            serviceSeen = true;
        }
        if (frame == 1 && options.OpenSettings) built.Settings.SetActive(true);
        // With --frames 300 the request is made at frame 299. Frames is 0 when the option is
        // absent, so a screenshot needs --frames too.
        if (options.Screenshot != null && frame == options.Frames - 1) host.RequestScreenshot(options.Screenshot);
    });
}
return 0;

sealed record AppOptions(string DataDir, int Width, int Height, long Frames, string? Screenshot, string? CameraSource, bool OpenSettings = false)
{
    /// <summary>
    /// Starts from the defaults and replaces one value per option, so a repeated option's last
    /// value wins. Unknown options and missing or unusable values throw FormatException.
    /// </summary>
    public static AppOptions Parse(string[] args)
    {
        var o = new AppOptions(Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "MyTavrinApp"), 1280, 800, 0, null, null);
        for (int i = 0; i < args.Length; i++)
        {
            // Moves the loop's own index on to the value: for "--width 800" at index 0 it returns
            // args[1], and the loop continues at 2.
            string Value() => i + 1 < args.Length ? args[++i] : throw new FormatException($"{args[i]} needs a value.");
            // Zero, negative numbers and those too large for an int are refused like any other
            // text that is not a number.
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
                _ => throw new FormatException($"Unknown option {args[i]}."),
            };
        }
        return o;
    }
}
