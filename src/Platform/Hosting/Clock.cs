namespace Trays.Platform.Hosting;

/// <summary>Game time: seconds since start, the last frame's duration, and the frame count.</summary>
public sealed class Clock
{
    public double Time { get; private set; }
    public float DeltaTime { get; private set; }
    public long Frame { get; private set; }

    internal void Advance(float dt)
    {
        DeltaTime = dt;
        Time += dt;
        Frame++;
    }
}

/// <summary>The window's or the headless screen's size in pixels.</summary>
public sealed class Screen
{
    public int Width { get; set; } = 1080;
    public int Height { get; set; } = 1920;
    /// <summary>Always unknown on the desktop: only the size tells the layout.</summary>
    public string DeviceOrientation { get; set; } = "Unknown";
}
