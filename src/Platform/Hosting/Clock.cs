namespace Trays.Platform.Hosting;

/// <summary>Game time: seconds since start, the last frame's duration, and the frame count.</summary>
public sealed class Clock
{
    public double Time { get; private set; }
    public float DeltaTime { get; private set; }
    public long Frame { get; private set; }

    /// <summary>
    /// How fast game time runs against the frames' own: 0 holds it (animations still come to
    /// rest), 4 runs it four times as fast.
    /// </summary>
    public double Scale { get; set; } = 1;

    /// <summary>
    /// When set, a frame's game time stops here rather than pass it, so a moment that must happen
    /// exactly on time (a watched game's next move, a timed wait) still does at any <see cref="Scale"/>.
    /// </summary>
    public double? Until { get; set; }

    internal void Advance(float dt)
    {
        double step = dt * Math.Max(0, Scale);
        if (Until is { } until && Time + step > until) step = Math.Max(0, until - Time);
        DeltaTime = (float)step;
        Time += step;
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
