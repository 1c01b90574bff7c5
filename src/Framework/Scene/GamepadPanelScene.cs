using System.Numerics;
using Trays.Platform.Hosting;
using Trays.Platform.Scenes;
using Trays.Platform.Ui;

namespace Trays.Framework;

/// <summary>
/// The gamepad settings panel `panel_gamepad` with its capture prompt, built into the framework
/// canvas and handed to the scene's `Tavrin_game`: ten slot buttons in slot order (icon and key
/// name), the connected gamepad's name, edit-all, defaults and close.
/// </summary>
public static class GamepadPanelScene
{
    static readonly Vector2 Portrait = new(960, 1340);
    static readonly Vector2 Landscape = new(1640, 820);
    const float SlotHeight = 150;

    static RectAnchors Centre(float w, float h, float x = 0, float y = 0) => RectAnchors.At(0.5f, 0.5f, x, y, w, h);

    public static SceneObject? Build(Runtime runtime, Tavrin t, SceneObject canvas, LayoutSwitch layout, TextKeys keys)
    {
        if (t.GetComponent<Tavrin_game>() is not { } g) return null;

        var panel = Kit.Rect(canvas, "panel_gamepad", RectAnchors.Stretch());
        var card = Kit.Card(panel, "Card", Centre(Portrait.X, Portrait.Y));
        layout.Add(card.Transform, Centre(Portrait.X, Portrait.Y), Centre(Landscape.X, Landscape.Y));
        g.panel_gamepad = panel;

        // Header: icon, title, close.
        var icon = Kit.Image(card, "Icon", RectAnchors.At(0, 1, 96, -84, 84, 84), Theme.Accent, FrameworkIcons.Gamepad);
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        var title = Kit.Label(card, "Title", new RectAnchors { Min = new(0, 1), Max = new(1, 1), SizeDelta = new(-310, 100), Offset = new(5, -84) },
            "Gamepad", Theme.FontTitle, Theme.TextPrimary, TextAlign.MiddleLeft, FontStyle.Bold);
        title.Wrap = false;
        title.BestFit = true;
        keys.Add("gamepad", title);
        AddFocusRing(Kit.IconButton(card, "Close", RectAnchors.At(1, 1, -80, -84, 100, 100), FrameworkIcons.Close, Theme.TextSecondary, Theme.SurfaceAlt, t.hide_gamepad), round: true);
        Kit.Image(card, "Divider", Band(150, 3, 40), Theme.Outline).RaycastTarget = false;

        var name = Kit.Label(card, "txt_gamepad_name", Band(160, 56, 64), "", Theme.FontSmall, Theme.Success, TextAlign.MiddleLeft, FontStyle.Bold);
        name.Wrap = false;
        name.BestFit = true;
        g.txt_gamepad_name = name;
        name.SceneObject.SetActive(false);
        keys.Add("gamepad_tip", Kit.Label(card, "Tip", Band(214, 52, 64), "Pick a function, then press the key or button for it", Theme.FontSmall, Theme.TextSecondary, TextAlign.MiddleLeft)).BestFit = true;

        // Slot buttons: two columns of five in portrait, two rows of five in landscape.
        g.color_no_set_gamepad = (Color32)Theme.SurfaceAlt;
        g.sp_icon_func_gamepad = GamepadIcons.Slots;
        var buttons = new Button[Tavrin_game.SlotCount];
        for (int slot = 0; slot < buttons.Length; slot++)
        {
            int index = slot;
            var (p, l) = SlotPlaces(slot);
            var b = SlotButton(card, slot, p, g.sp_icon_func_gamepad[slot], () => g.setup_button_gamepad(index));
            layout.Add(b.Transform, p, l);
            buttons[slot] = b;
        }
        g.btn_gamepad = buttons;

        // Bottom row: edit all (or its stand-in while the sequence runs) and defaults.
        var editAll = Kit.Button(card, "btn_edit_all", BottomLeft(), "Edit all", ButtonStyle.Primary, g.btn_edit_all_gamepad);
        var editing = Kit.Button(card, "btn_edit_all_done", BottomLeft(), "Editing all...", ButtonStyle.Quiet);
        keys.Add("gamepad_edit_all", editAll);
        keys.Add("gamepad_editing_all", editing);
        editing.interactable = false;
        editing.DisabledTint = Color.White;
        var defaults = Kit.Button(card, "btn_set_default", BottomRight(), "Defaults", ButtonStyle.Secondary, g.btn_set_default_gamepad);
        keys.Add("gamepad_defaults", defaults);
        g.obj_btn_edit_all = editAll.SceneObject;
        g.obj_btn_edit_all_done = editing.SceneObject;
        g.obj_btn_set_default = defaults.SceneObject;
        editing.SceneObject.SetActive(false);

        BuildCapturePrompt(card, g, keys);

        panel.SetActive(false);
        return panel;
    }

    static RectAnchors Band(float top, float height, float inset) =>
        new() { Min = new(0, 1), Max = new(1, 1), SizeDelta = new(-2 * inset, height), Offset = new(0, -top - height / 2) };

    static RectAnchors BottomLeft() => new() { Min = new(0, 0), Max = new(0.5f, 0), SizeDelta = new(-72, Theme.ButtonHeight), Offset = new(28, 60 + Theme.ButtonHeight / 2) };
    static RectAnchors BottomRight() => new() { Min = new(0.5f, 0), Max = new(1, 0), SizeDelta = new(-72, Theme.ButtonHeight), Offset = new(-28, 60 + Theme.ButtonHeight / 2) };

    /// <summary>Where a slot sits: reading order follows slot order in both layouts.</summary>
    static (RectAnchors portrait, RectAnchors landscape) SlotPlaces(int slot)
    {
        const float gap = 24;
        float pw = (Portrait.X - 128 - gap) / 2;
        var portrait = RectAnchors.At(0, 1, 64 + pw / 2 + (slot % 2) * (pw + gap), -350 - (slot / 2) * (SlotHeight + gap), pw, SlotHeight);
        float lw = (Landscape.X - 128 - 4 * gap) / 5;
        var landscape = RectAnchors.At(0, 1, 64 + lw / 2 + (slot % 5) * (lw + gap), -350 - (slot / 5) * (SlotHeight + gap), lw, SlotHeight);
        return (portrait, landscape);
    }

    /// <summary>A slot: its frame (the image the mapping tints), the function's icon and a key cap with the key's name.</summary>
    static Button SlotButton(SceneObject card, int slot, RectAnchors anchors, Trays.Platform.Imaging.Sprite icon, Action onClick)
    {
        var frame = Kit.Image(card, "btn_gamepad_" + slot, anchors, Theme.SurfaceAlt, Theme.ButtonSprite, sliced: true);
        var btn = frame.SceneObject.AddComponent<Button>();
        btn.TargetGraphic = frame;
        btn.OnClick.AddListener(onClick);
        // A small chip leaves the key cap room for long key names ("RightArrow") in the five-wide landscape rows.
        var chip = Kit.Image(frame.SceneObject, "Chip", RectAnchors.At(0, 0.5f, 58, 0, 84, 84), Theme.Accent, Theme.CircleSprite);
        chip.RaycastTarget = false;
        var glyph = Kit.Image(chip.SceneObject, "Icon", new RectAnchors { Min = new(0.2f, 0.2f), Max = new(0.8f, 0.8f) }, Color.White, icon);
        glyph.RaycastTarget = false;
        glyph.PreserveAspect = true;
        var cap = Kit.Image(frame.SceneObject, "Keycap", new RectAnchors { Min = Vector2.Zero, Max = Vector2.One, Offset = new(48, 0), SizeDelta = new(-132, -44) }, Theme.Surface, Theme.ButtonSprite, sliced: true);
        cap.RaycastTarget = false;
        var text = Kit.Label(cap.SceneObject, "Text", RectAnchors.Stretch(Theme.SpaceS), "", Theme.FontSmall, Theme.TextPrimary, style: FontStyle.Bold);
        text.Wrap = false;
        text.BestFit = true;
        return btn;
    }

    /// <summary>The prompt over the card while a key is being captured: the slot's icon and the key's name.</summary>
    static void BuildCapturePrompt(SceneObject card, Tavrin_game g, TextKeys keys)
    {
        var prompt = Kit.Rect(card, "panel_setup_button_gamepad", RectAnchors.Stretch());
        // Only the card steps back: the slot buttons stay clickable to move the capture elsewhere.
        var box = Kit.Card(prompt, "Box", new RectAnchors { Min = new(0, 0), Max = new(1, 0), SizeDelta = new(-96, 220), Offset = new(0, 40 + 110) });
        var chip = Kit.Image(box, "Chip", RectAnchors.At(0, 0.5f, 110, 0, 140, 140), Theme.Accent, Theme.CircleSprite);
        chip.RaycastTarget = false;
        var icon = Kit.Image(chip.SceneObject, "img_icon_func_gamepad", new RectAnchors { Min = new(0.2f, 0.2f), Max = new(0.8f, 0.8f) }, Color.White);
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        g.img_icon_func_gamepad = icon;
        keys.Add("gamepad_press_key", Kit.Label(box, "Tip", new RectAnchors { Min = new(0, 0.5f), Max = new(1, 1), Offset = new(110, -10), SizeDelta = new(-300, -20) },
            "Press a key or a gamepad button", Theme.FontSmall, Theme.TextSecondary, TextAlign.MiddleLeft)).BestFit = true;
        var key = Kit.Label(box, "Text_set_gamepad_name", new RectAnchors { Min = new(0, 0), Max = new(1, 0.5f), Offset = new(110, 20), SizeDelta = new(-300, -10) },
            "", Theme.FontTitle, Tavrin_game.WaitingColor, TextAlign.MiddleLeft, FontStyle.Bold);
        key.Wrap = false;
        key.BestFit = true;
        g.Text_set_gamepad_name = key;
        g.panel_setup_button_gamepad = prompt;
        prompt.SetActive(false);
    }

    /// <summary>
    /// Gives a button the rim the gamepad's highlight colours: clear at rest, so the button keeps
    /// its own look, in the highlight colour while the gamepad points at it.
    /// </summary>
    public static Image AddFocusRing(Button btn, bool round = false)
    {
        const float grow = 14;
        var ring = Kit.Image(btn.SceneObject, Tavrin_game.FocusRingName, RectAnchors.Stretch(-grow), Color.Clear,
            round ? GamepadIcons.FocusCircle : GamepadIcons.FocusRounded, sliced: !round);
        ring.RaycastTarget = false;
        return ring;
    }
}
