/*
 * Drives the music list of the hub in _s.T against a FakeService that serves a JSON track list and
 * three files, one of which is not audio. Tests open the list through OpenList, act on the row
 * components it returns, and run frames until the awaited download or playback has happened. Two
 * audio sources are kept apart: Own, on the hub's object, plays previews, and _gameMusic stands
 * for the game's source and plays the stored track. A chosen track is stored as music_bk, which
 * load_bk_music reads.
 */
using Trays.Platform.Audio;
using Trays.Platform.Scenes;
using Trays.Platform.Ui;
using Trays.Testing;

namespace Trays.Framework.Tests;

/// <summary>The music list, previews, choosing a track and playing the stored one, against a stand-in service.</summary>
public sealed class MusicTests : IAsyncLifetime, IDisposable
{
    /// <summary>
    /// The two lengths give different byte arrays, so a stored file shows which track it came from.
    /// </summary>
    static readonly byte[] Morning = MediaFixtures.SilentMp3(40);
    static readonly byte[] Pond = MediaFixtures.SilentMp3(55);

    FakeService _svc = null!;
    readonly Stage _s = new();
    AudioSource _gameMusic = null!;

    public async Task InitializeAsync()
    {
        _svc = await FakeService.StartAsync();
        _svc.Serve(_s);
        _svc.Files["morning.mp3"] = Morning;
        _svc.Files["pond.mp3"] = Pond;
        _svc.Files["noise.mp3"] = "not audio"u8.ToArray();
        _gameMusic = _s.Runtime.CreateObject("GameMusic").AddComponent<AudioSource>();
        _gameMusic.Loop = true;
    }

    public async Task DisposeAsync() => await _svc.DisposeAsync();

    public void Dispose() => _s.Dispose();

    Tavrin_game G => _s.T.GetComponent<Tavrin_game>()!;

    AudioSource Own => _s.T.GetComponent<AudioSource>()!;

    /// <summary>
    /// Leaves out children already marked destroyed, so rows of an earlier list are not counted
    /// with those of a new one.
    /// </summary>
    Tavrin_item_music[] Rows() =>
        _s.T.area_body_box!.SceneObject.Children.Where(c => !c.IsDestroyed).Select(c => c.GetComponent<Tavrin_item_music>()!).ToArray();

    /// <summary>
    /// Builds the service's JSON reply, quoting an id only when it is a string: "1" is written with
    /// quotes and 2 without. Names go in unescaped, so they must not contain quotes or backslashes.
    /// </summary>
    string List(params (string name, object id, string file)[] items) =>
        "[" + string.Join(",", items.Select(i => $$"""{"name":"{{i.name}}","id":{{(i.id is string t ? $"\"{t}\"" : i.id)}},"link":"{{_svc.Media(i.file)}}"}""")) + "]";

    /// <summary>
    /// Waits for the panel and the three rows together, because the reply arrives some frames after
    /// the call. Rows belong to one opening of the list; a test that opens it again must take the
    /// new array.
    /// </summary>
    Tavrin_item_music[] OpenList()
    {
        _svc.Replies["list_music_game"] = List(("Morning", "1", "morning.mp3"), ("Pond", 2, "pond.mp3"), ("Noise", "3", "noise.mp3"));
        _s.T.show_list_music_game();
        _s.FramesUntil(() => Stage.Shown(_s.T.panel_box) && Rows().Length == 3);
        return Rows();
    }

    [Fact]
    public void The_list_shows_a_row_per_track_each_to_choose_with_navigation_in_reply_order()
    {
        // Brings the game's own source into play first, so the last check shows that opening the
        // list put the framework's source in its place.
        _s.T.load_bk_music(_gameMusic);
        var rows = OpenList();
        Assert.Equal("Background music games", _s.T.txt_box_title!.text);
        Assert.Equal(["Morning", "Pond", "Noise"], rows.Select(r => r.txt_name!.text));
        // The second id was sent as a bare number and still has to arrive as the text "2".
        Assert.Equal(["1", "2", "3"], rows.Select(r => r.s_id));
        Assert.Equal(_svc.Media("pond.mp3"), rows[1].s_link);
        Assert.All(rows, r => Assert.Equal(G.icon_free_music_game, r.img_icon_sel!.Sprite));
        Assert.True(G.IsFrameworkNavigation);
        // Two stops per row, the row's own button and then its btn_select, make six entries for
        // three tracks.
        Assert.Equal(rows.SelectMany(r => new[] { r.GetComponent<Button>()!, r.SceneObject.FindDescendant("btn_select")!.GetComponent<Button>()! }), G.NavigationList!);
        // Previews play on the framework's own source once the list is up.
        Assert.Same(Own, G.sound_bk_game);
    }

    /// <summary>
    /// In the last two cases the middle entry lacks an id or is no object. Building stops there, so
    /// A gets a row and the well-formed C after it gets none, while the panel still opens.
    /// </summary>
    [Theory]
    [InlineData("nothing like json", 0)]
    [InlineData("{\"name\":\"x\"}", 0)]
    [InlineData("[]", 0)]
    [InlineData("[{\"name\":\"A\",\"id\":\"1\",\"link\":\"l\"},{\"name\":\"B\",\"link\":\"l\"},{\"name\":\"C\",\"id\":\"3\",\"link\":\"l\"}]", 1)]
    [InlineData("[{\"name\":\"A\",\"id\":\"1\",\"link\":\"l\"},\"text\",{\"name\":\"C\",\"id\":\"3\",\"link\":\"l\"}]", 1)]
    public void A_reply_the_list_cannot_read_ends_the_rows_where_it_stops(string reply, int rows)
    {
        _svc.Replies["list_music_game"] = reply;
        _s.T.show_list_music_game();
        _s.FramesUntil(() => Stage.Shown(_s.T.panel_box));
        _s.Host.Frame();
        Assert.Equal(rows, Rows().Length);
        Assert.True(G.IsFrameworkNavigation);
    }

    [Fact]
    public void Previewing_a_second_track_stops_the_first_and_resets_its_icon()
    {
        var rows = OpenList();
        rows[0].play_music();
        _s.FramesUntil(() => Own.IsPlaying);
        Assert.Equal("morning.mp3", Own.Clip!.Name);
        Assert.Equal(G.icon_pause_music_game, rows[0].img_icon_music!.Sprite);

        // No frame runs between this call and the next two checks, so the first preview has to
        // stop and its icon change inside play_music, before the pond track has arrived.
        rows[1].play_music();
        Assert.Equal(G.icon_list_music_game, rows[0].img_icon_music!.Sprite);
        Assert.False(Own.IsPlaying);
        _s.FramesUntil(() => Own.IsPlaying);
        Assert.Equal("pond.mp3", Own.Clip!.Name);
        Assert.Equal(G.icon_pause_music_game, rows[1].img_icon_music!.Sprite);
        Assert.Equal(G.icon_list_music_game, rows[0].img_icon_music!.Sprite);
        Assert.False(_gameMusic.IsPlaying);

        // A preview that cannot be played leaves the earlier one stopped and nothing playing.
        rows[2].play_music();
        _s.FramesUntil(() => !Stage.Shown(_s.T.panel_loading));
        // Further frames after the loading panel has gone give a wrongly started clip time to show
        // itself.
        _s.FramesFor(50);
        Assert.False(Own.IsPlaying);
        Assert.Equal(G.icon_list_music_game, rows[2].img_icon_music!.Sprite);
        Assert.Equal(G.icon_list_music_game, rows[1].img_icon_music!.Sprite);
    }

    [Fact]
    public void Choosing_the_previewed_track_keeps_its_bytes_without_a_second_download()
    {
        var rows = OpenList();
        rows[1].play_music();
        _s.FramesUntil(() => Own.IsPlaying);
        // The checks that follow run without a frame between, so storing the bytes, stopping the
        // preview and closing the list all happen inside this call.
        rows[1].select_music();
        Assert.Equal(Pond, _s.Runtime.Files.ReadAllBytes("music_bk"));
        Assert.Equal(1, _svc.FetchesOf("pond.mp3"));
        Assert.False(Own.IsPlaying);
        Assert.Empty(_s.OpenPanels());
    }

    [Fact]
    public void Choosing_another_track_or_one_whose_preview_is_still_coming_downloads_it()
    {
        var rows = OpenList();
        rows[0].play_music();
        _s.FramesUntil(() => Own.IsPlaying);
        rows[1].select_music();
        // The morning preview is what has been loaded here, so the pond track needs a download of
        // its own and the file appears only after some frames.
        _s.FramesUntil(() => _s.T.check_file_exist("music_bk"));
        Assert.Equal(Pond, _s.Runtime.Files.ReadAllBytes("music_bk"));
        Assert.Empty(_s.OpenPanels());

        // The bytes at hand are still the morning preview's: they must not be stored for the pond.
        _s.Runtime.Files.Delete("music_bk");
        rows = OpenList();
        // Holds back replies for the pond track until the gate is set, which keeps the preview
        // unfinished while the track is chosen. The option stops SetResult from running the
        // server's waiting code on the test thread.
        var gate = _svc.Held["pond.mp3"] = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        rows[1].play_music();
        _s.FramesUntil(() => _svc.FetchesOf("pond.mp3") == 2);
        rows[1].select_music();
        // Fetch 1 was the first choice above, fetch 2 is the held preview, and fetch 3 shows that
        // choosing started its own download instead of reusing what was at hand.
        _s.FramesUntil(() => _svc.FetchesOf("pond.mp3") == 3);
        Assert.False(_s.T.check_file_exist("music_bk"));
        gate.SetResult();
        _s.FramesUntil(() => _s.T.check_file_exist("music_bk") && !Stage.Shown(_s.T.panel_loading));
        Assert.Equal(Pond, _s.Runtime.Files.ReadAllBytes("music_bk"));
    }

    [Fact]
    public void A_choice_whose_download_fails_saves_nothing_and_leaves_the_list_open()
    {
        var rows = OpenList();
        // Taken away after the list has opened, so the row exists but its link now fails. The
        // service still counts the request, which the wait below relies on.
        _svc.Files.TryRemove("pond.mp3", out _);
        rows[1].select_music();
        _s.FramesUntil(() => _svc.FetchesOf("pond.mp3") == 1 && !Stage.Shown(_s.T.panel_loading));
        _s.FramesFor(50);
        Assert.False(_s.T.check_file_exist("music_bk"));
        Assert.True(Stage.Shown(_s.T.panel_box));
    }

    [Fact]
    public void The_stored_track_plays_on_the_games_source_and_a_missing_or_bad_one_plays_nothing()
    {
        // Nothing is stored yet, so the call must leave the source without a clip.
        _s.T.load_bk_music(_gameMusic);
        _s.FramesFor(50);
        Assert.Null(_gameMusic.Clip);

        // A file that exists but cannot be played must give the same result as no file.
        _s.T.save_file("music_bk", "ID3 but no audio"u8.ToArray());
        _s.T.load_bk_music(_gameMusic);
        _s.FramesFor(100);
        Assert.Null(_gameMusic.Clip);

        _s.T.save_file("music_bk", Morning);
        _s.T.load_bk_music(_gameMusic);
        _s.FramesUntil(() => _gameMusic.IsPlaying);
        // Compares the encoded bytes, which shows that the clip came from the stored file.
        Assert.Equal(Morning, _gameMusic.Clip!.Encoded);
        Assert.False(Own.IsPlaying);
    }

    [Fact]
    public void A_preview_stops_when_the_list_closes_by_its_button_or_by_the_back_key()
    {
        var rows = OpenList();
        rows[0].play_music();
        _s.FramesUntil(() => Own.IsPlaying);
        // Own is checked with no frame in between, so closing the box has to stop the sound at
        // once.
        _s.T.hide_box();
        Assert.False(Own.IsPlaying);

        rows = OpenList();
        rows[1].play_music();
        _s.FramesUntil(() => Own.IsPlaying);
        _s.Escape();
        Assert.Empty(_s.OpenPanels());
        Assert.False(Own.IsPlaying);
    }
}
