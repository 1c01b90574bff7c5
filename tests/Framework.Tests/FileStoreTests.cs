/*
 * Exercises how the `Tavrin` object handles named files: saving, checking, deleting, erasing them
 * together, and turning stored pictures into sprites. A test acts through the stage's `T`, then
 * looks at what is left in the data folder, the preferences, the log or the message panel. Two
 * helpers supply the expected pixels: `Places` paints coordinates as colours, so a sampled pixel
 * tells where it came from, and `Reference` recomputes a resample with plain loops for a
 * byte-for-byte comparison. xUnit creates a new instance of the class per test case, so a case
 * starts on its own stage, which `Dispose` tears down.
 */
using Trays.Platform.Imaging;
using Trays.Platform.Scenes;
using Trays.Platform.Ui;

namespace Trays.Framework.Tests;

/// <summary>The hub's file store, pictures from files and the resample-and-crop.</summary>
public sealed class FileStoreTests : IDisposable
{
    readonly Stage _s = new();

    [Theory]
    [InlineData(TypeApp.Game, new[] { "img_photo_1" })]
    [InlineData(TypeApp.App, new[] { "music_bk", "img_photo_1" })]
    public void Erasing_all_data_keeps_the_photos_and_an_apps_music_and_titles_its_message_in_the_language_it_erases(TypeApp type, string[] kept)
    {
        // The app type decides which files survive, so this test builds its own stage instead of
        // using `_s`.
        using var s = new Stage(new TavrinSceneOptions { TypeApp = type, ModelApp = ModelApp.Develope });
        // The text stored under this key becomes the title of the closing message although the
        // erase removes the key too, so it has to be read before the preferences are cleared.
        s.Runtime.Prefs.SetString("delete_all_data", "Alles löschen");
        s.Runtime.Prefs.SetString("data_user_login", "{}");
        s.Runtime.Prefs.SetInt("hight_scores_1", 40);
        foreach (var name in new[] { "avatar", "lang_icon", "music_bk", "img_photo_1" }) s.T.save_file(name, new byte[] { 1 });

        s.T.delete_all_data();

        // `Where` keeps the order of this array, so `kept` must list its names in the same order:
        // `music_bk` before `img_photo_1`.
        Assert.Equal(kept, new[] { "avatar", "lang_icon", "music_bk", "img_photo_1" }.Where(s.T.check_file_exist));
        Assert.False(s.Runtime.Prefs.HasKey("delete_all_data"));
        Assert.False(s.Runtime.Prefs.HasKey("hight_scores_1"));
        Assert.Equal("", s.T.s_data_user_login);
        Assert.Equal("Alles löschen", s.T.msg_title!.text);
        Assert.Equal("Erase all settings settings and app data successfully!", s.T.msg_txt!.text);
        Assert.Same(s.T.icon_msg_success, s.T.icon_msg_img!.Sprite);
        Assert.True(s.Host.Log.Contains("Delete All Data Success!!!"));
    }
    Tavrin T => _s.T;

    public void Dispose() => _s.Dispose();

    /// <summary>Every pixel tells its own place: red = x, green = y.</summary>
    static Texture Places(int w, int h)
    {
        // The casts wrap above 255, so red and green identify a place only up to 256 pixels a
        // side; the largest side used here is 200.
        var t = new Texture(w, h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                t.SetPixel(x, y, new Color32((byte)x, (byte)y, (byte)(x ^ y), 255));
        return t;
    }

    [Theory]
    [InlineData(200, 100, 50, 0)]
    [InlineData(100, 200, 0, 50)]
    public void Cropping_to_a_square_keeps_the_middle_and_samples_exact_pixels(int sw, int sh, int xOffset, int yOffset)
    {
        // For 200 x 100 the height sets the factor, 50 / 100 = 0.5, and the middle square starts
        // at (200 - 100) / 2 = 50. Target column x then reads source column 50 + 2x, ending at
        // 148. These are whole positions, so no blending blurs the coordinates.
        var target = T.ResampleAndCrop(Places(sw, sh), 50, 50);
        Assert.Equal((50, 50), (target.Width, target.Height));
        for (int y = 0; y < 50; y++)
            for (int x = 0; x < 50; x++)
            {
                var p = target.GetPixel(x, y);
                Assert.Equal((xOffset + 2 * x, yOffset + 2 * y), (p.r, p.g));
            }
    }

    [Theory]
    // Halfway between two neighbours: the average, halves rounded to the even neighbour.
    [InlineData(0, 255, 128)]
    [InlineData(0, 1, 0)]
    [InlineData(100, 200, 150)]
    [InlineData(10, 11, 10)]
    [InlineData(254, 255, 254)]
    public void A_sample_halfway_between_two_pixels_takes_their_average_rounded_half_to_even(byte left, byte right, byte expected)
    {
        // 2 x 1 onto 4 x 2: factor 2, so target column 1 samples x = 0.5 on row 0.
        var source = new Texture(2, 1);
        // Green is `left` here and 0 on the other pixel, so it blends to a different value than
        // red and blue, which shows that the channels are computed apart.
        source.SetPixel(0, 0, new Color32(left, left, left, 255));
        source.SetPixel(1, 0, new Color32(right, 0, right, 255));
        var target = T.ResampleAndCrop(source, 4, 2);
        Assert.Equal(source.GetPixel(0, 0), target.GetPixel(0, 0));
        Assert.Equal(new Color32(expected, (byte)Math.Round(left / 2.0, MidpointRounding.ToEven), expected, 255), target.GetPixel(1, 0));
        // Column 2 lands on x = 1 exactly and needs no blend.
        Assert.Equal(source.GetPixel(1, 0), target.GetPixel(2, 0));
        Assert.Equal(source.GetPixel(1, 0), target.GetPixel(3, 1)); // clamped to the last pixel
    }

    /// <summary>The algorithm written out pixel by pixel, as plainly as it reads.</summary>
    static Texture Reference(Texture source, int tw, int th)
    {
        int sw = source.Width, sh = source.Height;
        // The casts come before the division; dividing the integers would cut 37 / 23 down to 1
        // and choose the wrong crop.
        float sourceAspect = (float)sw / sh, targetAspect = (float)tw / th;
        float factor;
        int xOffset = 0, yOffset = 0;
        // A source wider than the target is fitted by height and trimmed at the sides: 640 x 360
        // onto 96 x 96 gives a factor of 96 / 360 and an offset of (640 - 360) / 2 = 140.
        // Otherwise the width decides and top and bottom are trimmed; with equal proportions that
        // offset is 0.
        if (sourceAspect > targetAspect) { factor = (float)th / sh; xOffset = (int)((sw - sh * targetAspect) * 0.5f); }
        else { factor = (float)tw / sw; yOffset = (int)((sh - sw / targetAspect) * 0.5f); }
        var result = new Texture(tw, th);
        for (int y = 0; y < th; y++)
            for (int x = 0; x < tw; x++)
            {
                // Dividing by the factor leads from a target pixel back to its source position.
                // The clamp keeps the rounded-up neighbour inside the picture when enlarging: for
                // 1 x 1 onto 3 x 2 each position becomes 0.
                float px = Math.Clamp(xOffset + x / factor, 0, sw - 1);
                float py = Math.Clamp(yOffset + y / factor, 0, sh - 1);
                // The first digit of the names steps along x, the second along y. At a whole
                // position floor and ceiling agree, so the neighbours coincide and the fraction is
                // 0.
                var c11 = source.GetPixel((int)MathF.Floor(px), (int)MathF.Floor(py));
                var c12 = source.GetPixel((int)MathF.Floor(px), (int)MathF.Ceiling(py));
                var c21 = source.GetPixel((int)MathF.Ceiling(px), (int)MathF.Floor(py));
                var c22 = source.GetPixel((int)MathF.Ceiling(px), (int)MathF.Ceiling(py));
                float fx = px - MathF.Floor(px), fy = py - MathF.Floor(py);
                // Blends along y first and x second, on floats from 0 to 1. The order matters
                // because the results are compared exactly, and another order of float operations
                // could round to a different byte.
                byte Channel(byte a11, byte a12, byte a21, byte a22)
                {
                    static float Lerp(float a, float b, float t) => a + (b - a) * t;
                    float v = Lerp(Lerp(a11 / 255f, a12 / 255f, fy), Lerp(a21 / 255f, a22 / 255f, fy), fx);
                    return (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f, MidpointRounding.ToEven);
                }
                result.SetPixel(x, y, new Color32(Channel(c11.r, c12.r, c21.r, c22.r), Channel(c11.g, c12.g, c21.g, c22.g),
                    Channel(c11.b, c12.b, c21.b, c22.b), Channel(c11.a, c12.a, c21.a, c22.a)));
            }
        return result;
    }

    [Theory]
    [InlineData(37, 23, 16, 16)]
    [InlineData(23, 37, 16, 16)]
    [InlineData(7, 5, 30, 11)]
    [InlineData(640, 360, 96, 96)]
    [InlineData(1, 1, 3, 2)]
    [InlineData(1280, 720, 512, 512)] // large enough for its rows to be split across cores
    public void Any_resample_matches_the_pixel_by_pixel_reading_of_the_algorithm(int sw, int sh, int tw, int th)
    {
        // Seeding from the size, 37023 for 37 x 23, gives a failing case the same pixels on the
        // next run.
        var random = new Random(sw * 1000 + sh);
        var source = new Texture(sw, sh);
        // The noise covers alpha too, which the painted pictures leave at 255.
        random.NextBytes(source.Pixels);
        Assert.Equal(Reference(source, tw, th).Pixels, T.ResampleAndCrop(source, tw, th).Pixels);
    }

    [Fact]
    public void Saved_files_exist_even_when_empty_are_replaced_whole_and_deleted_quietly()
    {
        T.save_file("img_photo_1", Array.Empty<byte>());
        Assert.True(T.check_file_exist("img_photo_1"));
        T.save_file("img_photo_1", new byte[] { 9, 8 });
        Assert.Equal(new byte[] { 9, 8 }, _s.Runtime.Files.ReadAllBytes("img_photo_1"));
        T.delete_file("img_photo_1");
        // The second delete finds no file and must return without throwing.
        T.delete_file("img_photo_1");
        Assert.False(T.check_file_exist("img_photo_1"));
        Assert.DoesNotContain(Directory.GetFiles(_s.Runtime.DataFolder), f => f.Contains(".tmp"));
    }

    [SkippableFact]
    public void A_save_the_disk_refuses_keeps_the_old_file_logs_one_line_and_tells_the_player_once_a_run()
    {
        // This save has to succeed while the folder is still writable, otherwise there would be no
        // old file to keep.
        T.save_file("progress", [1, 2, 3]);
        var folder = _s.Runtime.DataFolder;
        // The skip leaves the test before the `try`, so `Undo` runs only for a folder that was
        // really made unwritable.
        Skip.IfNot(Trays.Testing.Unwritable.TryMake(folder), "this machine cannot make a folder unwritable");
        try
        {
            T.save_file("progress", [4, 5, 6]);
            T.save_file("avatar", [7]);
            _s.Host.Frame();
            var shown = Stage.Shown(T.panel_msg) ? T.msg_title!.text : null;
            // Closing the panel by hand lets the next refused save show whether the message would
            // come up a second time.
            T.panel_msg!.SetActive(false);
            T.save_file("progress", [8]);
            _s.Host.Frame();

            Assert.Equal("Progress not saved", shown);
            Assert.False(Stage.Shown(T.panel_msg));
            Assert.Equal([1, 2, 3], _s.Runtime.Files.ReadAllBytes("progress"));
            // Three saves were refused, two before the panel closed and one after, yet a single
            // line is logged.
            Assert.Single(_s.Host.Log.Lines, l => l.Text.Contains("Progress could not be saved", StringComparison.Ordinal));
        }
        finally { Trays.Testing.Unwritable.Undo(folder); }
        Assert.DoesNotContain(Directory.GetFiles(folder), f => f.Contains(".tmp"));
    }

    [Theory]
    [InlineData("../escaped")]
    [InlineData("/tmp/escaped")]
    [InlineData("sub/escaped")]
    [InlineData("..")]
    [InlineData("")]
    public void Names_that_would_leave_the_data_folder_are_refused(string name)
    {
        // This is where "../escaped" would land, beside the data folder. The names ".." and "" can
        // create no such file, so for them the existence check and the log line carry the test.
        var outside = Path.GetFullPath(Path.Combine(_s.Runtime.DataFolder, "..", "escaped"));
        T.save_file(name, new byte[] { 1 });
        Assert.False(File.Exists(outside));
        Assert.False(File.Exists("/tmp/escaped"));
        Assert.False(T.check_file_exist(name));
        T.delete_file(name);
        Assert.Contains(_s.Host.Log.Lines, l => l.Text.Contains("not saved"));
        // A refused name is reported as an ordinary log line, not as an error.
        Assert.Empty(_s.Host.Log.Errors);
    }

    [Fact]
    public void Loading_a_stored_picture_shows_it_white_crops_it_on_request_and_leaves_the_image_for_a_missing_or_broken_file()
    {
        T.save_file("lang_icon", Png.Encode(Places(40, 20)));
        T.save_file("broken", new byte[] { 1, 2, 3 });
        // A tint other than white makes both outcomes visible: reset to white after a load,
        // untouched after a failed one.
        var tint = new Color(0.2f, 0.3f, 0.4f);
        Image NewImage() { var i = _s.Runtime.CreateObject("i").AddComponent<Image>(); i.Color = tint; return i; }

        var whole = NewImage();
        T.load_file_img("lang_icon", whole);
        Assert.Equal(Places(40, 20).Pixels, whole.Sprite!.Texture.Pixels);
        Assert.Equal(Color.White, whole.Color);

        var cropped = NewImage();
        T.load_file_img("lang_icon", cropped, 10);
        // With size 10 the 40 x 20 picture loses 10 columns on either side, and the middle 20 x 20
        // is halved.
        Assert.Equal(T.ResampleAndCrop(Places(40, 20), 10, 10).Pixels, cropped.Sprite!.Texture.Pixels);

        var world = _s.Runtime.CreateObject("w").AddComponent<SpriteRenderer>();
        world.Color = tint;
        T.load_file_img("lang_icon", world);
        Assert.Equal((40, 20), (world.Sprite!.Texture.Width, world.Sprite.Texture.Height));
        Assert.Equal(Color.White, world.Color);

        foreach (var name in new[] { "absent", "broken" })
        {
            // Runs the plain and the cropping load on one image, so neither may touch the sprite
            // or the tint, whether the file is absent or holds three bytes that are no PNG.
            var kept = NewImage();
            T.load_file_img(name, kept);
            T.load_file_img(name, kept, 10);
            Assert.Null(kept.Sprite);
            Assert.Equal(tint, kept.Color);
        }
    }
}
