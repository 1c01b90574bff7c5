using System.Collections;
using System.Globalization;
using System.Numerics;
using Trays.Platform.Audio;
using Trays.Platform.Capture;
using Trays.Platform.Imaging;
using Trays.Platform.Scenes;
using Trays.Platform.Tasks;
using Trays.Platform.Ui;

namespace Trays.Framework;

/// <summary>
/// The camera component, on a child of the "Tavrin" object: the live camera panel, photos taken
/// into the library, the photo grid (the grid box of the dialog panels) and the photo tools.
/// </summary>
public partial class Tavrin_camera : Component
{
    public SceneObject? panel_camera;
    public RawImage? _rawImage_photo;
    public AudioSource? sound_camera;
    public SceneObject? btn_photo_libary;
    bool isFrontFacing = true;
    bool isCameraRotation;
    bool isCameraMirror;
    public Image? img_icon_box_grid;
    public SceneObject? panel_box_grid;
    int leng_img_photo;
    public SceneObject? prefab_item_list_img;
    public Transform? area_body_grid;
    bool is_run;
    ICameraPicture? tex;
    Action<Texture>? act_done_camera;
    Action<Texture>? act_done_sel_photo;
    public SceneObject? panel_edit_photo_tool;
    public SceneObject? panel_edit_photo_tool_val;
    public Slider? slider_edit_photo;
    Texture? tex_original_photo;
    Texture? tex_original_view;
    int sel_tool_edit_photo;
    public Sprite[] icon_func_photo_tool = Array.Empty<Sprite>();
    public Image? img_icon_tool_photo;
    int index_photo_edit;

    /// <summary>One line in the camera panel when there is no picture to show (no camera, or it went away).</summary>
    public Text? txt_camera_state;
    /// <summary>The shutter, which takes nothing while there is no picture.</summary>
    public Button? btn_take_photo;
    /// <summary>A white veil over the picture that fades as a photo is taken.</summary>
    public Image? img_shutter_flash;
    const float ShutterFlashSeconds = 0.35f;
    /// <summary>The front/back switch, and the turn and flip of the picture: switched off with no camera to work on.</summary>
    public Button? btn_switch_camera;
    public Button[] btn_picture_controls = Array.Empty<Button>();
    /// <summary>The camera panel's buttons in display order, for gamepad navigation.</summary>
    public Button[] btn_nav_camera = Array.Empty<Button>();
    /// <summary>The texts the scene shows, refreshed from their text keys when a panel opens.</summary>
    public Text[] txt_keyed = Array.Empty<Text>();
    public string[] txt_keys = Array.Empty<string>();
    string[] txt_defaults = Array.Empty<string>();
    bool state_ended;
    int camera_count;
    // What the controls last showed: bit 0 shutter, 1 turn and flip, 2 switch; -1 before the panel opens.
    int controls_state = -1;
    bool controls_none;

    // What tests and the event log read.
    public int PhotoCount => leng_img_photo;
    public bool IsCameraRunning => is_run;
    public ICameraPicture? CameraPicture => tex;
    internal int PhotoInTools => index_photo_edit;

    Tavrin? hub() =>
        SceneObject.Parent?.GetComponent<Tavrin>() ?? GetComponentOn<Tavrin>("Tavrin");

    string text(string key, string english) => hub()?.get_text(key, english) ?? english;

    /// <summary>Start-up: both panels hidden, the library button by the stored counter.</summary>
    public void load_camera()
    {
        panel_camera?.SetActive(false);
        panel_box_grid?.SetActive(false);
        if (txt_defaults.Length != txt_keyed.Length) txt_defaults = txt_keyed.Select(t => t?.text ?? "").ToArray();
        refresh_texts();
        check_show_btn_libary();
    }

    void refresh_texts()
    {
        for (int i = 0; i < txt_keyed.Length && i < txt_keys.Length; i++)
            if (txt_keyed[i] != null && i < txt_defaults.Length) txt_keyed[i].text = text(txt_keys[i], txt_defaults[i]);
    }

    void check_show_btn_libary()
    {
        leng_img_photo = Runtime.Prefs.GetInt("leng_img_photo", 0);
        btn_photo_libary?.SetActive(leng_img_photo > 0);
    }

    /// <summary>Opens the camera panel with the live picture of the front or back camera.</summary>
    public void show_camera(Action<Texture>? done_camera)
    {
        panel_edit_photo_tool?.SetActive(false);
        panel_camera?.SetActive(true);
        refresh_texts();

        // The last device that faces the wanted way; none: the system's default camera.
        var name = "";
        var devices = Runtime.Cameras.Devices;
        camera_count = devices.Count;
        foreach (var device in devices)
            if (device.IsFrontFacing == isFrontFacing) name = device.Name;

        if (tex != null) Runtime.Cameras.Close(tex);
        tex = Runtime.Cameras.Open(name);
        if (_rawImage_photo != null)
        {
            _rawImage_photo.Transform.Size = new Vector2(tex.Width, tex.Height);
            _rawImage_photo.Texture = tex.Texture;
            // The photo tools showed their photo upright; the camera's turn and flip come back.
            _rawImage_photo.Transform.LocalRotation = isCameraRotation ? 90 : 0;
            _rawImage_photo.Transform.LocalScale = isCameraMirror ? new Vector3(1, -1, 1) : Vector3.One;
        }
        tex.Play();
        act_done_camera = done_camera;
        is_run = true;
        state_ended = false;
        controls_state = -1;
        txt_camera_state?.SceneObject.SetActive(false);
        show_camera_state();
    }

    /// <summary>Stops the camera picture and hides the camera panel.</summary>
    public void close()
    {
        is_run = false;
        if (tex != null)
        {
            if (_rawImage_photo != null && _rawImage_photo.Texture == tex.Texture) _rawImage_photo.Texture = null;
            Runtime.Cameras.Close(tex);
            tex = null;
        }
        panel_camera?.SetActive(false);
    }

    public override void Update()
    {
        if (is_run && tex != null)
        {
            if (_rawImage_photo != null)
            {
                // A camera that changes its frame size hands over a new texture.
                if (_rawImage_photo.Texture is { } shown && shown != tex.Texture && shown.Name == tex.Texture.Name)
                    _rawImage_photo.Texture = tex.Texture;
                // Only the camera's picture: a photo open in the tools keeps its own shape.
                if (_rawImage_photo.Texture == tex.Texture) _rawImage_photo.Transform.Size = new Vector2(tex.Width, tex.Height);
            }
            show_camera_state();
        }
        drop_step();
    }

    /// <summary>The picture while the camera delivers; one line instead when it has none or stopped.</summary>
    void show_camera_state()
    {
        if (tex == null) return;
        bool live = tex.HasFrame && !tex.Ended;
        if (_rawImage_photo != null && _rawImage_photo.Texture == tex.Texture) _rawImage_photo.Enabled = live;
        if (tex.Ended != state_ended)
        {
            // The line changes only when the picture ends; asking the system for its cameras is not for every frame.
            state_ended = tex.Ended;
            if (tex.Ended) camera_count = Runtime.Cameras.Devices.Count;
            if (tex.Ended && tex.LastError is { } why) Runtime.Log.Warning($"Camera \"{tex.DeviceName}\" stopped: {why}");
            var line = !tex.Ended ? null
                : tex.HasFrame ? text("camera_lost", "The camera stopped sending pictures")
                : camera_count == 0 ? text("camera_none", "No camera found on this device")
                : text("camera_unavailable", "The camera could not be started");
            if (txt_camera_state != null)
            {
                txt_camera_state.SceneObject.SetActive(line != null);
                if (line != null) txt_camera_state.text = line;
            }
        }
        show_camera_controls(live);
    }

    /// <summary>
    /// Controls that would do nothing visible are switched off: with no picture there is nothing to
    /// take, turn or flip, and switching helps only when another camera may answer.
    /// </summary>
    void show_camera_controls(bool live)
    {
        if (tex == null) return;
        // Until a picture ends or arrives, a system that lists no camera has none to turn or flip.
        bool none = tex.Ended || (camera_count == 0 && !tex.HasFrame);
        bool can_switch = !none || (tex.Ended && camera_count > 1);
        int state = (live ? 1 : 0) | (none ? 0 : 2) | (can_switch ? 4 : 0);
        if (state == controls_state) return;
        bool renavigate = (state & 6) != (controls_state & 6) || controls_state < 0;
        controls_state = state;
        if (btn_take_photo != null) btn_take_photo.interactable = live;
        foreach (var b in btn_picture_controls)
            if (b != null) b.interactable = !none;
        if (btn_switch_camera != null) btn_switch_camera.interactable = can_switch;
        controls_none = none;
        if (renavigate && panel_box_grid is not { ActiveInHierarchy: true } && panel_edit_photo_tool is not { ActiveInHierarchy: true })
            navigate(camera_nav_buttons());
    }

    /// <summary>The camera's controls the gamepad walks: those that can work, and the shutter while the picture starts.</summary>
    IEnumerable<Button> camera_nav_buttons() =>
        btn_nav_camera.Where(b => b != null && (b.interactable || (b == btn_take_photo && !controls_none)));

    /// <summary>Switches between the front and the back camera.</summary>
    public void btn_rotate_camera_photo()
    {
        close();
        isFrontFacing = !isFrontFacing;
        show_camera(act_done_camera);
    }

    /// <summary>Turns the picture area a quarter turn counter-clockwise, or back.</summary>
    public void btn_rotation_camera_photo()
    {
        if (_rawImage_photo == null) return;
        isCameraRotation = !isCameraRotation;
        _rawImage_photo.Transform.LocalRotation = isCameraRotation ? 90 : 0;
    }

    /// <summary>Shows the picture area upside down, or upright again.</summary>
    public void btn_mirror_camera_photo()
    {
        if (_rawImage_photo == null) return;
        isCameraMirror = !isCameraMirror;
        _rawImage_photo.Transform.LocalScale = isCameraMirror ? new Vector3(1, -1, 1) : Vector3.One;
    }

    /// <summary>Takes a photo once the current frame has been drawn.</summary>
    public void take_photo_camera() => StartTask(TakePhoto());

    IEnumerator TakePhoto()
    {
        yield return Wait.EndOfFrame;
        // Before the first frame, or with no camera, there is no picture: a photo of the
        // placeholder would be a black square in the library.
        if (tex is not { HasFrame: true } picture) yield break;

        var photo = new Texture(picture.Width, picture.Height);
        Buffer.BlockCopy(picture.Texture.Pixels, 0, photo.Pixels, 0, photo.Pixels.Length);
        if (isCameraRotation) CopyPixels(photo, ImageRotator.RotateImage(photo, 90));
        if (isCameraMirror) CopyPixels(photo, FlipTexture(photo));
        photo.Apply();

        store_new_photo(photo);
        act_done_camera?.Invoke(photo);
        sound_camera?.Play();
        // Without a sound device the shutter's click is the only sign: the picture flashes too.
        if (img_shutter_flash != null) StartTask(ShutterFlash(img_shutter_flash));
    }

    IEnumerator ShutterFlash(Image flash)
    {
        flash.SceneObject.SetActive(true);
        for (float t = 0; t < ShutterFlashSeconds; t += Runtime.Clock.DeltaTime)
        {
            flash.Color = Color.White.WithAlpha(0.85f * (1 - t / ShutterFlashSeconds));
            yield return null;
        }
        flash.SceneObject.SetActive(false);
    }

    static void CopyPixels(Texture target, Texture pixels) =>
        Buffer.BlockCopy(pixels.Pixels, 0, target.Pixels, 0, target.Pixels.Length);

    /// <summary>Saves the picture as the next photo of the library and counts it.</summary>
    void store_new_photo(Texture photo)
    {
        var n = leng_img_photo.ToString(CultureInfo.InvariantCulture);
        hub()?.save_file("img_photo_" + n, Png.Encode(photo));
        Runtime.Prefs.SetString("name_photo_" + n, Runtime.Device.LocalDateTimeText);
        leng_img_photo++;
        Runtime.Prefs.SetInt("leng_img_photo", leng_img_photo);
        check_show_btn_libary();
    }

    /// <summary>A new texture: the rows of <paramref name="original"/> in reverse order.</summary>
    Texture FlipTexture(Texture original) => PhotoPixels.FlipRows(original);

    /// <summary>The tools strip covers the camera's controls while it is open.</summary>
    void navigate_camera_panel() =>
        navigate(panel_edit_photo_tool is { ActiveInHierarchy: true } ? btn_nav_tools : camera_nav_buttons());

    /// <summary>In a game the gamepad moves over the open panel's buttons, in display order.</summary>
    void navigate(IEnumerable<Button> buttons)
    {
        var t = hub();
        if (t is not { type_app: TypeApp.Game } || t.GetComponent<Tavrin_game>() is not { } game) return;
        game.set_gamepad_in_framework(true);
        foreach (var b in buttons)
            if (b != null && b.SceneObject.ActiveInHierarchy) game.add_button_framework_gamepad(b);
    }
}
