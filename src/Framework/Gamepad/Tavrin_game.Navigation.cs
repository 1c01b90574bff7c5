using System.Runtime.CompilerServices;
using Trays.Platform.Input;
using Trays.Platform.Scenes;
using Trays.Platform.Ui;

namespace Trays.Framework;

/// <summary>
/// Framework navigation: while a panel holds the keys they move a highlight over its buttons and
/// press them; a panel opened over another gives the keys back to it when it closes.
/// </summary>
public partial class Tavrin_game
{
    // The lists of the panels beneath the open one, with their highlighted positions, so that
    // closing a panel gives the keys back to the panel under it rather than to the board.
    readonly List<(List<Button> list, int index)> list_button_under = new();

    public void set_gamepad_in_framework(bool is_in_framework)
    {
        if (is_in_framework)
        {
            Runtime.Events.SetSelected(null);
            keep_current_under();
            list_button_framwork = new List<Button>();
            index_button_framwork = 0;
            is_gamepad_framework = true;
        }
        else give_back_navigation();
    }

    /// <summary>
    /// Every framework panel closed. A list still on screen is the app's own and keeps the keys:
    /// a panel that never took them (loading) must not take them away.
    /// </summary>
    internal void framework_panels_closed()
    {
        if (is_gamepad_framework && is_shown(list_button_framwork)) return;
        set_gamepad_in_framework(false);
    }

    public void add_button_framework_gamepad(Button btn_gamepad)
    {
        list_button_framwork ??= new List<Button>();
        list_button_framwork.Add(btn_gamepad);
        if (is_gamepad_framework && list_button_framwork.Count == 1) show_highlight();
    }

    internal void replace_button_framework(Button from, Button to)
    {
        var i = list_button_framwork?.IndexOf(from) ?? -1;
        if (i < 0) return;
        set_nav_color(from, null);
        list_button_framwork![i] = to;
        if (is_gamepad_framework && i == index_button_framwork) set_nav_color(to, highlight_color);
    }

    /// <summary>Navigation over the caller's own list (kept, not copied), starting at its first button.</summary>
    public void set_list_button_Gamepad(List<Button> list_button)
    {
        Runtime.Events.SetSelected(null);
        if (!ReferenceEquals(list_button, list_button_framwork)) keep_current_under();
        else reset_all_btn_framework();
        list_button_framwork = list_button;
        index_button_framwork = 0;
        is_gamepad_framework = true;
        show_highlight();
    }

    void keep_current_under()
    {
        if (!is_gamepad_framework || list_button_framwork == null) return;
        reset_all_btn_framework();
        list_button_under.RemoveAll(e => ReferenceEquals(e.list, list_button_framwork));
        list_button_under.Add((list_button_framwork, index_button_framwork));
    }

    /// <summary>
    /// The open panel closed: the keys go to the topmost panel beneath it that is still on
    /// screen, and back to the game only when none is left.
    /// </summary>
    void give_back_navigation()
    {
        if (!is_gamepad_framework) { list_button_under.Clear(); return; }
        reset_all_btn_framework();
        while (list_button_under.Count > 0)
        {
            var (list, index) = list_button_under[^1];
            list_button_under.RemoveAt(list_button_under.Count - 1);
            if (!is_shown(list)) continue;
            list_button_framwork = list;
            index_button_framwork = Math.Clamp(index, 0, list.Count - 1);
            show_highlight();
            return;
        }
        is_gamepad_framework = false;
        // The keys go back to the game: a button of the list left focused would keep Enter and Space.
        if (Runtime.Events.Selected?.GetComponent<Button>() is { } focused && list_button_framwork?.Contains(focused) == true)
            Runtime.Events.SetSelected(null);
    }

    static bool is_shown(List<Button>? list)
    {
        if (list == null) return false;
        foreach (var b in list)
            if (b != null && !b.IsDestroyed && b.SceneObject.ActiveInHierarchy) return true;
        return false;
    }

    /// <summary>Draws the highlight on the button the select keys would press.</summary>
    void show_highlight()
    {
        var list = list_button_framwork;
        if (list == null || index_button_framwork < 0 || index_button_framwork >= list.Count) return;
        set_nav_color(list[index_button_framwork], highlight_color);
    }

    /// <summary>
    /// The highlight is the keyboard focus: where Tab or a click put the focus on a button of the
    /// list, the keys go on from there.
    /// </summary>
    void follow_focus()
    {
        var list = list_button_framwork;
        if (list == null || Runtime.Events.Selected?.GetComponent<Button>() is not { } focused) return;
        var i = list.IndexOf(focused);
        if (i < 0 || i == index_button_framwork) return;
        reset_all_btn_framework();
        index_button_framwork = i;
        set_nav_color(focused, highlight_color);
    }

    /// <summary>The slot keys on the open panel: move the highlight, press it, or go back.</summary>
    void navigate(InputState input)
    {
        follow_focus();
        var list = list_button_framwork;
        if (slot_down(input, 0) || slot_down(input, 2)) move_highlight(-1);
        if (slot_down(input, 3) || slot_down(input, 1)) move_highlight(+1);
        if (slot_down(input, 9)) tavrin?.act_Escape();
        if ((slot_down(input, 4) || slot_down(input, 8)) && list is { Count: > 0 }
            && index_button_framwork >= 0 && index_button_framwork < list.Count)
        {
            var btn = list[index_button_framwork];
            if (btn != null && btn.interactable) btn.Press();
        }
    }

    void move_highlight(int step)
    {
        var list = list_button_framwork;
        if (list == null || list.Count == 0) return;
        reset_all_btn_framework();
        var i = index_button_framwork + step;
        if (i < 0) i = list.Count - 1;
        else if (i >= list.Count) i = 0;
        index_button_framwork = i;
        set_nav_color(list[i], highlight_color);
    }

    /// <summary>Moves the highlight to a button of the open panel's list; one not in it changes nothing.</summary>
    internal void highlight_framework_button(Button btn)
    {
        var i = list_button_framwork?.IndexOf(btn) ?? -1;
        if (!is_gamepad_framework || i < 0) return;
        reset_all_btn_framework();
        index_button_framwork = i;
        show_highlight();
    }

    Color highlight_color => tavrin != null ? (Color)tavrin.color_highlight : Color.White;

    void reset_all_btn_framework()
    {
        if (list_button_framwork == null) return;
        foreach (var btn in list_button_framwork) set_nav_color(btn, null);
    }

    /// <summary>Tints the image navigation shows a button by; null puts back its resting colour.</summary>
    void set_nav_color(Button? btn, Color? color)
    {
        if (btn == null || btn.IsDestroyed || nav_image(btn) is not { } img) return;
        var rest = rest_colors.GetValue(img, i => new StrongBox<Color>(i.Color));
        img.Color = color ?? rest.Value;
        // The keyboard focus goes with the highlight (which scrolls it into view), so Tab, Enter
        // and the focus ring agree with the slot keys.
        if (color != null && btn.SceneObject.ActiveInHierarchy) Runtime.Events.SetSelected(btn.SceneObject);
    }

    /// <summary>
    /// The image that shows a button's navigation state: its focus ring when the scene gave it
    /// one (a child named <see cref="FocusRingName"/>), else the button's own image.
    /// </summary>
    static Image? nav_image(Button btn) => btn.FocusRing ?? btn.TargetGraphic as Image ?? btn.GetComponent<Image>();

    public const string FocusRingName = Kit.FocusRingName;
}
