using System.Globalization;
using Trays.Platform.Storage;

namespace Trays.App;

/// <summary>The command line: where the data lives, a reproducible seed, the window size, and automation.</summary>
internal sealed record AppOptions
{
    public string DataDir { get; init; } = AppDataFolder.Default("Trays");
    public int? Seed { get; init; }
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 800;
    /// <summary>Run this many frames, then exit (0: until the window closes).</summary>
    public long Frames { get; init; }
    /// <summary>Write a PNG of the window on the last frame.</summary>
    public string? Screenshot { get; init; }
    /// <summary>Log what a player sees happen (placements, scores, game over) and where the board is on screen.</summary>
    public bool LogEvents { get; init; }
    public bool Silent { get; init; }
    /// <summary>A framework panel to open once the game has started (automation).</summary>
    public string? OpenPanel { get; init; }
    /// <summary>The service the framework talks to.</summary>
    public Uri? Service { get; init; }

    public const string Usage =
        "Usage: Trays [--data-dir DIR] [--seed N] [--size WxH] [--frames N --screenshot FILE] [--log-events] [--silent] [--service URL] [--open-panel msg|loading|box|grid|search|exit|gamepad|login|lost_password]";

    /// <summary>Reads the options; throws <see cref="FormatException"/> with a readable message on a bad one.</summary>
    public static AppOptions Parse(IReadOnlyList<string> args)
    {
        var o = new AppOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string Value()
            {
                if (i + 1 >= args.Count) throw new FormatException($"{args[i]} needs a value.");
                return args[++i];
            }
            switch (args[i])
            {
                case "--data-dir": o = o with { DataDir = Value() }; break;
                case "--seed":
                    var seed = Value();
                    o = o with { Seed = int.TryParse(seed, NumberStyles.Integer, CultureInfo.InvariantCulture, out var s) ? s : throw new FormatException($"--seed wants a whole number, not \"{seed}\".") };
                    break;
                case "--size":
                    var (w, h) = ParseSize(Value());
                    o = o with { Width = w, Height = h };
                    break;
                case "--frames":
                    var frames = Value();
                    o = o with { Frames = long.TryParse(frames, NumberStyles.None, CultureInfo.InvariantCulture, out var f) && f > 0 ? f : throw new FormatException($"--frames wants a positive number, not \"{frames}\".") };
                    break;
                case "--screenshot": o = o with { Screenshot = Value() }; break;
                case "--service":
                    var service = Value();
                    o = o with { Service = Uri.TryCreate(service, UriKind.Absolute, out var u) && u.Scheme is "http" or "https" ? u : throw new FormatException($"--service wants an http or https address, not \"{service}\".") };
                    break;
                case "--log-events": o = o with { LogEvents = true }; break;
                case "--silent": o = o with { Silent = true }; break;
                case "--open-panel":
                    var panel = Value();
                    o = o with { OpenPanel = PanelAutomation.Names.Contains(panel) ? panel : throw new FormatException($"--open-panel wants one of {string.Join(", ", PanelAutomation.Names)}, not \"{panel}\".") };
                    break;
                default: throw new FormatException($"Unknown option \"{args[i]}\".");
            }
        }
        if (o.Screenshot != null && o.Frames == 0) throw new FormatException("--screenshot needs --frames N: the picture is taken on the last frame.");
        return o;
    }

    static (int, int) ParseSize(string s)
    {
        var parts = s.ToLowerInvariant().Split('x');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            && w is >= 320 and <= 16384 && h is >= 320 and <= 16384)
            return (w, h);
        throw new FormatException($"--size wants WIDTHxHEIGHT (each 320 to 16384), not \"{s}\".");
    }
}
