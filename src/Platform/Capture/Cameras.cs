using Trays.Platform.Imaging;

namespace Trays.Platform.Capture;

/// <summary>A camera the system offers: its name and whether it faces the user.</summary>
public sealed record CameraDevice(string Name, bool IsFrontFacing);

/// <summary>The cameras of the device and live pictures from them.</summary>
public interface ICameras
{
    /// <summary>The cameras present now, in the system's order.</summary>
    IReadOnlyList<CameraDevice> Devices { get; }

    /// <summary>A live picture of the named camera ("" for the system's default); it runs once started.</summary>
    ICameraPicture Open(string deviceName);
}

/// <summary>
/// A live camera picture. Frames arrive off the main thread; <see cref="Refresh"/>, called by the
/// engine once a frame on the main thread, puts the newest into <see cref="Texture"/>.
/// </summary>
public interface ICameraPicture : IDisposable
{
    string DeviceName { get; }
    /// <summary>The size of the frames; a small placeholder size until the first frame arrives.</summary>
    int Width { get; }
    int Height { get; }
    bool IsPlaying { get; }
    /// <summary>The camera stopped delivering (unplugged, or there is none); the picture will not start again.</summary>
    bool Ended { get; }
    /// <summary>A frame has arrived: <see cref="Texture"/> holds the camera's picture, not the placeholder.</summary>
    bool HasFrame { get; }
    /// <summary>Why the picture ended, when a failure ended it.</summary>
    string? LastError { get; }
    /// <summary>The newest frame (bottom row first); replaced when the frame size changes.</summary>
    Texture Texture { get; }
    void Play();
    void Stop();
    /// <summary>Takes the newest frame, if one came since the last call; never waits.</summary>
    void Refresh();
}

/// <summary>A device with no camera: the list is empty and a picture ends at once.</summary>
public sealed class NoCameras : ICameras
{
    public IReadOnlyList<CameraDevice> Devices { get; } = Array.Empty<CameraDevice>();
    public ICameraPicture Open(string deviceName) => new EndedPicture(deviceName);

    sealed class EndedPicture(string name) : ICameraPicture
    {
        public string DeviceName { get; } = name;
        public int Width => Texture.Width;
        public int Height => Texture.Height;
        public bool IsPlaying => false;
        public bool Ended => true;
        public bool HasFrame => false;
        public string? LastError => null;
        public Texture Texture { get; } = new(CameraPicture.PendingSize, CameraPicture.PendingSize);
        public void Play() { }
        public void Stop() { }
        public void Refresh() { }
        public void Dispose() { }
    }
}

/// <summary>
/// The part of a live picture every adapter shares: a capture loop on its own thread hands whole
/// frames over through one slot, and the main thread takes the newest without waiting.
/// </summary>
public abstract class CameraPicture : ICameraPicture
{
    /// <summary>The size reported before the camera delivers its first frame.</summary>
    public const int PendingSize = 16;

    sealed class Frame(int width, int height)
    {
        public readonly int Width = width, Height = height;
        public readonly byte[] Rgba = new byte[width * height * 4];
    }

    Frame? _latest;  // written by the capture thread, taken by the main thread
    Frame? _spare;   // handed back for reuse
    Thread? _thread;
    volatile bool _stopRequested;
    volatile bool _ended;

    protected CameraPicture(string deviceName)
    {
        DeviceName = deviceName;
        Texture = new Texture(PendingSize, PendingSize) { Name = "camera:" + deviceName };
    }

    public string DeviceName { get; }
    public int Width => Texture.Width;
    public int Height => Texture.Height;
    public bool IsPlaying => _thread != null && !_ended;
    public bool Ended => _ended;
    public bool HasFrame { get; private set; }
    public Texture Texture { get; private set; }

    public void Play()
    {
        if (_thread != null || _ended) return;
        _stopRequested = false;
        _thread = new Thread(Loop) { IsBackground = true, Name = "camera " + DeviceName };
        _thread.Start();
    }

    public void Stop()
    {
        var t = _thread;
        if (t == null) return;
        _stopRequested = true;
        // A capture read returns within a frame time; the thread owns the device and closes it.
        t.Join(TimeSpan.FromSeconds(2));
        _thread = null;
    }

    public void Refresh()
    {
        var f = Interlocked.Exchange(ref _latest, null);
        if (f == null) return;
        if (f.Width != Texture.Width || f.Height != Texture.Height)
            Texture = new Texture(f.Width, f.Height) { Name = Texture.Name };
        Buffer.BlockCopy(f.Rgba, 0, Texture.Pixels, 0, f.Rgba.Length);
        Texture.Apply();
        HasFrame = true;
        Interlocked.Exchange(ref _spare, f);
    }

    public void Dispose()
    {
        Stop();
        GC.SuppressFinalize(this);
    }

    void Loop()
    {
        try
        {
            if (!OpenDevice()) { _ended = true; return; }
            while (!_stopRequested)
            {
                if (!ReadFrame(out int w, out int h)) { _ended = true; break; }
                var f = Interlocked.Exchange(ref _spare, null);
                if (f == null || f.Width != w || f.Height != h) f = new Frame(w, h);
                CopyFrame(f.Rgba);
                // An untaken frame is simply replaced: the main loop only ever wants the newest.
                var old = Interlocked.Exchange(ref _latest, f);
                if (old != null) Interlocked.CompareExchange(ref _spare, old, null);
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            LastError = e.Message;
            _ended = true;
        }
        finally
        {
            CloseDevice();
        }
    }

    /// <summary>Why the picture ended, when it ended by a failure.</summary>
    public string? LastError { get; private set; }

    /// <summary>On the capture thread: opens the device; false when it cannot.</summary>
    protected abstract bool OpenDevice();
    /// <summary>On the capture thread: waits for the next frame and gives its size; false when the camera is gone.</summary>
    protected abstract bool ReadFrame(out int width, out int height);
    /// <summary>On the capture thread: the frame just read as RGBA, bottom row first.</summary>
    protected abstract void CopyFrame(byte[] rgba);
    /// <summary>On the capture thread: releases the device.</summary>
    protected abstract void CloseDevice();
}

/// <summary>
/// The engine's camera service: opens pictures through the device's cameras and gives every
/// running picture its newest frame once a frame, before the components step.
/// </summary>
public sealed class CameraService(ICameras cameras)
{
    readonly List<ICameraPicture> _open = new();

    public IReadOnlyList<CameraDevice> Devices => cameras.Devices;

    public ICameraPicture Open(string deviceName)
    {
        var picture = cameras.Open(deviceName);
        _open.Add(picture);
        return picture;
    }

    /// <summary>Stops and forgets a picture.</summary>
    public void Close(ICameraPicture picture)
    {
        picture.Dispose();
        _open.Remove(picture);
    }

    internal void Refresh()
    {
        for (int i = 0; i < _open.Count; i++) _open[i].Refresh();
    }

    internal void CloseAll()
    {
        foreach (var p in _open) p.Dispose();
        _open.Clear();
    }
}
