using System.Numerics;
using Trays.Platform.Device;
using Trays.Platform.Hosting;
using Trays.Platform.Scenes;
using Trays.Puzzle;
using Trays.Puzzle.Scene;

namespace Trays.Game.Tests;

/// <summary>A whole game in a headless host on a fresh data folder; strict about logged errors.</summary>
public sealed class GameFixture : IDisposable
{
    public GameFixture(int seed = 1, string? folder = null, int width = 1080, int height = 1920,
        Trays.Platform.Net.INetwork? net = null, string? service = null, Action<GameScene.Built>? beforeStart = null,
        Trays.Platform.Capture.ICameras? cameras = null, bool windowed = false)
    {
        _ownsFolder = folder == null;
        Folder = folder ?? Directory.CreateTempSubdirectory("trays-test-").FullName;
        Host = new HeadlessHost(Folder, seed, width, height, net, cameras);
        Host.Device.CanFullscreen = windowed; // a desktop window, as the game meets it
        Scene = service == null
            ? GameScene.Build(Host.Runtime)
            : GameScene.Build(Host.Runtime, new global::Trays.Framework.TavrinSceneOptions { Host = global::Trays.Framework.Host.Tavrinstore, ProductionHost = service });
        beforeStart?.Invoke(Scene);
        Host.Advance(1.2); // start, then the layout fit one second later
    }

    readonly bool _ownsFolder;
    public string Folder { get; }
    public HeadlessHost Host { get; }
    public GameScene.Built Scene { get; }
    public Trays.Puzzle.Game Game => Scene.Game;
    public Tray[] Trays => Game.tray;
    public Tray_Create Generator => Game.tray_create;
    public Game_scores Scores => Game.game_scores;

    public List<int> Types(int tray) => Trays[tray].list_tomb.Select(t => t.get_type()).ToList();

    /// <summary>A point in the sound log to compare with later.</summary>
    public int Mark() => Host.AudioLog.Events.Count;

    /// <summary>Sounds played since a mark, by clip name.</summary>
    public List<string> SoundsSince(int mark) =>
        Host.AudioLog.Events.Skip(mark).Where(e => e.Action == "play").Select(e => e.Clip).ToList();

    public Vector2 ScreenOfTray(int i) => Host.ScreenOf(Trays[i].SceneObject);
    public Vector2 ScreenOfGroup() => Host.ScreenOf(Generator.area_create_tomb.SceneObject);

    public void TapTray(int i) => Host.Tap(ScreenOfTray(i));
    public void DragGroupTo(int i) => Host.Drag(ScreenOfGroup(), ScreenOfTray(i));

    /// <summary>Replaces the offered group with pieces of the given types and colour indexes.</summary>
    public void Offer(params (int type, int color)[] pieces)
    {
        var g = Generator;
        foreach (var o in g.list_tomb_create_object) o.Destroy();
        g.list_tomb_create_object = new List<SceneObject>();
        var palette = g.get_list_color_tomb();
        foreach (var (type, color) in pieces)
        {
            var piece = g.Tomb_prefab.Instantiate(g.area_create_tomb.SceneObject);
            var record = g.list_type[type];
            record.index_color = color;
            record.color_tray = palette[color];
            var tomb = piece.GetComponent<Tomb>()!;
            tomb.load_data(record);
            tomb.load_skin(g.list_sp_skin[g.index_sp_type]);
            g.list_tomb_create_object.Add(piece);
        }
        Game.check_tray_ins();
        Host.Frame();
    }

    /// <summary>Sets a tray's pieces for a test's starting position: no match test, no new group.</summary>
    public void Put(int tray, params (int type, int color)[] pieces)
    {
        Offer(pieces);
        Trays[tray].add_tomb(Generator.get_list_tomb_create(), false);
        Game.check_tray_ins();
        Host.Frame();
    }

    /// <summary>Places pieces straight into a tray through the game's own placement.</summary>
    public void Place(int tray, params (int type, int color)[] pieces)
    {
        Offer(pieces);
        Game.add_tomb_to_tray(Trays[tray], true);
        Host.Frame();
    }

    /// <summary>A tray that completes a line when there is one, else the next open one: matches come often.</summary>
    public int Choose(int turn)
    {
        var group = Generator.list_tomb_create_object.Select(o => o.GetComponent<Tomb>()!).ToList();
        var open = Enumerable.Range(0, 9).Where(i => !Trays[i].is_block).ToList();
        foreach (var i in open)
            foreach (var line in Trays[i].tray_line_check)
                if (group.Any(p => line.tray.Count(t => t == Trays[i] || t.check_tomb_in_tray(p)) == 3))
                    return i;
        return open[turn % open.Count];
    }

    /// <summary>Plays the game through taps to its end, as a player would; its score. <paramref name="way"/> varies the trays taken.</summary>
    public int PlayToAnEnd(double gap = 0.4, int way = 0)
    {
        for (int turn = 0; turn < 2000 && !Game.panel_game_over.ActiveSelf; turn++)
        {
            if (!Trays.All(t => t.is_block)) TapTray(Choose(turn + way));
            Host.Advance(gap);
        }
        Assert.True(Game.panel_game_over.ActiveSelf, "the game should have ended");
        return Scores.scores;
    }

    /// <summary>Plays games through taps until one ends with points; its score.</summary>
    public int PlayToAnEndWithPoints(double gap = 0.4)
    {
        for (int game = 0; game < 20; game++)
        {
            if (PlayToAnEnd(gap) is > 0 and var score) return score;
            Game.btn_game_replay();
            Host.Advance(2.5);
        }
        throw new InvalidOperationException("no game ended with points");
    }

    public void AssertNoErrors() =>
        Assert.Empty(Host.Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text));

    public void Dispose()
    {
        AssertNoErrors();
        Host.Dispose();
        if (_ownsFolder)
            try { Directory.Delete(Folder, true); } catch (IOException) { }
    }
}
