using Trays.Platform.Audio;
using Trays.Platform.Imaging;
using Trays.Platform.Tasks;

namespace Trays.Platform.Net;

/// <summary>A picture fetched and decoded off the main thread; a frame task yields on it.</summary>
public sealed class PictureDownload : IAsyncWait
{
    volatile bool _done;

    internal PictureDownload(WebExchange exchange) => Exchange = exchange;

    public WebExchange Exchange { get; }
    public bool IsCompleted => _done;
    public float Progress => Exchange.Progress;
    /// <summary>The decoded picture; null on failure.</summary>
    public Texture? Texture { get; private set; }
    /// <summary>Why the fetch or the decoding failed, or null.</summary>
    public string? Error { get; private set; }

    internal void Finish(Texture? texture, string? error)
    {
        Texture = texture;
        Error = error;
        _done = true;
    }
}

/// <summary>MPEG audio fetched and checked off the main thread: the playable clip and the raw bytes.</summary>
public sealed class AudioDownload : IAsyncWait
{
    volatile bool _done;

    internal AudioDownload(WebExchange exchange) => Exchange = exchange;

    public WebExchange Exchange { get; }
    public bool IsCompleted => _done;
    /// <summary>Download progress from 0 to 1.</summary>
    public float Progress => Exchange.Progress;
    public AudioClip? Clip { get; private set; }
    /// <summary>The bytes as received; empty on failure.</summary>
    public byte[] Bytes => Error == null ? Exchange.Bytes : Array.Empty<byte>();
    public string? Error { get; private set; }

    internal void Finish(AudioClip? clip, string? error)
    {
        Clip = clip;
        Error = error;
        _done = true;
    }
}

public static class Downloads
{
    /// <summary>GETs a picture and decodes it, refusing pictures of more than <paramref name="maxPixels"/> pixels.</summary>
    public static PictureDownload GetPicture(this INetwork net, string url, long maxPixels = Png.DefaultMaxPixels)
    {
        var d = new PictureDownload(net.Get(url, ReplyKind.Picture));
        d.Exchange.Finished.ContinueWith(_ =>
        {
            var x = d.Exchange;
            if (x.Error != null) d.Finish(null, x.Error);
            else if (Png.TryDecode(x.Bytes, out var texture, out var error, maxPixels)) d.Finish(texture, null);
            else d.Finish(null, error);
        }, TaskScheduler.Default);
        return d;
    }

    /// <summary>GETs MPEG audio and makes a clip of it.</summary>
    public static AudioDownload GetAudio(this INetwork net, string url)
    {
        var d = new AudioDownload(net.Get(url, ReplyKind.Audio));
        d.Exchange.Finished.ContinueWith(_ =>
        {
            var x = d.Exchange;
            if (x.Error != null) d.Finish(null, x.Error);
            else if (Mp3.TryClip(NameOf(url), x.Bytes, out var clip, out var error)) d.Finish(clip, null);
            else d.Finish(null, error);
        }, TaskScheduler.Default);
        return d;
    }

    static string NameOf(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var u) && u.Segments.Length > 0 ? Uri.UnescapeDataString(u.Segments[^1]) : url;
}
