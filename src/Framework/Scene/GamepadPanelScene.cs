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
    static readonly Vector2 Portrait = new(960, 1440);
    static readonly Vector2 Landscape = new(1640, 860);
    // The least width keeps a one-word key name whole in a slot's key cap: five slots across a wide card.
    const float SlotHeight = 150, SlotGap = 24, SlotMinWidth = 280;
    const float HeaderHeight = 160, FooterHeight = 260;

    static RectAnchors Centre(float w, float h, float x = 0, float y = 0) => RectAnchors.At(0.5f, 0.5f, x, y, w, h);

    public static SceneObject? Build(Runtime runtime, Tavrin t, SceneObject canvas, LayoutSwitch layout, TextKeys keys)
    {
        if (t.GetComponent<Tavrin_game>() is not { } g) return null;

        var panel = Kit.Rect(canvas, "panel_gamepad", RectAnchors.Stretch());
        panel.AddComponent<FocusScope>();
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
        var close = Kit.IconButton(card, "Close", RectAnchors.At(1, 1, -80, -84, 100, 100), FrameworkIcons.Close, Theme.TextSecondary, Theme.SurfaceAlt, t.hide_gamepad);
        AddFocusRing(close, round: true);
        Kit.Image(card, "Divider", Band(150, 3, 40), Theme.Outline).RaycastTarget = false;

        // Below the header everything scrolls: the gamepad's name, the tip and the slots, which
        // flow into as many columns as the card's width takes (five on a wide window, two on a
        // tall one, fewer rows than that only on a window too small for them).
        Kit.ScrollView<VerticalLayoutGroup>(card, "Slots", Fill(HeaderHeight, FooterHeight, 40), out var column);
        column.Padding = Theme.SpaceS;
        var name = Kit.Label(column.SceneObject, "txt_gamepad_name", Row(56), "", Theme.FontSmall, Theme.SuccessText, TextAlign.MiddleLeft, FontStyle.Bold);
        name.Wrap = false;
        name.BestFit = true;
        g.txt_gamepad_name = name;
        name.SceneObject.SetActive(false);
        var tip = keys.Add("gamepad_tip", Kit.Label(column.SceneObject, "Tip", Row(52), "Pick a function, then press the key or button for it", Theme.FontSmall, Theme.TextSecondary, TextAlign.MiddleLeft));
        tip.SceneObject.AddComponent<FitTextHeight>().MinHeight = 52;
        var grid = Kit.Rect(column.SceneObject, "Grid", Row(0)).AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(SlotMinWidth, SlotHeight);
        grid.CellSpacing = new Vector2(SlotGap, SlotGap);
        grid.StretchCells = true;
        grid.FitContent = true;

        g.color_no_set_gamepad = (Color32)Theme.SurfaceAlt;
        g.sp_icon_func_gamepad = GamepadIcons.Slots;
        var buttons = new Button[Tavrin_game.SlotCount];
        for (int slot = 0; slot < buttons.Length; slot++)
        {
            int index = slot;
            buttons[slot] = SlotButton(grid.SceneObject, slot, g.sp_icon_func_gamepad[slot], () => g.setup_button_gamepad(index));
        }
        g.btn_gamepad = buttons;
        Kit.FitCardToRoom(card, column.Transform, HeaderHeight + FooterHeight, new Vector2(560, 640), Portrait, Landscape);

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

        // The keys walk the slots in their order, then the bottom row, then close. Their highlight
        // is a rim, so it stays apart from the slot a pressed key lights up.
        foreach (var b in buttons) AddFocusRing(b);
        AddFocusRing(editAll);
        AddFocusRing(defaults);
        g.list_button_setting_gamepad = [.. buttons, editAll, defaults, close];

        BuildCapturePrompt(card, g, keys);

        panel.SetActive(false);
        return panel;
    }

    static RectAnchors Band(float top, float height, float inset) =>
        new() { Min = new(0, 1), Max = new(1, 1), SizeDelta = new(-2 * inset, height), Offset = new(0, -top - height / 2) };

    static RectAnchors BottomLeft() => new() { Min = new(0, 0), Max = new(0.5f, 0), SizeDelta = new(-72, Theme.ButtonHeight), Offset = new(28, 60 + Theme.ButtonHeight / 2) };
    static RectAnchors BottomRight() => new() { Min = new(0.5f, 0), Max = new(1, 0), SizeDelta = new(-72, Theme.ButtonHeight), Offset = new(-28, 60 + Theme.ButtonHeight / 2) };

    /// <summary>A row of the scrolling column, which sets its width and place.</summary>
    static RectAnchors Row(float height) => RectAnchors.At(0.5f, 1, 0, 0, 100, height);

    static RectAnchors Fill(float top, float bottom, float inset) =>
        new() { Min = Vector2.Zero, Max = Vector2.One, SizeDelta = new(-2 * inset, -(top + bottom)), Offset = new(0, (bottom - top) / 2) };

    /// <summary>A slot: its frame (the image the mapping tints), the function's icon and a key cap with the key's name.</summary>
    static Button SlotButton(SceneObject grid, int slot, Trays.Platform.Imaging.Sprite icon, Action onClick)
    {
        var frame = Kit.Image(grid, "btn_gamepad_" + slot, RectAnchors.Stretch(), Theme.SurfaceAlt, Theme.ButtonSprite, sliced: true);
        var btn = frame.SceneObject.AddComponent<Button>();
        btn.TargetGraphic = frame;
        btn.OnClick.AddListener(onClick);
        // A small chip leaves the key cap room for long key names in the five-wide landscape rows.
        var chip = Kit.Image(frame.SceneObject, "Chip", RectAnchors.At(0, 0.5f, 58, 0, 84, 84), Theme.Accent, Theme.CircleSprite);
        chip.RaycastTarget = false;
        var glyph = Kit.Image(chip.SceneObject, "Icon", new RectAnchors { Min = new(0.2f, 0.2f), Max = new(0.8f, 0.8f) }, Color.White, icon);
        glyph.RaycastTarget = false;
        glyph.PreserveAspect = true;
        var cap = Kit.Image(frame.SceneObject, "Keycap", new RectAnchors { Min = Vector2.Zero, Max = Vector2.One, Offset = new(48, 0), SizeDelta = new(-132, -44) }, Theme.Surface, Theme.ButtonSprite, sliced: true);
        cap.RaycastTarget = false;
        // At the panel's text size, never smaller: a long name ("Right Shift") takes two lines instead.
        var text = Kit.Label(cap.SceneObject, "Text", RectAnchors.Stretch(Theme.SpaceS / 2), "", Theme.FontSmall, Theme.TextPrimary, style: FontStyle.Bold);
        text.Wrap = true;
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

    /// <summary>How far a focus ring reaches out of its button: a list must leave that much room at its sides.</summary>
    public const float FocusRingGrow = Kit.FocusRingGrow;

    /// <summary>
    /// Gives a button the rim the gamepad's highlight colours: clear at rest, so the button keeps
    /// its own look, in the highlight colour while the gamepad points at it.
    /// </summary>
    public static Image AddFocusRing(Button btn, bool round = false) => Kit.FocusRing(btn, round);
}
