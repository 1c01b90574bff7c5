/*
 * Builds the game scene twice over one shared paint cache and checks that both passes give the
 * same pixels. Each pass has its own host and data folder, so the cache is what links them.
 * Pictures are compared by position, so a pass must gather them in the same order every time.
 */
using Trays.Platform.Hosting;
using Trays.Platform.Imaging;
using Trays.Platform.Scenes;
using Trays.Platform.Ui;
using Trays.Puzzle.Scene;

namespace Trays.Game.Tests;

public sealed class ArtCacheTests
{
    static List<Sprite> SpritesOf(Runtime runtime)
    {
        var sprites = new List<Sprite>();
        foreach (var root in runtime.Roots)
            foreach (var image in root.GetComponentsInChildren<Image>())
                if (image.Sprite is { } s) sprites.Add(s);
        return sprites;
    }

    /// <summary>
    /// A sprite that can repaint itself adds three pictures, any other just one. The repaint size
    /// comes from the longer side: 100 by 60 is asked for at 150 first.
    /// </summary>
    static List<byte[]> Paint(string folder, PaintCache cache)
    {
        using var host = new HeadlessHost(folder, 1, 1280, 800, paintings: cache);
        var built = GameScene.Build(host.Runtime);
        var pictures = new List<byte[]>();
        foreach (var s in SpritesOf(host.Runtime).Concat(built.Art.Circles).Concat(built.Art.Rewards))
        {
            pictures.Add(s.Texture.Pixels);
            // the sizes the window paints them at, larger than they were made
            if (s.Repaint is { } repaint)
                foreach (var factor in new[] { 1.5f, 2.3f })
                    pictures.Add(repaint((int)(Math.Max(s.Texture.Width, s.Texture.Height) * factor)).Pixels);
        }
        return pictures;
    }

    [Fact]
    public void The_scene_read_back_from_the_art_cache_is_the_scene_painted_afresh_and_every_key_names_one_picture()
    {
        var folder = Directory.CreateTempSubdirectory("trays-art-").FullName;
        try
        {
            using var cache = PaintCache.Open(Path.Combine(folder, "art"), typeof(GameScene).Assembly, typeof(Trays.Framework.Tavrin).Assembly, typeof(PaintCache).Assembly);
            var fresh = Paint(Path.Combine(folder, "a"), cache);
            // Taken after the first pass, so hits made within that pass are not counted for the
            // second.
            int hits = cache.Hits;
            var kept = Paint(Path.Combine(folder, "b"), cache);

            // Without this floor the pixel comparison would also pass if the second scene were
            // simply painted again.
            Assert.True(cache.Hits - hits > 50, $"{cache.Hits - hits} paintings read back");
            Assert.Equal(fresh.Count, kept.Count);
            for (int i = 0; i < fresh.Count; i++) Assert.True(fresh[i].AsSpan().SequenceEqual(kept[i]), $"picture {i} differs");
            Assert.Empty(cache.Conflicts.Keys);
        }
        finally
        {
            // The cache is declared inside the try block, so it is disposed before its folder is
            // deleted.
            Directory.Delete(folder, recursive: true);
        }
    }
}
