namespace Trays.Platform.Device;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogLine(LogLevel Level, string Text);

/// <summary>
/// The platform log. Lines are kept for tests and tools, and echoed where the host says.
/// Worker threads write here too (paintings, finished requests), so the kept lines sit behind a lock;
/// readers get a copy, and a frame that logs nothing never touches the lock.
/// </summary>
public sealed class PlatformLog
{
    readonly List<LogLine> _lines = new();
    readonly Lock _gate = new();
    const int MaxKept = 20_000;

    /// <summary>Where lines are echoed (standard output on the desktop); null keeps them in memory only.</summary>
    public Action<LogLine>? Echo { get; set; }

    /// <summary>A copy of the kept lines, oldest first; writers may go on while it is read.</summary>
    public IReadOnlyList<LogLine> Lines
    {
        get { lock (_gate) return _lines.ToArray(); }
    }

    public IEnumerable<LogLine> Errors => Lines.Where(l => l.Level == LogLevel.Error);

    public void Info(string text) => Write(LogLevel.Info, text);
    public void Warning(string text) => Write(LogLevel.Warning, text);
    public void Error(string text) => Write(LogLevel.Error, text);

    public bool Contains(string fragment)
    {
        lock (_gate)
        {
            foreach (var l in _lines)
                if (l.Text.Contains(fragment, StringComparison.Ordinal)) return true;
            return false;
        }
    }

    void Write(LogLevel level, string text)
    {
        var line = new LogLine(level, text);
        lock (_gate)
        {
            if (_lines.Count >= MaxKept) _lines.RemoveRange(0, MaxKept / 4);
            _lines.Add(line);
        }
        // Outside the lock: a slow console must not hold up the other writers.
        Echo?.Invoke(line);
    }
}
