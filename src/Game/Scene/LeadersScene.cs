using System.Numerics;
using Trays.Framework;
using Trays.Platform.Scenes;
using Trays.Platform.Ui;

namespace Trays.Puzzle.Scene;

/// <summary>The leaderboard panel: this week or all time for the mode in play, the player's own row marked; its ways in.</summary>
public static class LeadersScene
{
    const int Rows = 10;
    const float RowHeight = 84, Top = 330;

    public static void Build(GameScene.Built b, TextKeys keys)
    {
        var game = b.Game;

        var panel = Kit.Rect(b.Hud.Canvas, "LeaderboardPanel", RectAnchors.Stretch());
        Kit.Image(panel, "Backdrop", RectAnchors.Stretch(), Theme.Backdrop).RaycastTarget = true;
        var card = Kit.Card(panel, "Card", RectAnchors.At(0.5f, 0.5f, 0, 0, 960, Top + Rows * RowHeight + 40));
        // The title and the status line are set where they change; the tabs keep their words.
        var title = Kit.Label(card, "Title", RectAnchors.At(0.5f, 1, 0, -80, 700, 90), "", Theme.FontTitle, Theme.TextPrimary, style: FontStyle.Bold);
        title.Wrap = false;
        title.BestFit = true;
        var close = Kit.IconButton(card, "Close", RectAnchors.At(1, 1, -80, -80, 96, 96), FrameworkIcons.Close, Theme.TextSecondary, Theme.SurfaceSunken, game.btn_close_leaderboard);
        var week = keys.Add("board_week", Kit.Button(card, "Week", RectAnchors.At(0.5f, 1, -200, -200, 380, 96), "This week", ButtonStyle.Secondary, game.btn_board_this_week));
        var all = keys.Add("board_all_time", Kit.Button(card, "AllTime", RectAnchors.At(0.5f, 1, 200, -200, 380, 96), "All time", ButtonStyle.Secondary, game.btn_board_all_time));

        var rows = new Leader_row[Rows];
        for (int i = 0; i < Rows; i++)
        {
            var row = Kit.Rect(card, "Row" + i, RectAnchors.At(0.5f, 1, 0, -Top - i * RowHeight, 880, RowHeight));
            var band = Kit.Image(row, "Band", RectAnchors.Stretch(4), Theme.SurfaceSunken, Theme.ButtonSprite, sliced: true);
            band.RaycastTarget = false;
            var rank = Kit.Label(row, "Rank", RectAnchors.At(0, 0.5f, 70, 0, 110, RowHeight), "", Theme.FontBody, Theme.TextSecondary, style: FontStyle.Bold);
            var name = Kit.Label(row, "Name", RectAnchors.At(0, 0.5f, 420, 0, 480, RowHeight), "", Theme.FontBody, Theme.TextPrimary, TextAlign.MiddleLeft);
            var score = Kit.Label(row, "Score", RectAnchors.At(1, 0.5f, -110, 0, 200, RowHeight), "", Theme.FontBody, Theme.TextPrimary, style: FontStyle.Bold);
            foreach (var t in new[] { rank, name, score }) { t.Wrap = false; t.BestFit = true; }
            row.SetActive(false);
            rows[i] = new Leader_row { row = row, band = band, rank = rank, name = name, score = score };
        }
        // One line for whatever is not a row: loading, offline, empty, the player's own place below the top.
        var status = Kit.Label(card, "Status", RectAnchors.At(0.5f, 0, 0, 60, 860, 70), "", Theme.FontSmall, Theme.TextSecondary);
        status.Wrap = false;
        status.BestFit = true;
        panel.SetActive(false);
        game.panel_leaderboard = panel;
        game.txt_board_title = title;
        game.txt_board_status = status;
        game.btn_board_week = week;
        game.btn_board_all = all;
        game.board_rows = rows;

        // Ways in: a round crown in the settings' header, and the game-over panel's button.
        var settingsCard = b.Shell.Settings.FindDescendant("Card")!;
        var open = Kit.IconButton(settingsCard, "Leaderboard", RectAnchors.At(1, 1, -196, -80, 96, 96), b.Art.Crown, Theme.TextSecondary, Theme.SurfaceSunken, game.btn_show_leaderboard);
        b.Hud.BoardButton.OnClick.AddListener(game.btn_show_leaderboard);
        b.Tavrin.event_after_login_user.AddListener(game.act_after_sign_in);

        var pad = game.GetComponent<Game_pad>()!;
        foreach (var btn in new[] { week, all })
            GamepadPanelScene.AddFocusRing(btn, round: false);
        foreach (var btn in new[] { close, open })
            GamepadPanelScene.AddFocusRing(btn, round: true);
        GamepadPanelScene.AddFocusRing(b.Hud.BoardButton, round: false);
        pad.list_button_leaderboard = new List<Button> { week, all, close };
        pad.list_button_setting.Insert(pad.list_button_setting.Count - 1, open);
        pad.list_button_gameover.Add(b.Hud.BoardButton);
    }
}
