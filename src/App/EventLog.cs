using System.Numerics;
using Trays.Framework;
using Trays.Platform.Audio;
using Trays.Platform.Device;
using Trays.Platform.Input;
using Trays.Platform.Scenes;
using Trays.Platform.Ui;
using Trays.Puzzle;
using Trays.Puzzle.Scene;

namespace Trays.App;

/// <summary>
/// Writes to the log what a player can see change: what each tray holds, the score, the
/// game-over panel, and after a layout change where the trays and the offered group are on
/// screen. Automation reads it; the game itself stays silent about these.
/// </summary>
internal sealed class EventLog(GameScene.Built built, PlatformLog log, Func<AudioSource, float?>? streamPlayed = null)
{
    string _share = "", _shareLink = "", _strip = "", _frameworkAudio = "", _gameAudio = "";
    string[] _trays = Array.Empty<string>();
    int _score = -1;
    int _mode = -1;
    bool _over;
    string _layout = "", _logged = "";
    int _stableFrames;
    int _padOpenFrames;
    bool _padPrompt;
    string _dark = "[]";
    KeyCode[] _padKeys = Array.Empty<KeyCode>();
    readonly Dictionary<string, bool> _panels = new();
    string? _searchText;
    string _rows = "";
    string _board = "", _rank = "", _best = "", _boardRows = "", _replay = "", _replayButtons = "";
    (string, int) _boardRowsFrames = ("", 0), _replayButtonsFrames = ("", 0);
    int _settingsOpenFrames;
    string? _soundIcon, _vibrateIcon;
    string _langRows = "";
    int _langRowFrames;
    string? _langName;
    readonly CameraEvents _camera = new(built.Tavrin, log);
    readonly AccountEvents _accounts = new(built, log);
    readonly KeyEcho _keys = built.Game.SceneObject.AddComponent<KeyEcho>();
    string? _animation;
    int _clearing;
    string _offer = "", _daily = "";

    SceneObject? _focus;

    /// <summary>What the keys have the focus on: a form's field by its name, a profile row by its action, else the element's name.</summary>
    void Focus()
    {
        var events = built.Game.Runtime.Events;
        var focus = events.FocusVisible ? events.Selected : null;
        if (focus == _focus) return;
        _focus = focus;
        if (focus == null) { log.Info("Event: focus none"); return; }
        var row = focus.Parent?.GetComponent<Tavrin_item_user_edit>();
        var info = focus.GetComponent<Tavrin_item_user_info>();
        var name = row != null && focus == row.inp_val?.SceneObject ? "field:" + row.s_name
            : info is { act.Length: > 0 } ? "row:" + info.act
            : focus.Name;
        log.Info($"Event: focus {name} @{Centre(focus)}");
    }

    public void AfterFrame()
    {
        // Markers a test waits on instead of a fixed time: each key as the game received it, and
        // the end of each of the game's own animations (game over, a new game's start).
        foreach (var key in _keys.Received) log.Info("Event: key " + KeyCodeNames.NameOf(key));
        _keyed = _keys.Received.Count > 0;
        _keys.Received.Clear();
        var ani = built.Game.ani;
        var playing = ani.IsPlaying ? ani.CurrentState : null;
        if (playing == null && _animation != null) log.Info($"Event: animation {_animation} done");
        _animation = playing;

        Focus();

        var trays = built.Game.tray;
        if (_trays.Length != trays.Length) _trays = new string[trays.Length];
        for (int i = 0; i < trays.Length; i++)
        {
            var now = string.Join(",", trays[i].list_tomb.Where(t => !t.SceneObject.IsDestroyed).Select(t => t.get_type()).OrderBy(t => t));
            if (now == (_trays[i] ?? "")) continue;
            _trays[i] = now;
            log.Info($"Event: tray {i} holds [{now}]");
        }
        // Trays the offer is refused by, as they darken and light again.
        var dark = "[" + string.Join(",", trays.Select((t, i) => t.get_block_status() ? i.ToString(System.Globalization.CultureInfo.InvariantCulture) : null).OfType<string>()) + "]";
        if (dark != _dark) log.Info("Event: trays dark " + dark);
        _dark = dark;
        // Lines matched and not yet cleared: 0 again means every clearing is over.
        int clearing = 0;
        foreach (var line in built.Game.tray_line) clearing += line.pending_clear;
        if (clearing != _clearing) log.Info($"Event: clearing {clearing}");
        _clearing = clearing;
        // The group on offer, type:colour in slot order, with the generator's place in its seed's stream.
        var gen = built.Game.tray_create;
        var offer = $"@{gen.draws} [{string.Join(",", gen.list_tomb_create_object.Where(o => !o.IsDestroyed).Select(o => o.GetComponent<Tomb>()).OfType<Tomb>().Select(t => $"{t.get_type()}:{t.index_color}"))}]";
        if (offer != _offer) log.Info("Event: offer " + offer);
        _offer = offer;
        var daily = built.Game.daily_day is { } day ? "on " + day.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture) : "off";
        if (daily != _daily) log.Info("Event: daily " + daily);
        _daily = daily;
        var score = built.Game.game_scores.scores;
        if (score != _score)
        {
            _score = score;
            log.Info($"Event: score {score}");
        }
        if (built.Game.game_mode != _mode)
        {
            _mode = built.Game.game_mode;
            log.Info($"Event: mode {_mode}");
        }
        var over = built.Game.panel_game_over.ActiveInHierarchy;
        if (over != _over)
        {
            _over = over;
            log.Info(over ? "Event: game over" : "Event: game on");
        }

        Gamepad();
        Boards();
        Replay();
        Panels();
        Outreach();
        Audio();
        Settings();
        Languages();
        _camera.AfterFrame();
        _accounts.AfterFrame();

        // Where things are, once they have stood still for a moment (animations move them).
        var layout = Layout();
        if (layout != _layout) { _layout = layout; _stableFrames = 0; }
        else if (++_stableFrames == 10 && layout != _logged)
        {
            _logged = layout;
            log.Info(layout);
        }
    }

    /// <summary>The rank on the game-over panel and the leaderboard's rows as they change, the own row marked.</summary>
    void Boards()
    {
        var g = built.Game;
        if (g.game_scores.txt_hight_scores.text != _best)
        {
            _best = g.game_scores.txt_hight_scores.text;
            log.Info("Event: best " + _best);
        }
        var rank = g.game_scores.txt_rank_gameover is { SceneObject.ActiveInHierarchy: true } r ? r.text : "";
        if (rank != _rank && rank.Length > 0) log.Info("Event: rank " + rank);
        _rank = rank;

        if (g.panel_leaderboard is not { ActiveInHierarchy: true }) { _board = _boardRows = ""; return; }
        var rows = string.Join("; ", g.board_rows.Where(row => row.row.ActiveSelf)
            .Select(row => $"{row.rank.text} {row.name.text} {row.score.text}{(row.band.Color == Theme.AccentSoft && row.band.SceneObject.ActiveSelf ? " (own)" : "")}"));
        var status = g.txt_board_status is { SceneObject.ActiveSelf: true } st ? st.text : "";
        var board = $"Event: board {g.board_period} [{rows}] {status}".TrimEnd();
        if (board != _board)
        {
            _board = board;
            log.Info(board);
        }
        // Where the rows whose game can be watched are, once they have stood still for a few frames.
        var watchable = string.Join(" ", g.board_rows.Where(row => row.row.ActiveInHierarchy && row.score_id.Length > 0)
            .Select(row => $"{row.rank.text}@{Centre(row.row)}"));
        Steady("board watch", watchable, ref _boardRows, ref _boardRowsFrames);
    }

    /// <summary>Logs a value once it has held for three frames, and again when it changes.</summary>
    void Steady(string what, string now, ref string last, ref (string value, int frames) seen)
    {
        seen = seen.value == now ? (now, seen.frames + 1) : (now, 0);
        if (seen.frames != 3 || now == last) return;
        last = now;
        if (now.Length > 0) log.Info($"Event: {what} {now}");
    }

    /// <summary>A watched game: its state as it changes, and where its buttons are.</summary>
    void Replay()
    {
        var g = built.Game;
        var state = !g.is_replay ? ""
            : g.is_replay_over ? $"over score {g.game_scores.scores} recorded {g.replay_recorded_score}"
            : g.is_replay_paused ? "paused" : $"playing x{g.replay_speed}";
        var buttons = g.panel_replay is { ActiveInHierarchy: true }
            ? $"play@{Centre(g.btn_replay_play!.SceneObject)} faster@{Centre(g.btn_replay_faster!.SceneObject)} stop@{Centre(g.btn_replay_stop!.SceneObject)}" : "";
        Steady("replay buttons", buttons, ref _replayButtons, ref _replayButtonsFrames);
        if (state == _replay) return;
        _replay = state;
        log.Info(state.Length == 0 ? "Event: replay stopped" : "Event: replay " + state);
    }

    /// <summary>Slot keys as they change, and where the mapping panel's slot buttons are once it is open.</summary>
    void Gamepad()
    {
        if (built.Tavrin.GetComponent<Tavrin_game>() is not { } pad) return;
        var keys = pad.KeyCodes.ToArray();
        for (int i = 0; i < keys.Length; i++)
            if (i >= _padKeys.Length || keys[i] != _padKeys[i]) log.Info($"Event: gamepad slot {i} {KeyCodeNames.NameOf(keys[i])}");
        _padKeys = keys;

        // The capture prompt: a key sent before it shows, or before it goes, is not the slot's.
        var prompt = pad.panel_setup_button_gamepad is { ActiveInHierarchy: true };
        if (prompt != _padPrompt) log.Info(prompt ? "Event: gamepad prompt shown" : "Event: gamepad prompt hidden");
        _padPrompt = prompt;

        if (pad.panel_gamepad is not { ActiveInHierarchy: true })
        {
            if (_padOpenFrames > 0) log.Info("Event: gamepad panel hidden");
            _padOpenFrames = 0;
            return;
        }
        if (_padOpenFrames >= 3) return;
        if (++_padOpenFrames != 3) return;
        Span<Vector2> c = stackalloc Vector2[4];
        var slots = new List<string>();
        for (int i = 0; i < pad.btn_gamepad.Length; i++)
        {
            var o = pad.btn_gamepad[i].SceneObject;
            if (Canvas.Of(o) is not { } canvas) continue;
            canvas.ScreenCorners(o.Transform, c);
            var centre = (c[0] + c[2]) / 2;
            slots.Add($"{i}@{MathF.Round(centre.X)},{MathF.Round(centre.Y)}");
        }
        log.Info("Event: gamepad panel " + string.Join(" ", slots));
    }

    /// <summary>The framework's dialogs as they open and close, and what the search field holds.</summary>
    void Panels()
    {
        var t = built.Tavrin;
        var g = built.Game;
        foreach (var (name, panel) in new[] { ("exit", t.panel_exit), ("exit strip", t.panel_exit_app_other), ("msg", t.panel_msg), ("search", t.panel_search), ("box", t.panel_box), ("loading", t.panel_loading),
                     ("rate", t.panel_rate), ("share", t.panel_share), ("ads", t.panel_ads),
                     ("settings", g.panel_game_setting), ("mode", g.panel_game_mode), ("confirm", g.panel_game_confirm), ("help", g.panel_game_help), ("stats", g.panel_game_stats), ("leaderboard", g.panel_leaderboard), ("tutorial", g.panel_tutorial) })
        {
            var shown = panel is { ActiveInHierarchy: true };
            if (_panels.TryGetValue(name, out var was) && was == shown) continue;
            // Where the panel's own close control is, for a pointer to press.
            var close = shown ? panel!.Children.SelectMany(c => c.Children).FirstOrDefault(c => c.Name == "Close" && c.ActiveSelf) : null;
            if (was || shown) log.Info($"Event: panel {name} {(shown ? "shown" : "hidden")}{(close != null ? " close@" + Centre(close) : "")}");
            _panels[name] = shown;
        }
        var rows = t.panel_box is { ActiveInHierarchy: true } && t.area_body_box is { } body ? ListRows(body.SceneObject) : "";
        if (rows != _rows && rows.Length > 0)
        {
            log.Info("Event: list box rows " + rows);
            // A box that fits its rows moves its close control as they arrive.
            if (t.button_box_close is { ActiveInHierarchy: true } close) log.Info("Event: list box close@" + Centre(close));
        }
        _rows = rows;
        var text = t.inp_search?.TextComponent?.text; // what the field shows
        if (text != _searchText && t.panel_search is { ActiveInHierarchy: true }) log.Info($"Event: search text \"{text}\"");
        _searchText = text;
    }

    /// <summary>Each row of the list box as its text and the picture it shows, with where its buttons are.</summary>
    static string ListRows(SceneObject body)
    {
        var rows = body.Children.Where(r => !r.IsDestroyed).Select(r =>
        {
            if (r.GetComponent<Tavrin_item_music>() is { } music)
                return $"{music.txt_name?.text} ({music.img_icon_music?.Sprite?.Name} @{Centre(r)}, choose@{Centre(r.FindDescendant("btn_select")!)})";
            if (r.GetComponent<Tavrin_item_app>() is { } app)
            {
                var buttons = string.Concat(new[] { app.btn_link, app.btn_share }.Where(b => b is { ActiveSelf: true }).Select(b => $" {b!.Name}@{Centre(b)}"));
                return $"{app.txt_name?.text} ({Picture(app.img_icon)}){buttons}";
            }
            var text = r.GetComponentInChildren<Text>()?.text ?? "";
            var icon = r.GetComponentsInChildren<Image>().FirstOrDefault(i => i.Enabled && i.Sprite != null);
            return $"{text} ({Picture(icon)})";
        });
        return "[" + string.Join(", ", rows) + "]";
    }

    /// <summary>The size of an image's picture and where it is on screen.</summary>
    static string Picture(Image? icon) => icon?.Sprite is not { } sprite ? "no picture"
        : $"{sprite.Texture.Width}x{sprite.Texture.Height} picture @{Centre(icon.SceneObject)}";

    /// <summary>The share panel's service buttons and the exit dialog's strip, as they fill.</summary>
    void Outreach()
    {
        var t = built.Tavrin;
        var share = t.panel_share is { ActiveInHierarchy: true } && t.area_all_item_share is { } area
            ? "[" + string.Join(", ", area.SceneObject.Children.Where(c => !c.IsDestroyed).Select(c => Picture(c.FindDescendant("icon")?.GetComponent<Image>()))) + "]"
            : "";
        if (share != _share && share.Length > 0) log.Info("Event: share buttons " + share);
        _share = share;
        var link = t.panel_share is not { ActiveInHierarchy: true } ? ""
            : t.inp_link_share is { SceneObject.ActiveInHierarchy: true } field ? $"share link \"{field.text}\"" : "share without a link: " + t.txt_share_tip?.text;
        if (link != _shareLink && link.Length > 0) log.Info("Event: " + link);
        _shareLink = link;
        var strip = t.panel_exit_app_other is { ActiveInHierarchy: true } && t.area_app_other_exit is { } apps
            ? "[" + string.Join(", ", apps.SceneObject.Children.Where(c => !c.IsDestroyed).Select(c => Picture(c.GetComponent<Tavrin_item_app>()?.img_icon))) + "]"
            : "";
        if (strip != _strip && strip.Length > 0) log.Info("Event: exit strip " + strip);
        _strip = strip;
    }

    /// <summary>Whether the framework's source (previews) and the game's music source play a stream the device is taking.</summary>
    void Audio()
    {
        if (streamPlayed == null) return;
        var framework = built.Tavrin.GetComponent<AudioSource>();
        var game = built.Game.sound.Length > 10 ? built.Game.sound[10] : null;
        Report("framework", framework, ref _frameworkAudio);
        Report("game music", game, ref _gameAudio);

        void Report(string who, AudioSource? source, ref string last)
        {
            // Half a second handed to the device shows the stream decodes, not only that it was asked to.
            var played = source == null ? null : streamPlayed(source);
            var now = played is >= 0.5f ? $"playing {source!.Clip?.Name}" : "quiet";
            if (now == last) return;
            last = now;
            log.Info(played is { } s && now != "quiet" ? $"Event: audio {who} {now} ({s:F1} s played)" : $"Event: audio {who} {now}");
        }
    }

    /// <summary>The sound and vibration switches' icons as they change, and where the settings panel's switches are once it is open.</summary>
    void Settings()
    {
        var game = built.Game;
        var icon = game.img_setting_sound.Sprite?.Name;
        if (icon != _soundIcon) log.Info($"Event: sound icon {icon}");
        _soundIcon = icon;
        var vibrate = game.img_setting_vibrate.Sprite?.Name;
        if (vibrate != _vibrateIcon) log.Info($"Event: vibrate icon {vibrate}");
        _vibrateIcon = vibrate;

        if (!game.panel_game_setting.ActiveInHierarchy) { _settingsOpenFrames = 0; return; }
        if (++_settingsOpenFrames != 3) return;
        var s = built.Shell;
        log.Info($"Event: settings panel sound@{Centre(s.SoundSwitch.SceneObject)} vibrate@{Centre(s.VibrateSwitch.SceneObject)} close@{Centre(s.CloseSettings.SceneObject)}"
            + $" music@{Centre(s.Music.SceneObject)} apps@{Centre(s.OtherApps.SceneObject)} rate@{Centre(s.Rate.SceneObject)} share@{Centre(s.Share.SceneObject)}"
            + $" language@{Centre(s.Language.SceneObject)} erase@{Centre(s.DeleteData.SceneObject)}");
    }

    /// <summary>The language rows once they are laid out, and the language each choice applied.</summary>
    void Languages()
    {
        var t = built.Tavrin;
        var rows = t.panel_box is { ActiveInHierarchy: true } && t.area_body_box is { } body
            ? body.SceneObject.Children.Where(r => !r.IsDestroyed).Select(r => r.GetComponent<Tavrin_item_app>()).OfType<Tavrin_item_app>().Where(r => r.type == 2).ToList()
            : [];
        var line = rows.Count == 0 ? "" : "Event: language rows " + string.Join(" ", rows.Select(r => $"{r.s_data}@{Centre(r.SceneObject)}:{PictureSize(r.img_icon)}"));
        if (line.Length > 0 && line != _langRows) { if (++_langRowFrames >= 3) { log.Info(line); _langRows = line; _langRowFrames = 0; } }
        else if (line.Length == 0) { _langRows = ""; _langRowFrames = 0; }
        var name = t.lang?.get_name_lang();
        if (name != _langName) log.Info($"Event: language {name}");
        _langName = name;
    }

    static string PictureSize(Image? img) => img?.Sprite is { } sp ? $"{sp.Texture.Width}x{sp.Texture.Height}" : "none";

    static string Centre(SceneObject o)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        Canvas.Of(o)!.ScreenCorners(o.Transform, c);
        var m = (c[0] + c[2]) / 2;
        return $"{MathF.Round(m.X)},{MathF.Round(m.Y)}";
    }

    long _stillAt = -1, _kept = -1;
    bool _keyed;

    /// <summary>
    /// "Event: still" once the window keeps a frame after its picture changed: what an animation
    /// or a panel's opening moves has come to rest, so a picture taken now shows it settled. A
    /// frame that took a key and kept its picture says so too, so a key sent to a window at rest
    /// is answered at once.
    /// </summary>
    public void Still(long picturesChanged, long framesKept)
    {
        if (framesKept != _kept && _kept >= 0 && (picturesChanged != _stillAt || _keyed))
        {
            log.Info("Event: still");
            _stillAt = picturesChanged;
        }
        _kept = framesKept;
    }

    // Keys are the frame's until its end, after which the log is written: this keeps them.
    sealed class KeyEcho : Component
    {
        public readonly List<KeyCode> Received = new();

        public override void Update()
        {
            var keys = Runtime.Input.KeysReceived; // a focused button or field may have taken them
            for (int i = 0; i < keys.Count; i++) Received.Add(keys[i]);
        }
    }

    string Layout()
    {
        var rt = built.Game.Runtime;
        var cam = rt.MainCamera;
        string At(Vector3 w)
        {
            var p = cam.WorldToScreen(new Vector2(w.X, w.Y));
            return $"{MathF.Round(p.X)},{MathF.Round(p.Y)}";
        }
        var shape = rt.Screen.Height >= rt.Screen.Width ? "portrait" : "landscape"; // a square shows the portrait set
        var trays = string.Join(" ", built.Game.tray.Select((t, i) => $"{i}@{At(t.Transform.Position)}"));
        var settings = shape == "portrait" ? built.Hud.SettingsPortrait : built.Hud.SettingsLandscape;
        var daily = (shape == "portrait" ? built.Hud.MenuBar : built.Hud.Landscape).FindDescendant("DailyButton");
        return $"Event: layout {shape} {rt.Screen.Width}x{rt.Screen.Height} offer@{At(built.Board.Offer.Transform.Position)} trays {trays} settings@{Centre(settings.SceneObject)}"
            + (daily != null ? $" daily@{Centre(daily)}" : "");
    }
}
