/*
 * Watches the account panels, the login button and the message box, and writes a log line when
 * what they show changes. AfterFrame has to run once per frame, because the waiting times are
 * counted in calls. Opened reports a panel's control positions once per opening, while Rows waits
 * until the list box's text stops changing. The fields hold what was last seen or logged, which
 * keeps an unchanged state from being logged again. Positions come from Centre, in the canvas's
 * screen coordinates.
 */
using System.Numerics;
using Trays.Framework;
using Trays.Platform.Device;
using Trays.Platform.Scenes;
using Trays.Platform.Ui;
using Trays.Puzzle.Scene;

namespace Trays.App;

/// <summary>
/// The account panels for automation: where their fields and buttons are once open, the list
/// box's account rows, what the login button shows, and each message's title and icon. Typed
/// values never reach the log.
/// </summary>
internal sealed class AccountEvents(GameScene.Built built, PlatformLog log)
{
    /// <summary>
    /// Frames in a row that each panel has been shown, by name; 0 while it is hidden.
    /// </summary>
    readonly Dictionary<string, int> _openFrames = new();
    /// <summary>
    /// _rows is the last line logged and _pending the last line seen; they differ while the list is
    /// still moving.
    /// </summary>
    string _rows = "", _pending = "";
    int _rowFrames;
    string? _button, _message;

    public void AfterFrame()
    {
        var t = built.Tavrin;
        // The line is passed as a function, so the lookups and the text are made only on the one
        // frame that logs it.
        Opened("login", t.panel_account_login, () =>
            $"Event: login panel user@{Centre(t.inp_login_username)} pass@{Centre(t.inp_login_password)} eye@{Centre(t.img_view_pass_login)} " +
            $"login@{Centre(Find(t.panel_account_login, "btn_login"))} forgot@{Centre(Find(t.panel_account_login, "btn_forgot_password"))} " +
            $"register@{Centre(Find(t.panel_account_login, "btn_register"))} lang@{Centre(Find(t.panel_account_login, "btn_lang_login"))}");
        Opened("lost", t.panel_account_lost_password, () =>
            $"Event: lost password panel field@{Centre(t.inp_lost_password)} send@{Centre(Find(t.panel_account_lost_password, "btn_get_password"))} back@{Centre(Find(t.panel_account_lost_password, "btn_back_login"))}");
        Rows(t);

        var button = t.img_btn_login is { } img ? $"{Face(img, t)} @{Centre(img)}" : null;
        if (button != _button && button != null) log.Info("Event: login button " + button);
        // Stored even when null: a button that goes away and comes back the same is logged again.
        _button = button;

        var message = t.panel_msg is { ActiveInHierarchy: true }
            ? $"Event: message \"{t.msg_title?.text}\" {(t.icon_msg_img?.Sprite == t.icon_msg_success ? "success" : t.icon_msg_img?.Sprite == t.icon_msg_error ? "error" : "alert")}"
            : null;
        if (message != _message && message != null) log.Info(message);
        _message = message;
    }

    void Opened(string name, SceneObject? panel, Func<string> line)
    {
        if (panel is not { ActiveInHierarchy: true }) { _openFrames[name] = 0; return; }
        var n = _openFrames.GetValueOrDefault(name) + 1;
        _openFrames[name] = n;
        // Frames 1 and 2 give the layout time to settle, frame 3 logs, and later frames stay
        // silent until hiding the panel resets the count.
        if (n == 3) log.Info(line());
    }

    /// <summary>Profile rows by their action or label, form rows by their field, once they stood still for three frames.</summary>
    void Rows(Tavrin t)
    {
        var line = "";
        if (t.panel_box is { ActiveInHierarchy: true } && t.area_body_box is { } body)
        {
            // An edit row is located by the control its type uses: the avatar panel for "6", the
            // dropdown for "2", otherwise the input field. Children with neither component are
            // left out.
            var rows = new List<string>();
            foreach (var r in body.SceneObject.Children)
            {
                if (r.IsDestroyed || !r.ActiveSelf || !Visible(r, t)) continue;
                if (r.GetComponent<Tavrin_item_user_info>() is { } info)
                    rows.Add((info.act.Length > 0 ? info.act : Word(info.txt_value?.text ?? "")) + "@" + Centre(r));
                else if (r.GetComponent<Tavrin_item_user_edit>() is { } edit)
                    rows.Add("field:" + edit.s_name + "@" + Centre(edit.s_type == "6" ? edit.panel_avatar : edit.s_type == "2" ? edit.dropdown_val?.SceneObject : edit.inp_val?.SceneObject)
                        + (edit.s_type == "6" ? ":" + Picture(edit.img_avatar) : ""));
            }
            if (rows.Count > 0) line = $"Event: account rows \"{t.txt_box_title?.text}\" icon:{Picture(t.img_box_icon)} " + string.Join(" ", rows);
        }
        // A closed or empty list forgets everything, so the same rows are logged again when it
        // reopens.
        if (line.Length == 0) { _rows = _pending = ""; _rowFrames = 0; return; }
        if (line != _pending) { _pending = line; _rowFrames = 0; return; }
        // The frame that first shows a line sets the count to 0, so the line is logged on the
        // third unchanged frame after it. A line that changes and returns to the one last logged
        // is not repeated.
        if (++_rowFrames == 3 && line != _rows) { _rows = line; log.Info(line); }
    }

    // A row scrolled out of the list box's view cannot be clicked: leave it out.
    static bool Visible(SceneObject row, Tavrin t)
    {
        // With no viewport or canvas to measure against, the row counts as visible.
        if (t.ScrollRect_box?.Viewport is not { } view || Canvas.Of(row) is not { } canvas) return true;
        Span<Vector2> a = stackalloc Vector2[4], b = stackalloc Vector2[4];
        canvas.ScreenCorners(row.Transform, a);
        canvas.ScreenCorners(view, b);
        // Corners 0 and 2 are opposite, so the smaller and larger Y give the edges whichever
        // corner comes first.
        float rowTop = MathF.Min(a[0].Y, a[2].Y), rowBottom = MathF.Max(a[0].Y, a[2].Y);
        float viewTop = MathF.Min(b[0].Y, b[2].Y), viewBottom = MathF.Max(b[0].Y, b[2].Y);
        // The whole row must fit, with 1 unit of slack at each edge for rounding.
        return rowTop >= viewTop - 1 && rowBottom <= viewBottom + 1;
    }

    /// <summary>
    /// Rows are joined by spaces in the log line, so a label must not contain any.
    /// </summary>
    static string Word(string text) => text.Length == 0 ? "-" : text.Replace(' ', '_');

    static string Face(Image img, Tavrin t) =>
        img.Sprite == t.icon_user_login_false ? "signed-out" : img.Sprite == t.icon_user_login_true ? "signed-in" : "avatar:" + Picture(img);

    static SceneObject? Find(SceneObject? panel, string name) => panel?.FindDescendant(name);

    static string Picture(Image? img) => img?.Sprite is { } sp ? $"{sp.Texture.Width}x{sp.Texture.Height}" : "none";

    static string Centre(Component? c) => Centre(c?.SceneObject);

    static string Centre(SceneObject? o)
    {
        if (o == null || Canvas.Of(o) is not { } canvas) return "none";
        Span<Vector2> c = stackalloc Vector2[4];
        canvas.ScreenCorners(o.Transform, c);
        // The midpoint of opposite corners is the centre: (100, 40) and (300, 80) give 200,60.
        var m = (c[0] + c[2]) / 2;
        return $"{MathF.Round(m.X)},{MathF.Round(m.Y)}";
    }
}
