using System.Text.Json.Nodes;
using Trays.Framework;
using Trays.Platform.Capture;
using Trays.Platform.Imaging;
using Trays.Platform.Net;
using Trays.Platform.Scenes;
using Trays.Service;

namespace Trays.Game.Tests;

/// <summary>
/// A settled game must not feed the garbage collector: every frame in steady state allocates
/// nothing, on the board and with any panel left open.
/// </summary>
public class FrameAllocationTests(FrameAllocationTests.LoopbackService service) : IClassFixture<FrameAllocationTests.LoopbackService>
{
    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(1280, 800)]
    public void Steady_frames_allocate_nothing(int width, int height)
    {
        using var f = new GameFixture(seed: 3, width: width, height: height);
        for (int t = 0; t < 9; t += 2) f.Game.add_tomb_to_tray(f.Trays[t], true);
        f.Host.PointerMove(f.ScreenOfTray(4));
        f.Host.Advance(3); // placements, clears and their animations settle

        Assert.Equal(0, SteadyBytes(f));
    }

    [Theory]
    [InlineData("help", 400, 300)]
    [InlineData("gamepad", 1280, 800)]
    public void Steady_frames_with_a_scrolling_panel_open_allocate_nothing(string panel, int width, int height)
    {
        using var f = new GameFixture(seed: 3, width: width, height: height);
        if (panel == "help") f.Game.btn_show_help();
        else f.Scene.Tavrin.show_gamepad();
        f.Host.Advance(1);

        Assert.Equal(0, SteadyBytes(f));
    }

    [Theory]
    [InlineData("settings")]
    [InlineData("help")]
    [InlineData("statistics")]
    [InlineData("game mode")]
    [InlineData("new game")]
    [InlineData("gamepad")]
    [InlineData("login")]
    [InlineData("login, typed in")]
    [InlineData("lost password")]
    [InlineData("register")]
    [InlineData("profile")]
    [InlineData("list box")]
    [InlineData("message")]
    [InlineData("rate")]
    [InlineData("share")]
    [InlineData("exit")]
    [InlineData("other apps")]
    [InlineData("promotion")]
    [InlineData("music")]
    [InlineData("language")]
    [InlineData("camera")]
    [InlineData("camera without a camera")]
    [InlineData("photo library")]
    [InlineData("photo editing")]
    [InlineData("leaderboard")]
    [InlineData("game over")]
    [InlineData("replay")]
    public void Steady_frames_with_a_panel_open_allocate_nothing(string panel)
    {
        var net = new WatchedNetwork();
        using var f = new GameFixture(seed: 3, net: net, service: service.Url, cameras: panel == "camera" ? new SteadyCamera() : null);
        Settle(f, net);
        var inView = Open(f, panel);
        if (panel == "camera")
        {
            // The picture comes from the camera's own thread, in real time.
            var cam = f.Scene.Tavrin.camera_photo!;
            for (int i = 0; i < 2000 && cam.CameraPicture is not { HasFrame: true }; i++) { Thread.Sleep(2); f.Host.Frame(); }
            Assert.True(cam.CameraPicture!.HasFrame, "the camera sent no picture");
        }
        Settle(f, net);
        Assert.True(inView() is { ActiveInHierarchy: true }, panel + " is not in view");

        Assert.Equal(0, SteadyBytes(f));
    }

    /// <summary>Opens a panel the way its button does; gives what must be in view once it has settled.</summary>
    internal static Func<SceneObject?> Open(GameFixture f, string panel)
    {
        var t = f.Scene.Tavrin;
        var g = f.Game;
        var cam = t.camera_photo!;
        switch (panel)
        {
            case "settings": g.btn_show_setting(); return () => g.panel_game_setting;
            case "help": g.btn_show_help(); return () => g.panel_game_help;
            case "statistics": g.btn_show_stats(); return () => g.panel_game_stats;
            case "game mode": g.btn_show_game_mode(); return () => g.panel_game_mode;
            case "new game": g.btn_show_confirm_new_game(); return () => g.panel_game_confirm;
            case "gamepad": t.show_gamepad(); return () => t.GetComponent<Tavrin_game>()!.panel_gamepad;
            case "login": t.show_login(); return () => t.panel_account_login;
            case "login, typed in":
                // The password field keeps the keyboard: its caret blinks on.
                t.show_login();
                f.Host.Tap(f.Host.ScreenOf(t.inp_login_username!.SceneObject));
                f.Host.Type("a.name.longer.than.the.field.shows@example.com");
                f.Host.Tap(f.Host.ScreenOf(t.inp_login_password!.SceneObject));
                f.Host.Type("pass phrase");
                return () => t.inp_login_password.IsFocused ? t.panel_account_login : null;
            case "lost password": t.show_lost_password(); return () => t.panel_account_lost_password;
            case "register": t.show_user_register(); return () => Rows(t);
            case "profile":
                t.show_info_user_by_data(JsonNode.Parse("""
                    {"user_id":"u1","list_info":[{"title":"name","title_en":"Name","val":"Ann Lee"},
                     {"title":"about","title_en":"About","val":"Plays a few rounds on the train every morning, mostly in the hard mode."}]}
                    """)!.AsObject());
                return () => Rows(t);
            case "list box": t.show_list_box("List", t.icon_tavrin); return () => t.panel_box;
            case "search": t.show_search(t.frm_act("search"), _ => { }, "A name"); return () => t.panel_search;
            case "message": t.show_msg("Message", "A message long enough to take a few lines, so the panel sizes itself to its text."); return () => t.panel_msg;
            case "rate": t.auto_open_rate_store = false; t.show_rate(); return () => t.panel_rate;
            case "share": t.show_share(); return () => t.panel_share;
            case "exit": t.show_exit(); return () => t.panel_exit;
            case "other apps": t.show_list_tavrin_app(); return () => Rows(t);
            case "promotion": t.show_ads(); return () => t.panel_ads;
            case "music": t.show_list_music_game(); return () => Rows(t);
            case "language": g.btn_show_list_lang(); return () => Rows(t);
            case "camera" or "camera without a camera": t.show_camera(null); return () => cam.panel_camera;
            case "photo library" or "photo editing":
                f.Host.Runtime.Files.WriteAllBytes("img_photo_0", Png.Encode(new Texture(32, 24)));
                f.Host.Runtime.Prefs.SetString("name_photo_0", "today");
                f.Host.Runtime.Prefs.SetInt("leng_img_photo", 1);
                cam.load_camera();
                t.show_camera(null);
                cam.show_list_photo_in_camera();
                if (panel == "photo library") return () => cam.area_body_grid!.SceneObject.Children[0];
                cam.area_body_grid!.SceneObject.Children[0].GetComponent<Tavrin_item_app>()!.view_img();
                cam.btn_sel_tool_photo(0);
                return () => cam.panel_edit_photo_tool_val;
            case "leaderboard": g.btn_show_leaderboard(); return () => g.panel_leaderboard;
            case "game over": g.show_game_over(); return () => g.panel_game_over;
            // A watched game that has come to its end, its controls still in view.
            case "replay": g.start_replay(new Trays.Puzzle.Game_record(0, 5), "Anna", 0); f.Host.Frame(); return () => g.panel_replay;
            default: throw new ArgumentException("no panel " + panel);
        }
    }

    /// <summary>The list box's first row, there once the service's answer has filled it.</summary>
    static SceneObject? Rows(Tavrin t) => t.area_body_box?.SceneObject.Children.FirstOrDefault(r => !r.IsDestroyed);

    /// <summary>
    /// Runs frames until every exchange has its answer and nothing has been asked for a while of
    /// game time (the promotion's countdown included): what the panel brought has played out.
    /// </summary>
    internal static void Settle(GameFixture f, WatchedNetwork net)
    {
        double quietFrom = f.Host.Runtime.Clock.Time;
        for (int i = 0; i < 4000; i++)
        {
            f.Host.Advance(0.05);
            if (!net.Quiet)
            {
                quietFrom = f.Host.Runtime.Clock.Time;
                Thread.Sleep(5);
            }
            else if (f.Host.Runtime.Clock.Time - quietFrom > 12) return;
        }
        Assert.Fail("the service never answered");
    }

    /// <summary>Bytes the main thread allocated over 300 frames once the counter reads steady.</summary>
    static long SteadyBytes(GameFixture f)
    {
        // Any allocation of the frame's own shows in every window of 300 frames; the runtime's
        // tiering, late on a loaded machine, may still count against one or two.
        long bytes = -1;
        for (int window = 0; window < 8 && bytes != 0; window++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 300; i++) f.Host.Frame();
            bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        return bytes;
    }

    /// <summary>The service the panels fill from, on loopback, shared by the rows.</summary>
    public sealed class LoopbackService : IAsyncLifetime
    {
        readonly string _data = Directory.CreateTempSubdirectory("trays-alloc-service-").FullName;
        ServiceHost _host = null!;

        public string Url => _host.BaseAddress.ToString().TrimEnd('/');

        public async Task InitializeAsync() => _host = await ServiceHost.StartAsync(_data, o => o.PasswordIterations = 1_000);

        public async Task DisposeAsync()
        {
            await _host.DisposeAsync();
            try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>Real HTTP that knows whether any exchange is still on its way.</summary>
    internal sealed class WatchedNetwork : INetwork
    {
        static readonly HttpNetwork Http = new();
        readonly List<WebExchange> _sent = new();

        public bool Quiet => _sent.TrueForAll(x => x.IsCompleted);

        public WebExchange Post(string url, RequestForm form, ReplyKind kind = ReplyKind.Json) => Watch(Http.Post(url, form, kind));
        public WebExchange Get(string url, ReplyKind kind) => Watch(Http.Get(url, kind));

        WebExchange Watch(WebExchange x)
        {
            _sent.Add(x);
            return x;
        }
    }

    /// <summary>A camera that keeps sending new pictures, a few to every 300 headless frames, for as long as it is open.</summary>
    internal sealed class SteadyCamera : ICameras
    {
        public IReadOnlyList<CameraDevice> Devices { get; } = [new("Test camera", true)];
        public ICameraPicture Open(string deviceName) => new Picture(deviceName);

        sealed class Picture(string name) : CameraPicture(name)
        {
            byte _shade;
            protected override bool OpenDevice() => true;
            protected override bool ReadFrame(out int width, out int height)
            {
                Thread.Sleep(2);
                (width, height) = (64, 48);
                return true;
            }
            protected override void CopyFrame(byte[] rgba) => Array.Fill(rgba, _shade++);
            protected override void CloseDevice() { }
        }
    }
}
