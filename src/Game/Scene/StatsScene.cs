/*
 * Builds the statistics panel once, hidden, and leaves the game object holding what it needs to
 * fill and show it later. Build lays out a card from three static tables, a grid of rows by mode
 * and then the daily puzzle's rows, and keeps the value texts in arrays on the game whose indexes
 * follow those tables. It then puts the opening button on the settings card and enters both
 * buttons in the gamepad lists. Positions come from shared constants and Column, so the card's
 * height and the rows move together.
 */
using System.Numerics;
using Trays.Framework;
using Trays.Platform.Imaging;
using Trays.Platform.Scenes;
using Trays.Platform.Ui;

namespace Trays.Puzzle.Scene;

/// <summary>The statistics panel, a table of the device's totals with one column per mode, and its button in the settings.</summary>
public static class StatsScene
{
    /// <summary>
    /// The position here is the second index of txt_stats, so reordering the rows changes which
    /// text an index reaches. DailyTop counts these rows as a literal 6, so a row added or removed
    /// must change that number too.
    /// </summary>
    static readonly (string key, string english)[] Rows =
    {
        ("stats_games", "Games played"),
        ("stats_total", "Total score"),
        ("stats_average", "Average score"),
        ("stats_best", "Best score"),
        ("stats_lines", "Lines cleared"),
        ("stats_most_lines", "Most lines at once"),
    };

    /// <summary>
    /// The position is the first index of txt_stats and the argument to Column. ModeNames must hold
    /// at least three names, or the class fails to initialize.
    /// </summary>
    static readonly (string key, string english)[] Modes =
    {
        ("game_mode_0", ShellScene.ModeNames[0]), ("game_mode_1", ShellScene.ModeNames[1]), ("game_mode_2", ShellScene.ModeNames[2]),
    };

    /// <summary>
    /// The position is the index into txt_daily_stats; the card grows with this table's length.
    /// </summary>
    static readonly (string key, string english)[] DailyRows =
    {
        ("stats_daily_streak", "Days in a row"),
        ("stats_daily_best", "Longest run"),
        ("stats_daily_days", "Days played"),
    };

    const float RowHeight = 100, Top = 300;
    /// <summary>The day's puzzle rows stand under the table, after a heading of their own.</summary>
    const float DailyGap = 30, DailyTop = Top + 6 * RowHeight + DailyGap;

    /// <summary>
    /// Needs the settings panel with its "Card", the Game_pad component and a filled
    /// list_button_setting in place beforehand. Returns the opening button; the panel itself is
    /// reached through panel_game_stats.
    /// </summary>
    public static Button Build(GameScene.Built b, TextKeys keys)
    {
        var game = b.Game;
        // Fixed words are registered with their keys, so a language change reaches them too.
        Text T(string key, Text label) => keys.Add(key, label);

        var panel = Kit.Rect(b.Hud.Canvas, "StatsPanel", RectAnchors.Stretch());
        Kit.Image(panel, "Backdrop", RectAnchors.Stretch(), Theme.Backdrop).RaycastTarget = true;
        // The height is 930 + 4 * 100 - 50 + 70 = 1350: the last daily row is centred 1230 down
        // and ends at 1280, which leaves a margin of 70.
        var card = Kit.Card(panel, "Card", RectAnchors.At(0.5f, 0.5f, 0, 0, 960, DailyTop + (DailyRows.Length + 1) * RowHeight - RowHeight / 2 + 70));
        T("stats_title", Kit.Label(card, "Title", RectAnchors.At(0.5f, 1, 0, -80, 640, 90), "Statistics", Theme.FontTitle, Theme.TextPrimary, style: FontStyle.Bold));
        var close = Kit.IconButton(card, "Close", RectAnchors.At(1, 1, -80, -80, 96, 96), FrameworkIcons.Close, Theme.TextSecondary, Theme.SurfaceSunken, game.btn_close_stats);

        game.txt_stats = new Text[Modes.Length][];
        for (int m = 0; m < Modes.Length; m++)
        {
            var head = T(Modes[m].key, Kit.Label(card, "Mode" + m, RectAnchors.At(0, 1, Column(m), -210, 150, 70), Modes[m].english, Theme.FontSmall, Theme.Accent, style: FontStyle.Bold));
            // One line only, fitted to its box, so a long translation does not wrap into the row
            // below.
            head.Wrap = false;
            head.BestFit = true;
            game.txt_stats[m] = new Text[Rows.Length];
        }
        for (int r = 0; r < Rows.Length; r++)
        {
            var y = -Top - r * RowHeight;
            if (r % 2 == 0)
                Kit.Image(card, "Band" + r, RectAnchors.At(0.5f, 1, 0, y, 880, RowHeight - 8), Theme.SurfaceSunken, Theme.ButtonSprite, sliced: true).RaycastTarget = false;
            var label = T(Rows[r].key, Kit.Label(card, "Row" + r, RectAnchors.At(0, 1, 255, y, 370, RowHeight), Rows[r].english, Theme.FontSmall, Theme.TextPrimary, TextAlign.MiddleLeft));
            label.Wrap = false;
            label.BestFit = true;
            for (int m = 0; m < Modes.Length; m++)
            {
                // Not registered with the keys, as a number has no translation; "0" stands until
                // the game writes a value.
                var value = Kit.Label(card, $"Value{m}_{r}", RectAnchors.At(0, 1, Column(m), y, 150, RowHeight), "0", Theme.FontBody, Theme.TextPrimary, style: FontStyle.Bold);
                value.Wrap = false;
                value.BestFit = true;
                game.txt_stats[m][r] = value;
            }
        }
        // The day's puzzle is not a mode's: its streak is one number, under the modes' middle column.
        var daily = T("stats_daily", Kit.Label(card, "Daily", RectAnchors.At(0, 1, 255, -DailyTop, 370, RowHeight), "Daily puzzle", Theme.FontSmall, Theme.Accent, TextAlign.MiddleLeft, FontStyle.Bold));
        daily.Wrap = false;
        daily.BestFit = true;
        game.txt_daily_stats = new Text[DailyRows.Length];
        for (int r = 0; r < DailyRows.Length; r++)
        {
            // The heading takes the first slot at -930, hence r + 1: the rows are centred at
            // -1030, -1130 and -1230.
            var y = -DailyTop - (r + 1) * RowHeight;
            if (r % 2 == 0)
                Kit.Image(card, "DailyBand" + r, RectAnchors.At(0.5f, 1, 0, y, 880, RowHeight - 8), Theme.SurfaceSunken, Theme.ButtonSprite, sliced: true).RaycastTarget = false;
            var label = T(DailyRows[r].key, Kit.Label(card, "DailyRow" + r, RectAnchors.At(0, 1, 255, y, 370, RowHeight), DailyRows[r].english, Theme.FontSmall, Theme.TextPrimary, TextAlign.MiddleLeft));
            label.Wrap = false;
            label.BestFit = true;
            var value = Kit.Label(card, "DailyValue" + r, RectAnchors.At(0, 1, Column(1), y, 150, RowHeight), "0", Theme.FontBody, Theme.TextPrimary, style: FontStyle.Bold);
            value.Wrap = false;
            value.BestFit = true;
            game.txt_daily_stats[r] = value;
        }

        panel.SetActive(false);
        game.panel_game_stats = panel;

        // The settings' way in: a round chart button in the header, beside the help.
        var settingsCard = b.Shell.Settings.FindDescendant("Card")!;
        var open = Kit.IconButton(settingsCard, "Stats", RectAnchors.At(0, 1, 196, -80, 96, 96), Chart(), Theme.TextSecondary, Theme.SurfaceSunken, game.btn_show_stats);

        var pad = game.GetComponent<Game_pad>()!;
        GamepadPanelScene.AddFocusRing(close, round: true);
        GamepadPanelScene.AddFocusRing(open, round: true);
        pad.list_button_stats = new List<Button> { close };
        // Goes in before the last entry, which stays last: with three buttons the index is 2. An
        // empty list would give -1 and throw.
        pad.list_button_setting.Insert(pad.list_button_setting.Count - 1, open);
        return open;
    }

    /// <summary>
    /// Centres fall at 530, 690 and 850. At 150 wide, the values leave 10 between columns, start at
    /// 455, clear of the labels' end at 440, and stop at 925 inside the card's 960.
    /// </summary>
    static float Column(int mode) => 530 + mode * 160;

    static Sprite Chart() => Art.Icon(128, q =>
    {
        // Scaling the point by 0.75 draws the shape a third larger.
        var p = q * 0.75f;
        // The minimum of distances joins the shapes into one. Each bar's centre less its half
        // height is -0.28, so a height changed alone would lift that bar off the common foot or
        // sink it.
        var bars = MathF.Min(Sdf.RoundBox(p - new Vector2(-0.2f, -0.12f), new Vector2(0.06f, 0.16f), 0.02f),
            MathF.Min(Sdf.RoundBox(p - new Vector2(0, 0.0f), new Vector2(0.06f, 0.28f), 0.02f),
                      Sdf.RoundBox(p - new Vector2(0.2f, -0.06f), new Vector2(0.06f, 0.22f), 0.02f)));
        return MathF.Min(bars, Sdf.Segment(p, new Vector2(-0.34f, -0.32f), new Vector2(0.34f, -0.32f), 0.025f));
    }, "stats");
}
