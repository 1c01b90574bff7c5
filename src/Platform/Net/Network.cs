using Trays.Platform.Tasks;

namespace Trays.Platform.Net;

/// <summary>What a reply is expected to be; each kind has its own size cap.</summary>
public enum ReplyKind { Json, Picture, Audio }

/// <summary>
/// The platform's HTTP: form posts and byte downloads, each finishing as a wait a frame task can
/// yield on. Implementations never throw from these calls; a failed exchange carries an error text.
/// </summary>
public interface INetwork
{
    /// <summary>Posts the form (URL-encoded, or multipart when it holds binary fields).</summary>
    WebExchange Post(string url, RequestForm form, ReplyKind kind = ReplyKind.Json);

    /// <summary>Downloads the bytes at the address.</summary>
    WebExchange Get(string url, ReplyKind kind);
}

/// <summary>
/// One exchange in flight. Written by the network on the thread pool, read by the main thread once
/// <see cref="IsCompleted"/> is true (progress may be read at any time).
/// </summary>
public sealed class WebExchange : IAsyncWait
{
    volatile bool _completed;
    readonly TaskCompletionSource _finished = new(TaskCreationOptions.RunContinuationsAsynchronously);
    long _received;
    long _total = -1;

    public string Url { get; }
    public WebExchange(string url) => Url = url;

    public bool IsCompleted => _completed;

    /// <summary>Completes when the exchange has finished, for work that follows it off the main thread.</summary>
    public Task Finished => _finished.Task;

    /// <summary>The reply body; empty on failure.</summary>
    public byte[] Bytes { get; private set; } = Array.Empty<byte>();

    /// <summary>Why the exchange failed, or null when it succeeded.</summary>
    public string? Error { get; private set; }

    /// <summary>
    /// The failure came before any server handled the request (the connection failed), or from a
    /// server that says it is unavailable (502, 503): trying again a moment later may succeed.
    /// A proxy's 502 can also follow a request the service did handle, so only what merely reads retries.
    /// </summary>
    public bool MayRetry { get; private set; }

    /// <summary>The body as UTF-8 text, without a leading byte-order mark.</summary>
    public string Text => Bytes.AsSpan().StartsWith(Utf8Bom)
        ? System.Text.Encoding.UTF8.GetString(Bytes, 3, Bytes.Length - 3)
        : System.Text.Encoding.UTF8.GetString(Bytes);

    static ReadOnlySpan<byte> Utf8Bom => [0xEF, 0xBB, 0xBF];

    public long BytesReceived => Interlocked.Read(ref _received);

    /// <summary>The announced length, or -1 when the server gave none.</summary>
    public long TotalBytes => Interlocked.Read(ref _total);

    /// <summary>Download progress from 0 to 1 (0 while the length is unknown, 1 once done).</summary>
    public float Progress
    {
        get
        {
            if (_completed) return 1f;
            long total = TotalBytes;
            return total > 0 ? Math.Clamp((float)BytesReceived / total, 0f, 1f) : 0f;
        }
    }

    public void ReportLength(long total) => Interlocked.Exchange(ref _total, total);
    public void ReportReceived(long received) => Interlocked.Exchange(ref _received, received);

    public void Succeed(byte[] bytes)
    {
        Bytes = bytes;
        _completed = true;
        _finished.TrySetResult();
    }

    public void Fail(string error, bool mayRetry = false)
    {
        Error = error;
        MayRetry = mayRetry;
        _completed = true;
        _finished.TrySetResult();
    }
}
