/*
 * Builds the two overlay trees of the game: a home canvas holding the scores and buttons twice,
 * once for portrait and once for landscape, and a canvas above it for the reward badge and the
 * game-over panel. Build creates the nodes and then registers the home elements with the
 * HomeLayout, which moves and resizes them whenever the window changes shape. BuildGameOver adds
 * the panel and leaves it hidden. Both methods store the labels and images that change during play
 * in the Game_scores they are given. What other scene builders need comes back in Parts;
 * LeadersScene, for example, hangs its panel on Canvas and its opening click on BoardButton.
 */
using System.Numerics;
using Trays.Framework;
using Trays.Platform.Animation;
using Trays.Platform.Scenes;
using Trays.Platform.Ui;
using static Trays.Platform.Ui.UiBuild;

namespace Trays.Puzzle.Scene;

/// <summary>
/// The game's overlay: score blocks for both layouts, the portrait menu bar, the reward
/// image and the game-over panel.
/// </summary>
public static class HudScene
{
    public sealed class Parts
    {
        /// <summary>
        /// Canvas is the upper overlay with the badge and game-over panel, while Home is the lower
        /// canvas that HomeLayout scales. A panel that must fit the window whole belongs under
        /// Canvas.
        /// </summary>
        public required SceneObject Canvas, Home, Portrait, Landscape, MenuBar, GameOver, Reward, ReplayButton;
        public required Button BoardButton;
        public required Image ModePortrait, ModeLandscape, RewardImage;
        public required Button SettingsPortrait, SettingsLandscape, ModeButtonPortrait, ModeButtonLandscape;
    }

    /// <summary>
    /// Call this before the layout's first Apply. AddFont only records sizes, and Home gets its
    /// resolution and scale only inside Apply, so a layout already applied to this window would
    /// leave both untouched until the window changes or Apply is forced.
    /// </summary>
    public static Parts Build(SceneObject game, Game_scores scores, ArtSet art, TextKeys keys, HomeLayout layout)
    {
        var canvasObj = game.Runtime.CreateObject("Canvas_game", game);
        var canvas = canvasObj.AddComponent<Canvas>();
        canvas.SortOrder = 10;
        canvas.MinScale = Theme.MinCanvasScale;
        // The home screen has a canvas of its own: it keeps a readable scale on a small window,
        // while the panels over it still fit the window whole.
        var homeObj = game.Runtime.CreateObject("Canvas_home", game);
        var home = homeObj.AddComponent<Canvas>();
        // One below the overlay's 10, so the badge and the game-over panel are drawn over the
        // scores and buttons.
        home.SortOrder = 9;
        // HomeLayout.Apply sets this canvas's reference resolution and least scale from its plan,
        // which is why neither is set here.
        layout.Home = home;

        // Portrait: a menu bar on top, the score under it.
        var portrait = Node(homeObj, "Portrait");
        // Stretched along the top edge. The offset is half the height, so the bar covers the top
        // 160 units exactly; change the two together.
        var bar = Node(portrait, "MenuBar", new RectAnchors { Min = new(0, 1), Max = new(1, 1), Offset = new(0, -80), SizeDelta = new(0, 160) });
        var modeP = Button(bar, "ModeButton", RectAnchors.At(0, 0.5f, 110, 0, 120, 120), Palette.Tray, art.Pill);
        // The icon at index 1 is only the starting picture. The image and the whole icon set go to
        // scores below, and the set must hold at least two icons.
        var modeIconP = Kit.Image(modeP.SceneObject, "Icon", RectAnchors.Stretch(18), Palette.Text, art.ModeIcons[1]);
        var settingsP = Button(bar, "SettingsButton", RectAnchors.At(1, 0.5f, -110, 0, 120, 120), Palette.Tray, art.Pill);
        Kit.Image(settingsP.SceneObject, "Icon", RectAnchors.Stretch(24), Palette.Text, art.Gear);

        var blockP = Node(portrait, "ScoreBlock", RectAnchors.At(0.5f, 1, 0, -330, 600, 240));
        var scoreP = Kit.Label(blockP, "Score", RectAnchors.At(0.5f, 0.5f, 0, 10, 600, 170), "0", 150, Palette.Text, style: FontStyle.Bold);
        var effectP = Kit.Label(blockP, "ScoreAdd", RectAnchors.At(0.5f, 0.5f, 250, 70, 200, 90), "+1", 64, Palette.Accent, style: FontStyle.Bold);
        var bestP = Node(portrait, "Best", RectAnchors.At(0.5f, 1, 0, -180, 360, 70));
        Kit.Image(bestP, "Crown", RectAnchors.At(0.5f, 0.5f, -40, 4, 56, 56), Palette.Accent, art.Crown);
        // The box runs from the middle of the row to its right edge and the text is left-aligned,
        // so a longer number grows away from the crown, which ends 12 units left of the middle.
        var bestTextP = Kit.Label(bestP, "BestScore", new RectAnchors { Min = new(0.5f, 0), Max = new(1, 1), Offset = new(0, 0) }, "0", 52, Palette.Accent, TextAlign.MiddleLeft, FontStyle.Bold);
        var animP = blockP.AddComponent<Animator>();
        // The string repeats the name of the effect label created above; rename both together,
        // here and in the landscape block.
        animP.Add(Clips.Scores("ScoreAdd"));
        animP.Add(Clips.ScoresNomal());

        // Landscape: a column on the left with the same pieces.
        var landscape = Node(homeObj, "Landscape");
        // Full height less 40 units at each end, and from 40 to 480 units off the left edge (260
        // plus or minus 220).
        var col = Node(landscape, "Column", new RectAnchors { Min = new(0, 0), Max = new(0, 1), Offset = new(260, 0), SizeDelta = new(440, -80) });
        var bestL = Node(col, "Best", RectAnchors.At(0.5f, 1, 0, -120, 360, 70));
        Kit.Image(bestL, "Crown", RectAnchors.At(0.5f, 0.5f, -40, 4, 56, 56), Palette.Accent, art.Crown);
        var bestTextL = Kit.Label(bestL, "BestScore", new RectAnchors { Min = new(0.5f, 0), Max = new(1, 1), Offset = new(0, 0) }, "0", 52, Palette.Accent, TextAlign.MiddleLeft, FontStyle.Bold);
        var blockL = Node(col, "ScoreBlock", RectAnchors.At(0.5f, 1, 0, -300, 420, 220));
        var scoreL = Kit.Label(blockL, "Score", RectAnchors.At(0.5f, 0.5f, 0, 0, 420, 170), "0", 140, Palette.Text, style: FontStyle.Bold);
        var effectL = Kit.Label(blockL, "ScoreAdd", RectAnchors.At(0.5f, 0.5f, 170, 80, 200, 90), "+1", 60, Palette.Accent, style: FontStyle.Bold);
        var animL = blockL.AddComponent<Animator>();
        animL.Add(Clips.Scores("ScoreAdd"));
        animL.Add(Clips.ScoresNomal());
        var modeL = Button(col, "ModeButton", RectAnchors.At(0.5f, 0, -140, 120, 120, 120), Palette.Tray, art.Pill);
        var modeIconL = Kit.Image(modeL.SceneObject, "Icon", RectAnchors.Stretch(18), Palette.Text, art.ModeIcons[1]);
        var settingsL = Button(col, "SettingsButton", RectAnchors.At(0.5f, 0, 140, 120, 120, 120), Palette.Tray, art.Pill);
        Kit.Image(settingsL.SceneObject, "Icon", RectAnchors.Stretch(24), Palette.Text, art.Gear);

        // Compact: the score in the middle of the menu bar, the best under it; the column narrower and shorter.
        layout.Add(blockP.Transform, blockP.Transform.Anchors!.Clone(), null, RectAnchors.At(0.5f, 1, 0, -56, 300, 104), null);
        // The reference rectangle is recorded as well as the compact one, because without it the
        // element would keep its compact place when the window grows back. It is a clone, so the
        // record stays apart from the live anchors.
        layout.Add(scoreP.Transform, scoreP.Transform.Anchors!.Clone(), null, RectAnchors.At(0.5f, 0.5f, 0, 0, 300, 104), null);
        // AddFont takes the label's present size, here 150, as the reference size, so it has to
        // run while the label still has the size it was built with.
        layout.AddFont(scoreP, 100);
        layout.Add(effectP.Transform, effectP.Transform.Anchors!.Clone(), null, RectAnchors.At(0.5f, 0.5f, 170, 24, 160, 70), null);
        layout.AddFont(effectP, 48);
        // In compact portrait the score covers 4 to 108 units below the top and this row 114 to
        // 158. Both stay inside the 160 units of the menu bar, which is not registered and keeps
        // its size.
        layout.Add(bestP.Transform, bestP.Transform.Anchors!.Clone(), null, RectAnchors.At(0.5f, 1, 0, -136, 300, 44), null);
        // The crown was not kept when it was made, so it is found by name; a different name there
        // would give null and fail on the next access.
        var crownP = bestP.FindDescendant("Crown")!.Transform;
        layout.Add(crownP, crownP.Anchors!.Clone(), null, RectAnchors.At(0.5f, 0.5f, -30, 2, 40, 40), null);
        layout.AddFont(bestTextP, 40);

        // The compact column spans 20 to 420 units off the left edge, inside the 430 that
        // HomeLayout.CompactBandLandscape keeps free of the board.
        layout.Add(col.Transform, null, col.Transform.Anchors!.Clone(), null,
            new RectAnchors { Min = new(0, 0), Max = new(0, 1), Offset = new(220, 0), SizeDelta = new(400, -60) });
        layout.Add(bestL.Transform, null, bestL.Transform.Anchors!.Clone(), null, RectAnchors.At(0.5f, 1, 0, -60, 340, 60));
        var crownL = bestL.FindDescendant("Crown")!.Transform;
        layout.Add(crownL, null, crownL.Anchors!.Clone(), null, RectAnchors.At(0.5f, 0.5f, -34, 3, 46, 46));
        layout.AddFont(bestTextL, 44);
        // From the column's top the best score takes 30 to 90 units and this block 105 to 255, so
        // the two do not touch.
        layout.Add(blockL.Transform, null, blockL.Transform.Anchors!.Clone(), null, RectAnchors.At(0.5f, 1, 0, -180, 380, 150));
        layout.Add(scoreL.Transform, null, scoreL.Transform.Anchors!.Clone(), null, RectAnchors.At(0.5f, 0.5f, 0, 0, 380, 140));
        layout.AddFont(scoreL, 110);
        layout.Add(effectL.Transform, null, effectL.Transform.Anchors!.Clone(), null, RectAnchors.At(0.5f, 0.5f, 150, 50, 160, 70));
        layout.AddFont(effectL, 48);
        // The home buttons stand in one row at the column's foot, as they do in the portrait menu bar.
        layout.Add(modeL.Transform, null, modeL.Transform.Anchors!.Clone(), null, RectAnchors.At(0.5f, 0, -130, 80, 110, 110));
        layout.Add(settingsL.Transform, null, settingsL.Transform.Anchors!.Clone(), null, RectAnchors.At(0.5f, 0, 130, 80, 110, 110));

        // The reward badge pops up in the middle of the board.
        var reward = Node(canvasObj, "Reward", RectAnchors.At(0.5f, 0.5f, 0, 0, 420, 420));
        var rewardImg = AddImage(reward, Color.White, art.Rewards[0]);
        reward.SetActive(false);

        var over = BuildGameOver(canvasObj, scores, art, keys, out var replay, out var board);

        // Both layouts' labels are handed over, since both trees exist at once and each has its
        // own copy of every score text.
        scores.txt_scores = scoreP;
        scores.txt_scores_effect = effectP;
        scores.txt_hight_scores = bestTextP;
        scores.anim_scores_portrait = animP;
        scores.anim_scores_landspace = animL;
        scores.txt_scores_landspace = scoreL;
        scores.txt_scores_effect_landspace = effectL;
        scores.txt_hight_scores_landspace = bestTextL;
        scores.img_home_mode_game_portrait = modeIconP;
        scores.img_home_mode_game_landspace = modeIconL;
        scores.sp_mode_game = art.ModeIcons;

        return new Parts
        {
            Canvas = canvasObj, Home = homeObj, Portrait = portrait, Landscape = landscape, MenuBar = bar, GameOver = over, Reward = reward,
            ReplayButton = replay.SceneObject, BoardButton = board, ModePortrait = modeIconP, ModeLandscape = modeIconL, RewardImage = rewardImg,
            SettingsPortrait = settingsP, SettingsLandscape = settingsL, ModeButtonPortrait = modeP, ModeButtonLandscape = modeL,
        };
    }

    /// <summary>
    /// Builds the panel under the given canvas, fills the game-over fields of scores and returns
    /// the panel inactive. The two buttons come back without click handlers, which the callers'
    /// side attaches.
    /// </summary>
    static SceneObject BuildGameOver(SceneObject canvas, Game_scores scores, ArtSet art, TextKeys keys, out Button replay, out Button board)
    {
        var over = Node(canvas, "GameOver");
        AddImage(over, new Color(0.04f, 0.06f, 0.1f, 0.72f), raycast: true); // dims the board and takes its taps

        // The card fits its content: without a new best the badge is gone and the card closes up.
        var card = Node(over, "Card", RectAnchors.At(0.5f, 0.5f, 0, 0, 800, 800));
        var column = card.AddComponent<VerticalLayoutGroup>();
        // The height follows the rows that are showing, so the 800 given above is only a start.
        // With badge and rank hidden, six rows of 634 units, five gaps of 14 and 120 of padding
        // make 824; the badge adds 110 + 14, giving 948.
        column.FitContent = true;
        column.ControlChildWidth = false;
        column.PaddingTop = 56;
        column.PaddingBottom = 64;
        column.Spacing = 14;
        var shadow = Kit.Image(card, "Shadow", new RectAnchors { Min = Vector2.Zero, Max = Vector2.One, SizeDelta = new(60, 60), Offset = new(0, -14) }, new Color(0, 0, 0, 0.6f), art.Shadow, sliced: true);
        // Shadow and surface are backgrounds as large as the card. Counted as rows, they would
        // push the content down and stretch the card.
        shadow.SceneObject.AddComponent<LayoutIgnore>();
        var surface = Kit.Image(card, "Surface", RectAnchors.Stretch(), Palette.Card, art.Panel, sliced: true);
        surface.SceneObject.AddComponent<LayoutIgnore>();

        var title = keys.Add("gameover_title", Kit.Label(card, "Title", RectAnchors.At(0.5f, 1, 0, 0, 700, 110), "Game Over", 92, Palette.CardText, style: FontStyle.Bold));
        // Kept on one line and shrunk to fit, so a long translation stays within its box instead
        // of running onto the rows around it. The other texts of the card follow the same rule.
        title.Wrap = false;
        title.BestFit = true;
        keys.Add("gameover_score", Kit.Label(card, "ScoreCaption", RectAnchors.At(0.5f, 1, 0, 0, 600, 50), "Score", 44, Palette.CardTextDim)).BestFit = true;
        var final = Kit.Label(card, "Score", RectAnchors.At(0.5f, 1, 0, 0, 700, 190), "0", 190, Palette.CardText, style: FontStyle.Bold);
        final.Wrap = false;
        final.BestFit = true;

        var badge = Node(card, "NewBest", RectAnchors.At(0.5f, 1, 0, 0, 640, 110));
        AddImage(badge, Palette.Accent, art.Pill, sliced: true);
        Kit.Image(badge, "Star", RectAnchors.At(0, 0.5f, 76, 0, 84, 84), Color.White, art.Star);
        // In the 640-unit badge this box runs from 120 to 620 units, just clear of the star, which
        // ends at 118.
        var newBest = Kit.Label(badge, "NewBestText", new RectAnchors { Min = Vector2.Zero, Max = Vector2.One, Offset = new(50, 0), SizeDelta = new(-140, 0) },
            "", 52, Color.White, style: FontStyle.Bold); // set in the chosen language at game over
        newBest.Wrap = false;
        newBest.BestFit = true;

        // The crown fills the top 52 units and the text the bottom 68, which leaves 4 between them
        // in the row's 124.
        var bestRow = Node(card, "Best", RectAnchors.At(0.5f, 1, 0, 0, 700, 124));
        Kit.Image(bestRow, "Crown", RectAnchors.At(0.5f, 1, 0, -26, 52, 52), Palette.Accent, art.Crown);
        var best = Kit.Label(bestRow, "BestText", RectAnchors.At(0.5f, 0, 0, 34, 700, 68), "", 50, Palette.CardText); // set in the chosen language at game over
        best.Wrap = false;
        best.BestFit = true;

        // The rank on the boards, once the service has answered.
        var rank = Kit.Label(card, "Rank", RectAnchors.At(0.5f, 1, 0, 0, 700, 56), "", 40, Palette.Accent, style: FontStyle.Bold);
        rank.Wrap = false;
        rank.BestFit = true;
        // Inactive until there is a rank to show, so the empty line takes no room in the card.
        rank.SceneObject.SetActive(false);

        // An empty row that widens the space above the buttons from 14 to 48 units: 14 + 20 + 14.
        Node(card, "Gap", RectAnchors.At(0.5f, 1, 0, 0, 10, 20));
        var actions = Node(card, "Actions", RectAnchors.At(0.5f, 1, 0, 0, 700, 140));
        // The pair is centred as one group: this button spans -340 to 180 and the board button 200
        // to 340, a gap of 20 between them. Resizing one means moving both.
        replay = Button(actions, "ReplayButton", RectAnchors.At(0.5f, 0.5f, -80, 0, 520, 140), Palette.Button, art.Pill);
        Kit.Image(replay.SceneObject, "Icon", RectAnchors.At(0, 0.5f, 95, 0, 80, 80), Color.White, art.Replay);
        var again = keys.Add("gameover_replay", Kit.Label(replay.SceneObject, "Label", new RectAnchors { Min = Vector2.Zero, Max = Vector2.One, Offset = new(40, 0), SizeDelta = new(-120, 0) },
            "Play again", 58, Palette.ButtonText, style: FontStyle.Bold));
        again.Wrap = false;
        again.BestFit = true;

        board = Button(actions, "BoardButton", RectAnchors.At(0.5f, 0.5f, 270, 0, 140, 140), Palette.Button, art.Pill);
        Kit.Image(board.SceneObject, "Icon", RectAnchors.Stretch(30), Color.White, art.Crown);

        scores.txt_rank_gameover = rank;
        scores.txt_scores_gameover = final;
        scores.panel_hight_scores = badge;
        scores.txt_hight_scores_gameover = newBest;
        scores.txt_best_scores_gameover = best;
        over.SetActive(false);
        return over;
    }

}
