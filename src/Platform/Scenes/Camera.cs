using System.Numerics;
using Trays.Platform.Hosting;

namespace Trays.Platform.Scenes;

/// <summary>The main camera: orthographic, looking down the view axis, centred on <see cref="Position"/>.</summary>
public sealed class Camera(Screen screen)
{
    public Vector2 Position { get; set; }
    /// <summary>Half the visible height in world units.</summary>
    public float OrthographicSize { get; set; } = 5f;
    public Color Background { get; set; } = Color.Hex(0x20263A);

    public float PixelsPerUnit => screen.Height / (2f * OrthographicSize);

    /// <summary>The world point under a screen pixel (origin top-left, y down).</summary>
    public Vector2 ScreenToWorld(Vector2 px)
    {
        var ppu = PixelsPerUnit;
        return new Vector2(Position.X + (px.X - screen.Width / 2f) / ppu,
                           Position.Y - (px.Y - screen.Height / 2f) / ppu);
    }

    public Vector2 WorldToScreen(Vector2 w)
    {
        var ppu = PixelsPerUnit;
        return new Vector2(screen.Width / 2f + (w.X - Position.X) * ppu,
                           screen.Height / 2f - (w.Y - Position.Y) * ppu);
    }

    /// <summary>The point at a distance along the ray through a screen pixel; orthographic, so only x and y count.</summary>
    public Vector3 ScreenPointToRay(Vector2 px, float distance)
    {
        var w = ScreenToWorld(px);
        return new Vector3(w, distance);
    }

    /// <summary>Sets the size so that a world rectangle fits the screen, centred.</summary>
    public void Fit(Vector2 min, Vector2 max, float margin = 0.05f)
    {
        var size = max - min;
        Position = (min + max) / 2;
        var aspect = screen.Width / (float)Math.Max(1, screen.Height);
        var halfH = MathF.Max(size.Y / 2, size.X / 2 / aspect);
        OrthographicSize = halfH * (1 + margin);
    }

    /// <summary>
    /// Sets the size and position so that a world rectangle fits a part of the screen (pixels, top-left
    /// origin), centred in it: the rest of the screen stays free for what is drawn over the world.
    /// </summary>
    public void FitInto(Vector2 min, Vector2 max, Vector2 areaAt, Vector2 areaSize, float margin = 0.05f)
    {
        var size = Vector2.Max(max - min, new Vector2(1e-6f));
        var ppu = MathF.Min(Math.Max(1, areaSize.X) / size.X, Math.Max(1, areaSize.Y) / size.Y) / (1 + margin);
        OrthographicSize = Math.Max(1, screen.Height) / (2f * ppu);
        var centre = (min + max) / 2;
        var areaCentre = areaAt + areaSize / 2;
        Position = new Vector2(centre.X - (areaCentre.X - screen.Width / 2f) / ppu,
                               centre.Y + (areaCentre.Y - screen.Height / 2f) / ppu);
    }
}
