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
        public required ShellScene.Parts Shell;
        public required HomeLayout Home;
        public required LayoutSwitch Layout;
        public required ArtSet Art;
        public PromptScene.Parts Prompts = null!;
    }

    /// <summary>The scene; <paramref name="framework"/> is the framework's configuration (server, build mode).</summary>
    public static Built Build(Runtime runtime, TavrinSceneOptions? framework = null)
    {
        runtime.MainCamera.Background = Palette.Background;
        var art = new ArtSet();

        var tavrinObj = TavrinScene.Build(runtime, framework ?? new TavrinSceneOptions());
        var tavrin = tavrinObj.GetComponent<Tavrin>()!;

        var gameObj = runtime.CreateObject("Game");
        var game = gameObj.AddComponent<Game>();
        var scores = gameObj.AddComponent<Game_scores>();
        var generator = gameObj.AddComponent<Tray_Create>();
        gameObj.AddComponent<Game_pad>();
        var ani = gameObj.AddComponent<Animator>();

        // A world canvas drawn before the board: the calm backdrop over the whole view.
        var backdrop = runtime.CreateObject("Backdrop", gameObj);
        backdrop.AddComponent<Canvas>().Mode = CanvasMode.World;
        backdrop.GetComponent<Canvas>()!.SortOrder = -10;
        var gradient = UiBuild.At(backdrop, "Gradient", 0, 0);
        UiBuild.AddImage(gradient, Color.White, Trays.Puzzle.Scene.Art.Backdrop(Palette.BackgroundTop, Palette.BackgroundBottom, Palette.BackgroundGlow));
        gradient.AddComponent<FillView>();

        var board = BoardScene.Build(gameObj, generator, art);
        var keys = new TextKeys();
        // The home screen's layout for the window: the overlay's scale, the camera and where the offered group sits.
        var home = gameObj.AddComponent<HomeLayout>();
        var hud = HudScene.Build(gameObj, scores, art, keys, home);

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
        // Where a ring's bottom lies for squares and triangles against a circle of the same size.
        generator.mark_drop_skin = new[] { 1f, 0.86f, 0.62f };

        ani.Add(Clips.GameMain());
        ani.Add(Clips.GameKill());
        ani.Add(Clips.Gameover());
        ani.Add(Clips.GameReplay());
        ani.Add(Clips.GameTip("GameTipPortain"));
        ani.Add(Clips.GameTip("GameTipLandspace"));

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

        var shell = ShellScene.Build(hud.Canvas, game, scores, art, keys);
        game.panel_game_mode = shell.Mode;
        game.panel_game_setting = shell.Settings;

        hud.ReplayButton.GetComponent<Button>()!.OnClick.AddListener(game.btn_game_replay);
        hud.SettingsPortrait.OnClick.AddListener(game.btn_show_setting);
        hud.SettingsLandscape.OnClick.AddListener(game.btn_show_setting);
        hud.ModeButtonPortrait.OnClick.AddListener(game.btn_show_game_mode);
        hud.ModeButtonLandscape.OnClick.AddListener(game.btn_show_game_mode);

        // The panels' overlay takes one reference resolution per screen shape.
        var layout = hud.Canvas.AddComponent<LayoutSwitch>();
        layout.Target = hud.Canvas.GetComponent<Canvas>();
        home.Panels = layout;
        home.AnchorPortrait = board.AnchorPortrait.Transform;
        home.AnchorLandscape = board.AnchorLandscape.Transform;
        home.OverBoard = hud.Reward.Transform;

        // The orientation watch shows one layout's objects and tells the game the screen changed.
        var watch = tavrinObj.GetComponent<Tavrin_DeviceOrientationChange>()!;
        watch.emp_portrait = new[] { hud.Portrait };
        watch.emp_Landscape = new[] { hud.Landscape };
        watch.OnResolutionChange.AddListener(game.act_change_rotate_scene);
        watch.OnOrientationChange.AddListener(game.act_change_rotate_scene);

        var built = new Built { Game = game, Tavrin = tavrin, Board = board, Hud = hud, Shell = shell, Art = art, Home = home, Layout = layout };
        GamepadScene.Build(built);
        built.Prompts = PromptScene.Build(built, keys);
        StatsScene.Build(built, keys);
        LeadersScene.Build(built, keys);
        DailyScene.Build(built, keys);
        AccountButtonScene.Build(built);
        TutorialScene.Build(built, keys);
        ReplayScene.Build(built, keys);
        // Tab walks the home screen's buttons, or the panel on top once one is open.
        foreach (var scope in new[] { home.Home?.SceneObject, hud.GameOver, shell.Mode, shell.Settings, game.panel_game_confirm, game.panel_game_help, game.panel_game_stats, game.panel_leaderboard, game.panel_tutorial, game.panel_replay })
            scope?.AddComponent<FocusScope>();

        // The game's own words follow a language change, and so does the language button's flag.
        var texts = hud.Canvas.AddComponent<Tavrin_lang_show>();
        keys.ApplyTo(texts);
        texts.List_img_change_icon_lang = [shell.LanguageFlag];
        tavrin.emp_show_lang = texts;
        if (tavrin.lang != null)
        {
            tavrin.lang.setting_keys = ["game_mode", "is_sound", "is_vibrate", "volume_music", "volume_effects", "is_music_quiet_background", "is_color_mark", "is_hint_shown", "is_tutorial_shown", "score_queue", "game_in_progress",
                "daily_in_progress", "daily_in_progress_day", "daily_last_day", "daily_streak", "daily_best_streak", "daily_days"];
            tavrin.lang.setting_key_prefixes = ["hight_scores_", "hight_scores_moves_", "hight_scores_seconds_", "hight_scores_record_",
                "stat_games_", "stat_total_", "stat_best_", "stat_lines_", "stat_most_lines_"];
        }
        // The rate panel asks with its own button; a browser opening at the settings' press takes a desktop player by surprise.
        tavrin.auto_open_rate_store = false;
        ShowLayout(built);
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
            else
            {
                src.Loop = true; // the music source: the background music plays through it
                src.Channel = AudioChannel.Music;
            }
            sources[i] = src;
        }
        return sources;
    }

    /// <summary>
    /// Fits the view to the screen at once (camera and overlay); the orientation watch then
    /// switches the layout's objects and tells the game within a second.
    /// </summary>
    public static void FitToScreen(Built b)
    {
        b.Layout.Apply(force: false);
        b.Home.Apply(force: false);
    }

    /// <summary>The layout's objects for the screen shape at start, before the watch's first check.</summary>
    static void ShowLayout(Built b)
    {
        var screen = b.Game.Runtime.Screen;
        var portrait = screen.Height >= screen.Width;
        b.Hud.Portrait.SetActive(portrait);
        b.Hud.Landscape.SetActive(!portrait);
    }
}
