using System.Numerics;
using Trays.Platform.Audio;
using Trays.Platform.Hosting;
using Trays.Platform.Scenes;
using Trays.Platform.Ui;

namespace Trays.Framework;

/// <summary>
/// The camera component's scene object under "Tavrin", with its panels: the camera panel (live
/// picture and its controls), the photo tools and their value panel inside it, and the photo grid.
/// </summary>
internal static class CameraScene
{
    static readonly Color Viewfinder = Color.Hex(0x151A26);

    public static Tavrin_camera Build(Runtime runtime, Tavrin t, SceneObject root, SceneObject canvas, LayoutSwitch layout)
    {
        var camObj = runtime.CreateObject("Tavrin_camera", root);
        var cam = camObj.AddComponent<Tavrin_camera>();
        t.camera_photo = cam;
        var keys = new List<(string, Text)>();
        // Passed to the builders as a delegate: it notes the text under its key and returns it, so
        // a label can be registered in passing. Several texts may share a key, since this is a
        // list and not a dictionary.
        Text Keyed(string key, Text text) { keys.Add((key, text)); return text; }

        BuildCameraPanel(runtime, t, cam, canvas, layout, Keyed);
        PhotoGridScene.Build(runtime, t, cam, canvas, layout, Keyed);

        var sound = camObj.AddComponent<AudioSource>();
        sound.Clip = ShutterSound();
        cam.sound_camera = sound;

        // Written last, when the builders have registered their texts. The two arrays are
        // parallel: txt_keyed[i] is the text for txt_keys[i], so they must be filled from the same
        // list in the same order.
        cam.txt_keys = keys.Select(k => k.Item1).ToArray();
        cam.txt_keyed = keys.Select(k => k.Item2).ToArray();
        return cam;
    }

    static RectAnchors Centre(float w, float h, float y = 0) => RectAnchors.At(0.5f, 0.5f, 0, y, w, h);

    /// <summary>
    /// Stretches along the bottom edge, starting bottom above it; Band(40, 240, 40) covers 40 to
    /// 280.
    /// </summary>
    static RectAnchors Band(float bottom, float height, float inset) =>
        new() { Min = new(0, 0), Max = new(1, 0), SizeDelta = new(-2 * inset, height), Offset = new(0, bottom + height / 2) };

    /// <summary>
    /// Fills the parent except for the given margins. For Fill(176, 320, 40) the height shrinks by
    /// 496 and the centre moves up by 72, which leaves exactly 176 above and 320 below.
    /// </summary>
    static RectAnchors Fill(float top, float bottom, float inset) =>
        new() { Min = Vector2.Zero, Max = Vector2.One, SizeDelta = new(-2 * inset, -(top + bottom)), Offset = new(0, (bottom - top) / 2) };

    /// <summary>A full-screen layer with a card placed per layout, hidden.</summary>
    internal static SceneObject Panel(SceneObject canvas, LayoutSwitch layout, string name, Vector2 portrait, Vector2 landscape, out SceneObject card)
    {
        var panel = Kit.Rect(canvas, name, RectAnchors.Stretch());
        panel.AddComponent<FocusScope>();
        card = Kit.Card(panel, "Card", Centre(portrait.X, portrait.Y));
        layout.Add(card.Transform, Centre(portrait.X, portrait.Y), Centre(landscape.X, landscape.Y));
        panel.SetActive(false);
        return panel;
    }

    /// <summary>Icon and title across the card's top, the close control at the right, a divider below.</summary>
    internal static (Image icon, Text title, Button close) Header(SceneObject card, string title, Trays.Platform.Imaging.Sprite icon, Action onClose)
    {
        var img = Kit.Image(card, "Icon", RectAnchors.At(0, 1, 96, -84, 84, 84), Theme.Accent, icon);
        img.PreserveAspect = true;
        img.RaycastTarget = false;
        // Text starts 160 from the left and ends 150 from the right; the icon ends at 138 and the
        // close button begins at 130, so neither is touched.
        var text = Kit.Label(card, "Title", new RectAnchors { Min = new(0, 1), Max = new(1, 1), SizeDelta = new(-310, 100), Offset = new(5, -84) },
            title, Theme.FontTitle, Theme.TextPrimary, TextAlign.MiddleLeft, FontStyle.Bold);
        text.BestFit = true;
        text.Wrap = false;
        var close = Kit.IconButton(card, "Close", RectAnchors.At(1, 1, -80, -84, 100, 100), FrameworkIcons.Close, Theme.TextSecondary, Theme.SurfaceAlt, onClose);
        GamepadPanelScene.AddFocusRing(close, round: true);
        Kit.Image(card, "Divider", new RectAnchors { Min = new(0, 1), Max = new(1, 1), SizeDelta = new(-80, 3), Offset = new(0, -151) }, Theme.Outline).RaycastTarget = false;
        return (img, text, close);
    }

    internal static Button Round(SceneObject parent, string name, RectAnchors at, Trays.Platform.Imaging.Sprite icon, Action act, Color? iconColor = null)
    {
        var b = Kit.IconButton(parent, name, at, icon, iconColor ?? Theme.Accent, Theme.AccentSoft, act);
        GamepadPanelScene.AddFocusRing(b, round: true);
        return b;
    }

    static void BuildCameraPanel(Runtime runtime, Tavrin t, Tavrin_camera cam, SceneObject canvas, LayoutSwitch layout, Func<string, Text, Text> keyed)
    {
        cam.panel_camera = Panel(canvas, layout, "panel_camera", new(980, 1700), new(1560, 1010), out var card);
        var (_, title, close) = Header(card, "Camera", FrameworkIcons.Camera, t.hide_camera);
        keyed("camera_title", title);

        // The viewfinder clips the picture; the picture inside is scaled to fit it whole.
        var finder = Kit.Image(card, "Viewfinder", Fill(176, 320, 40), Viewfinder, Theme.CardSprite, sliced: true);
        finder.SceneObject.AddComponent<RectMask>();
        var fit = Kit.Rect(finder.SceneObject, "Picture", RectAnchors.Stretch(12));
        fit.AddComponent<FitChild>();
        var raw = Kit.Rect(fit, "_rawImage_photo", Centre(640, 480)).AddComponent<RawImage>();
        raw.RaycastTarget = false;
        cam._rawImage_photo = raw;
        var state = Kit.Label(finder.SceneObject, "txt_camera_state", Fill(0, 0, 60), "", Theme.FontBody, Color.Hex(0xC9D1E4));
        state.BestFit = true;
        cam.txt_camera_state = state;
        state.SceneObject.SetActive(false);
        var flash = Kit.Image(finder.SceneObject, "shutter_flash", RectAnchors.Stretch(), Color.White);
        flash.RaycastTarget = false;
        flash.SceneObject.SetActive(false);
        cam.img_shutter_flash = flash;

        // Controls: library and switch at the left, the shutter in the middle, turn and flip at the right.
        var controls = Kit.Rect(card, "Controls", Band(40, 240, 40));
        var library = Round(controls, "btn_photo_libary", RectAnchors.At(0.5f, 0.5f, -380, 0, 128, 128), FrameworkIcons.Photos, cam.show_list_photo_in_camera);
        cam.btn_photo_libary = library.SceneObject;
        var switcher = Round(controls, "btn_rotate_camera_photo", RectAnchors.At(0.5f, 0.5f, -220, 0, 128, 128), CameraIcons.SwitchCamera, cam.btn_rotate_camera_photo);
        var shutter = Kit.IconButton(controls, "btn_take_photo", RectAnchors.At(0.5f, 0.5f, 0, 0, 200, 200), null, Color.White, Theme.Accent, cam.take_photo_camera);
        var inner = Kit.Image(shutter.SceneObject, "Inner", RectAnchors.Stretch(16), Color.White, Theme.CircleSprite);
        inner.RaycastTarget = false;
        GamepadPanelScene.AddFocusRing(shutter, round: true);
        cam.btn_take_photo = shutter;
        var turn = Round(controls, "btn_rotation_camera_photo", RectAnchors.At(0.5f, 0.5f, 220, 0, 128, 128), CameraIcons.Turn, cam.btn_rotation_camera_photo);
        var flip = Round(controls, "btn_mirror_camera_photo", RectAnchors.At(0.5f, 0.5f, 380, 0, 128, 128), CameraIcons.Flip, cam.btn_mirror_camera_photo);
        cam.btn_nav_camera = [library, switcher, shutter, turn, flip, close];
        cam.btn_switch_camera = switcher;
        cam.btn_picture_controls = [turn, flip];

        BuildTools(cam, card, close, keyed);
    }

    /// <summary>
    /// The position in this table is the tool's number: it picks the glyph from the icons array and
    /// is what btn_sel_tool_photo receives. Reordering or adding a tool means changing both tables
    /// alike.
    /// </summary>
    static readonly (string key, string name)[] Tools =
    {
        ("photo_tool_brightness", "Brightness"),
        ("photo_tool_saturation", "Saturation"),
        ("photo_tool_red", "Red"),
        ("photo_tool_green", "Green"),
        ("photo_tool_blue", "Blue"),
    };

    /// <summary>The tools strip over the controls, and the value panel over the strip.</summary>
    static void BuildTools(Tavrin_camera cam, SceneObject card, Button close, Func<string, Text, Text> keyed)
    {
        // Covers 28 to 292 from the card's bottom, so it hides the controls (40 to 280) and still
        // ends below the viewfinder at 320. The value panel uses the same band and hides the strip
        // in turn.
        var tools = Kit.Image(card, "panel_edit_photo_tool", Band(28, 264, 28), Theme.Surface, Theme.CardSprite, sliced: true).SceneObject;
        var icons = new[] { CameraIcons.Brightness, CameraIcons.Saturation, CameraIcons.TintRed, CameraIcons.TintGreen, CameraIcons.TintBlue };
        cam.icon_func_photo_tool = icons;
        var buttons = new List<Button>();
        for (int i = 0; i < Tools.Length; i++)
        {
            // A copy per pass, because the lambda captures the variable and not its value;
            // capturing i would make all the buttons report 5.
            int tool = i;
            // Index 2 is the middle tool, so x runs -368, -184, 0, 184, 368. The labels are 180
            // wide and thus stay 4 apart; a different number of tools needs another centre index.
            float x = (i - 2) * 184;
            // White as the icon colour leaves the glyph's own colours as painted.
            var b = Round(tools, "btn_tool_" + i, RectAnchors.At(0.5f, 0.5f, x, 34, 132, 132), icons[i], () => cam.btn_sel_tool_photo(tool), Color.White);
            var label = Kit.Label(tools, "txt_tool_" + i, RectAnchors.At(0.5f, 0.5f, x, -76, 180, 56), Tools[i].name, Theme.FontSmall, Theme.TextSecondary);
            label.BestFit = true;
            label.Wrap = false;
            keyed(Tools[i].key, label);
            buttons.Add(b);
        }
        cam.btn_nav_tools = [.. buttons, close];
        cam.panel_edit_photo_tool = tools;
        tools.SetActive(false);

        var val = Kit.Image(card, "panel_edit_photo_tool_val", Band(28, 264, 28), Theme.Surface, Theme.CardSprite, sliced: true).SceneObject;
        var icon = Kit.Image(val, "img_icon_tool_photo", RectAnchors.At(0, 1, 76, -66, 72, 72), Color.White, icons[0]);
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        cam.img_icon_tool_photo = icon;
        var minus = Round(val, "btn_tool_minus", RectAnchors.At(0, 1, 176, -66, 92, 92), CameraIcons.Minus, () => step(cam, -1));
        // Leaves 280 on the left for icon and minus, which end at 222, and 180 on the right for
        // plus, which ends at 132.
        var slider = Kit.Slider(val, "slider_edit_photo", new RectAnchors { Min = new(0, 1), Max = new(1, 1), SizeDelta = new(-460, 34), Offset = new(50, -66) }, interactive: true);
        slider.OnValueChanged.AddListener(_ => cam.change_val_tool_edit());
        cam.slider_edit_photo = slider;
        var plus = Round(val, "btn_tool_plus", RectAnchors.At(1, 1, -86, -66, 92, 92), CameraIcons.Plus, () => step(cam, +1));
        var cancel = Kit.Button(val, "btn_cancel_tool_photo", RectAnchors.At(0.5f, 0, -200, 76, 360, 100), "Cancel", ButtonStyle.Secondary, cam.btn_cancel_tool_photo);
        // The text is needed here, not the button, so it is looked up as the child "Text"; the
        // null-forgiving marks mean a button without one fails while the scene is built.
        keyed("photo_tool_cancel", (Text)cancel.SceneObject.FindDescendant("Text")!.GetComponent<Text>()!);
        var save = Kit.Button(val, "btn_save_tool_photo", RectAnchors.At(0.5f, 0, 200, 76, 360, 100), "Save", ButtonStyle.Primary, cam.btn_save_tool_photo);
        keyed("photo_tool_save", (Text)save.SceneObject.FindDescendant("Text")!.GetComponent<Text>()!);
        GamepadPanelScene.AddFocusRing(cancel);
        GamepadPanelScene.AddFocusRing(save);
        // The slider itself is not in this list; minus and plus stand in for it.
        cam.btn_nav_tool_val = [minus, plus, cancel, save];
        cam.panel_edit_photo_tool_val = val;
        val.SetActive(false);
    }

    /// <summary>The gamepad's way to move the slider: a tenth of its range, or one whole step.</summary>
    static void step(Tavrin_camera cam, int direction)
    {
        // Does nothing without a slider. A range of 0 to 2 moves by 0.2 a press, a whole-number
        // slider by 1. The result is not clamped here, and change_val_tool_edit is reached through
        // the slider's OnValueChanged, not called directly.
        if (cam.slider_edit_photo is not { } s) return;
        float by = s.WholeNumbers ? 1 : (s.MaxValue - s.MinValue) / 10;
        s.value += direction * by;
    }

    /// <summary>A shutter: a sharp click of the blade, a softer one as it opens again.</summary>
    static AudioClip ShutterSound()
    {
        const int rate = 22050;
        // 0.16 seconds at 22050 samples a second is 3528 samples.
        var samples = new float[(int)(rate * 0.16)];
        // A fixed seed gives the same noise at each build. The generator and low are shared by
        // both clicks, so the order of the two calls affects the samples.
        var rng = new Random(11);
        float low = 0;
        void Click(float at, float gain, float decay)
        {
            int start = (int)(at * rate);
            // Runs to the end of the buffer and adds to what is there, so the second click, from
            // sample 1653, lies over the faded tail of the first.
            for (int i = start; i < samples.Length; i++)
            {
                float t = (i - start) / (float)rate;
                float noise = (float)(rng.NextDouble() * 2 - 1);
                low += (noise - low) * 0.35f; // darker than white noise
                float body = MathF.Sin(2 * MathF.PI * 1800 * t) * 0.4f;
                // Noise and an 1800 Hz tone fade together: after decay seconds the level is down
                // to about 37 percent, so a smaller decay makes a sharper click.
                samples[i] += (low + body) * gain * MathF.Exp(-t / decay);
            }
        }
        Click(0, 0.9f, 0.009f);
        Click(0.075f, 0.55f, 0.014f);
        return new AudioClip("camera_shutter", samples, rate);
    }
}
