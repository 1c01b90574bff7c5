using Raylib_cs;

// The baseline the game's window is measured against: raylib's window with the game's flags,
// one drawn frame (and a PNG of it, unless OUT is "-"), or frames for some seconds: redrawn at
// 60 Hz, or with "wait" drawn only when an event comes (raylib's event waiting, the idle floor;
// it then runs until it is stopped). Nothing else.
// Usage: BareWindow WIDTHxHEIGHT [OUT.png|-] [SECONDS] [wait]
var size = (args.Length > 0 ? args[0] : "1280x800").Split('x');
int w = int.Parse(size[0], System.Globalization.CultureInfo.InvariantCulture);
int h = int.Parse(size[1], System.Globalization.CultureInfo.InvariantCulture);
var png = args.Length > 1 ? args[1] : "bare.png";
double seconds = args.Length > 2 ? double.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 0;
bool wait = args.Length > 3 && args[3] == "wait";

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.Msaa4xHint | ConfigFlags.HighDpiWindow);
Raylib.InitWindow(w, h, "Bare");
Raylib.SetTargetFPS(60);
if (wait) Raylib.EnableEventWaiting();
var start = Raylib.GetTime();
int frames = 0;
do
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(new Color(30, 40, 60, 255));
    if (frames == 0 && png != "-")
    {
        Rlgl.DrawRenderBatchActive();
        var img = Raylib.LoadImageFromScreen();
        Raylib.ExportImage(img, png);
        Raylib.UnloadImage(img);
    }
    Raylib.EndDrawing();
    frames++;
} while ((wait || Raylib.GetTime() - start < seconds) && !Raylib.WindowShouldClose());
Raylib.CloseWindow();
Console.WriteLine($"Bare window: {frames} frames");
