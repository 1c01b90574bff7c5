using Raylib_cs;

// The baseline the game's window is measured against: raylib's window with the game's flags,
// one drawn frame and a PNG of it, or frames for some seconds (the idle baseline). Nothing else.
// Usage: BareWindow WIDTHxHEIGHT OUT.png [SECONDS]
var size = (args.Length > 0 ? args[0] : "1280x800").Split('x');
int w = int.Parse(size[0], System.Globalization.CultureInfo.InvariantCulture);
int h = int.Parse(size[1], System.Globalization.CultureInfo.InvariantCulture);
var png = args.Length > 1 ? args[1] : "bare.png";
double seconds = args.Length > 2 ? double.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 0;

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.Msaa4xHint | ConfigFlags.HighDpiWindow);
Raylib.InitWindow(w, h, "Bare");
Raylib.SetTargetFPS(60);
var start = Raylib.GetTime();
int frames = 0;
do
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(new Color(30, 40, 60, 255));
    if (frames == 0)
    {
        Rlgl.DrawRenderBatchActive();
        var img = Raylib.LoadImageFromScreen();
        Raylib.ExportImage(img, png);
        Raylib.UnloadImage(img);
    }
    Raylib.EndDrawing();
    frames++;
} while (Raylib.GetTime() - start < seconds && !Raylib.WindowShouldClose());
Raylib.CloseWindow();
Console.WriteLine($"Bare window: {frames} frames");
