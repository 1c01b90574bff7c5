using System.Diagnostics;
using Trays.App;
using Trays.Platform.Desktop;
using Trays.Platform.Device;
using Trays.Puzzle.Scene;

AppOptions options;
try { options = AppOptions.Parse(args); }
catch (FormatException e)
{
    Console.Error.WriteLine(e.Message);
    Console.Error.WriteLine(AppOptions.Usage);
    return 2;
}

var log = new PlatformLog { Echo = line => Console.WriteLine(line.Level == LogLevel.Info ? line.Text : $"{line.Level}: {line.Text}") };
using var host = new DesktopHost(openWindow: false, options: new DesktopOptions
{
    Title = "Trays",
    Width = options.Width,
    Height = options.Height,
    DataFolder = options.DataDir,
    Seed = options.Seed,
    Audio = !options.Silent,
    Log = log,
    ScreenshotFolder = Path.Combine(options.DataDir, "screenshots"),
});

// The scene is painted and built while the window opens: the two share nothing.
var building = Task.Run(() => GameScene.Build(host.Runtime));
try { host.OpenWindow(); }
catch (InvalidOperationException e)
{
    Console.Error.WriteLine(e.Message);
    return 1;
}
// Before the first frame: there is no loop yet to stall.
#pragma warning disable RS0030
var built = building.GetAwaiter().GetResult();
#pragma warning restore RS0030
if (options.Service != null)
{
    built.Tavrin.host_app = Trays.Framework.Host.Tavrinstore;
    built.Tavrin.url_host_production = options.Service.ToString().TrimEnd('/');
}
var events = options.LogEvents ? new EventLog(built, log) : null;
// The scene starts in the layout of the window's first shape; later shapes switch it live.
host.Resized += (_, _) => GameScene.FitToScreen(built);

var started = Process.GetCurrentProcess().StartTime;
if (options.Screenshot != null && options.Frames == 1) host.RequestScreenshot(options.Screenshot);
var frames = host.Run(options.Frames, frame =>
{
#pragma warning disable RS0030 // the process start time is local wall time
    if (frame == 1) log.Info($"First frame drawn {(DateTime.Now - started).TotalMilliseconds:F0} ms after start");
#pragma warning restore RS0030
    if (frame == 2 && options.OpenPanel != null) PanelAutomation.Open(built.Tavrin, options.OpenPanel);
    events?.AfterFrame();
    if (options.Screenshot != null && frame == options.Frames - 1) host.RequestScreenshot(options.Screenshot);
});

using (var me = Process.GetCurrentProcess())
    log.Info($"Ran {frames} frames; memory: working set {me.WorkingSet64 >> 20} MiB, peak {me.PeakWorkingSet64 >> 20} MiB, managed {GC.GetTotalMemory(false) >> 20} MiB");
return 0;
