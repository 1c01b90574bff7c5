using System.Numerics;
using Trays.Framework;
using Trays.Platform.Animation;
using Trays.Platform.Audio;
using Trays.Platform.Hosting;
using Trays.Platform.Scenes;
using Trays.Platform.Ui;

namespace Trays.Puzzle.Scene;

/// <summary>
/// Builds the whole game scene, the way a scene file would: the framework's "Tavrin" object,
/// the "Game" object with its components, the board, the overlay and the sounds.
/// </summary>
public static class GameScene
{
    public sealed class Built
    {
        public required Game Game;
        public required Tavrin Tavrin;
        public required BoardScene.Parts Board;
        public required HudScene.Parts Hud;
        public required ArtSet Art;
    }

    public static Built Build(Runtime runtime)
    {
        runtime.MainCamera.Background = Palette.Background;
        var art = new ArtSet();

        var tavrinObj = runtime.CreateObject("Tavrin");
        var tavrin = tavrinObj.AddComponent<Tavrin>();

        var gameObj = runtime.CreateObject("Game");
        var game = gameObj.AddComponent<Game>();
        var scores = gameObj.AddComponent<Game_scores>();
        var generator = gameObj.AddComponent<Tray_Create>();
        gameObj.AddComponent<Game_pad>();
        var ani = gameObj.AddComponent<Animator>();

        var board = BoardScene.Build(gameObj, generator, art);
        var hud = HudScene.Build(gameObj, scores, art);

        generator.Tray_area_all = board.TrayArea.Transform;
        generator.tr_obj_tray = board.OfferArea.Transform;
        generator.tr_obj_tray_portain = board.AnchorPortrait.Transform;
        generator.tr_obj_tray_landspace = board.AnchorLandscape.Transform;
        generator.area_tray_create_tomb = board.OfferHome.Transform;
        generator.area_create_tomb = board.Offer.Transform;
        generator.Tomb_prefab = board.TombTemplate;
        generator.Tomb_data_prefab = board.TombDataTemplate;
        generator.sp_circle = art.Circles;
        generator.sp_square = art.Squares;
        generator.sp_triangle = art.Triangles;
        generator.color_spring = Palette.Spring;
        generator.color_summer = Palette.Summer;
        generator.color_winter = Palette.Winter;
        generator.color_fall = Palette.Fall;

        ani.Add(Clips.GameMain());
        ani.Add(Clips.GameKill());
        ani.Add(Clips.Gameover());
        ani.Add(Clips.GameReplay());
        ani.Add(Clips.GameTip("GameTipPortain", BoardScene.PortraitAnchor));
        ani.Add(Clips.GameTip("GameTipLandspace", BoardScene.LandscapeAnchor + new Vector2(0, 0)));

        game.tavrin = tavrin;
        game.game_scores = scores;
        game.ani = ani;
        game.area_tray_main = board.TrayMain.Transform;
        game.tray = board.Trays;
        game.tray_line = board.Lines;
        game.tray_create = generator;
        game.img_skill = hud.RewardImage;
        game.sp_skill = art.Rewards;
        game.panel_game_over = hud.GameOver;
        game.panel_menu_bar_protain = hud.MenuBar;
        game.sound = BuildSounds(gameObj);

        // Panels of the shell that later builders fill; present and hidden so the board can run.
        game.panel_game_mode = UiBuild.Node(hud.Canvas, "GameModePanel");
        game.panel_game_setting = UiBuild.Node(hud.Canvas, "SettingsPanel");
        game.panel_game_mode.SetActive(false);
        game.panel_game_setting.SetActive(false);
        scores.img_icon_box_mode_game = UiBuild.AddImage(UiBuild.Node(game.panel_game_mode, "ModeIcon", RectAnchors.At(0.5f, 0.5f, 0, 0, 96, 96)), Color.White);
        scores.img_icon_setting_mode_game = UiBuild.AddImage(UiBuild.Node(game.panel_game_setting, "ModeIcon", RectAnchors.At(0.5f, 0.5f, 0, 0, 96, 96)), Color.White);

        hud.ReplayButton.GetComponent<Button>()!.onClick.AddListener(game.btn_game_replay);

        var built = new Built { Game = game, Tavrin = tavrin, Board = board, Hud = hud, Art = art };
        ApplyLayout(built, runtime.Screen.Height >= runtime.Screen.Width);
        return built;
    }

    static AudioSource[] BuildSounds(SceneObject game)
    {
        var holder = game.Runtime.CreateObject("Sounds", game);
        var clips = Sounds.Effects();
        var sources = new AudioSource[11];
        for (int i = 0; i < 11; i++)
        {
            var src = game.Runtime.CreateObject("Sound" + i, holder).AddComponent<AudioSource>();
            if (i < clips.Length) src.Clip = clips[i];
            else src.Loop = true; // the music source: the background music plays through it
            sources[i] = src;
        }
        return sources;
    }

    /// <summary>
    /// Shows the portrait or the landscape layout's objects and fits the camera and the overlay
    /// to it. The game's own layout switch then reads which one is shown.
    /// </summary>
    public static void ApplyLayout(Built b, bool portrait)
    {
        var rt = b.Game.Runtime;
        b.Hud.Portrait.SetActive(portrait);
        b.Hud.Landscape.SetActive(!portrait);
        var canvas = b.Hud.Canvas.GetComponent<Canvas>()!;
        canvas.ReferenceResolution = portrait ? new Vector2(1080, 1920) : new Vector2(1920, 1080);
        var s = BoardScene.WorldScale;
        if (portrait) rt.MainCamera.Fit(new Vector2(-540, -900) * s, new Vector2(540, 1020) * s, 0.02f);
        else rt.MainCamera.Fit(new Vector2(-1030, -540) * s, new Vector2(1000, 560) * s, 0.02f);
    }

    /// <summary>Layout for the current screen shape: taller than wide is portrait.</summary>
    public static void FitToScreen(Built b)
    {
        var screen = b.Game.Runtime.Screen;
        var portrait = screen.Height > screen.Width;
        if (portrait == b.Hud.Portrait.ActiveSelf && b.Hud.Portrait.ActiveSelf != b.Hud.Landscape.ActiveSelf)
        {
            ApplyLayout(b, portrait); // same layout, new size: refit only
            return;
        }
        ApplyLayout(b, portrait);
        b.Game.act_change_rotate_scene();
    }
}
