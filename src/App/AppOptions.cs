using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using Trays.Platform.Device;
using Trays.Platform.Storage;

namespace Trays.App;

/// <summary>The command line: where the data lives, which server, a reproducible seed, the window size, and automation.</summary>
internal sealed record AppOptions
{
    public string DataDir { get; init; } = AppDataFolder.Default("Trays");
    /// <summary>Base address of a running service; null: the game starts its own on loopback.</summary>
    public Uri? Service { get; init; }
    /// <summary>Development build mode: request and reply lines in the log, failed requests shown.</summary>
    public bool Develop { get; init; }
    public int? Seed { get; init; }
    public const int DefaultWidth = 1280, DefaultHeight = 800;
    public int Width { get; init; } = DefaultWidth;
    public int Height { get; init; } = DefaultHeight;
    /// <summary>The size came from the command line: it wins over the place the last run left the window at.</summary>
    public bool SizeGiven { get; init; }
    /// <summary>Run this many frames, then exit (0: until the window closes).</summary>
    public long Frames { get; init; }
    /// <summary>Write a PNG of the window on the last frame.</summary>
    public string? Screenshot { get; init; }
    /// <summary>Log what a player sees happen (placements, scores, game over) and where the board is on screen.</summary>
    public bool LogEvents { get; init; }
    /// <summary>With <see cref="LogEvents"/>: a new data folder still opens the how-to-play, as a player's first start does.</summary>
    public bool FirstStart { get; init; }
    public bool Silent { get; init; }
    /// <summary>A framework panel to open once the game has started (automation).</summary>
    public string? OpenPanel { get; init; }
    /// <summary>Throw on an early frame, to show what a crash leaves behind (automation).</summary>
    public bool CrashTest { get; init; }
    /// <summary>Paint the game's icon in every size into this folder and exit (tools/make-icons.sh).</summary>
    public string? WriteIcons { get; init; }
    /// <summary>Paint the art a first start shows into this folder and exit (tools/release.sh ships it).</summary>
    public string? PaintArt { get; init; }
    /// <summary>Write each link the game opens to this file instead of opening it (automation).</summary>
    public string? OpenUrlLog { get; init; }
    /// <summary>A video file to use as the camera, in place of the machine's cameras.</summary>
    public string? CameraSource { get; init; }

    /// <summary>
    /// Reads the options. Returns null when help or the version was asked for (it is then written to
    /// <paramref name="help"/>); throws <see cref="FormatException"/> with readable lines on bad ones.
    /// </summary>
    public static AppOptions? Parse(IReadOnlyList<string> args, TextWriter? help = null)
    {
        var c = new CommandLine();
        var result = c.Root.Parse(args);
        if (result.Errors.Count > 0)
            throw new FormatException(string.Join(Environment.NewLine, result.Errors.Select(e => e.Message).Distinct()));
        if (result.Action is System.CommandLine.Help.HelpAction)
        {
            var output = help ?? Console.Out;
            result.Invoke(new InvocationConfiguration { Output = output });
            output.WriteLine(Keys);
            return null;
        }
        if (result.GetValue(c.Version))
        {
            (help ?? Console.Out).WriteLine("Trays " + AppVersion.Text);
            return null;
        }
        var o = new AppOptions
        {
            Service = result.GetValue(c.Service),
            Develop = result.GetValue(c.Develop),
            Seed = result.GetValue(c.Seed),
            Frames = result.GetValue(c.Frames),
            Screenshot = result.GetValue(c.Screenshot),
            LogEvents = result.GetValue(c.LogEvents),
            FirstStart = result.GetValue(c.FirstStart),
            Silent = result.GetValue(c.Silent),
            OpenPanel = result.GetValue(c.OpenPanel),
            CrashTest = result.GetValue(c.CrashTest),
            WriteIcons = result.GetValue(c.WriteIcons),
            PaintArt = result.GetValue(c.PaintArt),
            OpenUrlLog = result.GetValue(c.OpenUrlLog),
            CameraSource = result.GetValue(c.CameraSource),
        };
        if (result.GetValue(c.DataDir) is { } dir) o = o with { DataDir = dir };
        if (result.GetValue(c.Size) is var (w, h) && w > 0) o = o with { Width = w, Height = h, SizeGiven = true };
        if (o.Screenshot != null && o.Frames == 0) throw new FormatException("--screenshot needs --frames N: the picture is taken on the last frame.");
        return o;
    }

    const string Keys = """
        Keys:
          Arrow keys    move over the board and the panels
          Space or D    place the offered pieces on the tray under the cursor
          Space or S    press the highlighted button of an open panel
          W             settings
          A             back (closes a panel)
          Escape        back; on the exit dialog it quits
          Return        new game (asks first while a game with points is under way)
          F1 or ?       the keys and gamepad buttons as mapped now
          F11, Alt+Enter  fullscreen or back to the window
          F12           screenshot into DIR/screenshots
        """;

    sealed class CommandLine
    {
        public readonly RootCommand Root = new("Trays: nine trays, nested pieces, lines that light up and clear.");
        public readonly Option<string?> DataDir = new("--data-dir") { Description = "Folder for settings, scores and the local service's data.", HelpName = "DIR", CustomParser = NotEmpty };
        public readonly Option<Uri?> Service = new("--service") { Description = "Talk to the service at this address instead of starting one on this machine.", HelpName = "URL", CustomParser = ServiceAddress };
        public readonly Option<bool> Develop = new("--develop") { Description = "Development mode: requests and replies in the log, failed requests shown." };
        public readonly Option<int?> Seed = new("--seed") { Description = "Play a reproducible game.", HelpName = "N", CustomParser = SeedValue };
        public readonly Option<(int, int)> Size = new("--size") { Description = "Window size, each side 300 to 16384.", HelpName = "WxH", CustomParser = SizeValue };
        public readonly Option<long> Frames = new("--frames") { Description = "Run N frames, then exit.", HelpName = "N", CustomParser = FramesValue };
        public readonly Option<string?> Screenshot = new("--screenshot") { Description = "With --frames: write a PNG of the window on the last frame.", HelpName = "FILE", CustomParser = NotEmpty };
        public readonly Option<bool> LogEvents = new("--log-events") { Description = "Log placements, scores, game over and where the trays are on screen." };
        public readonly Option<bool> FirstStart = new("--first-start") { Description = "With --log-events: a new data folder still opens the how-to-play (automation)." };
        public readonly Option<bool> Silent = new("--silent") { Description = "No sound." };
        public readonly Option<bool> Version = new("--version") { Description = "Show the game's version." };
        public readonly Option<bool> CrashTest = new("--crash-test") { Hidden = true };
        public readonly Option<string?> WriteIcons = new("--write-icons") { Hidden = true, CustomParser = NotEmpty };
        public readonly Option<string?> PaintArt = new("--paint-art") { Hidden = true, CustomParser = NotEmpty };
        public readonly Option<string?> OpenPanel = new("--open-panel")
        {
            // The names go in the description, which wraps: as the help name they would push every
            // option's description two hundred columns to the right.
            Description = $"Open a framework panel once the game runs (automation). PANEL is one of {string.Join(", ", PanelAutomation.Names)}.",
            HelpName = "PANEL",
            CustomParser = PanelName,
        };

        public readonly Option<string?> OpenUrlLog = new("--open-url-log") { Description = "Write the links the game opens to FILE, one a line, instead of opening them (automation).", HelpName = "FILE", CustomParser = NotEmpty };
        public readonly Option<string?> CameraSource = new("--camera-source") { Description = "Play this video file as the camera, in place of the machine's cameras (automation).", HelpName = "VIDEO", CustomParser = NotEmpty };

        public CommandLine()
        {
            // Our own --version says the game's name and version, without the build's source revision.
            for (int i = Root.Options.Count - 1; i >= 0; i--)
                if (Root.Options[i] is VersionOption) Root.Options.RemoveAt(i);
            foreach (var o in new Option[] { DataDir, Service, Develop, Seed, Size, Frames, Screenshot, LogEvents, FirstStart, Silent, OpenPanel, OpenUrlLog, CameraSource, Version, CrashTest, WriteIcons, PaintArt }) Root.Options.Add(o);
        }

        static string? Token(ArgumentResult r) => r.Tokens.Count > 0 ? r.Tokens[0].Value : null;

        static string? NotEmpty(ArgumentResult r)
        {
            var v = Token(r);
            if (string.IsNullOrWhiteSpace(v)) r.AddError($"{Name(r)} wants a value.");
            return v;
        }

        static Uri? ServiceAddress(ArgumentResult r)
        {
            var v = Token(r);
            if (Uri.TryCreate(v, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https" && uri.Query.Length == 0 && uri.Fragment.Length == 0)
                return uri;
            r.AddError($"--service wants an http or https address such as https://example.org, not \"{v}\".");
            return null;
        }

        static int? SeedValue(ArgumentResult r)
        {
            var v = Token(r);
            if (int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var s)) return s;
            r.AddError($"--seed wants a whole number, not \"{v}\".");
            return null;
        }

        static long FramesValue(ArgumentResult r)
        {
            var v = Token(r);
            if (long.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var f) && f > 0) return f;
            r.AddError($"--frames wants a positive number, not \"{v}\".");
            return 0;
        }

        static (int, int) SizeValue(ArgumentResult r)
        {
            var v = Token(r) ?? "";
            var parts = v.ToLowerInvariant().Split('x');
            if (parts.Length == 2
                && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
                && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
                && w is >= 300 and <= 16384 && h is >= 300 and <= 16384)
                return (w, h);
            r.AddError($"--size wants WIDTHxHEIGHT (each 300 to 16384), not \"{v}\".");
            return default;
        }

        static string? PanelName(ArgumentResult r)
        {
            var v = Token(r);
            if (v != null && PanelAutomation.Names.Contains(v)) return v;
            r.AddError($"--open-panel wants one of {string.Join(", ", PanelAutomation.Names)}, not \"{v}\".");
            return null;
        }

        static string Name(ArgumentResult r) => (r.Parent as OptionResult)?.Option.Name ?? "The option";
    }
}
