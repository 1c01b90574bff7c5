using System.Diagnostics;
using System.Globalization;
using System.Net.NetworkInformation;
using System.Security.Cryptography;
using Raylib_cs;
using Trays.Platform.Device;
using Trays.Platform.Storage;

namespace Trays.Platform.Desktop;

/// <summary>The desktop as a device: gamepad rumble, the system's network state, links in the system's handler.</summary>
/// <remarks>
/// Web and mail links go to the desktop's usual opener. Store and phone links are the phone's:
/// a desktop has no handler for them, so they are refused with a line in the log.
/// </remarks>
public sealed class DesktopDevice : IDevice
{
    static readonly string[] AllowedSchemes = ["http", "https", "mailto", "tel", "market", "ms-windows-store"];
    static readonly string[] OpenedSchemes = ["http", "https", "mailto"];
    readonly FileStore _files;
    readonly PlatformLog _log;
    string? _deviceId;

    public DesktopDevice(FileStore files, PlatformLog log)
    {
        _files = files;
        _log = log;
    }

    public int VibrationCount { get; private set; }
    public bool QuitRequested { get; private set; }
    public string PackageId { get; init; } = "com.tavrin.trays";
    /// <summary>Starts the system's handler for a link; replaceable so tests open nothing.</summary>
    public Func<string, bool> Launcher { get; init; } = Launch;


    public bool CanVibrate
    {
        get
        {
            for (int g = 0; g < KeyMap.MaxGamepads; g++)
                if (Raylib.IsWindowReady() && Raylib.IsGamepadAvailable(g)) return true;
            return false;
        }
    }

    public void Vibrate()
    {
        VibrationCount++;
        for (int g = 0; g < KeyMap.MaxGamepads; g++)
            if (Raylib.IsWindowReady() && Raylib.IsGamepadAvailable(g)) Raylib.SetGamepadVibration(g, 0.8f, 0.8f, 0.25f);
    }

    public bool IsNetworkReachable
    {
        get
        {
            try
            {
                if (!NetworkInterface.GetIsNetworkAvailable()) return false;
                return NetworkInterface.GetAllNetworkInterfaces().Any(n =>
                    n.OperationalStatus == OperationalStatus.Up
                    && n.NetworkInterfaceType is not (NetworkInterfaceType.Loopback or NetworkInterfaceType.Tunnel)
                    && n.GetIPProperties().UnicastAddresses.Count > 0);
            }
            catch (NetworkInformationException) { return false; }
        }
    }

    /// <summary>A random id made on first use and kept in the data folder.</summary>
    public string DeviceId
    {
        get
        {
            if (_deviceId != null) return _deviceId;
            const string name = "device_id";
            if (_files.Exists(name))
            {
                var stored = System.Text.Encoding.UTF8.GetString(_files.ReadAllBytes(name)).Trim();
                if (stored.Length >= 16 && stored.All(char.IsAsciiHexDigit)) return _deviceId = stored;
            }
            _deviceId = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
            _files.WriteAllBytes(name, System.Text.Encoding.UTF8.GetBytes(_deviceId));
            return _deviceId;
        }
    }

    public string SystemLanguage => LanguageOf(CultureInfo.CurrentUICulture);

    /// <summary>The language's English name ("English", "Russian"); the invariant culture counts as English.</summary>
    public static string LanguageOf(CultureInfo culture)
    {
        var c = culture;
        while (!c.IsNeutralCulture && c.Parent != CultureInfo.InvariantCulture && c.Parent != c) c = c.Parent;
        if (c.Equals(CultureInfo.InvariantCulture) || string.IsNullOrEmpty(c.Name)) return "English";
        if (c.TwoLetterISOLanguageName == "zh")
            return culture.Name.Contains("Hant") || culture.Name is "zh-TW" or "zh-HK" or "zh-MO" ? "ChineseTraditional" : "ChineseSimplified";
        var name = c.EnglishName;
        var paren = name.IndexOf(" (", StringComparison.Ordinal);
        return paren > 0 ? name[..paren] : name;
    }

    public void Quit() => QuitRequested = true;

    /// <summary>The host's window, once there is one.</summary>
    public DesktopWindow? Window { get; internal set; }
    public bool CanFullscreen => Window != null;
    public bool IsFullscreen => Window?.IsFullscreen ?? false;
    public void SetFullscreen(bool on) => Window?.SetFullscreen(on);

    /// <summary>Whether a link may be handed to the system: absolute, with a scheme of the allow-list.</summary>
    public static bool IsAllowedUrl(string url)
    {
        if (string.IsNullOrWhiteSpace(url) || url.Any(char.IsControl)) return false;
        var colon = url.IndexOf(':');
        if (colon <= 0) return false;
        var scheme = url[..colon].ToLowerInvariant();
        if (!AllowedSchemes.Contains(scheme)) return false;
        if (scheme is "http" or "https")
            return Uri.TryCreate(url, UriKind.Absolute, out var u) && !string.IsNullOrEmpty(u.Host);
        return url.Length > colon + 1;
    }

    public bool OpenUrl(string url)
    {
        if (!IsAllowedUrl(url))
        {
            _log.Warning($"OpenUrl refused a link outside the allowed schemes: {url}");
            return false;
        }
        var scheme = url[..url.IndexOf(':')].ToLowerInvariant();
        if (!OpenedSchemes.Contains(scheme))
        {
            _log.Warning($"OpenUrl: this desktop has no handler for {scheme}: links, so it opens none");
            return false;
        }
        if (Launcher(url)) return true;
        _log.Warning("OpenUrl: the desktop's opener did not start");
        return false;
    }

    /// <summary>The desktop's opener with the link as its one argument: no shell ever reads it.</summary>
    static bool Launch(string url)
    {
        var start = new ProcessStartInfo { UseShellExecute = false };
        if (OperatingSystem.IsWindows())
        {
            // The shell's own handler for the link's scheme; no command line is built.
            start.FileName = url;
            start.UseShellExecute = true;
        }
        else
        {
            start.FileName = OperatingSystem.IsMacOS() ? "open" : "xdg-open";
            start.ArgumentList.Add(url);
        }
        try
        {
            using var p = Process.Start(start);
            return p != null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}
