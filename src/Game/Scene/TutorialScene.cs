using System.Numerics;
using Trays.Framework;
using Trays.Platform.Scenes;
using Trays.Platform.Ui;

namespace Trays.Puzzle.Scene;

/// <summary>
/// The how-to-play card. It lies on the home screen's own canvas where the scores are (above the
/// board in portrait, in the left column in landscape), so the board it talks about stays in view.
/// </summary>
public static class TutorialScene
{
    const float Header = 78, Footer = 112, Side = 36;

    public static SceneObject Build(GameScene.Built b, TextKeys keys)
    {
        var game = b.Game;
        var home = b.Hud.Home;
        var card = Kit.Card(home, "TutorialCard", Portrait, Palette.Card);
        // Fills the band it is given, whatever the window: it never runs over the board.
        card.GetComponent<KeepInside>()!.Enabled = false;
        b.Home.Add(card.Transform, Portrait, Landscape, CompactPortrait, CompactLandscape);

        var title = keys.Add("tutorial_title", Kit.Label(card, "Title", new RectAnchors { Min = new(0, 1), Max = new(1, 1), SizeDelta = new(-2 * Side - 150, 60), Offset = new(-75, -Header / 2 - 8) },
            "How to play", 44, Palette.CardText, TextAlign.MiddleLeft, FontStyle.Bold));
        title.Wrap = false;
        title.BestFit = true;
        var step = Kit.Label(card, "Step", new RectAnchors { Min = new(1, 1), Max = new(1, 1), SizeDelta = new(140, 60), Offset = new(-Side - 70, -Header / 2 - 8) },
            "1 / 3", 34, Palette.CardTextDim, TextAlign.MiddleRight, FontStyle.Bold);
        step.Wrap = false;

        var text = Kit.Label(card, "Text", Body(Footer), "", 36, Palette.CardText, TextAlign.MiddleLeft);
        text.Wrap = true;
        text.BestFit = true;

        var skip = keys.Add("tutorial_skip", Kit.Button(card, "Skip", RectAnchors.At(0, 0, Side + 130, Footer / 2 + 4, 260, 88), "Skip", ButtonStyle.Secondary, game.btn_skip_tutorial));
        var next = keys.Add("tutorial_next", Kit.Button(card, "Next", RectAnchors.At(1, 0, -Side - 130, Footer / 2 + 4, 260, 88), "Next", ButtonStyle.Primary, game.btn_next_tutorial));
        // The column is narrow: the buttons stand one over the other at its foot. The compact band is
        // short: they stand at its right, the text beside them.
        var stacked = Body(2 * Footer - 10);
        b.Home.Add(text.Transform, Body(Footer), stacked, new RectAnchors { Min = Vector2.Zero, Max = Vector2.One, SizeDelta = new(-2 * Side - 290, -Header - 12), Offset = new(-145, -Header / 2 + 4) }, stacked);
        var skipRow = skip.Transform.Anchors!.Clone();
        var nextRow = next.Transform.Anchors!.Clone();
        var skipFoot = RectAnchors.At(0.5f, 0, 0, Footer / 2 + 4, 360, 88);
        var nextFoot = RectAnchors.At(0.5f, 0, 0, Footer / 2 + 4 + 100, 360, 88);
        b.Home.Add(skip.Transform, skipRow, skipFoot, RectAnchors.At(1, 0, -Side - 110, 46, 220, 66), skipFoot);
        b.Home.Add(next.Transform, nextRow, nextFoot, RectAnchors.At(1, 0, -Side - 110, 122, 220, 66), nextFoot);
        b.Home.AddFont(title, 36);
        b.Home.AddFont(text, 30);

        game.panel_tutorial = card;
        game.txt_tutorial_step = step;
        game.txt_tutorial_text = text;
        game.txt_tutorial_next = next.SceneObject.FindDescendant("Text")!.GetComponent<Text>();
        card.SetActive(false);

        var pad = game.GetComponent<Game_pad>()!;
        GamepadPanelScene.AddFocusRing(skip);
        GamepadPanelScene.AddFocusRing(next);
        pad.list_button_tutorial = [next, skip];

        // The help's way back to it, under its title.
        var helpCard = game.panel_game_help!.FindDescendant("Card")!;
        var again = keys.Add("tutorial_open", Kit.Button(helpCard, "HowToPlay", RectAnchors.At(0.5f, 1, 0, -206, 620, 88), "How to play", ButtonStyle.Quiet, game.btn_show_tutorial));
        GamepadPanelScene.AddFocusRing(again);
        pad.list_button_help.Insert(1, again);
        return card;
    }

    static RectAnchors Body(float footer) => new()
    {
        Min = Vector2.Zero, Max = Vector2.One, SizeDelta = new(-2 * Side, -(Header + footer)), Offset = new(0, (footer - Header) / 2),
    };

    // Portrait: between the menu bar and the board; landscape: the left column, above its buttons.
    static readonly RectAnchors Portrait = RectAnchors.At(0.5f, 1, 0, -356, 1010, 420);
    static readonly RectAnchors Landscape = new() { Min = new(0, 0), Max = new(0, 1), SizeDelta = new(470, -300), Offset = new(262, 120) };
    static readonly RectAnchors CompactPortrait = RectAnchors.At(0.5f, 1, 0, -116, 1060, 228);
    static readonly RectAnchors CompactLandscape = new() { Min = new(0, 0), Max = new(0, 1), SizeDelta = new(410, -200), Offset = new(218, 80) };
}
