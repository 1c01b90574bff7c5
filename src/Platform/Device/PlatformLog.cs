namespace Trays.Platform.Device;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogLine(LogLevel Level, string Text);

/// <summary>The platform log. Lines are kept for tests and tools, and echoed where the host says.</summary>
public sealed class PlatformLog
{
    readonly List<LogLine> _lines = new();
    const int MaxKept = 20_000;

    /// <summary>Where lines are echoed (standard output on the desktop); null keeps them in memory only.</summary>
    public Action<LogLine>? Echo { get; set; }

    public IReadOnlyList<LogLine> Lines => _lines;
    public IEnumerable<LogLine> Errors => _lines.Where(l => l.Level == LogLevel.Error);

    public void Info(string text) => Write(LogLevel.Info, text);
    public void Warning(string text) => Write(LogLevel.Warning, text);
    public void Error(string text) => Write(LogLevel.Error, text);

    public bool Contains(string fragment) => _lines.Any(l => l.Text.Contains(fragment, StringComparison.Ordinal));

    void Write(LogLevel level, string text)
    {
        var line = new LogLine(level, text);
        if (_lines.Count >= MaxKept) _lines.RemoveRange(0, MaxKept / 4);
        _lines.Add(line);
        Echo?.Invoke(line);
    }
}
