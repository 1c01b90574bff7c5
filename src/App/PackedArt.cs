using System.Reflection;
using Trays.Framework;
using Trays.Platform.Hosting;
using Trays.Platform.Imaging;
using Trays.Puzzle.Scene;

namespace Trays.App;

/// <summary>
/// The art a first start shows, painted when the game is packed and shipped beside it, so a
/// player's first start reads it as a later start does instead of painting it while they wait.
/// </summary>
internal static class PackedArt
{
    /// <summary>Where the package keeps the paintings, beside the executable.</summary>
    public static string Folder => Path.Combine(AppContext.BaseDirectory, "art");

    /// <summary>The assemblies whose build names the paintings: a changed painter paints afresh.</summary>
    public static Assembly[] Painters =>
        [typeof(GameScene).Assembly, typeof(Tavrin).Assembly, typeof(PaintCache).Assembly, typeof(Trays.Raster.RasterImage).Assembly];

    // Window sizes the layouts are first drawn at: the sizes of their painted art do not depend on it.
    static readonly (int Width, int Height)[] Layouts = [(AppOptions.DefaultWidth, AppOptions.DefaultHeight), (AppOptions.DefaultHeight, AppOptions.DefaultWidth)];

    /// <summary>Builds the scene in both layouts with no window, keeping what it paints under <paramref name="folder"/>; the exit code.</summary>
    public static int Paint(string folder, TavrinSceneOptions framework)
    {
        var data = Directory.CreateTempSubdirectory("trays-paint-").FullName;
        try
        {
            int painted;
            using (var cache = PaintCache.Open(folder, Painters))
            {
                foreach (var (w, h) in Layouts)
                {
                    using var host = new HeadlessHost(Path.Combine(data, $"{w}x{h}"), 1, w, h, paintings: cache);
                    GameScene.Build(host.Runtime, framework);
                    // The first frames start what the scene's components paint when they first run.
                    host.Advance(0.5);
                }
                painted = cache.Misses;
                if (cache.Folder is not { } build) throw new IOException($"{folder} cannot be written");
                // Only the paintings ship: the cache's own files are for a player's folder.
                cache.Dispose();
                foreach (var file in Directory.EnumerateFiles(build))
                    if (!file.EndsWith(".rgba", StringComparison.Ordinal)) File.Delete(file);
            }
            Console.WriteLine($"{painted} paintings in {folder}");
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"The art could not be written: {e.Message}");
            return 1;
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
}
