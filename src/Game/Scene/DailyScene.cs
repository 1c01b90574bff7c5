using System.Numerics;
using Trays.Framework;
using Trays.Platform.Imaging;
using Trays.Platform.Scenes;
using Trays.Platform.Ui;
using static Trays.Platform.Ui.UiBuild;

namespace Trays.Puzzle.Scene;

/// <summary>
/// The ways to the day's puzzle: a calendar button on the home screen (beside the settings in the
/// portrait bar, a labelled pill over the column's buttons in landscape), a row in the settings,
/// the line under the score while it is on, and the game-over button's way back.
/// </summary>
public static class DailyScene
{
    public static void Build(GameScene.Built b, TextKeys keys)
    {
        var game = b.Game;
        var calendar = Calendar();
        var on = new List<SceneObject>();
        var off = new List<SceneObject>();
        var faces = new List<Image>();

        // Portrait: an icon in the menu bar after the mode and the account. The compact bar has the
        // score in that place: there the settings' row is the way in.
        var portrait = Button(b.Hud.MenuBar, "DailyButton", RectAnchors.At(0, 0.5f, 390, 0, 120, 120), Palette.Tray, b.Art.Pill, game.btn_daily);
        b.Home.Applied += plan => portrait.SceneObject.SetActive(plan.Shape != HomeLayout.Shape.CompactPortrait);
        faces.Add((Image)portrait.TargetGraphic!);
        Kit.Image(portrait.SceneObject, "Icon", RectAnchors.Stretch(24), Palette.Text, calendar).RaycastTarget = false;

        // Landscape: a pill with its words over the row of home buttons and the gamepad's, under the first-start hint.
        var column = b.Hud.Landscape.FindDescendant("Column")!;
        var pillAt = RectAnchors.At(0.5f, 0, 0, 360, 400, 76);
        var landscape = Button(column, "DailyButton", pillAt, Palette.Tray, b.Art.Pill, game.btn_daily);
        b.Home.Add(landscape.Transform, null, pillAt, null, RectAnchors.At(0.5f, 0, 0, 330, 370, 80));
        faces.Add((Image)landscape.TargetGraphic!);
        Kit.Image(landscape.SceneObject, "Icon", RectAnchors.At(0, 0.5f, 50, 0, 56, 56), Palette.Text, calendar).RaycastTarget = false;
        var words = new RectAnchors { Min = Vector2.Zero, Max = Vector2.One, Offset = new(36, 0), SizeDelta = new(-110, -10) };
        off.Add(Fit(keys.Add("daily_open", Kit.Label(landscape.SceneObject, "Open", words, "Daily puzzle", 36, Palette.Text, style: FontStyle.Bold))).SceneObject);
        on.Add(Fit(keys.Add("daily_leave", Kit.Label(landscape.SceneObject, "Leave", words.Clone(), "Back to my game", 36, Palette.Text, style: FontStyle.Bold))).SceneObject);

        // While the puzzle is on: its day under the score, in the accent.
        var labelP = Fit(Kit.Label(b.Hud.Portrait, "DailyLabel", RectAnchors.At(0.5f, 1, 0, -452, 640, 52), "", 38, Palette.Accent, style: FontStyle.Bold));
        b.Home.Add(labelP.Transform, labelP.Transform.Anchors!.Clone(), null, RectAnchors.At(0.5f, 1, 0, -196, 420, 40), null);
        var labelL = Fit(Kit.Label(column, "DailyLabel", RectAnchors.At(0.5f, 1, 0, -440, 420, 52), "", 36, Palette.Accent, style: FontStyle.Bold));
        b.Home.Add(labelL.Transform, null, labelL.Transform.Anchors!.Clone(), null, RectAnchors.At(0.5f, 1, 0, -285, 380, 44));

        // The settings: a row under the mode and the language, its words saying where it leads.
        var settingsCard = b.Shell.Settings.FindDescendant("Card")!;
        var row = Kit.Button(settingsCard, "Daily", RectAnchors.At(0.5f, 1, 0, ShellScene.DailyRowY, 780, 100), "", ButtonStyle.Quiet, game.btn_daily);
        var rowText = row.SceneObject.FindDescendant("Text")!;
        rowText.SetActive(false);
        Kit.Image(row.SceneObject, "Icon", RectAnchors.At(0, 0.5f, 58, 0, 64, 64), Theme.Accent, calendar).RaycastTarget = false;
        var rowWords = new RectAnchors { Min = Vector2.Zero, Max = Vector2.One, Offset = new(48, 0), SizeDelta = new(-124, -16) };
        off.Add(Fit(keys.Add("daily_open", Kit.Label(row.SceneObject, "Open", rowWords, "Daily puzzle", Theme.FontBody, Theme.Accent, style: FontStyle.Bold))).SceneObject);
        on.Add(Fit(keys.Add("daily_leave", Kit.Label(row.SceneObject, "Leave", rowWords.Clone(), "Back to my game", Theme.FontBody, Theme.Accent, style: FontStyle.Bold))).SceneObject);

        // The game-over button: after the day's puzzle it leads back rather than to another game.
        // Its words take the whole button: the replay arrow goes with "Play again".
        var replay = b.Hud.ReplayButton;
        var again = replay.FindDescendant("Label")!;
        off.Add(again);
        off.Add(replay.FindDescendant("Icon")!);
        var whole = new RectAnchors { Min = Vector2.Zero, Max = Vector2.One, SizeDelta = new(-70, 0) };
        var back = keys.Add("daily_leave", Kit.Label(replay, "LeaveDaily", whole, "Back to my game", 58, Palette.ButtonText, style: FontStyle.Bold));
        on.Add(Fit(back).SceneObject);

        game.img_daily_face = faces.ToArray();
        game.color_daily_off = Palette.Tray;
        game.color_daily_on = Palette.Button;
        game.txt_daily_label = [labelP, labelL];
        game.obj_daily_on = on.ToArray();
        game.obj_daily_off = off.ToArray();

        var pad = game.GetComponent<Game_pad>()!;
        GamepadPanelScene.AddFocusRing(portrait, round: true);
        GamepadPanelScene.AddFocusRing(landscape, round: false);
        GamepadPanelScene.AddFocusRing(row, round: false);
        // In the settings after the mode and language, before the grid, as it stands on the card.
        var language = b.Shell.Language;
        var at = pad.list_button_setting.IndexOf(language);
        pad.list_button_setting.Insert(at < 0 ? pad.list_button_setting.Count : at + 1, row);
        game.show_daily_state();
    }

    static Text Fit(Text t)
    {
        t.Wrap = false;
        t.BestFit = true;
        return t;
    }

    /// <summary>A calendar leaf: two rings on its top bar and one day marked.</summary>
    static Sprite Calendar() => Art.Icon(128, p =>
    {
        var leaf = Sdf.RoundBox(p - new Vector2(0, -0.04f), new Vector2(0.36f, 0.32f), 0.07f);
        var frame = MathF.Abs(leaf) - 0.035f;
        var bar = Sdf.RoundBox(p - new Vector2(0, 0.17f), new Vector2(0.36f, 0.09f), 0.05f);
        var top = MathF.Max(bar, leaf);
        var rings = MathF.Min(Sdf.Segment(p, new Vector2(-0.17f, 0.26f), new Vector2(-0.17f, 0.4f), 0.045f),
                              Sdf.Segment(p, new Vector2(0.17f, 0.26f), new Vector2(0.17f, 0.4f), 0.045f));
        var day = Sdf.RoundBox(p - new Vector2(0.12f, -0.16f), new Vector2(0.08f, 0.07f), 0.02f);
        return MathF.Min(MathF.Min(frame, top), MathF.Min(rings, day));
    }, "calendar");
}
