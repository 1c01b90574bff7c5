using System.Numerics;
using Trays.Framework;
using Trays.Platform.Scenes;
using Trays.Platform.Ui;

namespace Trays.Puzzle.Scene;

/// <summary>The leaderboard panel: today's puzzle, this week or all time for the mode in play, the player's own row marked; its ways in.</summary>
public static class LeadersScene
{
    const int Rows = 10;
    // The header (title and close over the two tabs) and the status line at the foot stay put;
    // the rows between them scroll on a window too small for all ten. Tall rows are roomy,
    // wide ones closer together, so the card keeps the margins the other panels have.
    const float TitleY = 78, TabsY = 188, TabHeight = 92, ListTop = 248, ListInset = 40;
    const float StatusHeight = 70, StatusBottom = 26, ListBottom = StatusBottom + StatusHeight + 16;
    const float TallRow = 84, WideRow = 60;
    static readonly Vector2 Tall = new(960, CardHeight(TallRow)), Wide = new(1100, CardHeight(WideRow));
    // The least card: narrowed rather than shrunk, rank, name and score still side by side.
    static readonly Vector2 Least = new(640, 560);

    static float CardHeight(float row) => ListTop + Rows * row + 2 * Theme.SpaceS + ListBottom;

    public static void Build(GameScene.Built b, TextKeys keys)
    {
        var game = b.Game;

        var panel = Kit.Rect(b.Hud.Canvas, "LeaderboardPanel", RectAnchors.Stretch());
        Kit.Image(panel, "Backdrop", RectAnchors.Stretch(), Theme.Backdrop).RaycastTarget = true;
        var card = Place(b, Kit.Card(panel, "Card", Centre(Tall)), Centre(Tall), Centre(Wide));
        // The title and the status line are set where they change; the tabs keep their words.
        var title = Kit.Label(card, "Title", new RectAnchors { Min = new(0, 1), Max = new(1, 1), SizeDelta = new(-260, 90), Offset = new(0, -TitleY) },
            "", Theme.FontTitle, Theme.TextPrimary, style: FontStyle.Bold);
        title.Wrap = false;
        title.BestFit = true;
        var close = Kit.IconButton(card, "Close", RectAnchors.At(1, 1, -80, -TitleY, 96, 96), FrameworkIcons.Close, Theme.TextSecondary, Theme.SurfaceSunken, game.btn_close_leaderboard);
        var day = keys.Add("board_today", Kit.Button(card, "Today", TabAt(0), "Today", ButtonStyle.Secondary, game.btn_board_today));
        var week = keys.Add("board_week", Kit.Button(card, "Week", TabAt(1), "This week", ButtonStyle.Secondary, game.btn_board_this_week));
        var all = keys.Add("board_all_time", Kit.Button(card, "AllTime", TabAt(2), "All time", ButtonStyle.Secondary, game.btn_board_all_time));
        // A long word ("Diese Woche", "За всё время") takes its tab's width, not more.
        foreach (var tab in new[] { day, week, all })
            if (tab.SceneObject.FindDescendant("Text")?.GetComponent<Text>() is { } word) { word.Wrap = false; word.BestFit = true; }

        var view = Kit.ScrollView<VerticalLayoutGroup>(card, "Rows", new RectAnchors
        {
            Min = Vector2.Zero, Max = Vector2.One, SizeDelta = new(-2 * ListInset, -(ListTop + ListBottom)), Offset = new(0, (ListBottom - ListTop) / 2),
        }, out var column);
        // Room around the rows for the focus ring the keys move over them.
        column.Padding = Theme.SpaceS;
        column.Spacing = 0;
        Kit.FitCardToRoom(card, column.Transform, ListTop + ListBottom, Least, Tall, Wide);
        game.scroll_board = view;

        var rows = new Leader_row[Rows];
        var playIcon = ShellIcons.Play();
        for (int i = 0; i < Rows; i++)
        {
            var row = Place(b, Kit.Rect(column.SceneObject, "Row" + i, RowOf(TallRow)), RowOf(TallRow), RowOf(WideRow));
            // The row itself takes the pointer: its band shows only on every other row.
            var hit = row.AddComponent<Image>();
            hit.Color = Color.Clear;
            hit.RaycastTarget = true;
            var band = Kit.Image(row, "Band", RectAnchors.Stretch(4), Theme.SurfaceSunken, Theme.ButtonSprite, sliced: true);
            band.RaycastTarget = false;
            // Rank, name and score take the row's height, whichever shape it has; the name takes what width is left.
            var rank = Kit.Label(row, "Rank", Column(0, 25, 0, 135), "", Theme.FontBody, Theme.TextSecondary, style: FontStyle.Bold);
            var name = Kit.Label(row, "Name", Column(0, 180, 1, -290), "", Theme.FontBody, Theme.TextPrimary, TextAlign.MiddleLeft);
            var score = Kit.Label(row, "Score", Column(1, -270, 1, -70), "", Theme.FontBody, Theme.TextPrimary, style: FontStyle.Bold);
            // Shown on a row whose game can be watched; the whole row is its button.
            var watch = Kit.Image(row, "Watch", RectAnchors.At(1, 0.5f, -40, 0, 40, 40), Theme.Accent, playIcon);
            watch.RaycastTarget = false;
            watch.PreserveAspect = true;
            foreach (var t in new[] { rank, name, score }) { t.Wrap = false; t.BestFit = true; }
            // A stop for the keys, which the list follows on a small window; pressed, it plays the row's game.
            var stop = row.AddComponent<Button>();
            GamepadPanelScene.AddFocusRing(stop);
            var index = i;
            stop.OnClick.AddListener(() => game.btn_watch_board_row(index));
            row.SetActive(false);
            rows[i] = new Leader_row { row = row, band = band, rank = rank, name = name, score = score, stop = stop, watch = watch.SceneObject };
        }
        // A line for whatever is not a row: loading, offline, empty, the player's own place below the top.
        var status = Kit.Label(card, "Status", StatusAt(), "", Theme.FontSmall, Theme.TextSecondary);
        // It may wrap: at the readable floor of a small window a long sentence ran past the card's sides.
        status.Wrap = true;
        status.BestFit = true;
        panel.SetActive(false);
        game.panel_leaderboard = panel;
        game.txt_board_title = title;
        game.txt_board_status = status;
        game.btn_board_day = day;
        game.btn_board_week = week;
        game.btn_board_all = all;
        game.btn_board_close = close;
        game.board_rows = rows;

        // Ways in: a round crown in the settings' header, and the game-over panel's button.
        var settingsCard = b.Shell.Settings.FindDescendant("Card")!;
        var open = Kit.IconButton(settingsCard, "Leaderboard", RectAnchors.At(1, 1, -196, -80, 96, 96), b.Art.Crown, Theme.TextSecondary, Theme.SurfaceSunken, game.btn_show_leaderboard);
        b.Hud.BoardButton.OnClick.AddListener(game.btn_show_leaderboard);
        b.Tavrin.event_after_login_user.AddListener(game.act_after_sign_in);

        var pad = game.GetComponent<Game_pad>()!;
        foreach (var btn in new[] { day, week, all })
            GamepadPanelScene.AddFocusRing(btn, round: false);
        foreach (var btn in new[] { close, open })
            GamepadPanelScene.AddFocusRing(btn, round: true);
        GamepadPanelScene.AddFocusRing(b.Hud.BoardButton, round: false);
        pad.list_button_leaderboard = new List<Button> { day, week, all, close };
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

    static RectAnchors Centre(Vector2 size) => RectAnchors.At(0.5f, 0.5f, 0, 0, size.X, size.Y);

    /// <summary>A tab: the first, second or third of the card's width under the title, apart from each other.</summary>
    static RectAnchors TabAt(int index)
    {
        // Each third gives up the card's inset at its outer edge and half a gap at an inner one.
        const float Gap = 20;
        float left = index == 0 ? ListInset : Gap / 2, right = index == 2 ? ListInset : Gap / 2;
        return new()
        {
            Min = new(index / 3f, 1), Max = new((index + 1) / 3f, 1),
            SizeDelta = new(-(left + right), TabHeight), Offset = new((left - right) / 2, -TabsY),
        };
    }

    /// <summary>A row of the scrolling column, which sets its width and place.</summary>
    static RectAnchors RowOf(float height) => RectAnchors.At(0.5f, 1, 0, 0, 100, height);

    static RectAnchors StatusAt() => new() { Min = new(0, 0), Max = new(1, 0), SizeDelta = new(-100, StatusHeight), Offset = new(0, StatusBottom + StatusHeight / 2) };

    /// <summary>A column of a row: from <paramref name="left"/> off one edge (0 left, 1 right) to <paramref name="right"/> off another.</summary>
    static RectAnchors Column(float leftEdge, float left, float rightEdge, float right) =>
        new() { Min = new(leftEdge, 0), Max = new(rightEdge, 1), SizeDelta = new(right - left, 0), Offset = new((left + right) / 2, 0) };
}
