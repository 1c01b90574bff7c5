namespace Trays.Platform.Device;

/// <summary>Vibration, quitting and what the device says about itself.</summary>
public interface IDevice
{
    /// <summary>Vibrates once (a gamepad rumble on the desktop, where there is one).</summary>
    void Vibrate();
    /// <summary>Whether a vibration would be felt: a phone's motor, a desktop's gamepad.</summary>
    bool CanVibrate => true;
    /// <summary>Whether the system believes a network is reachable; sends nothing.</summary>
    bool IsNetworkReachable { get; }
    string DeviceId { get; }
    string SystemLanguage { get; }
    string PackageId { get; }
    /// <summary>Asks the host to end the application after this frame.</summary>
    void Quit();
    /// <summary>Opens a link in the system's handler; false when it could not.</summary>
    bool OpenUrl(string url);
    /// <summary>Whether the app can fill the whole screen instead of its window (a desktop can).</summary>
    bool CanFullscreen => false;
    /// <summary>Whether the app fills the screen now.</summary>
    bool IsFullscreen => false;
    /// <summary>Fills the screen, or goes back to the window; the host keeps the choice for the next start.</summary>
    void SetFullscreen(bool on) { }
#pragma warning disable RS0030 // the user's own wall time is what this text is for
    /// <summary>The local date and time as text, in the system's usual form.</summary>
    string LocalDateTimeText => DateTime.Now.ToString(System.Globalization.CultureInfo.CurrentCulture);
#pragma warning restore RS0030
}

/// <summary>A device for tests and the headless host: counts vibrations, records links, switchable reachability.</summary>
public sealed class HeadlessDevice : IDevice
{
    public int VibrationCount { get; private set; }
    public bool QuitRequested { get; private set; }
    public List<string> OpenedUrls { get; } = new();
    public bool IsNetworkReachable { get; set; } = true;
    public string DeviceId { get; set; } = "headless-device";
    public string SystemLanguage { get; set; } = "English";
    public string PackageId { get; set; } = "com.tavrin.trays";
    public string LocalDateTimeText { get; set; } = "12/23/2026 10:00:00";

    public void Vibrate() => VibrationCount++;
    public bool CanVibrate { get; set; } = true;
    public void Quit() => QuitRequested = true;
    public bool CanFullscreen { get; set; }
    public bool IsFullscreen { get; set; }
    public void SetFullscreen(bool on) { if (CanFullscreen) IsFullscreen = on; }

    public bool OpenUrl(string url)
    {
        OpenedUrls.Add(url);
        return true;
    }
}
