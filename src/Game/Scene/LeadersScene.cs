using System.Numerics;
using Trays.Framework;
using Trays.Platform.Scenes;
using Trays.Platform.Ui;

namespace Trays.Puzzle.Scene;

/// <summary>The leaderboard panel: this week or all time for the mode in play, the player's own row marked; its ways in.</summary>
public static class LeadersScene
{
    const int Rows = 10;
    // Tall: the title over the tabs over ten roomy rows. Wide: the same, closer together, so the
    // card keeps the margins the other panels have on a landscape window.
    static readonly Shape Tall = new(Width: 960, Title: 80, Tabs: 200, TabHeight: 96, Top: 330, RowHeight: 84);
    static readonly Shape Wide = new(Width: 1100, Title: 74, Tabs: 180, TabHeight: 88, Top: 276, RowHeight: 60);
    // Below the last row: the status line, then the card's edge.
    const float StatusHeight = 70, StatusBottom = 26;

    readonly record struct Shape(float Width, float Title, float Tabs, float TabHeight, float Top, float RowHeight)
    {
        public float Height => Top + (Rows - 0.5f) * RowHeight + 16 + StatusHeight + StatusBottom;
    }

    public static void Build(GameScene.Built b, TextKeys keys)
    {
        var game = b.Game;

        var panel = Kit.Rect(b.Hud.Canvas, "LeaderboardPanel", RectAnchors.Stretch());
        Kit.Image(panel, "Backdrop", RectAnchors.Stretch(), Theme.Backdrop).RaycastTarget = true;
        var card = Place(b, Kit.Card(panel, "Card", Centre(Tall)), Centre(Tall), Centre(Wide));
        // The title and the status line are set where they change; the tabs keep their words.
        var title = Place(b, Kit.Label(card, "Title", TitleAt(Tall), "", Theme.FontTitle, Theme.TextPrimary, style: FontStyle.Bold), TitleAt(Tall), TitleAt(Wide));
        title.Wrap = false;
        title.BestFit = true;
        var close = Place(b, Kit.IconButton(card, "Close", CloseAt(Tall), FrameworkIcons.Close, Theme.TextSecondary, Theme.SurfaceSunken, game.btn_close_leaderboard), CloseAt(Tall), CloseAt(Wide));
        var week = Place(b, keys.Add("board_week", Kit.Button(card, "Week", TabAt(Tall, -1), "This week", ButtonStyle.Secondary, game.btn_board_this_week)), TabAt(Tall, -1), TabAt(Wide, -1));
        var all = Place(b, keys.Add("board_all_time", Kit.Button(card, "AllTime", TabAt(Tall, 1), "All time", ButtonStyle.Secondary, game.btn_board_all_time)), TabAt(Tall, 1), TabAt(Wide, 1));

        var rows = new Leader_row[Rows];
        for (int i = 0; i < Rows; i++)
        {
            var row = Place(b, Kit.Rect(card, "Row" + i, RowAt(Tall, i)), RowAt(Tall, i), RowAt(Wide, i));
            var band = Kit.Image(row, "Band", RectAnchors.Stretch(4), Theme.SurfaceSunken, Theme.ButtonSprite, sliced: true);
            band.RaycastTarget = false;
            // Rank, name and score take the row's height, whichever shape it has.
            var rank = Kit.Label(row, "Rank", Column(0, 25, 135), "", Theme.FontBody, Theme.TextSecondary, style: FontStyle.Bold);
            var name = Kit.Label(row, "Name", Column(0, 180, 660), "", Theme.FontBody, Theme.TextPrimary, TextAlign.MiddleLeft);
            var score = Kit.Label(row, "Score", Column(1, -210, -10), "", Theme.FontBody, Theme.TextPrimary, style: FontStyle.Bold);
            foreach (var t in new[] { rank, name, score }) { t.Wrap = false; t.BestFit = true; }
            row.SetActive(false);
            rows[i] = new Leader_row { row = row, band = band, rank = rank, name = name, score = score };
        }
        // One line for whatever is not a row: loading, offline, empty, the player's own place below the top.
        var status = Kit.Label(card, "Status", StatusAt(), "", Theme.FontSmall, Theme.TextSecondary);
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

    static T Place<T>(GameScene.Built b, T element, RectAnchors tall, RectAnchors wide) where T : Component
    {
        b.Layout.Add(element.Transform, tall, wide);
        return element;
    }

    static SceneObject Place(GameScene.Built b, SceneObject element, RectAnchors tall, RectAnchors wide)
    {
        b.Layout.Add(element.Transform, tall, wide);
        return element;
    }

    static RectAnchors Centre(Shape s) => RectAnchors.At(0.5f, 0.5f, 0, 0, s.Width, s.Height);
    static RectAnchors TitleAt(Shape s) => RectAnchors.At(0.5f, 1, 0, -s.Title, s.Width - 260, 90);
    static RectAnchors CloseAt(Shape s) => RectAnchors.At(1, 1, -80, -s.Title, 96, 96);
    static RectAnchors TabAt(Shape s, int side) => RectAnchors.At(0.5f, 1, side * 200, -s.Tabs, 380, s.TabHeight);
    static RectAnchors RowAt(Shape s, int i) => RectAnchors.At(0.5f, 1, 0, -s.Top - i * s.RowHeight, s.Width - 80, s.RowHeight);
    static RectAnchors StatusAt() => RectAnchors.At(0.5f, 0, 0, StatusBottom + StatusHeight / 2, 860, StatusHeight);

    /// <summary>A column of a row: from <paramref name="left"/> to <paramref name="right"/> of the row's left (0) or right (1) edge.</summary>
    static RectAnchors Column(float edge, float left, float right) =>
        new() { Min = new(edge, 0), Max = new(edge, 1), SizeDelta = new(right - left, 0), Offset = new((left + right) / 2, 0) };
}
