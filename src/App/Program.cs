using System.Diagnostics;
using System.Runtime.InteropServices;
using Trays.App;
using Trays.Framework;
using Trays.Platform.Desktop;
using Trays.Platform.Device;
using Trays.Platform.Imaging;
using Trays.Platform.Net;
using Trays.Platform.OpenCv;
using Trays.Service;
using Trays.Puzzle.Scene;

// Exit codes: 0 played and closed, 1 could not start (the line says why), 2 a bad command line,
// 3 stopped on an error (the line says where its report is).
WindowsNotice.AttachToParentConsole();
AppOptions? options;
try { options = AppOptions.Parse(args); }
catch (FormatException e)
{
    Console.Error.WriteLine(e.Message);
    Console.Error.WriteLine("Trays --help lists the options.");
    return 2;
}
if (options == null) return 0;
if (options.WriteIcons != null) return WindowIcon.WriteAll(options.WriteIcons);
if (options.PaintArt != null) return PackedArt.Paint(options.PaintArt, FrameworkOptions(options));

var log = new PlatformLog { Echo = line => Console.WriteLine(line.Level == LogLevel.Info ? line.Text : $"{line.Level}: {line.Text}") };
if (DataFolderCheck.Problem(options.DataDir) is { } problem)
{
    Console.Error.WriteLine(problem);
    return 1;
}
using var running = SingleInstance.TryLock(options.DataDir);
if (running == null)
{
    Console.WriteLine($"Trays is already running with the data in {options.DataDir}.");
    return 0;
}
log.Info($"Trays {AppVersion.Text} on {System.Runtime.InteropServices.RuntimeInformation.OSDescription}, data in {options.DataDir}");
// An error on another thread ends the process before any catch here sees it: its report is
// written on the way out.
AppDomain.CurrentDomain.UnhandledException += (_, e) =>
{
    if (e.ExceptionObject is Exception error) Crashed(options, log, error);
};

// Without a service address the game serves itself: on Linux its port listens at once and the
// service starts with the first connection; elsewhere it starts beside the window, and requests
// made before it listens wait for it.
var service = options.Service == null ? EmbeddedService.Start(Path.Combine(options.DataDir, "service"), options.Develop) : null;
// With the service, the HTTP stack loads beside the window's opening too: exchanges wait for it
// as they wait for the service.
var httpStarting = service == null ? null : Task.Run<INetwork>(() => new HttpNetwork());
using var direct = service == null ? new HttpNetwork() : null;
INetwork network = service == null ? direct! : new LateAddressNetwork(httpStarting!, service.Address, Tavrin.LocalhostUrl);

try
{
    return Play(options, log, service, network);
}
catch (Exception error)
{
    Crashed(options, log, error);
    return 3;
}
finally
{
    if (service != null && !await service.StopAsync(EmbeddedService.StopTime)) log.Warning("The game's service did not stop in time.");
    if (httpStarting != null) ((IDisposable)await httpStarting).Dispose();
}

static int Play(AppOptions options, PlatformLog log, EmbeddedService? service, INetwork network)
{
    var desktop = new DesktopOptions
    {
        Title = "Trays",
        IconPng = WindowIcon.Load(log),
        Width = options.Width,
        Height = options.Height,
        RestorePlacement = !options.SizeGiven,
        DataFolder = options.DataDir,
        Seed = options.Seed,
        Audio = !options.Silent,
        Log = log,
        ScreenshotFolder = Path.Combine(options.DataDir, "screenshots"),
        Net = network,
        Launcher = options.OpenUrlLog is { } record ? url => RecordLink(record, url) : null,
        Cameras = options.CameraSource != null ? OpenCvCameras.FromFile(options.CameraSource) : OpenCvCameras.System(),
        // The art of a first frame comes painted in the package; the rest is painted once and
        // read back on later starts.
        Paintings = PaintCache.Open(Path.Combine(options.DataDir, "art"), PackedArt.Folder, PackedArt.Painters),
    };
    using var paintings = desktop.Paintings;
    var framework = FrameworkOptions(options);

    // A log-out or a plain `kill` closes the game as its window's close button would. Without
    // this the service's host takes the signal, stops alone, and leaves the game running.
    DesktopHost? host = null;
    var quitEarly = false;
    var opening = new object();
    using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Quit);
    using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Quit);
    void Quit(PosixSignalContext signal)
    {
        signal.Cancel = true;
        lock (opening)
        {
            if (host != null) host.Device.Quit();
            else quitEarly = true; // still opening: it quits once the window is up
        }
    }

    // The host, its settings and the scene are made while the window opens: none needs the window.
    GameScene.Built built;
    try
    {
        var opened = DesktopHost.Open(desktop, made => GameScene.Build(made.Runtime, framework));
        built = opened.Built;
        lock (opening)
        {
            host = opened.Host;
            if (quitEarly) host.Device.Quit();
        }
    }
    catch (NoWindowException e)
    {
        Console.Error.WriteLine(e.Message);
        return 1;
    }
    using var owned = host;
    // A scripted run would find the how-to-play in its way; it waits for the next start a player makes.
    built.Game.is_tutorial_on_first_start = options.Frames == 0 && (!options.LogEvents || options.FirstStart) && options.OpenPanel == null;
    var events = options.LogEvents ? new Trays.App.EventLog(built, log, host.Audio.StreamSecondsPlayed) : null;
    // The scene starts in the layout of the window's first shape; later shapes switch it live.
    host.Resized += (_, _) => GameScene.FitToScreen(built);
    // The window's close button quits as the exit dialog's quit does.
    host.Closing += built.Tavrin.app_exit;

    var started = Process.GetCurrentProcess().StartTime.ToUniversalTime();
    var serviceSeen = service == null;
    var serviceSettled = service == null;
    if (options.Screenshot != null && options.Frames == 1) host.RequestScreenshot(options.Screenshot);
    // Allocation in the second half of a counted run: the steady state a long session lives in.
    long allocatedAtHalf = 0;
    var frames = host.Run(options.Frames, frame =>
    {
        if (frame == options.Frames / 2) allocatedAtHalf = GC.GetAllocatedBytesForCurrentThread();
        if (frame == 1) log.Info($"First frame drawn {(DateTime.UtcNow - started).TotalMilliseconds:F0} ms after start");
        if (!serviceSeen) serviceSeen = ServiceListening(service!, built.Tavrin, log, started);
        if (!serviceSettled) serviceSettled = ServiceSettled(service!, log);
        if (frame == 2 && options.OpenPanel != null) PanelAutomation.Open(built.Tavrin, built.Game, options.OpenPanel);
        if (frame == 3 && options.CrashTest) throw new InvalidOperationException("Crash test: the error --crash-test asks for.");
        events?.AfterFrame();
        events?.Still(host.PicturesChanged, host.FramesKept);
        if (options.Screenshot != null && frame == options.Frames - 1) host.RequestScreenshot(options.Screenshot);
    });

    // A run stopped before its second half has no steady state to speak of.
    if (options.Frames >= 4 && frames > options.Frames / 2)
        log.Info($"Allocated {(GC.GetAllocatedBytesForCurrentThread() - allocatedAtHalf) / (double)(frames - options.Frames / 2):F0} B a frame over the last {frames - options.Frames / 2} frames");
    using (var me = Process.GetCurrentProcess())
        log.Info($"Ran {frames} frames, {host.FramesDrawn} drawn; memory: working set {me.WorkingSet64 >> 20} MiB, peak {me.PeakWorkingSet64 >> 20} MiB, managed {GC.GetTotalMemory(false) >> 20} MiB");
    // The service stops while the window closes: the two share nothing, and the stop still
    // lets a request under way finish.
    _ = service?.StopAsync(EmbeddedService.StopTime);
    return 0;
}

static TavrinSceneOptions FrameworkOptions(AppOptions options) => new()
{
    Host = options.Service == null ? Host.Localhost : Host.Tavrinstore,
    ProductionHost = options.Service?.ToString().TrimEnd('/') ?? "",
    ModelApp = options.Develop ? ModelApp.Develope : ModelApp.Publish,
    // A desktop has no store app to rate in: rating opens the game's own page on the service.
    TypeRate = TypeRate.Link_Share_TavrinApp,
    // A service of the player's own machine has no page anyone else can open.
    LinkShareApp = options.Service is { } deployed ? deployed.ToString().TrimEnd('/') + "/apps/trays" : PublicPage.Address,
    OwnPage = (options.Service?.ToString().TrimEnd('/') ?? Tavrin.LocalhostUrl) + "/apps/trays",
};

// Once the service listens, the framework's development address takes its real port.
static bool ServiceListening(EmbeddedService service, Tavrin tavrin, PlatformLog log, DateTime started)
{
    if (service.Failure != null) return true; // said once, by ServiceSettled
    if (service.BaseAddress is not { } listening) return false;
    var address = listening.ToString().TrimEnd('/');
    tavrin.set_url_host_localhost(address);
    log.Info($"Service listening on {address} (seen {(DateTime.UtcNow - started).TotalMilliseconds:F0} ms after start)");
    return true;
}

// The service may start long after its port listens (with the first connection): a failure then
// is said when it comes.
static bool ServiceSettled(EmbeddedService service, PlatformLog log)
{
    if (service.Failure is { } failure)
    {
        log.Error("The game's service did not start: " + failure);
        return true;
    }
    return service.Running;
}

static void Crashed(AppOptions options, PlatformLog log, Exception error)
{
    var line = CrashReport.Notice(CrashReport.Write(options.DataDir, error, log.Lines, DateTime.UtcNow));
    Console.Error.WriteLine(line);
    WindowsNotice.Show(line);
}

// Automation's stand-in for the desktop's opener: the link, one a line, and nothing opened.
static bool RecordLink(string file, string url)
{
    File.AppendAllText(file, url + "\n");
    return true;
}
