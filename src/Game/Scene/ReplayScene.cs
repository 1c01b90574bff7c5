using System.Numerics;
using Trays.Framework;
using Trays.Platform.Scenes;
using Trays.Platform.Ui;

namespace Trays.Puzzle.Scene;

/// <summary>
/// The controls of a watched game: a card where the scores and the home buttons are (above the
/// board in portrait, the left column in landscape), over a clear cover that keeps the pointer
/// off the board and the home buttons while the game plays itself.
/// </summary>
public static class ReplayScene
{
    const float Side = 36;

    public static void Build(GameScene.Built b, TextKeys keys)
    {
        var game = b.Game;
        var panel = Kit.Rect(b.Hud.Home, "ReplayPanel", RectAnchors.Stretch());
        Kit.Image(panel, "Cover", RectAnchors.Stretch(), Color.Clear).RaycastTarget = true;

        var card = Kit.Card(panel, "ReplayCard", Portrait, Palette.Card);
        card.GetComponent<KeepInside>()!.Enabled = false;
        b.Home.Add(card.Transform, Portrait, Landscape, CompactPortrait, CompactLandscape);

        // Words are set where they change: who, the recorded score, the state, the buttons' own.
        var title = Kit.Label(card, "Title", Top(0), "", 44, Palette.CardText, TextAlign.MiddleLeft, FontStyle.Bold);
        var recorded = Kit.Label(card, "Recorded", Top(0), "", 34, Palette.CardTextDim, TextAlign.MiddleRight, FontStyle.Bold);
        var score = Kit.Label(card, "Score", Top(0), "0", 104, Palette.CardText, style: FontStyle.Bold);
        var status = Kit.Label(card, "Status", Top(0), "", 34, Palette.CardTextDim);
        foreach (var t in new[] { title, recorded, score, status }) { t.Wrap = false; t.BestFit = true; }

        var play = Kit.Button(card, "PlayPause", Button(-1, 300), "", ButtonStyle.Primary, game.btn_play_pause_replay);
        var faster = Kit.Button(card, "Faster", Button(0, 300), "", ButtonStyle.Secondary, game.btn_faster_replay);
        var stop = Kit.Button(card, "Stop", Button(1, 300), "Stop", ButtonStyle.Secondary, game.btn_stop_replay);

        // Portrait: who and the recorded score on one line, the score and state under it, the
        // three buttons side by side at the foot. Landscape: everything one under the other.
        Place(b, title, Row(-70, 0, 0.62f, 64), Line(-60, 60), Row(-40, 0, 0.6f, 52), Line(-50, 56));
        Place(b, recorded, Row(-70, 0.62f, 1, 64), Line(-116, 46), Row(-92, 0, 0.6f, 44), Line(-104, 44));
        Place(b, score, Line(-200, 130), Mid(110, 130), Row(-160, 0, 0.3f, 90), Mid(60, 110));
        Place(b, status, Line(-300, 52), Mid(10, 52), Row(-160, 0.3f, 0.6f, 52), Mid(-30, 48));
        var third = (PortraitSize.X - 2 * Side - 2 * 24) / 3f;
        Place(b, play, Button(-1, third), Stacked(2), Right(2), Stacked(2, 72));
        Place(b, faster, Button(0, third), Stacked(1), Right(1), Stacked(1, 72));
        Place(b, stop, Button(1, third), Stacked(0), Right(0), Stacked(0, 72));
        b.Home.AddFont(title, 34);
        b.Home.AddFont(score, 72);
        b.Home.AddFont(status, 28);

        panel.SetActive(false);
        game.panel_replay = panel;
        game.txt_replay_title = title;
        game.txt_replay_score = recorded;
        game.txt_replay_board_score = score;
        game.txt_replay_status = status;
        game.btn_replay_play = play;
        game.btn_replay_faster = faster;
        game.btn_replay_stop = stop;
        game.txt_replay_play = Label(play);
        game.txt_replay_faster = Label(faster);
        keys.Add("replay_stop", stop);

        var pad = game.GetComponent<Game_pad>()!;
        pad.list_button_replay = [play, faster, stop];
    }

    static Text Label(Button b) => b.SceneObject.FindDescendant("Text")!.GetComponent<Text>()!;

    static void Place(GameScene.Built b, Component c, RectAnchors portrait, RectAnchors landscape, RectAnchors compactPortrait, RectAnchors compactLandscape) =>
        b.Home.Add(c.Transform, portrait, landscape, compactPortrait, compactLandscape);

    static RectAnchors Top(float y) => Line(y, 60);

    /// <summary>A full-width line of the card, its middle <paramref name="y"/> below the top.</summary>
    static RectAnchors Line(float y, float height) => Row(y, 0, 1, height);

    /// <summary>Part of a line: from <paramref name="from"/> to <paramref name="to"/> of the card's width, inside its margins.</summary>
    static RectAnchors Row(float y, float from, float to, float height) => new()
    {
        Min = new(from, 1), Max = new(to, 1),
        SizeDelta = new(-(from == 0 ? Side : 8) - (to == 1 ? Side : 8), height),
        Offset = new(((from == 0 ? Side : 8) - (to == 1 ? Side : 8)) / 2, y),
    };

    /// <summary>A full-width line <paramref name="y"/> above the card's middle.</summary>
    static RectAnchors Mid(float y, float height) => new()
    {
        Min = new(0, 0.5f), Max = new(1, 0.5f), SizeDelta = new(-2 * Side, height), Offset = new(0, y),
    };

    /// <summary>One of the three buttons side by side at the foot (-1 left, 0 middle, 1 right).</summary>
    static RectAnchors Button(int slot, float width) => RectAnchors.At(0.5f, 0, slot * (width + 24), 64, width, 88);

    /// <summary>The buttons one over the other at the foot of a column, <paramref name="level"/> 0 the lowest.</summary>
    static RectAnchors Stacked(int level, float height = 84) => new()
    {
        Min = new(0, 0), Max = new(1, 0), SizeDelta = new(-2 * Side, height), Offset = new(0, Side + height / 2 + level * (height + 16)),
    };

    /// <summary>The compact band: the buttons stand at its right, one over the other.</summary>
    static RectAnchors Right(int level) => RectAnchors.At(1, 0, -Side - 130, 40 + level * 66, 260, 58);

    // The band above the board in portrait and the left column in landscape, whole: the home
    // buttons there would do nothing while a game plays itself, so the card covers them.
    static readonly Vector2 PortraitSize = new(1040, 546);
    static readonly RectAnchors Portrait = RectAnchors.At(0.5f, 1, 0, -20 - PortraitSize.Y / 2, PortraitSize.X, PortraitSize.Y);
    static readonly RectAnchors Landscape = new() { Min = new(0, 0), Max = new(0, 1), SizeDelta = new(470, -80), Offset = new(262, 0) };
    static readonly RectAnchors CompactPortrait = RectAnchors.At(0.5f, 1, 0, -115, 1060, 222);
    static readonly RectAnchors CompactLandscape = new() { Min = new(0, 0), Max = new(0, 1), SizeDelta = new(410, -40), Offset = new(215, 0) };
}
