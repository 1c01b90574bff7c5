using Trays.Platform.Imaging;

namespace Trays.Platform.Tests;

// The cache is one per process: nothing else paints while these run.
[CollectionDefinition("paint cache", DisableParallelization = true)]
public sealed class PaintCacheGroup;

[Collection("paint cache")]
public sealed class PaintCacheTests : IDisposable
{
    readonly string _folder = Directory.CreateTempSubdirectory("trays-art-").FullName;
    int _paintings;

    public void Dispose()
    {
        PaintCache.Close();
        Directory.Delete(_folder, recursive: true);
    }

    byte[] Picture()
    {
        _paintings++;
        var rgba = new byte[5 * 3 * 4];
        for (int i = 0; i < rgba.Length; i++) rgba[i] = (byte)(i * 37 + 11);
        return rgba;
    }

    string OnlyFile() => Assert.Single(Directory.GetFiles(_folder, "*.rgba", SearchOption.AllDirectories));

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
        PaintCache.Open(_folder, typeof(PaintCache).Assembly);
        var first = PaintCache.Rgba("test:picture", 5, 3, Picture);
        PaintCache.Close();
        var file = OnlyFile();
        var bytes = File.ReadAllBytes(file);
        switch (damage)
        {
            case "cut short": File.WriteAllBytes(file, bytes[..^1]); break;
            case "a pixel changed": bytes[^5] ^= 1; File.WriteAllBytes(file, bytes); break;
            case "the key changed": bytes[28] ^= 1; File.WriteAllBytes(file, bytes); break;
            case "the size changed": bytes[8] = 3; bytes[12] = 5; File.WriteAllBytes(file, bytes); break;
            case "emptied": File.WriteAllBytes(file, []); break;
        }

        PaintCache.Open(_folder, typeof(PaintCache).Assembly);
        var second = PaintCache.Rgba("test:picture", 5, 3, Picture);
        var third = PaintCache.Rgba("test:picture", 5, 3, Picture);

        Assert.Equal(paintings, _paintings);
        Assert.Equal(first, second);
        Assert.Equal(first, third); // a damaged file was written again, sound
        Assert.Equal(Picture(), first);
    }

    [Fact]
    public void Another_build_of_the_painting_code_paints_afresh_and_its_old_files_go()
    {
        PaintCache.Open(_folder, typeof(PaintCache).Assembly);
        PaintCache.Rgba("test:picture", 5, 3, Picture);
        var old = Path.GetDirectoryName(OnlyFile())!;

        PaintCache.Open(_folder, typeof(PaintCache).Assembly, typeof(Assert).Assembly);
        PaintCache.Rgba("test:picture", 5, 3, Picture);

        Assert.Equal(2, _paintings);
        // the old build's folder is removed on the thread pool
        for (int i = 0; i < 200 && Directory.Exists(old); i++) Thread.Sleep(10);
        Assert.False(Directory.Exists(old));
        Assert.NotEqual(old, Path.GetDirectoryName(OnlyFile()));
    }

    [Theory]
    [InlineData("sound", 0)]
    [InlineData("damaged", 1)]
    [InlineData("of another build", 1)]
    public void Art_shipped_with_the_game_is_read_on_a_first_start_and_never_written(string shipped, int paintings)
    {
        var package = Path.Combine(_folder, "package");
        PaintCache.Open(package, shipped == "of another build" ? [typeof(PaintCache).Assembly, typeof(Assert).Assembly] : [typeof(PaintCache).Assembly]);
        var packed = PaintCache.Rgba("test:picture", 5, 3, Picture);
        PaintCache.Close();
        var packedFile = Assert.Single(Directory.GetFiles(package, "*.rgba", SearchOption.AllDirectories));
        if (shipped == "damaged") { var b = File.ReadAllBytes(packedFile); b[^1] ^= 1; File.WriteAllBytes(packedFile, b); }
        var packedBytes = File.ReadAllBytes(packedFile);
        _paintings = 0;

        var data = Path.Combine(_folder, "data");
        PaintCache.Open(data, package, typeof(PaintCache).Assembly);
        var texture = PaintCache.Picture("test:picture", 5, 3, Picture);
        Assert.Equal(packed, texture.Pixels);
        Assert.Equal(packed, PaintCache.Rgba("test:picture", 5, 3, Picture));

        Assert.Equal(paintings, _paintings);
        Assert.Equal(packedBytes, File.ReadAllBytes(packedFile)); // the package is only read
        // only what had to be painted goes into the player's folder
        Assert.Equal(paintings, Directory.Exists(data) ? Directory.GetFiles(data, "*.rgba", SearchOption.AllDirectories).Length : 0);
    }

    [Fact]
    public void Past_its_budget_it_keeps_nothing_more()
    {
        PaintCache.Open(_folder, 100, typeof(PaintCache).Assembly); // room for one 60-byte picture
        PaintCache.Rgba("test:one", 5, 3, Picture);
        PaintCache.Rgba("test:two", 5, 3, Picture);
        PaintCache.Rgba("test:two", 5, 3, Picture);
        Assert.Equal(3, _paintings);
        OnlyFile();
    }

    [Fact]
    public void Closed_it_paints_every_time_and_keeps_nothing()
    {
        PaintCache.Rgba("test:picture", 5, 3, Picture);
        PaintCache.Rgba("test:picture", 5, 3, Picture);
        Assert.Equal(2, _paintings);
        Assert.Empty(Directory.GetFiles(_folder, "*", SearchOption.AllDirectories));
    }

    [Fact]
    public void A_key_that_names_two_different_pictures_is_reported()
    {
        PaintCache.Rgba("test:twice", 5, 3, Picture);
        PaintCache.Rgba("test:twice", 5, 3, () => new byte[5 * 3 * 4]);
        Assert.Contains("test:twice 5x3", PaintCache.Conflicts.Keys);
        PaintCache.Conflicts.TryRemove("test:twice 5x3", out _);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_kept_picture_is_read_only_when_its_pixels_are_asked_for_and_again_after_they_were_let_go(bool damagedMeanwhile)
    {
        var expected = Picture();
        PaintCache.Open(_folder, typeof(PaintCache).Assembly);
        var painted = PaintCache.Picture("test:picture", 5, 3, Picture);
        Assert.Equal(2, _paintings); // not kept yet: painted at once
        Assert.Equal(expected, painted.Pixels);

        _paintings = 0;
        PaintCache.Open(_folder, typeof(PaintCache).Assembly);
        var kept = PaintCache.Picture("test:picture", 5, 3, Picture);
        Assert.Equal(0, PaintCache.Hits + PaintCache.Misses);
        if (damagedMeanwhile) File.WriteAllBytes(OnlyFile(), []);

        Assert.Equal(expected, kept.Pixels);
        Assert.Equal(damagedMeanwhile ? 1 : 0, _paintings); // a damaged copy is painted on reading
        kept.ReleasePixels();
        Assert.False(kept.Released);
        Assert.Equal(expected, kept.Pixels);
        Assert.Equal(damagedMeanwhile ? 1 : 0, _paintings); // the copy written again is read, not painted
        Assert.Equal(damagedMeanwhile ? 1 : 2, PaintCache.Hits);
    }
}
