/*
 * Drives the camera panel end to end: opening, shooting, turning, flipping, storing, listing,
 * choosing and deleting photos, and closing again. Each test builds a stage on cameras that play
 * generated videos (or on none), opens the panel through the hub, and waits until a picture has
 * arrived before it presses anything. Effects are read after a further frame has run, from the
 * panel's objects, the stored files and the preferences. Photos live as numbered files beside a
 * counter preference, and many of the checks concern how those two stay in step. Stages and videos
 * are collected per test and released in Dispose.
 */
using System.Numerics;
using Trays.Platform.Capture;
using Trays.Platform.Imaging;
using Trays.Platform.OpenCv;
using Trays.Platform.Scenes;

namespace Trays.Framework.Tests;

/// <summary>The camera panel on real capture: videos read by the capture library stand in for cameras.</summary>
public sealed class CameraTests : IDisposable
{
    /// <summary>
    /// Owns the temporary folder the videos are written to; cameras read from it, so it has to
    /// outlive the stages.
    /// </summary>
    readonly CameraVideos _videos = new();
    readonly List<Stage> _stages = new();

    /// <summary>
    /// Registers the stage for Dispose, so a test that fails halfway still releases its cameras.
    /// </summary>
    Stage NewStage(ICameras cameras, TavrinSceneOptions? options = null)
    {
        var s = new Stage(options, cameras: cameras);
        _stages.Add(s);
        return s;
    }

    /// <summary>
    /// One looping camera whose picture has four unlike quarters, so a turned or flipped photo
    /// cannot pass for an unturned one.
    /// </summary>
    Stage WithQuarters(out Tavrin_camera cam)
    {
        var s = NewStage(OpenCvCameras.FromFile(_videos.Quarters("quarters")));
        cam = s.T.camera_photo!;
        return s;
    }

    /// <summary>
    /// Call this after the panel opens or switches camera: frames arrive from another thread, so
    /// the picture is not there at once. It throws TimeoutException after 15 seconds.
    /// </summary>
    static void Live(Stage s, Tavrin_camera cam) => CameraVideos.Until(s, () => cam.CameraPicture is { HasFrame: true });

    /// <summary>Shutter, switch, turn and flip: the controls that need a camera.</summary>
    static Trays.Platform.Ui.Button[] Controls(Tavrin_camera cam) => [cam.btn_take_photo!, cam.btn_switch_camera!, .. cam.btn_picture_controls];

    /// <summary>
    /// Clones the pixel array, so changes made to the camera's texture later do not reach the copy.
    /// </summary>
    static Texture Copy(Texture t) => new(t.Width, t.Height, (byte[])t.Pixels.Clone());

    /// <summary>The dominant channel of the picture's middle: 0 red, 1 green, 2 blue.</summary>
    static int Dominant(Texture t)
    {
        // Compares channels rather than exact values, because the videos are stored as lossy MJPG.
        // Red or green must be strictly the largest; every tie between the two, and grey, counts
        // as blue: (30, 30, 220) gives 2, and so would (90, 90, 90).
        var c = t.GetPixel(t.Width / 2, t.Height / 2);
        return c.r > c.g && c.r > c.b ? 0 : c.g > c.b ? 1 : 2;
    }

    /// <summary>
    /// Two front cameras surround a back one, so taking the first match, or simply the next device,
    /// would show up. The expected path is Front B, Back, Front B; Front A is never picked.
    /// </summary>
    [Fact]
    public void The_last_camera_facing_the_wanted_way_is_used_and_switching_goes_back_and_forth()
    {
        var s = NewStage(OpenCvCameras.FromFiles(
            CameraVideos.Device("Front A", true, _videos.Solid("red", 220, 30, 30)),
            CameraVideos.Device("Back", false, _videos.Solid("blue", 30, 30, 220)),
            CameraVideos.Device("Front B", true, _videos.Solid("green", 30, 220, 30))));
        var cam = s.T.camera_photo!;
        s.T.show_camera(null);
        Live(s, cam);
        Assert.Equal("Front B", cam.CameraPicture!.DeviceName);
        Assert.Equal(1, Dominant(cam._rawImage_photo!.Texture!));
        // The raw image takes the size of the video, 32 by 24, rather than a fixed one.
        Assert.Equal(new Vector2(32, 24), cam._rawImage_photo.Transform.Size);

        cam.btn_rotate_camera_photo();
        Live(s, cam);
        Assert.Equal("Back", cam.CameraPicture!.DeviceName);
        Assert.Equal(2, Dominant(cam._rawImage_photo.Texture!));

        cam.btn_rotate_camera_photo();
        Live(s, cam);
        Assert.Equal("Front B", cam.CameraPicture!.DeviceName);
    }

    /// <summary>
    /// Covers all four combinations, since a wrong order of turn and flip only shows when both are
    /// on.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void A_photo_is_stored_numbered_and_handed_over_turned_first_then_flipped(bool turn, bool flip)
    {
        var s = WithQuarters(out var cam);
        var got = new List<Texture>();
        s.T.show_camera(got.Add);
        Live(s, cam);
        if (turn) cam.btn_rotation_camera_photo();
        if (flip) cam.btn_mirror_camera_photo();
        // On screen the turn and the flip are only a rotation and a negative y scale of the image;
        // the photo below must have them worked into its pixels.
        Assert.Equal(turn ? 90 : 0, cam._rawImage_photo!.Transform.LocalRotation);
        Assert.Equal(flip ? new Vector3(1, -1, 1) : Vector3.One, cam._rawImage_photo.Transform.LocalScale);
        Assert.False(cam.btn_photo_libary!.ActiveSelf);

        // The photo is looked for only after one more frame has run; the other tests keep the same
        // order of shutter, frame, check.
        cam.take_photo_camera();
        s.Host.Frame();

        // The video is one still picture, so the camera's frame now is the one the photo was taken of.
        var expected = Copy(cam.CameraPicture!.Texture);
        // Repeats the panel's order on the raw frame. Flipping first and turning afterwards would
        // give another arrangement of the quarters.
        if (turn) expected = ImageRotator.RotateImage(expected, 90);
        if (flip) expected = PhotoPixels.FlipRows(expected);
        var photo = Assert.Single(got);
        // The size is 64 by 48 in the turned cases too: a quarter turn does not swap width and
        // height here.
        Assert.Equal((64, 48), (photo.Width, photo.Height));
        Assert.Equal(expected.Pixels, photo.Pixels);
        // PNG is lossless, so the stored file must match the handed-over photo byte for byte once
        // decoded.
        Assert.Equal(expected.Pixels, Png.Decode(s.Runtime.Files.ReadAllBytes("img_photo_0"))!.Pixels);
        Assert.Equal(s.Host.Device.LocalDateTimeText, s.Runtime.Prefs.GetString("name_photo_0"));
        // The counter is one past the highest number given out: photo 0 leaves it at 1.
        Assert.Equal(1, s.Runtime.Prefs.GetInt("leng_img_photo"));
        Assert.True(cam.btn_photo_libary.ActiveSelf);
        Assert.Equal(["camera_shutter"], s.Host.AudioLog.Played);
        Assert.True(cam.IsCameraRunning, "the camera stays open for the next photo");
    }

    /// <summary>
    /// Follows the flash over time: hidden before the shot, visible two frames after it, weaker
    /// after 0.15 seconds and gone after 0.45 in total.
    /// </summary>
    [Fact]
    public void The_shutter_flashes_the_picture_white_and_the_flash_fades_away()
    {
        var s = WithQuarters(out var cam);
        s.T.show_camera(null);
        Live(s, cam);
        var flash = cam.img_shutter_flash!;
        Assert.False(flash.SceneObject.ActiveInHierarchy);
        cam.take_photo_camera();
        s.Host.Frame();
        s.Host.Frame();
        Assert.True(flash.SceneObject.ActiveInHierarchy);
        var first = flash.Color.a;
        s.Host.Advance(0.15);
        // The upper bound demands a loss of at least 0.1 in alpha, so a flash that stays at full
        // strength fails; the lower bound demands that it has not vanished yet.
        Assert.InRange(flash.Color.a, 0.01f, first - 0.1f);
        s.Host.Advance(0.3);
        Assert.False(flash.SceneObject.ActiveInHierarchy);
    }

    /// <summary>
    /// Numbers are never reused: with photos 0 and 1 stored, deleting 0 leaves 1 under its own
    /// number, and the next photo becomes 2 while the counter goes to 3.
    /// </summary>
    [Fact]
    public void Deleting_keeps_the_other_numbers_and_the_counter()
    {
        var s = WithQuarters(out var cam);
        s.T.show_camera(null);
        Live(s, cam);
        cam.take_photo_camera();
        s.Host.Frame();
        cam.take_photo_camera();
        s.Host.Frame();

        cam.show_list_photo_in_camera();
        s.Host.Frame();
        // Reads the grid afresh on each call and skips destroyed rows, which may still be listed
        // among the children.
        int[] Rows() => cam.area_body_grid!.SceneObject.Children.Where(c => !c.IsDestroyed)
            .Select(c => c.GetComponent<Tavrin_item_app>()!.index).ToArray();
        Assert.Equal([0, 1], Rows());
        Assert.All(cam.area_body_grid!.SceneObject.Children, row => Assert.Equal(1, row.GetComponent<Tavrin_item_app>()!.type));

        // The tile's own delete button, pressed as a player would.
        s.Tap(cam.area_body_grid.SceneObject.Children[0].FindDescendant("btn_delete")!);
        Assert.Equal([1], Rows());
        Assert.False(s.Runtime.Files.Exists("img_photo_0"));
        Assert.False(s.Runtime.Prefs.HasKey("name_photo_0"));
        Assert.True(s.Runtime.Files.Exists("img_photo_1"));

        cam.take_photo_camera();
        s.Host.Frame();
        Assert.True(s.Runtime.Files.Exists("img_photo_2"));
        Assert.Equal(3, s.Runtime.Prefs.GetInt("leng_img_photo"));

        // Empties the library by number. The counter stays at 3, so the library button remains and
        // the grid has to explain itself with a text.
        cam.delete_img_libary(1);
        cam.delete_img_libary(2);
        s.Host.Frame();
        Assert.Empty(Rows());
        Assert.True(cam.btn_photo_libary!.ActiveSelf, "the counter is still above 0");
        Assert.True(cam.txt_grid_state!.SceneObject.ActiveSelf);
        Assert.Equal("No photos yet. Take one with the camera, or drop a picture here.", cam.txt_grid_state.text);
    }

    /// <summary>
    /// Opens the library straight from the hub, without the camera beneath it, so a choice has
    /// nothing to return to and the whole layer must close.
    /// </summary>
    [Fact]
    public void Choosing_a_photo_hands_its_texture_to_the_caller_and_closes_the_framework_layer()
    {
        var s = WithQuarters(out var cam);
        s.T.show_camera(null);
        Live(s, cam);
        cam.take_photo_camera();
        s.Host.Frame();
        // Closes the camera first; otherwise its panel would still count among the open ones
        // below.
        s.T.close();

        var chosen = new List<Texture>();
        s.T.show_list_photo_camera(chosen.Add);
        s.Host.Frame();
        Assert.Equal(["panel_box_grid"], s.OpenPanels());
        s.Tap(cam.area_body_grid!.SceneObject.Children[0]);

        var photo = Assert.Single(chosen);
        Assert.Equal(Png.Decode(s.Runtime.Files.ReadAllBytes("img_photo_0"))!.Pixels, photo.Pixels);
        Assert.Empty(s.OpenPanels());
        Assert.False(s.T.Canvas_tavrin!.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// The counter and the name say there is a photo 0, but no file is written. The row must still
    /// appear and stay usable.
    /// </summary>
    [Fact]
    public void A_row_whose_file_is_gone_shows_and_hands_over_the_template_picture()
    {
        var s = WithQuarters(out var cam);
        s.Runtime.Prefs.SetInt("leng_img_photo", 1);
        s.Runtime.Prefs.SetString("name_photo_0", "yesterday");
        // Loads the framework again so that it sees the preferences set just above.
        s.T.Load_Tavrin();
        var chosen = new List<Texture>();
        s.T.show_list_photo_camera(chosen.Add);
        s.Host.Frame();
        var row = cam.area_body_grid!.SceneObject.Children.Single().GetComponent<Tavrin_item_app>()!;
        var template = cam.prefab_item_list_img!.GetComponent<Tavrin_item_app>()!.img_icon!.Sprite!.Texture;
        // Same compares the object itself, so a copy of the template's picture would fail.
        Assert.Same(template, row.img_icon!.Sprite!.Texture);
        row.click();
        Assert.Same(template, Assert.Single(chosen));
    }

    /// <summary>
    /// The caller of show_camera gets both the shot and the photo picked from the library, although
    /// the grid was opened from inside the camera. Run with and without a login panel beneath,
    /// which must survive the closing.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_photo_chosen_from_the_cameras_library_answers_the_camera_caller_and_closes_down_to_the_callers_panel(bool loginOpen)
    {
        var s = WithQuarters(out var cam);
        var got = new List<Texture>();
        // The canvas has to be active as well, because a panel under an inactive parent is not
        // shown.
        if (loginOpen) { s.T.Canvas_tavrin!.SceneObject.SetActive(true); s.T.panel_account_login!.SetActive(true); }
        s.T.show_camera(got.Add);
        Live(s, cam);
        cam.take_photo_camera();
        s.Host.Frame();
        cam.show_list_photo_in_camera();
        s.Host.Frame();

        // The grid's own close control goes back to the camera, still in view.
        s.Tap(cam.panel_box_grid!.FindDescendant("Close")!);
        Assert.True(cam.panel_camera!.ActiveInHierarchy);
        Assert.True(cam.IsCameraRunning);

        cam.show_list_photo_in_camera();
        s.Host.Frame();
        // Takes the last live row, as the grid has been filled twice and rows of the first filling
        // may still be listed.
        s.Tap(cam.area_body_grid!.SceneObject.Children.Last(c => !c.IsDestroyed));
        // The first entry is the shot itself, the second the same photo read back from the
        // library, hence the equal pixels.
        Assert.Equal(2, got.Count);
        Assert.Equal(got[0].Pixels, got[1].Pixels);
        Assert.False(cam.IsCameraRunning);
        Assert.Equal(loginOpen ? ["panel_account_login"] : [], s.OpenPanels());
        Assert.Equal(loginOpen, s.T.Canvas_tavrin!.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// The canvas is shared: closing the camera may switch it off only when no login panel needs
    /// it.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Closing_the_camera_over_the_login_panel_keeps_the_login_panel(bool loginOpen)
    {
        var s = WithQuarters(out var cam);
        s.T.show_camera(null);
        if (loginOpen) s.T.panel_account_login!.SetActive(true);
        s.T.hide_camera();
        Assert.False(cam.panel_camera!.ActiveSelf);
        Assert.False(cam.IsCameraRunning);
        Assert.Null(cam.CameraPicture);
        Assert.Equal(loginOpen, s.T.panel_account_login!.ActiveInHierarchy);
        Assert.Equal(loginOpen, s.T.Canvas_tavrin!.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Eight frames without looping, so the video runs out during the test as an unplugged camera
    /// would.
    /// </summary>
    [Fact]
    public void A_camera_that_stops_ends_the_picture_with_one_line_and_takes_no_photo()
    {
        var s = NewStage(OpenCvCameras.FromFile(_videos.Solid("short", 200, 200, 40, frames: 8), loop: false));
        var cam = s.T.camera_photo!;
        s.T.show_camera(null);
        Live(s, cam);
        Assert.True(cam._rawImage_photo!.Enabled);
        CameraVideos.Until(s, () => cam.CameraPicture!.Ended);
        // One more frame after the end lets the panel react before its controls are read.
        s.Host.Frame();
        Assert.False(cam._rawImage_photo.Enabled);
        Assert.True(cam.txt_camera_state!.SceneObject.ActiveInHierarchy);
        Assert.Equal("The camera stopped sending pictures", cam.txt_camera_state.text);
        // One camera, and it has gone: nothing left to take, turn, flip or switch to.
        Assert.Equal([false, false, false, false], Controls(cam).Select(b => b.interactable));
        Assert.Equal(["Close"], s.Root.GetComponent<Tavrin_game>()!.NavigationList!.Select(b => b.SceneObject.Name));
    }

    /// <summary>
    /// Only the first of the two videos ends. Shutter, turn and flip go dead with it, but the
    /// switch must stay, being the way to the camera that still works.
    /// </summary>
    [Fact]
    public void A_camera_that_stops_beside_another_keeps_the_switch()
    {
        var s = NewStage(OpenCvCameras.FromFiles(
            CameraVideos.Device("Front", true, _videos.Solid("brief", 200, 40, 40, frames: 8), loop: false),
            CameraVideos.Device("Back", false, _videos.Solid("steady", 40, 40, 200))));
        var cam = s.T.camera_photo!;
        s.T.show_camera(null);
        CameraVideos.Until(s, () => cam.CameraPicture!.Ended);
        s.Host.Frame();
        Assert.Equal((false, true), (cam.btn_picture_controls[0].interactable, cam.btn_switch_camera!.interactable));
        Assert.Equal(["btn_rotate_camera_photo", "Close"], s.Root.GetComponent<Tavrin_game>()!.NavigationList!.Select(b => b.SceneObject.Name));

        s.Tap(cam.btn_switch_camera.SceneObject);
        Live(s, cam);
        Assert.Equal("Back", cam.CameraPicture!.DeviceName);
        Assert.True(cam.btn_take_photo!.interactable);
        Assert.All(cam.btn_picture_controls, b => Assert.True(b.interactable));
        Assert.False(cam.txt_camera_state!.SceneObject.ActiveInHierarchy);
    }

    /// <summary>
    /// The camera ends while the grid covers it, so the gamepad list must stay the grid's until the
    /// grid closes, and then be built without the dead camera controls.
    /// </summary>
    [Fact]
    public void A_camera_that_stops_under_the_photo_grid_leaves_the_gamepad_only_what_works_on_the_way_back()
    {
        var s = NewStage(OpenCvCameras.FromFile(_videos.Solid("short", 200, 200, 40, frames: 8), loop: false));
        var cam = s.T.camera_photo!;
        var pad = s.Root.GetComponent<Tavrin_game>()!;
        s.T.show_camera(null);
        Live(s, cam);
        cam.take_photo_camera();
        s.Host.Frame();
        s.Tap(cam.btn_photo_libary!);
        Assert.True(Stage.Shown(cam.panel_box_grid));

        CameraVideos.Until(s, () => cam.CameraPicture!.Ended);
        s.Host.Frame();
        Assert.Equal(["item_list_img", "btn_view", "btn_delete", "Close"], pad.NavigationList!.Select(b => b.SceneObject.Name));

        s.Tap(cam.btn_nav_grid[0].SceneObject);
        Assert.False(Stage.Shown(cam.panel_box_grid));
        Assert.True(Stage.Shown(cam.panel_camera));
        Assert.Equal(["btn_photo_libary", "Close"], pad.NavigationList!.Select(b => b.SceneObject.Name));
    }

    /// <summary>
    /// With no device at all the stored photos must remain reachable, so the library button depends
    /// on the counter alone.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Without_a_camera_the_panel_says_so_and_only_the_library_and_close_work(bool hasPhotos)
    {
        var s = NewStage(new NoCameras());
        var cam = s.T.camera_photo!;
        if (hasPhotos)
        {
            // No camera can take this photo, so file, name and counter are written by hand;
            // load_camera comes after them because it has to find the new counter.
            s.Runtime.Files.WriteAllBytes("img_photo_0", Png.Encode(new Texture(4, 3)));
            s.Runtime.Prefs.SetString("name_photo_0", "today");
            s.Runtime.Prefs.SetInt("leng_img_photo", 1);
            cam.load_camera();
        }
        var got = new List<Texture>();
        s.T.show_camera(got.Add);
        s.Host.Frame();
        Assert.Equal("No camera found on this device", cam.txt_camera_state!.text);
        Assert.True(cam.txt_camera_state.SceneObject.ActiveInHierarchy);
        Assert.False(cam._rawImage_photo!.Enabled);
        Assert.All(Controls(cam), b => Assert.False(b.interactable));
        var pad = s.Root.GetComponent<Tavrin_game>()!;
        Assert.Equal(hasPhotos ? ["btn_photo_libary", "Close"] : ["Close"], pad.NavigationList!.Select(b => b.SceneObject.Name));

        // Pressed anyway, as a player would: nothing is taken, turned, flipped or reopened.
        var picture = cam.CameraPicture;
        // Taps reach the disabled buttons on purpose: the checks below require picture, rotation,
        // scale, counter and files to be unchanged.
        foreach (var b in Controls(cam))
            s.Tap(b.SceneObject);
        s.Host.Advance(0.1);
        Assert.Empty(got);
        Assert.Same(picture, cam.CameraPicture);
        Assert.Equal((0f, Vector3.One), (cam._rawImage_photo.Transform.LocalRotation, cam._rawImage_photo.Transform.LocalScale));
        Assert.Equal(hasPhotos ? 1 : 0, s.Runtime.Prefs.GetInt("leng_img_photo"));
        Assert.Equal(hasPhotos, s.Runtime.Files.Exists("img_photo_0"));

        if (hasPhotos)
        {
            s.Tap(cam.btn_photo_libary!);
            Assert.True(Stage.Shown(cam.panel_box_grid));
            cam.hide_list_img();
        }
        // Close is the last entry with and without photos, so the index from the end fits both
        // cases.
        s.Tap(pad.NavigationList![^1].SceneObject);
        Assert.False(cam.panel_camera!.ActiveInHierarchy);
    }

    /// <summary>
    /// Each layer that opens on top replaces the gamepad list with its own controls, and each list
    /// ends in Close.
    /// </summary>
    [Fact]
    public void In_a_game_the_gamepad_moves_over_the_camera_controls_then_the_grid_then_the_tools()
    {
        var s = WithQuarters(out var cam);
        var pad = s.Root.GetComponent<Tavrin_game>()!;
        string[] Names() => pad.NavigationList!.Select(b => b.SceneObject.Name).ToArray();

        s.T.show_camera(null);
        Live(s, cam);
        Assert.True(pad.IsFrameworkNavigation);
        Assert.Equal(["btn_rotate_camera_photo", "btn_take_photo", "btn_rotation_camera_photo", "btn_mirror_camera_photo", "Close"], Names());

        cam.take_photo_camera();
        s.Host.Frame();
        cam.show_list_photo_in_camera();
        Assert.Equal(["item_list_img", "btn_view", "btn_delete", "Close"], Names());

        cam.area_body_grid!.SceneObject.Children[0].GetComponent<Tavrin_item_app>()!.view_img();
        Assert.Equal(["btn_tool_0", "btn_tool_1", "btn_tool_2", "btn_tool_3", "btn_tool_4", "Close"], Names());
    }

    /// <summary>
    /// Builds a small copy of the system's device tree in the temporary folder, so the result does
    /// not depend on the machine's own cameras.
    /// </summary>
    [Fact]
    public void The_systems_cameras_are_its_video4linux_capture_nodes_facing_the_user()
    {
        var sys = Path.Combine(_videos.Folder, "video4linux");
        // A null name leaves the name file out. The values end in a newline, which must not turn
        // up in the device names.
        void Node(string node, string? name, string index)
        {
            Directory.CreateDirectory(Path.Combine(sys, node));
            if (name != null) File.WriteAllText(Path.Combine(sys, node, "name"), name + "\n");
            File.WriteAllText(Path.Combine(sys, node, "index"), index + "\n");
        }
        // Nodes are made out of order to check the sorting: by number video2 comes before video10,
        // by text it would not. Index 1 is dropped, a node without a name goes by its node name,
        // and the second "HD Webcam" gets its node added to stay distinct.
        Node("video10", "HD Webcam", "0");
        Node("video1", "HD Webcam", "1"); // the same camera's metadata node
        Node("video0", "HD Webcam", "0");
        Node("video2", null, "0");
        Directory.CreateDirectory(Path.Combine(sys, "vbi0"));

        var devices = OpenCvCameras.System(sys).Devices;
        Assert.Equal(["HD Webcam", "video2", "HD Webcam (video10)"], devices.Select(d => d.Name));
        Assert.All(devices, d => Assert.True(d.IsFrontFacing));
        // A missing folder means no cameras, not an error.
        Assert.Empty(OpenCvCameras.System(Path.Combine(sys, "absent")).Devices);
    }

    public void Dispose()
    {
        // Stages go first, since their cameras read the files in the folder that is deleted next.
        foreach (var s in _stages) s.Dispose();
        _videos.Dispose();
    }
}
