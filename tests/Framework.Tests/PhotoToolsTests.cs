/*
 * Most tests open one known photo from the grid in the tools, choose a tool, move the slider, then
 * save or cancel, and compare both the shown and the stored pixels. The photo, its name and the
 * photo count are stored before the scene loads, so the camera finds them as if from an earlier
 * run. Expected pixels mostly come from calling the camera's own filters on a known input, so
 * these tests check which picture and value a tool works from, not the filter's arithmetic. The
 * remaining tests drop real files from a folder beside the stage's data and let a frame handle
 * them.
 */
using Trays.Platform.Imaging;
using Trays.Platform.Scenes;
using Trays.Testing;

namespace Trays.Framework.Tests;

/// <summary>The photo tools on a stored photo, and pictures dropped onto the photo grid.</summary>
public sealed class PhotoToolsTests : IDisposable
{
    /// <summary>
    /// Shared by the tests as the reference to compare with, so nothing here may write to its
    /// pixels.
    /// </summary>
    static readonly Texture Photo = Pattern(40, 30);

    /// <summary>
    /// The file, its name and the count have to agree: a count of 1 means that index 0 exists, and
    /// the next photo is expected at index 1.
    /// </summary>
    readonly Stage _s = new(beforeLoad: s =>
    {
        s.T.save_file("img_photo_0", Png.Encode(Photo));
        s.Runtime.Prefs.SetString("name_photo_0", "today");
        s.Runtime.Prefs.SetInt("leng_img_photo", 1);
    });

    Tavrin_camera Cam => _s.T.camera_photo!;
    Texture? Shown => Cam._rawImage_photo!.Texture;
    /// <summary>
    /// Reads and decodes the file on each access, so it shows what is saved at that moment.
    /// </summary>
    Texture Stored => Png.Decode(_s.Runtime.Files.ReadAllBytes("img_photo_0"))!;

    /// <summary>
    /// Red grows with x and green with y, so each pixel differs and a turn or flip cannot go
    /// unnoticed. At 40 by 30 the largest values are 39*6=234 and 29*8=232, so no byte wraps round.
    /// The first four columns are fully transparent, which brings alpha into the comparison.
    /// </summary>
    static Texture Pattern(int w, int h)
    {
        var t = new Texture(w, h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                t.SetPixel(x, y, new Color32((byte)(x * 6), (byte)(y * 8), (byte)(255 - x * 3), (byte)(x < 4 ? 0 : 255)));
        return t;
    }

    /// <summary>The photo grid, then the stored photo's view button.</summary>
    void OpenInTools()
    {
        // A frame has to pass between opening the grid and tapping, so that the photo's entry is
        // there to be hit.
        _s.T.show_list_photo_camera(null);
        _s.Host.Frame();
        _s.Tap(Cam.area_body_grid!.SceneObject.Children[0].FindDescendant("btn_view")!);
    }

    [Fact]
    public void Viewing_a_photo_opens_it_in_the_tools_inside_the_camera_panel()
    {
        OpenInTools();
        Assert.True(Cam.panel_camera!.ActiveInHierarchy);
        Assert.True(Cam.panel_edit_photo_tool!.ActiveInHierarchy);
        // The panel with the slider stays hidden until a tool is chosen.
        Assert.False(Cam.panel_edit_photo_tool_val!.ActiveSelf);
        Assert.False(Cam.panel_box_grid!.ActiveSelf);
        Assert.Equal(Photo.Pixels, Shown!.Pixels);
        Assert.Equal(new System.Numerics.Vector2(40, 30), Cam._rawImage_photo!.Transform.Size);
        Assert.Equal(0, Cam.PhotoInTools);
    }

    // Corners of the photo as the camera's turn (a counter-clockwise quarter) and flip (upside
    // down, before the turn) show it: (column, row from the bottom) of the source for each shown corner.
    [Theory]
    [InlineData(false, true, 40, 30, 0, 29, 39, 0)]
    [InlineData(true, false, 30, 40, 0, 29, 39, 0)]
    [InlineData(true, true, 30, 40, 0, 0, 39, 29)]
    public void A_photo_turned_or_flipped_in_the_camera_is_worked_on_and_saved_as_it_shows(bool turn, bool flip, int w, int h,
        int bottomLeftX, int bottomLeftY, int topRightX, int topRightY)
    {
        // Set before the photo is opened, because the turn and flip are worked into the pixels at
        // that point. A turn alone makes 40x30 into 30x40, and the source's top left pixel (0, 29)
        // ends up at the bottom left.
        if (turn) Cam.btn_rotation_camera_photo();
        if (flip) Cam.btn_mirror_camera_photo();
        OpenInTools();
        var area = Cam._rawImage_photo!.Transform;
        // The picture's own rotation and scale must be neutral while in the tools. The pixels are
        // already turned, so a transform would turn them a second time.
        Assert.Equal((0f, System.Numerics.Vector3.One), (area.LocalRotation, area.LocalScale));
        Assert.Equal((w, h), (Shown!.Width, Shown.Height));
        Assert.Equal(new System.Numerics.Vector2(w, h), area.Size);
        Assert.Equal(Photo.GetPixel(bottomLeftX, bottomLeftY), Shown.GetPixel(0, 0));
        Assert.Equal(Photo.GetPixel(topRightX, topRightY), Shown.GetPixel(w - 1, h - 1));

        // Saving must write the turned size and pixels, not put the result back into the photo's
        // first orientation.
        Cam.btn_sel_tool_photo(0);
        Cam.slider_edit_photo!.value = 60;
        Cam.btn_save_tool_photo();
        Assert.Equal(Shown.Pixels, Stored.Pixels);
        Assert.Equal((w, h), (Stored.Width, Stored.Height));

        // Back in the camera, its picture is turned and flipped again.
        _s.T.show_camera(null);
        Assert.Equal((turn ? 90f : 0f, flip ? -1f : 1f), (area.LocalRotation, area.LocalScale.Y));
    }

    [Fact]
    public void Each_move_starts_from_the_working_photo_and_cancel_goes_back()
    {
        OpenInTools();
        Cam.btn_sel_tool_photo(0);
        var s = Cam.slider_edit_photo!;
        // Choosing tool 0 sets the slider to whole numbers from 30 to 60 and starts it at 43, and
        // that value is applied at once.
        Assert.Equal((30f, 60f, true, 43f), (s.MinValue, s.MaxValue, s.WholeNumbers, s.value));
        Assert.Same(Cam.icon_func_photo_tool[0], Cam.img_icon_tool_photo!.Sprite);
        Assert.Equal(Cam.AdjustBrightness("43", Photo).Pixels, Shown!.Pixels);

        // If moves built on each other, the result would be 55 applied over 60. It has to equal 55
        // applied to the opened photo.
        s.value = 60;
        s.value = 55;
        Assert.Equal(Cam.AdjustBrightness("55", Photo).Pixels, Shown!.Pixels);

        Cam.btn_cancel_tool_photo();
        Assert.Equal(Photo.Pixels, Shown!.Pixels);
        Assert.False(Cam.panel_edit_photo_tool_val!.ActiveSelf);
        // Moving the slider changes only the shown picture, so after a cancel the file is as it
        // was.
        Assert.Equal(Photo.Pixels, Stored.Pixels);
    }

    [Fact]
    public void Save_stores_the_last_result_and_the_next_tool_starts_from_it()
    {
        OpenInTools();
        Cam.btn_sel_tool_photo(0);
        var s = Cam.slider_edit_photo!;
        // Only the last of the two values may reach the file, and it must not include the effect
        // of the first.
        s.value = 35;
        s.value = 60;
        Cam.btn_save_tool_photo();
        var bright = Cam.AdjustBrightness("60", Photo);
        Assert.Equal(bright.Pixels, Stored.Pixels);
        Assert.False(Cam.panel_edit_photo_tool_val!.ActiveSelf);

        // The range changes to fractions from 0 to 1 starting at 0.5, and the tool works on the
        // saved bright picture, not on the photo first opened.
        Cam.btn_sel_tool_photo(1);
        Assert.Equal((0f, 1f, false, 0.5f), (s.MinValue, s.MaxValue, s.WholeNumbers, s.value));
        Assert.Equal(Cam.Saturation(bright, 0.5f).Pixels, Shown!.Pixels);

        // The tints keep the slider as it stands and apply nothing until it moves.
        Cam.btn_sel_tool_photo(3);
        Assert.Equal((0f, 1f, 0.5f), (s.MinValue, s.MaxValue, s.value));
        Assert.Equal(Cam.Saturation(bright, 0.5f).Pixels, Shown!.Pixels);
        // The saturation was never saved, so the tint is computed from the bright picture and the
        // unsaved result is dropped.
        s.value = 1;
        Assert.Equal(Cam.color_text(bright, 1, new Color(0, 1, 0, 1)).Pixels, Shown!.Pixels);

        // Cancel returns to the last save, which is the bright picture and not the photo as
        // opened.
        Cam.btn_cancel_tool_photo();
        Assert.Equal(bright.Pixels, Shown!.Pixels);
        Assert.Equal(bright.Pixels, Stored.Pixels);
    }

    [Fact]
    public void The_slider_follows_a_drag_on_its_track()
    {
        OpenInTools();
        Cam.btn_sel_tool_photo(0);
        var slider = Cam.slider_edit_photo!;
        Span<System.Numerics.Vector2> c = stackalloc System.Numerics.Vector2[4];
        slider.Transform.WorldCorners(c);
        var canvas = Trays.Platform.Ui.Canvas.Of(slider.SceneObject)!;
        // The midpoint of the track's left edge, and on the next line of its right edge, so the
        // drag runs along the middle of the slider.
        var left = canvas.ToScreen((c[0] + c[3]) / 2);
        var right = canvas.ToScreen((c[1] + c[2]) / 2);
        // Starts 30% along the track and lets go 40 pixels past its right end, so the value has to
        // stop at the maximum of 60.
        _s.Host.Drag(left + (right - left) * 0.3f, right + new System.Numerics.Vector2(40, 0));
        Assert.Equal(60f, slider.value);
        Assert.Equal(Cam.AdjustBrightness("60", Photo).Pixels, Shown!.Pixels);
    }

    /// <summary>
    /// Lies beside the data folder, so dropped files are not taken for stored ones, and carries its
    /// name to keep it tied to this stage.
    /// </summary>
    string DropFolder => Path.Combine(_s.Runtime.DataFolder, "..", Path.GetFileName(_s.Runtime.DataFolder) + "-drops");

    string FileWith(string name, byte[] bytes)
    {
        Directory.CreateDirectory(DropFolder);
        var path = Path.Combine(DropFolder, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    [Fact]
    public void A_picture_dropped_on_the_grid_becomes_the_next_photo_stored_as_png()
    {
        var picture = Pattern(12, 9);
        // Decoded from any format the decoder reads; a bitmap keeps the test free of PNG.
        using var ms = new MemoryStream();
        // Pattern counts rows from the bottom while the image writer wants the top row first,
        // hence the reordering.
        new StbImageWriteSharp.ImageWriter().WriteBmp(picture.TopRowFirst(), 12, 9, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        var path = FileWith("holiday.bmp", ms.ToArray());

        _s.T.show_list_photo_camera(null);
        _s.Runtime.Input.DropFile(path);
        _s.Host.Frame();
        _s.Host.Frame();

        Assert.Equal(2, _s.Runtime.Prefs.GetInt("leng_img_photo"));
        var stored = _s.Runtime.Files.ReadAllBytes("img_photo_1");
        // 0x89 is the first byte of the PNG signature, so the bitmap was converted and not copied
        // as it came.
        Assert.Equal((byte)0x89, stored[0]);
        var decoded = Png.Decode(stored)!;
        // Alpha is set to 255 on both sides, so only the colours are compared.
        for (int y = 0; y < 9; y++) for (int x = 0; x < 12; x++)
            Assert.Equal(picture.GetPixel(x, y) with { a = 255 }, decoded.GetPixel(x, y) with { a = 255 });
        Assert.NotEqual("", _s.Runtime.Prefs.GetString("name_photo_1"));
        Assert.Equal([0, 1], Cam.area_body_grid!.SceneObject.Children.Where(c => !c.IsDestroyed).Select(c => c.GetComponent<Tavrin_item_app>()!.index));
        Assert.Equal("Photo added to the library", Cam.txt_grid_state!.text);
    }

    /// <summary>
    /// Plain text, no bytes at all, and a PNG header that claims 30000 by 30000 pixels. That makes
    /// 900 million pixels, so the last case is refused for its size and gets a message of its own.
    /// </summary>
    public static TheoryData<string, byte[], string> NotPictures => new()
    {
        { "notes.txt", "shopping: eggs, milk"u8.ToArray(), "That file is not a picture" },
        { "empty.png", Array.Empty<byte>(), "That file is not a picture" },
        { "huge.png", MediaFixtures.PngHeaderClaiming(30000, 30000), "That picture is too large" },
    };

    [Theory]
    [MemberData(nameof(NotPictures))]
    public void A_dropped_file_that_is_no_usable_picture_gets_one_line_and_changes_nothing(string name, byte[] bytes, string line)
    {
        _s.T.show_list_photo_camera(null);
        _s.Runtime.Input.DropFile(FileWith(name, bytes));
        _s.Host.Frame();
        Assert.Equal(line, Cam.txt_grid_state!.text);
        Assert.True(Cam.txt_grid_state.SceneObject.ActiveInHierarchy);
        Assert.Equal(1, _s.Runtime.Prefs.GetInt("leng_img_photo"));
        Assert.False(_s.Runtime.Files.Exists("img_photo_1"));
        // After five seconds the line has gone by itself, without a further action.
        _s.Host.Advance(5);
        Assert.False(Cam.txt_grid_state.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void A_drop_while_the_grid_is_closed_is_ignored()
    {
        // The file is a valid small PNG, so the closed grid is the only reason for the count to
        // stay at 1.
        _s.Runtime.Input.DropFile(FileWith("p.png", Png.Encode(Pattern(4, 4))));
        _s.Host.Frame();
        Assert.Equal(1, _s.Runtime.Prefs.GetInt("leng_img_photo"));
    }

    public void Dispose()
    {
        // Goes before the stage because the path is built from the stage's data folder. Tests that
        // dropped nothing have no such folder, and the exception for that is an IOException, so it
        // is swallowed here.
        try { Directory.Delete(DropFolder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        _s.Dispose();
    }
}
