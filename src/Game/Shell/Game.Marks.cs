using Trays.Platform.Ui;

namespace Trays.Puzzle;

/// <summary>The colour marks switch: a small sign per colour index on every piece, so colour is never the only cue.</summary>
public partial class Game
{
    public bool is_color_mark;
    public Image? img_setting_color_mark, img_bg_setting_color_mark;
    public Text? txt_setting_color_mark;

    const string ColorMarkKey = "is_color_mark";

    void load_color_mark()
    {
        // Only a stored 1 turns the marks on, so a missing key or any other number leaves them
        // off.
        is_color_mark = Runtime.Prefs.GetInt(ColorMarkKey, 0) == 1;
        check_status_color_mark();
    }

    public void btn_change_status_color_mark()
    {
        is_color_mark = !is_color_mark;
        Runtime.Prefs.SetInt(ColorMarkKey, is_color_mark ? 1 : 0);
        play_sound(SoundEffect.Button);
        check_status_color_mark();
        // What the small signs mean is not obvious from the switch alone.
        if (is_color_mark)
            tavrin.show_msg(tavrin.get_text("marks_tip_title", "Colour marks"),
                tavrin.get_text("marks_tip", "Each colour now carries its own sign at the foot of its ring: a dot, a bar, a plus, two dots or a ring. Pieces match when size and sign are the same."));
    }

    /// <summary>
    /// Applies the flag without flipping it, so a language change can call this just to renew the
    /// switch's words.
    /// </summary>
    public void check_status_color_mark()
    {
        foreach (var t in tray)
            foreach (var piece in t.list_tomb) piece.show_mark(is_color_mark);
        foreach (var o in tray_create.list_tomb_create_object)
            o.GetComponent<Tomb>()?.show_mark(is_color_mark);
        if (img_setting_color_mark != null)
            show_switch(is_color_mark, img_setting_color_mark, img_bg_setting_color_mark, txt_setting_color_mark,
                tavrin.get_text("setting_marks_on", "Marks on"), tavrin.get_text("setting_marks_off", "Marks off"));
    }
}
