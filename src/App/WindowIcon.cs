using Trays.Platform.Device;
using Trays.Puzzle.Scene;

namespace Trays.App;

/// <summary>The game's icon files: painted once by a tool into assets/icons, read beside the executable.</summary>
internal static class WindowIcon
{
    public const int WindowSize = 128;

    public static string FileName(int px) => $"trays-{px}.png";

    /// <summary>The window's icon from beside the executable; null (and a warning) when it is missing.</summary>
    public static byte[]? Load(PlatformLog log)
    {
        var path = Path.Combine(AppContext.BaseDirectory, "assets", "icons", FileName(WindowSize));
        try { return File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"The window's icon could not be read ({e.Message}); the system's own is shown.");
            return null;
        }
    }

    /// <summary>Paints every size into <paramref name="folder"/>; the exit code.</summary>
    public static int WriteAll(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
            foreach (var px in AppIcon.Sizes)
            {
                var path = Path.Combine(folder, FileName(px));
                File.WriteAllBytes(path, AppIcon.Png(px));
                Console.WriteLine(path);
            }
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"The icons could not be written to {folder}: {e.Message}");
            return 1;
        }
    }
}
