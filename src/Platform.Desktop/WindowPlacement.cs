using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Trays.Platform.Device;
using Trays.Platform.Storage;
using Trays.Platform.Ui;

namespace Trays.Platform.Desktop;

/// <summary>A rectangle on the desktop, in screen coordinates.</summary>
public readonly record struct ScreenRect(int X, int Y, int Width, int Height)
{
    public bool Contains(int x, int y) => x >= X && y >= Y && x < X + Width && y < Y + Height;
}

/// <summary>
/// Where the window was and how: its windowed place and size, maximized, fullscreen. Kept in the
/// data folder at exit, so the next start opens the window as the player left it.
/// </summary>
public sealed record WindowPlacement(ScreenRect Window, bool Maximized, bool Fullscreen)
{
    public const string FileName = "window.txt";

    /// <summary>
    /// The window's place on these monitors (the first is the primary): as saved when the
    /// monitors still show its title bar, otherwise centred on the primary; never larger than
    /// the monitor it ends up on.
    /// </summary>
    public ScreenRect PlaceOn(IReadOnlyList<ScreenRect> monitors)
    {
        if (monitors.Count == 0) return Window;
        var w = Window;
        // The title bar's middle is what a player grabs: it must be on some monitor.
        var grabX = w.X + w.Width / 2;
        var grabY = w.Y + 16;
        foreach (var m in monitors)
            if (m.Contains(grabX, grabY)) return Fit(w, m);
        var primary = monitors[0];
        var fitted = Fit(w with { X = primary.X, Y = primary.Y }, primary);
        return fitted with
        {
            X = primary.X + (primary.Width - fitted.Width) / 2,
            Y = primary.Y + (primary.Height - fitted.Height) / 2,
        };
    }

    static ScreenRect Fit(ScreenRect w, ScreenRect m)
    {
        int width = Math.Min(w.Width, m.Width), height = Math.Min(w.Height, m.Height);
        int x = Math.Clamp(w.X, m.X, m.X + m.Width - width), y = Math.Clamp(w.Y, m.Y, m.Y + m.Height - height);
        return new ScreenRect(x, y, width, height);
    }

    public string ToText() => string.Create(CultureInfo.InvariantCulture,
        $"{Window.X} {Window.Y} {Window.Width} {Window.Height} {(Maximized ? 1 : 0)} {(Fullscreen ? 1 : 0)}\n");

    /// <summary>The placement a file holds, or null when it holds none we can use.</summary>
    public static WindowPlacement? Parse(string text)
    {
        var parts = text.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length != 6) return null;
        var n = new int[6];
        for (int i = 0; i < 6; i++)
            if (!int.TryParse(parts[i], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out n[i])) return null;
        if (n[2] < MinSide || n[3] < MinSide || n[2] > MaxSide || n[3] > MaxSide) return null;
        if (Math.Abs((long)n[0]) > MaxSide * 4L || Math.Abs((long)n[1]) > MaxSide * 4L) return null;
        if (n[4] is not (0 or 1) || n[5] is not (0 or 1)) return null;
        return new WindowPlacement(new ScreenRect(n[0], n[1], n[2], n[3]), n[4] == 1, n[5] == 1);
    }

    public const int MinSide = 300, MaxSide = 16384;

    public static WindowPlacement? Load(FileStore files)
    {
        try { return files.Exists(FileName) ? Parse(System.Text.Encoding.UTF8.GetString(files.ReadAllBytes(FileName))) : null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    public void Save(FileStore files, PlatformLog log)
    {
        try { files.WriteAllBytes(FileName, System.Text.Encoding.UTF8.GetBytes(ToText())); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { log.Warning($"The window's place was not kept: {e.Message}"); }
    }
}

/// <summary>
/// The window as a desktop player handles it: fullscreen on the monitor it is on and back, the
/// place and size it opens at, and the pointer's shape over what can be pressed.
/// </summary>
public sealed class DesktopWindow
{
    readonly FileStore _files;
    readonly PlatformLog _log;
    ScreenRect _normal;
    PointerShape _shape;

    internal DesktopWindow(FileStore files, PlatformLog log)
    {
        _files = files;
        _log = log;
    }

    /// <summary>The placement kept by the last run, or null (first start, or the player gave a size).</summary>
    internal WindowPlacement? Saved { get; set; }

    bool _open;

    public bool IsFullscreen => _open && Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    /// <summary>Raised after the window went fullscreen or back.</summary>
    public event Action<bool>? FullscreenChanged;

    /// <summary>Puts the new window where the last run left it.</summary>
    internal void Restore()
    {
        _open = true;
        _normal = Current();
        if (Saved is not { } saved) return;
        var place = saved.PlaceOn(Monitors());
        Raylib.SetWindowSize(place.Width, place.Height);
        Raylib.SetWindowPosition(place.X, place.Y);
        _normal = place;
        if (saved.Fullscreen) SetFullscreen(true);
        else if (saved.Maximized) Raylib.MaximizeWindow();
    }

    public void SetFullscreen(bool on)
    {
        if (!_open || on == IsFullscreen) return;
        if (on) Remember();
        // Borderless on the monitor the window is on: no change of video mode, and a switch of
        // windows with Alt+Tab stays instant.
        Raylib.ToggleBorderlessWindowed();
        _log.Info(on ? "Window: fullscreen" : "Window: windowed");
        FullscreenChanged?.Invoke(on);
    }

    public void ToggleFullscreen() => SetFullscreen(!IsFullscreen);

    /// <summary>Keeps the windowed place, while the window shows it.</summary>
    internal void Remember()
    {
        if (IsFullscreen || Raylib.IsWindowMaximized() || Raylib.IsWindowMinimized()) return;
        _normal = Current();
    }

    /// <summary>Writes the window's place for the next start.</summary>
    internal void Save()
    {
        if (!_open) return;
        Remember();
        new WindowPlacement(_normal, !IsFullscreen && Raylib.IsWindowMaximized(), IsFullscreen).Save(_files, _log);
    }

    internal void ShowPointer(PointerShape shape)
    {
        if (shape == _shape) return;
        _shape = shape;
        Raylib.SetMouseCursor(shape switch
        {
            PointerShape.Hand => MouseCursor.PointingHand,
            PointerShape.Text => MouseCursor.IBeam,
            _ => MouseCursor.Default,
        });
    }

    static ScreenRect Current()
    {
        var at = Raylib.GetWindowPosition();
        return new ScreenRect((int)at.X, (int)at.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    static List<ScreenRect> Monitors()
    {
        var list = new List<ScreenRect>();
        for (int i = 0; i < Raylib.GetMonitorCount(); i++)
        {
            Vector2 at = Raylib.GetMonitorPosition(i);
            list.Add(new ScreenRect((int)at.X, (int)at.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i)));
        }
        return list;
    }
}
