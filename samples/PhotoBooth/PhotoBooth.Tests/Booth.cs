using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;

namespace PhotoBooth.Tests;

/// <summary>The real booth under the test display, started with --log-events, its log read line by line.</summary>
sealed class Booth : IDisposable
{
    readonly Process _process;
    readonly ConcurrentQueue<string> _lines = new();
    readonly List<string> _seen = new();
    readonly ConcurrentQueue<string> _errors = new();

    public Booth(string dataDir, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "PhotoBooth.dll"), "--data", dataDir, "--width", "1280", "--height", "800", "--log-events" }.Concat(args))
            psi.ArgumentList.Add(a);
        _process = new Process { StartInfo = psi };
        _process.OutputDataReceived += (_, e) => { if (e.Data != null) _lines.Enqueue(e.Data); };
        _process.ErrorDataReceived += (_, e) => { if (e.Data != null) _errors.Enqueue(e.Data); };
        _process.Start();
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
        // This booth's own window: another test's booth may be open on the same display.
        Window = X("search", "--sync", "--onlyvisible", "--pid", _process.Id.ToString(CultureInfo.InvariantCulture), "--name", "^Photo Booth$").Split('\n')[0];
    }

    public string Window { get; }

    public int Count
    {
        get
        {
            while (_lines.TryDequeue(out var l)) _seen.Add(l);
            return _seen.Count;
        }
    }

    /// <summary>The first line after <paramref name="from"/> that starts with the prefix, waiting for it.</summary>
    public (string line, int index) WaitFor(string prefix, int from = 0, double seconds = 60)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (true)
        {
            for (int i = from; i < Count; i++) if (_seen[i].StartsWith(prefix, StringComparison.Ordinal)) return (_seen[i], i);
            if (DateTime.UtcNow > until || _process.HasExited)
                throw new TimeoutException($"no line \"{prefix}\"; log:\n{string.Join("\n", _seen.TakeLast(30))}\nstderr:\n{string.Join("\n", _errors.TakeLast(30))}");
            Thread.Sleep(20);
        }
    }

    /// <summary>Where an element the booth said came into view is, in window pixels.</summary>
    public (int x, int y) PlaceOf(string name, int from = 0)
    {
        var line = WaitFor($"Event: {name} shown at ", from).line;
        var xy = line[(line.LastIndexOf(' ') + 1)..].Split(',');
        return (int.Parse(xy[0], CultureInfo.InvariantCulture), int.Parse(xy[1], CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// A click held longer than a frame takes on a loaded machine: the window library reports
    /// buttons as levels, so a press and release inside one frame would be lost.
    /// </summary>
    public void Click((int x, int y) at)
    {
        X("mousemove", "--window", Window, at.x.ToString(CultureInfo.InvariantCulture), at.y.ToString(CultureInfo.InvariantCulture));
        Thread.Sleep(60);
        X("mousedown", "1");
        Thread.Sleep(300);
        X("mouseup", "1");
    }

    public void Key(string key) => X("key", "--window", Window, key);

    /// <summary>The window's picture now, once the booth says it is written.</summary>
    public string Screenshot()
    {
        int from = Count;
        Key("F12");
        return WaitFor("Screenshot: ", from).line["Screenshot: ".Length..];
    }

    static string X(params string[] args)
    {
        var psi = new ProcessStartInfo("timeout") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "60", "xdotool" }.Concat(args)) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd();
        var error = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"xdotool {string.Join(' ', args)} failed: {error}");
        return output.Trim();
    }

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited)
            {
                _process.Kill();
                _process.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException) { }
        _process.Dispose();
    }
}
