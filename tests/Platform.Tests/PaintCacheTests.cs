/*
 * Checks that PaintCache keeps painted pixels in files, reads them back on a later start, and
 * paints again when a file is damaged or comes from another build of the painting code. Each test
 * works in its own temporary folder and passes Picture as the painter, whose counter shows whether
 * the cache painted or read. A new start is played by disposing a cache and opening another on the
 * same folder. Removal of other builds' files runs in the background, so tests that depend on it
 * await Tidying first.
 */
using Trays.Platform.Imaging;

namespace Trays.Platform.Tests;

public sealed class PaintCacheTests : IDisposable
{
    readonly string _folder = Directory.CreateTempSubdirectory("trays-art-").FullName;
    readonly List<PaintCache> _opened = new();
    /// <summary>
    /// Raised by every call to Picture, including those a test makes itself to get the expected
    /// bytes; such calls must be reset or allowed for in the counts.
    /// </summary>
    int _paintings;

    public void Dispose()
    {
        // Caches are closed before their folder is deleted. Some tests have closed theirs already,
        // so disposing twice must do no harm.
        foreach (var cache in _opened) cache.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    PaintCache Open(params System.Reflection.Assembly[] painters) => Open(PaintCache.DefaultBudgetBytes, painters);

    PaintCache Open(long budget, params System.Reflection.Assembly[] painters)
    {
        var cache = PaintCache.Open(_folder, budget, painters);
        _opened.Add(cache);
        return cache;
    }

    /// <summary>
    /// Two different sets of assemblies stand for two builds of the painting code: Build alone, and
    /// Build with OtherBuild. Any two distinct assemblies would do.
    /// </summary>
    static readonly System.Reflection.Assembly Build = typeof(PaintCache).Assembly, OtherBuild = typeof(Assert).Assembly;

    /// <summary>
    /// Paints 5 by 3 pixels of four bytes, 60 in all. Byte i is i * 37 + 11 cut to eight bits: 11,
    /// 48, 85, and at i = 7, 270 becomes 14. No two of the 60 bytes are equal, so a shifted or
    /// swapped read shows.
    /// </summary>
    byte[] Picture()
    {
        _paintings++;
        var rgba = new byte[5 * 3 * 4];
        for (int i = 0; i < rgba.Length; i++) rgba[i] = (byte)(i * 37 + 11);
        return rgba;
    }

    /// <summary>
    /// Also an assertion: it fails unless exactly one kept picture lies anywhere below the folder.
    /// </summary>
    string OnlyFile() => Assert.Single(Directory.GetFiles(_folder, "*.rgba", SearchOption.AllDirectories));

    /// <summary>
    /// The number is how often the painter runs in total: once to fill the cache, and once more
    /// where the file must be rejected.
    /// </summary>
    public static TheoryData<string, int> Damage => new()
    {
        { "none", 1 },
        { "cut short", 2 },
        { "a pixel changed", 2 },
        { "the key changed", 2 },
        { "the size changed", 2 },
        { "emptied", 2 },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_painting_is_read_back_on_the_next_start_and_painted_again_when_its_file_is_not_sound(string damage, int paintings)
    {
        var cache = Open(Build);
        var first = cache.Rgba("test:picture", 5, 3, Picture);
        cache.Dispose();
        var file = OnlyFile();
        var bytes = File.ReadAllBytes(file);
        switch (damage)
        {
            case "cut short": File.WriteAllBytes(file, bytes[..^1]); break;
            case "a pixel changed": bytes[^5] ^= 1; File.WriteAllBytes(file, bytes); break;
            case "the key changed": bytes[28] ^= 1; File.WriteAllBytes(file, bytes); break;
            // Swaps 5 by 3 into 3 by 5. Both make 15 pixels, so a check of the data's length alone
            // would let this through.
            case "the size changed": bytes[8] = 3; bytes[12] = 5; File.WriteAllBytes(file, bytes); break;
            case "emptied": File.WriteAllBytes(file, []); break;
        }

        cache = Open(Build);
        var second = cache.Rgba("test:picture", 5, 3, Picture);
        var third = cache.Rgba("test:picture", 5, 3, Picture);

        // Compared before the Picture call further down, which would raise the counter itself. The
        // third request must not paint, or the damaged cases would reach 3.
        Assert.Equal(paintings, _paintings);
        Assert.Equal(first, second);
        Assert.Equal(first, third); // a damaged file was written again, sound
        Assert.Equal(Picture(), first);
    }

    [Theory]
    [InlineData("sound", 0)]
    [InlineData("damaged", 1)]
    [InlineData("of another build", 1)]
    public void Art_shipped_with_the_game_is_read_on_a_first_start_and_never_written(string shipped, int paintings)
    {
        var package = Path.Combine(_folder, "package");
        // Packs the art with an ordinary cache and closes it at once, so the file is complete
        // before it is read or damaged below.
        using (var packing = PaintCache.Open(package, shipped == "of another build" ? [Build, OtherBuild] : [Build]))
            packing.Rgba("test:picture", 5, 3, Picture);
        var packedFile = Assert.Single(Directory.GetFiles(package, "*.rgba", SearchOption.AllDirectories));
        if (shipped == "damaged") { var b = File.ReadAllBytes(packedFile); b[^1] ^= 1; File.WriteAllBytes(packedFile, b); }
        var packedBytes = File.ReadAllBytes(packedFile);
        var picture = Picture();
        // Packing and the expected bytes both ran the painter; from here only the cache under test
        // counts.
        _paintings = 0;

        var data = Path.Combine(_folder, "data");
        using var cache = PaintCache.Open(data, package, Build);
        var texture = cache.Picture("test:picture", 5, 3, Picture);
        // A shipped file is read only when its pixels are asked for; with none there it is painted at once.
        Assert.Equal(shipped == "of another build" ? 1 : 0, cache.Hits + cache.Misses);
        Assert.Equal(picture, texture.Pixels);
        // In the cases that had to paint, this second request must be served from what was kept,
        // since the count below stays at 1.
        Assert.Equal(picture, cache.Rgba("test:picture", 5, 3, Picture));

        Assert.Equal(paintings, _paintings);
        Assert.Equal(packedBytes, File.ReadAllBytes(packedFile)); // the package is only read
        // only what had to be painted goes into the player's folder
        Assert.Equal(paintings, Directory.GetFiles(data, "*.rgba", SearchOption.AllDirectories).Length);
    }

    [Fact]
    public async Task Another_build_of_the_painting_code_paints_afresh_and_its_old_files_go()
    {
        var cache = Open(Build);
        cache.Rgba("test:picture", 5, 3, Picture);
        var old = Path.GetDirectoryName(OnlyFile())!;
        cache.Dispose();

        var other = Open(Build, OtherBuild);
        other.Rgba("test:picture", 5, 3, Picture);
        // Without this wait the old build's file might still be there, and OnlyFile would find
        // two.
        await other.Tidying;

        Assert.Equal(2, _paintings);
        Assert.NotEqual(old, Path.GetDirectoryName(OnlyFile()));
    }

    // Two builds share a data folder when an older game runs beside a newer one: neither may
    // empty the folder the other is using, whichever opened first, and the one left empties it.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_build_in_use_keeps_its_paintings_while_another_opens_and_loses_them_once_let_go(bool inUseFirst)
    {
        PaintCache other = null!;
        // The opening order is the point of the two cases: the other build's tidying starts either
        // before the picture exists or while its owner holds the folder.
        if (!inUseFirst) other = Open(Build, OtherBuild);
        var inUse = Open(Build);
        inUse.Rgba("test:picture", 5, 3, Picture);
        if (inUseFirst) other = Open(Build, OtherBuild);
        await other.Tidying;
        await inUse.Tidying;

        Assert.Equal(inUse.Folder, Path.GetDirectoryName(OnlyFile()));
        Assert.NotNull(inUse.Rgba("test:picture", 5, 3, Picture));
        Assert.Equal(1, _paintings); // read back: the file was there all along
        Assert.Equal(1, inUse.Hits);

        inUse.Dispose();
        // The earlier tidying has already run and spared the folder, so it takes a new opening to
        // clear it once its owner has closed.
        await Open(Build, OtherBuild).Tidying;
        Assert.Empty(Directory.GetFiles(_folder, "*.rgba", SearchOption.AllDirectories));
    }

    [Fact]
    public async Task Past_its_budget_it_keeps_nothing_more()
    {
        var cache = Open(100, Build); // room for one 60-byte picture
        await cache.Tidying; // what is kept already is counted against the budget
        cache.Rgba("test:one", 5, 3, Picture);
        cache.Rgba("test:two", 5, 3, Picture);
        cache.Rgba("test:two", 5, 3, Picture);
        // One painting for "test:one" and two for "test:two": a second picture would bring the
        // total to at least 120 bytes, over 100, so it is handed out but not kept.
        Assert.Equal(3, _paintings);
        OnlyFile();
    }

    [Fact]
    public void Closed_it_paints_every_time_and_keeps_nothing()
    {
        // Made without a folder, so there is nowhere to keep or read a picture.
        var closed = new PaintCache();
        closed.Rgba("test:picture", 5, 3, Picture);
        closed.Rgba("test:picture", 5, 3, Picture);
        Assert.Equal(2, _paintings);
        Assert.Empty(Directory.GetFiles(_folder, "*", SearchOption.AllDirectories));
    }

    [Fact]
    public void A_key_that_names_two_different_pictures_is_reported()
    {
        var cache = new PaintCache();
        cache.Rgba("test:twice", 5, 3, Picture);
        // This painter returns all zeros under the same key and size. The conflict is noticed even
        // in a cache that keeps nothing, and is listed as key and size together.
        cache.Rgba("test:twice", 5, 3, () => new byte[5 * 3 * 4]);
        Assert.Equal(["test:twice 5x3"], cache.Conflicts.Keys);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_kept_picture_is_read_only_when_its_pixels_are_asked_for_and_again_after_they_were_let_go(bool damagedMeanwhile)
    {
        var expected = Picture();
        var cache = Open(Build);
        var painted = cache.Picture("test:picture", 5, 3, Picture);
        // One call made the expected bytes above, the other is the cache painting.
        Assert.Equal(2, _paintings); // not kept yet: painted at once
        Assert.Equal(expected, painted.Pixels);

        _paintings = 0;
        cache.Dispose();
        cache = Open(Build);
        var kept = cache.Picture("test:picture", 5, 3, Picture);
        Assert.Equal(0, cache.Hits + cache.Misses);
        // The file is emptied after the cache has promised the picture but before its pixels are
        // read, so the damage can only come to light at the read.
        if (damagedMeanwhile) File.WriteAllBytes(OnlyFile(), []);

        Assert.Equal(expected, kept.Pixels);
        Assert.Equal(damagedMeanwhile ? 1 : 0, _paintings); // a damaged copy is painted on reading
        kept.ReleasePixels();
        // Letting the pixels go does not make the picture count as released, for the next request
        // brings them back.
        Assert.False(kept.Released);
        Assert.Equal(expected, kept.Pixels);
        Assert.Equal(damagedMeanwhile ? 1 : 0, _paintings); // the copy written again is read, not painted
        // Undamaged, both reads are hits. Damaged, the first read had to paint and only the
        // second, from the rewritten file, is a hit.
        Assert.Equal(damagedMeanwhile ? 1 : 2, cache.Hits);
    }
}
