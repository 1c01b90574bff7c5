using System.Numerics;
using Trays.Framework;
using Trays.Platform.Scenes;
using Trays.Platform.Ui;

namespace Trays.Puzzle.Scene;

/// <summary>
/// The new-game question, the key and gamepad help, and the first-start hint, in the look of
/// the settings panel.
/// </summary>
public static class PromptScene
{
    public sealed class Parts
    {
        public required SceneObject Confirm, Help;
        public required Button Keep, StartNew, CloseHelp;
        public required SceneObject[] Hints;
    }

    /// <summary>What each gamepad slot does in the game, in slot order.</summary>
    static readonly (string key, string english)[] SlotRoles =
    {
        ("help_slot_0", "Cursor up / previous button"),
        ("help_slot_1", "Cursor right / next button"),
        ("help_slot_2", "Cursor left / previous button"),
        ("help_slot_3", "Cursor down / next button"),
        ("help_slot_4", "Place the group / press"),
        ("help_slot_5", "New game"),
        ("help_slot_6", "Settings"),
        ("help_slot_7", "Place the group"),
        ("help_slot_8", "Home buttons / press"),
        ("help_slot_9", "Back"),
    };

    /// <summary>Keys of the window itself, not remappable: key names as players read them, the mouse as a word in the texts.</summary>
    static readonly (string key, string english, string? keysKey, string keys)[] FixedRows =
    {
        ("help_escape", "Back, close a panel", null, "Esc"),
        ("help_f1", "This help", null, "F1  ?"),
        ("help_f11", "Fullscreen or window", null, "F11"),
        ("help_f12", "Screenshot", null, "F12"),
        ("help_mouse", "Drag or click to place", "help_key_mouse", "Mouse"),
    };

    const float RowHeight = 92, RowGap = 10, Top = 262, Bottom = 28, ListInset = 32;
    // Two columns when the card is wide enough for two rows this wide side by side.
    const float RowMinWidth = 700, ColumnGap = 28, KeycapWidth = 260;
    static readonly Vector2 HelpPortrait = new(960, 1700), HelpLandscape = new(1760, 980);

    public static Parts Build(GameScene.Built b, TextKeys keys)
    {
        var game = b.Game;
        var t = b.Tavrin;
        var canvas = b.Hud.Canvas;

        // The question before a game in progress is wiped.
        var confirm = Kit.Rect(canvas, "ConfirmPanel", RectAnchors.Stretch());
        Kit.Image(confirm, "Backdrop", RectAnchors.Stretch(), Theme.Backdrop).RaycastTarget = true;
        var ccard = Kit.Card(confirm, "Card", RectAnchors.At(0.5f, 0.5f, 0, 0, 860, 520));
        // The same question asks before erasing the data: its words are set each time it opens.
        var ctitle = keys.Add("confirm_new_game_title", Kit.Label(ccard, "Title", RectAnchors.At(0.5f, 1, 0, -100, 760, 90), "Start a new game?", Theme.FontTitle, Theme.TextPrimary, style: FontStyle.Bold));
        ctitle.BestFit = true;
        ctitle.Wrap = false;
        game.txt_confirm_title = ctitle;
        game.txt_confirm_scores = Kit.Label(ccard, "Text", RectAnchors.At(0.5f, 1, 0, -220, 760, 130), "", Theme.FontBody, Theme.TextSecondary);
        game.txt_confirm_scores.BestFit = true;
        var keep = keys.Add("confirm_new_game_keep", Kit.Button(ccard, "Keep", RectAnchors.At(0.5f, 0, -195, 120, 360, Theme.ButtonHeight), "Keep playing", ButtonStyle.Secondary, game.btn_cancel_new_game));
        var start = keys.Add("confirm_new_game_start", Kit.Button(ccard, "StartNew", RectAnchors.At(0.5f, 0, 195, 120, 360, Theme.ButtonHeight), "New game", ButtonStyle.Danger, game.btn_confirm_new_game));
        game.txt_confirm_keep = keep.SceneObject.FindDescendant("Text")!.GetComponent<Text>();
        game.txt_confirm_yes = start.SceneObject.FindDescendant("Text")!.GetComponent<Text>();
        confirm.SetActive(false);
        game.panel_game_confirm = confirm;

        // Help: every slot with the key it has now, then the window's own keys, in a list that
        // flows into two columns on a wide card and scrolls on a window too small for it.
        var help = Kit.Rect(canvas, "HelpPanel", RectAnchors.Stretch());
        Kit.Image(help, "Backdrop", RectAnchors.Stretch(), Theme.Backdrop).RaycastTarget = true;
        var hcard = Kit.Card(help, "Card", Centre(HelpPortrait));
        b.Layout.Add(hcard.Transform, Centre(HelpPortrait), Centre(HelpLandscape));
        var icon = Kit.Image(hcard, "Icon", RectAnchors.At(0, 1, 96, -90, 84, 84), Theme.Accent, FrameworkIcons.Gamepad);
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        var title = Kit.Label(hcard, "Title", new RectAnchors { Min = new(0, 1), Max = new(1, 1), SizeDelta = new(-310, 100), Offset = new(5, -90) },
            "Keys and gamepad", Theme.FontTitle, Theme.TextPrimary, TextAlign.MiddleLeft, FontStyle.Bold);
        keys.Add("help_title", title);
        title.Wrap = false;
        title.BestFit = true;
        var close = Kit.IconButton(hcard, "Close", RectAnchors.At(1, 1, -80, -90, 100, 100), FrameworkIcons.Close, Theme.TextSecondary, Theme.SurfaceSunken, game.btn_close_help);

        var list = Kit.ScrollView<GridLayoutGroup>(hcard, "Rows", new RectAnchors
        {
            Min = Vector2.Zero, Max = Vector2.One, SizeDelta = new(-2 * ListInset, -(Top + Bottom)), Offset = new(0, (Bottom - Top) / 2),
        }, out var grid);
        // Room around the rows for the focus ring the keys move over them.
        grid.Padding = Theme.SpaceS;
        grid.CellSize = new Vector2(RowMinWidth, RowHeight);
        grid.CellSpacing = new Vector2(ColumnGap, RowGap);
        grid.StretchCells = true;
        Kit.FitCardToRoom(hcard, grid.Transform, Top + Bottom, new Vector2(560, 480), HelpPortrait, HelpLandscape);
        game.scroll_help = list;

        int rows = SlotRoles.Length + FixedRows.Length;
        var fixedIcons = FixedIcons(b.Art);
        game.txt_help_key = new Text[SlotRoles.Length];
        var focusRows = new List<Button>();
        for (int i = 0; i < rows; i++)
        {
            bool slot = i < SlotRoles.Length;
            var (key, english) = slot ? SlotRoles[i] : (FixedRows[i - SlotRoles.Length].key, FixedRows[i - SlotRoles.Length].english);
            var row = Kit.Rect(grid.SceneObject, "Row" + i, RectAnchors.At(0.5f, 1, 0, 0, RowMinWidth, RowHeight));
            // A stop for the keys, pressing nothing: the list follows it on a small window.
            focusRows.Add(row.AddComponent<Button>());
            // Remappable slots in the accent colour, the window's fixed keys in grey.
            var chip = Kit.Image(row, "Chip", RectAnchors.At(0, 0.5f, 44, 0, 72, 72), slot ? Theme.Accent : Theme.TextSecondary, Theme.CircleSprite);
            chip.RaycastTarget = false;
            var sprite = slot ? SlotIcon(t, i) : fixedIcons[i - SlotRoles.Length];
            if (sprite != null)
            {
                var glyph = Kit.Image(chip.SceneObject, "Icon", new RectAnchors { Min = new(0.22f, 0.22f), Max = new(0.78f, 0.78f) }, Color.White, sprite);
                glyph.PreserveAspect = true;
                glyph.RaycastTarget = false;
            }
            else if (!slot) Kit.Label(chip.SceneObject, "Mark", RectAnchors.Stretch(), "?", Theme.FontBody, Color.White, style: FontStyle.Bold);
            var label = Kit.Label(row, "Role", new RectAnchors { Min = new(0, 0), Max = new(1, 1), Offset = new(-KeycapWidth / 2 + 40, 0), SizeDelta = new(-KeycapWidth - 140, 0) },
                english, Theme.FontSmall, Theme.TextPrimary, TextAlign.MiddleLeft);
            keys.Add(key, label);
            // Two lines before it shrinks: some languages say "cursor up / previous button" at length.
            label.Wrap = true;
            label.BestFit = true;
            var cap = Kit.Image(row, "Keycap", RectAnchors.At(1, 0.5f, -KeycapWidth / 2 - 8, 0, KeycapWidth, 76), Theme.SurfaceAlt, Theme.ButtonSprite, sliced: true);
            cap.RaycastTarget = false;
            // Little inset above and below: an arrow alone is drawn a size up and needs the height.
            var name = Kit.Label(cap.SceneObject, "Key", new RectAnchors { Min = Vector2.Zero, Max = Vector2.One, SizeDelta = new(-2 * Theme.SpaceS, -8) }, slot ? "" : FixedRows[i - SlotRoles.Length].keys, Theme.FontSmall, Theme.TextPrimary, style: FontStyle.Bold);
            if (!slot && FixedRows[i - SlotRoles.Length].keysKey is { } keysKey) keys.Add(keysKey, name);
            name.Wrap = false;
            name.BestFit = true;
            if (slot) game.txt_help_key[i] = name;
            else if (FixedRows[i - SlotRoles.Length].key == "help_escape") game.txt_help_escape = name;
        }
        help.SetActive(false);
        game.panel_game_help = help;

        // The settings panel's way to the help: a round "?" in its header, across from the close button.
        var settingsCard = b.Shell.Settings.FindDescendant("Card")!;
        var ask = Kit.IconButton(settingsCard, "Help", RectAnchors.At(0, 1, 80, -80, 96, 96), null, Theme.TextSecondary, Theme.SurfaceSunken, game.btn_show_help);
        ask.SceneObject.FindDescendant("Icon")!.SetActive(false);
        Kit.Label(ask.SceneObject, "Mark", RectAnchors.Stretch(), "?", Theme.FontTitle, Theme.TextSecondary, style: FontStyle.Bold);

        // The first-start hint, between the score and the board (portrait) or under the score (landscape).
        var hintP = keys.Add("hint_first_start", Kit.Label(b.Hud.Portrait, "Hint", RectAnchors.At(0.5f, 1, 0, -478, 1000, 60), "Drag the pieces onto a tray. F1 or ? shows the keys.", 36, Palette.TextDim));
        hintP.Wrap = false;
        hintP.BestFit = true;
        var hintL = keys.Add("hint_first_start", Kit.Label(b.Hud.Landscape.FindDescendant("Column")!, "Hint", RectAnchors.At(0.5f, 1, 0, -500, 420, 200), "Drag the pieces onto a tray. F1 or ? shows the keys.", 36, Palette.TextDim));
        b.Home.Add(hintP.Transform, hintP.Transform.Anchors!.Clone(), null, RectAnchors.At(0.5f, 1, 0, -192, 900, 48), null);
        b.Home.Add(hintL.Transform, null, hintL.Transform.Anchors!.Clone(), null, RectAnchors.At(0.5f, 1, 0, -350, 380, 150));
        game.obj_hint_first_start = new[] { hintP.SceneObject, hintL.SceneObject };

        var pad = game.GetComponent<Game_pad>()!;
        pad.list_button_confirm = Rimmed(keep, start);
        pad.list_button_help = Rimmed(close);
        foreach (var row in focusRows) GamepadPanelScene.AddFocusRing(row);
        pad.list_button_help.AddRange(focusRows);
        pad.list_button_setting.Insert(pad.list_button_setting.Count - 1, Rimmed(ask)[0]);

        return new Parts { Confirm = confirm, Help = help, Keep = keep, StartNew = start, CloseHelp = close, Hints = game.obj_hint_first_start };
    }

    /// <summary>The icon the gamepad panel shows for the slot, so both panels speak alike.</summary>
    static Trays.Platform.Imaging.Sprite? SlotIcon(Tavrin t, int slot) =>
        t.GetComponent<Tavrin_game>() is { } pad && slot < pad.sp_icon_func_gamepad.Length ? pad.sp_icon_func_gamepad[slot] : null;

    /// <summary>Escape, F1 (a question mark, drawn as text), F11, F12 and the mouse.</summary>
    static Trays.Platform.Imaging.Sprite?[] FixedIcons(ArtSet art) => new[] { FrameworkIcons.Close, null, ShellIcons.FullscreenOn(), FrameworkIcons.Camera, art.Hand };

    static RectAnchors Centre(Vector2 size) => RectAnchors.At(0.5f, 0.5f, 0, 0, size.X, size.Y);

    static List<Button> Rimmed(params Button[] buttons)
    {
        foreach (var btn in buttons)
            GamepadPanelScene.AddFocusRing(btn, round: btn.TargetGraphic is Image { Sprite: { } sp } && sp == Theme.CircleSprite);
        return buttons.ToList();
    }
}
