using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;

namespace Trays.Desktop.Tests;

/// <summary>The real game executable, started under the display, with its log read line by line.</summary>
public sealed partial class AppProcess : IDisposable
{
    readonly Process _process;
    readonly ConcurrentQueue<string> _lines = new();
    readonly List<string> _seen = new();
    // The tail of what the game wrote to stderr: a failing test shows it with its own message.
    readonly ConcurrentQueue<string> _errors = new();
    // Both streams, interleaved as they came: kept beside the dump of a game that dies on a signal.
    readonly ConcurrentQueue<string> _tail = new();
    const int ErrorLinesKept = 200;
    string? _crash;
    volatile bool _killed; // by the test, at its end: no crash of the game's own

    public AppProcess(string display, string dataDir, params string[] args) : this(display, dataDir, null, args) { }

    /// <summary>The game with extra environment (a sound device for it, say).</summary>
    public AppProcess(string display, string dataDir, IReadOnlyDictionary<string, string>? environment, params string[] args)
    {
        DataDir = dataDir;
        var psi = GameUnderTest.StartInfo(["--data-dir", dataDir, .. args]);
        psi.Environment["DISPLAY"] = display;
        foreach (var (name, value) in environment ?? new Dictionary<string, string>()) psi.Environment[name] = value;
        _process = new Process { StartInfo = psi, EnableRaisingEvents = true };
        _process.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            _lines.Enqueue(e.Data);
            Tail(e.Data);
        };
        _process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            _errors.Enqueue(e.Data);
            Tail(e.Data);
            while (_errors.Count > ErrorLinesKept && _errors.TryDequeue(out string? _)) { }
        };
        _process.Exited += (_, _) =>
        {
            _process.WaitForExit(); // the last lines
            if (!_killed) _crash = Crashes.Keep(_process.Id, _process.ExitCode, _tail);
        };
        _process.Start();
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    void Tail(string line)
    {
        _tail.Enqueue(line);
        while (_tail.Count > ErrorLinesKept && _tail.TryDequeue(out string? _)) { }
    }

    public string DataDir { get; }
    public IReadOnlyList<string> Seen { get { Drain(); return _seen; } }
    public Process Process => _process;

    /// <summary>The last lines the game wrote to stderr.</summary>
    public string ErrorOutput => string.Join("\n", _errors);

    /// <summary>How the game ended, if it did, and what it wrote to stderr: for the message of a failing test.</summary>
    public string Report()
    {
        var exit = _process.HasExited ? $"The game exited with code {_process.ExitCode}." : "The game is still running.";
        if (_process.HasExited && _process.ExitCode >= 128 && !_killed) exit += "\n" + (_crash ??= Crashes.Keep(_process.Id, _process.ExitCode, _tail));
        var errors = ErrorOutput;
        return errors.Length == 0 ? exit + " It wrote nothing to stderr." : exit + " Its stderr:\n" + errors;
    }

    void Drain()
    {
        while (_lines.TryDequeue(out var l)) _seen.Add(l);
    }

    /// <summary>The first line (after <paramref name="from"/>) that matches, waiting for it up to the timeout.</summary>
    public (string line, int index) WaitFor(Func<string, bool> match, int from = 0, double seconds = 20)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (true)
        {
            Drain();
            for (int i = from; i < _seen.Count; i++) if (match(_seen[i])) return (_seen[i], i);
            if (DateTime.UtcNow > until || (_process.HasExited && _lines.IsEmpty))
            {
                if (_process.HasExited) _process.WaitForExit(); // the last of stderr
                throw new TimeoutException($"No matching log line in {seconds} s. Log:\n" + string.Join("\n", _seen.TakeLast(40)) + "\n" + Report());
            }
            Thread.Sleep(20);
        }
    }

    public (string line, int index) WaitFor(string prefix, int from = 0, double seconds = 20) =>
        WaitFor(l => l.StartsWith(prefix, StringComparison.Ordinal), from, seconds);

    /// <summary>The window at rest after line <paramref name="from"/>: what moved has stopped, so a picture now shows it settled.</summary>
    public int WaitForStill(int from, double seconds = 20) => WaitFor("Event: still", from + 1, seconds).index;

    /// <summary>
    /// Whatever came before has had its effect and the window is at rest: a key the game does
    /// nothing with arrives after it, and the window keeps a frame after that.
    /// </summary>
    public int Settle(XDo x, string window) => WaitForStill(x.Press(this, window, "F9"));

    /// <summary>The end of the game's animation <paramref name="state"/> ("Gameover", "GameMain", …) after <paramref name="from"/>.</summary>
    public (string line, int index) WaitForAnimation(string state, int from = 0, double seconds = 20) =>
        WaitFor($"Event: animation {state} done", from, seconds);

    /// <summary>
    /// The path of the picture F12 asks for, once the game says it is written: a key sent to a
    /// game started with --log-events, so nothing waits a fixed time for the file.
    /// </summary>
    public string Screenshot(XDo x, string window)
    {
        int from = Seen.Count;
        x.Key(window, "F12");
        return WaitFor("Screenshot: ", from).line["Screenshot: ".Length..];
    }

    /// <summary>
    /// The layout once it has settled: the latest "Event: layout" line that starts with the
    /// prefix and after which no other layout line came for <paramref name="quiet"/> seconds
    /// (the game refits a second after start).
    /// </summary>
    public (string line, int index) SettledLayout(string prefix, int from = 0, double quiet = 1.5)
    {
        var (line, index) = WaitFor(prefix, from);
        var since = DateTime.UtcNow;
        while (DateTime.UtcNow - since < TimeSpan.FromSeconds(quiet))
        {
            Drain();
            for (int i = index + 1; i < _seen.Count; i++)
                if (_seen[i].StartsWith("Event: layout", StringComparison.Ordinal))
                {
                    if (!_seen[i].StartsWith(prefix, StringComparison.Ordinal)) throw new InvalidOperationException("The layout changed shape: " + _seen[i]);
                    (line, index) = (_seen[i], i);
                    since = DateTime.UtcNow;
                }
            Thread.Sleep(50);
        }
        return (line, index);
    }

    /// <summary>The last layout the game logged: the offered group's and each tray's screen pixel.</summary>
    public static (Vector2 offer, Vector2[] trays) ParseLayout(string line)
    {
        var offer = LayoutPoint().Match(line, line.IndexOf("offer@", StringComparison.Ordinal));
        var trays = TrayPoint().Matches(line).Select(m => P(m.Groups[2].Value, m.Groups[3].Value)).ToArray();
        return (P(offer.Groups[1].Value, offer.Groups[2].Value), trays);
    }

    static Vector2 P(string x, string y) => new(float.Parse(x, CultureInfo.InvariantCulture), float.Parse(y, CultureInfo.InvariantCulture));

    [GeneratedRegex(@"offer@(-?\d+),(-?\d+)")]
    private static partial Regex LayoutPoint();

    [GeneratedRegex(@" (\d)@(-?\d+),(-?\d+)")]
    private static partial Regex TrayPoint();

    public int WaitForExit(double seconds)
    {
        if (!_process.WaitForExit(TimeSpan.FromSeconds(seconds)))
        {
            Drain();
            throw new TimeoutException($"The game did not exit in {seconds} s. Log:\n" + string.Join("\n", _seen.TakeLast(40)) + "\n" + Report());
        }
        _process.WaitForExit();
        return _process.ExitCode;
    }

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited)
            {
                _killed = true;
                _process.Kill();
                _process.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException) { } // it had already gone
        _process.Dispose();
    }
}

/// <summary>Real pointer and key events on the X display, as a player's would arrive.</summary>
public sealed class XDo(string display)
{
    public string Run(params string[] args) => Exec("xdotool", args);

    /// <summary>Runs a tool of the display (xdotool, wmctrl) with these arguments; its output, or an error with its stderr.</summary>
    public string Exec(string program, string[] args)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd();
        var error = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{program} {string.Join(' ', args)} failed (exit {p.ExitCode}): {error}");
        return output.Trim();
    }

    // Bounded: a game that stopped before its window showed would keep the search waiting for ever.
    public string FindWindow(string title) =>
        Exec("timeout", ["90", "xdotool", "search", "--sync", "--onlyvisible", "--name", $"^{title}$"]).Split('\n')[0];

    static string I(float v) => ((int)MathF.Round(v)).ToString(CultureInfo.InvariantCulture);

    /// <summary>Press at one point, travel in steps, release: each held long enough for a once-a-frame sampler.</summary>
    public void Drag(string window, Vector2 from, Vector2 to, int steps = 10)
    {
        Run("mousemove", "--window", window, I(from.X), I(from.Y));
        Thread.Sleep(60);
        Run("mousedown", "1");
        Thread.Sleep(80);
        for (int i = 1; i <= steps; i++)
        {
            var p = Vector2.Lerp(from, to, i / (float)steps);
            Run("mousemove", "--window", window, I(p.X), I(p.Y));
            Thread.Sleep(30);
        }
        Thread.Sleep(80);
        Run("mouseup", "1");
    }

    /// <summary>
    /// A click held longer than a frame takes on a loaded machine: raylib reports buttons only as
    /// levels, so a press and its release that both land while one frame is being made are gone.
    /// </summary>
    public void Tap(string window, Vector2 at)
    {
        Run("mousemove", "--window", window, I(at.X), I(at.Y));
        Thread.Sleep(60);
        Run("mousedown", "1");
        Thread.Sleep(300);
        Run("mouseup", "1");
    }

    public void Key(string window, string key) => Run("key", "--window", window, key);

    /// <summary>
    /// A key, and the game's word that its frame took it (a game started with --log-events): the
    /// next step never races the key, and a check that the key changed nothing looks after it.
    /// </summary>
    public int Press(AppProcess app, string window, string key)
    {
        int from = app.Seen.Count;
        Key(window, key);
        return app.WaitFor("Event: key " + GameKeyName(key), from).index;
    }

    // xdotool's key names as the game's key codes name them.
    static string GameKeyName(string key) => key switch
    {
        "Up" or "Down" or "Left" or "Right" => key + "Arrow",
        "space" => "Space",
        "BackSpace" => "Backspace",
        "question" => "Question",
        _ => key.Length == 1 ? key.ToUpperInvariant() : key,
    };
}
