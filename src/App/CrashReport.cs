using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.RegularExpressions;
using Trays.Platform.Device;

namespace Trays.App;

/// <summary>
/// What a crash leaves for the player to send: the version, the error and the last lines of the
/// log in a file of the data folder, with anything that looks like a secret taken out first.
/// </summary>
internal static partial class CrashReport
{
    public const int LogLinesKept = 60;
    const string Removed = "[removed]";

    /// <summary>Writes the crash file and returns its path; null when even that failed.</summary>
    public static string? Write(string dataDir, Exception error, IReadOnlyList<LogLine> log, DateTime utcNow)
    {
        try
        {
            Directory.CreateDirectory(dataDir);
            var path = Path.Combine(dataDir, "crash-" + utcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture) + ".txt");
            File.WriteAllText(path, Compose(error, log, utcNow), new UTF8Encoding(false));
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return null;
        }
    }

    /// <summary>The one line the player sees.</summary>
    public static string Notice(string? path) => path != null
        ? $"Trays stopped on an error. A report for the developers is in {path}"
        : "Trays stopped on an error, and the report could not be written.";

    internal static string Compose(Exception error, IReadOnlyList<LogLine> log, DateTime utcNow)
    {
        // The heading is ours and holds nothing secret; the build's revision in it would look like a token.
        var heading = $"Trays {AppVersion.Full} crashed at {utcNow.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture)} UTC" + Environment.NewLine
            + $"System: {RuntimeInformation.OSDescription} {RuntimeInformation.OSArchitecture}, .NET {Environment.Version}" + Environment.NewLine;
        var b = new StringBuilder();
        b.AppendLine();
        b.AppendLine(error.ToString());
        b.AppendLine();
        // The log hands out a copy, so other threads may go on writing while this reads it.
        var tail = log.Skip(Math.Max(0, log.Count - LogLinesKept)).ToArray();
        b.AppendLine(CultureInfo.InvariantCulture, $"The last {tail.Length} lines of the log:");
        foreach (var line in tail)
            b.AppendLine(line.Level == LogLevel.Info ? line.Text : $"{line.Level}: {line.Text}");
        return heading + Scrub(b.ToString());
    }

    /// <summary>
    /// Takes out what could identify the player or open their account: values named like a
    /// password, token, key or e-mail, e-mail addresses, long runs that look like a token, and the
    /// home folder (it holds the user name).
    /// </summary>
    internal static string Scrub(string text)
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (home.Length > 1) text = text.Replace(home, "~", StringComparison.Ordinal);
        text = CredentialHeader().Replace(text, m => m.Groups[1].Value + Removed);
        text = Bearer().Replace(text, m => m.Groups[1].Value + Removed);
        text = NamedSecret().Replace(text, m => m.Groups["name"].Value + m.Groups["sep"].Value + Removed);
        text = Email().Replace(text, Removed);
        return TokenLike().Replace(text, Removed);
    }

    // name=value, name: value, "name":"value" for the names a secret or a personal field goes by.
    [GeneratedRegex("""(?<name>\b[\w-]*(?:pass(?:word)?|passwd|pwd|token|secret|session|api[_-]?key|auth\w*|cookie|e-?mail|phone)[\w-]*"?)(?<sep>\s*[:=]\s*"?)(?:"[^"]*"|[^\s",;&]+)""", RegexOptions.IgnoreCase)]
    private static partial Regex NamedSecret();

    // A header's value may be "scheme credentials": all of it goes, to the line's end.
    [GeneratedRegex(@"\b((?:proxy-)?authorization\s*:\s*|(?:set-)?cookie\s*:\s*).*$", RegexOptions.IgnoreCase | RegexOptions.Multiline)]
    private static partial Regex CredentialHeader();

    [GeneratedRegex(@"\b(Bearer\s+)\S+", RegexOptions.IgnoreCase)]
    private static partial Regex Bearer();

    [GeneratedRegex(@"[\w.+-]+@[\w-]+(?:\.[\w-]+)+")]
    private static partial Regex Email();

    // 24 or more characters of a token's alphabet with a digit among them: session tokens, keys,
    // hashes. Words and dotted names have no digit run like that; file paths are broken by '/'.
    [GeneratedRegex(@"(?<![\w/.-])(?=[A-Za-z0-9_+=-]*\d)[A-Za-z0-9_+=-]{24,}(?![\w])")]
    private static partial Regex TokenLike();
}
