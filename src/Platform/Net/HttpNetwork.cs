/*
 * Fetches replies over HTTP and posts forms, with time and size limits on each exchange. Post and
 * Get return a WebExchange at once and leave the work to Run on the thread pool. Run owns the two
 * timers and turns each outcome into Succeed or Fail, while Exchange loops over redirects and
 * hands the final reply to ReadCapped. One stall source is passed down the whole chain, so the
 * code reading the body can push back the deadline that Run set. Refusals travel up as
 * NetworkFailure, whose message becomes the exchange's error.
 */
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace Trays.Platform.Net;

/// <summary>Limits of <see cref="HttpNetwork"/>. The defaults are generous; tests make them short.</summary>
public sealed class HttpNetworkOptions
{
    /// <summary>
    /// Covers one connection attempt, so a redirect to another host gets it afresh. The stall timer
    /// runs during connecting too, so a StallTimeout shorter than this ends the exchange first.
    /// </summary>
    public TimeSpan ConnectTimeout { get; init; } = TimeSpan.FromSeconds(15);
    /// <summary>How long an exchange may go without a byte arriving (waiting for the reply, or between parts of its body).</summary>
    public TimeSpan StallTimeout { get; init; } = TimeSpan.FromSeconds(60);
    /// <summary>The whole exchange, redirects and body included: a bound even for a server that trickles.</summary>
    public TimeSpan ExchangeTimeout { get; init; } = TimeSpan.FromMinutes(30);
    /// <summary>
    /// Counts redirects followed, not requests: 5 allows six requests, and a redirect in the sixth
    /// reply fails.
    /// </summary>
    public int MaxRedirects { get; init; } = 5;
    public long MaxJsonBytes { get; init; } = 4L << 20;
    public long MaxPictureBytes { get; init; } = 16L << 20;
    public long MaxAudioBytes { get; init; } = 64L << 20;

    /// <summary>
    /// A kind without a case of its own gets the JSON cap, 4 MiB by default.
    /// </summary>
    public long CapOf(ReplyKind kind) => kind switch
    {
        ReplyKind.Picture => MaxPictureBytes,
        ReplyKind.Audio => MaxAudioBytes,
        _ => MaxJsonBytes,
    };
}

/// <summary>
/// The platform's HTTP on <see cref="HttpClient"/>: http and https only, redirects followed by
/// hand so that each hop is checked, a size cap per kind of reply, download progress reported
/// while the body is read. Every exchange runs on the thread pool and ends in its
/// <see cref="WebExchange"/>, never in an exception.
/// </summary>
public sealed class HttpNetwork : INetwork, IDisposable
{
    static readonly byte[] PngSignature = { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A };
    readonly HttpClient _http;

    public HttpNetwork(HttpNetworkOptions? options = null)
    {
        Options = options ?? new HttpNetworkOptions();
        // With automatic redirects off, 3xx replies reach Exchange, which checks the next address
        // before anything is sent to it.
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = false,
            ConnectTimeout = Options.ConnectTimeout,
            AutomaticDecompression = DecompressionMethods.GZip | DecompressionMethods.Deflate | DecompressionMethods.Brotli,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        };
        // Run's tokens keep the time. HttpClient's own timeout would cancel with neither token
        // set, and Run could not say which limit was hit.
        _http = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
    }

    public HttpNetworkOptions Options { get; }

    public WebExchange Post(string url, RequestForm form, ReplyKind kind = ReplyKind.Json)
    {
        var x = new WebExchange(url);
        // The task can be dropped because Run catches what the exchange throws; callers learn the
        // outcome from the WebExchange.
        _ = Task.Run(() => Run(x, HttpMethod.Post, form, kind));
        return x;
    }

    public WebExchange Get(string url, ReplyKind kind)
    {
        var x = new WebExchange(url);
        _ = Task.Run(() => Run(x, HttpMethod.Get, null, kind));
        return x;
    }

    async Task Run(WebExchange x, HttpMethod method, RequestForm? form, ReplyKind kind)
    {
        using var overall = new CancellationTokenSource(Options.ExchangeTimeout);
        // Linked to the overall source, so this one token, passed everywhere below, ends the
        // exchange on either limit.
        using var stall = CancellationTokenSource.CreateLinkedTokenSource(overall.Token);
        stall.CancelAfter(Options.StallTimeout);
        try
        {
            var bytes = await Exchange(x, method, form, kind, stall).ConfigureAwait(false);
            x.Succeed(bytes);
        }
        catch (NetworkFailure e)
        {
            // MayRetry is carried over from where the failure was thrown.
            x.Fail(e.Message, e.MayRetry);
        }
        catch (OperationCanceledException) when (overall.IsCancellationRequested)
        {
            // Must be tested before the stall case: when the overall time runs out the linked
            // stall source is cancelled as well, and both filters would match.
            x.Fail(string.Create(CultureInfo.InvariantCulture, $"The exchange timed out after {Options.ExchangeTimeout.TotalSeconds:0.###} s"));
        }
        catch (OperationCanceledException) when (stall.IsCancellationRequested)
        {
            x.Fail(string.Create(CultureInfo.InvariantCulture, $"The exchange stalled: nothing arrived for {Options.StallTimeout.TotalSeconds:0.###} s"));
        }
        catch (HttpRequestException e)
        {
            // Names the failure and the host, "Connection refused (127.0.0.1:8080)".
            x.Fail(e.Message, e.HttpRequestError == HttpRequestError.ConnectionError);
        }
        catch (Exception e)
        {
            // Prefers the inner exception's message, when it has one, as the outer text is often
            // only a wrapper.
            x.Fail(e.InnerException?.Message is { Length: > 0 } inner ? inner : e.Message);
        }
    }

    async Task<byte[]> Exchange(WebExchange x, HttpMethod method, RequestForm? form, ReplyKind kind, CancellationTokenSource stall)
    {
        var ct = stall.Token;
        var address = Checked(x.Url);
        for (int hop = 0; ; hop++)
        {
            using var request = new HttpRequestMessage(method, address);
            // Encoded again for each hop, since a request message cannot be sent twice and
            // disposing it disposes its content.
            if (form != null && method == HttpMethod.Post) request.Content = Encode(form);
            // Returns once the headers are in, so status and length are checked before the body is
            // read and progress can be reported.
            using var reply = await _http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, ct).ConfigureAwait(false);
            int status = (int)reply.StatusCode;
            if (status is >= 300 and < 400 && reply.Headers.Location is { } location)
            {
                if (hop >= Options.MaxRedirects) throw new NetworkFailure($"Too many redirects (more than {Options.MaxRedirects})");
                // A relative Location is resolved against the address of the current hop, not the
                // first one.
                var next = location.IsAbsoluteUri ? location : new Uri(address, location);
                if (next.Scheme != Uri.UriSchemeHttp && next.Scheme != Uri.UriSchemeHttps)
                    throw new NetworkFailure($"Redirected to an address that is not http or https: {next.Scheme}:");
                // Like browsers: 303, and 301/302 after a post, carry on as a plain GET.
                if (status == 303 || (status is 301 or 302 && method == HttpMethod.Post)) { method = HttpMethod.Get; form = null; }
                // For other redirects, such as 307 and 308, method and form are unchanged, so a
                // post is sent again in full.
                address = next;
                continue;
            }
            // Only 502 and 503 are marked as worth a retry; a 404 or 500 is final.
            if (status >= 400) throw new NetworkFailure(StatusLine(reply), status is 502 or 503);
            return await ReadCapped(x, reply, kind, stall).ConfigureAwait(false);
        }
    }

    async Task<byte[]> ReadCapped(WebExchange x, HttpResponseMessage reply, ReplyKind kind, CancellationTokenSource stall)
    {
        var ct = stall.Token;
        long cap = Options.CapOf(kind);
        long? length = reply.Content.Headers.ContentLength;
        // False when the length is unknown, as with chunked or decompressed replies; the count in
        // the loop then enforces the cap.
        if (length > cap) throw TooLarge(kind, cap);
        if (length is { } total) x.ReportLength(total);

        await using var body = await reply.Content.ReadAsStreamAsync(ct).ConfigureAwait(false);
        using var kept = new MemoryStream(length is { } l ? (int)Math.Min(l, cap) : 16 * 1024);
        var buffer = new byte[16 * 1024];
        long received = 0;
        int n;
        while ((n = await body.ReadAsync(buffer, ct).ConfigureAwait(false)) > 0)
        {
            received += n;
            // Counts bytes after decompression and throws before the chunk is kept, so the buffer
            // never holds more than the cap.
            if (received > cap) throw TooLarge(kind, cap);
            kept.Write(buffer, 0, n);
            x.ReportReceived(received);
            stall.CancelAfter(Options.StallTimeout); // a trickling body is slow, not stalled
        }
        return kept.ToArray();
    }

    static NetworkFailure TooLarge(ReplyKind kind, long cap) =>
        new($"The reply is too large for {KindName(kind)} (over {cap} bytes)");

    static string KindName(ReplyKind kind) => kind switch
    {
        ReplyKind.Picture => "a picture",
        ReplyKind.Audio => "audio",
        _ => "a server reply",
    };

    /// <summary>"HTTP/1.1 404 Not Found".</summary>
    static string StatusLine(HttpResponseMessage reply)
    {
        // Without a reason phrase the status code's enum name stands in, or its digits if it has
        // none: "HTTP/1.1 599 599".
        var reason = string.IsNullOrEmpty(reply.ReasonPhrase) ? reply.StatusCode.ToString() : reply.ReasonPhrase;
        return $"HTTP/{reply.Version.Major}.{reply.Version.Minor} {(int)reply.StatusCode} {reason}";
    }

    /// <summary>
    /// Vets only the first address; redirect targets are checked in Exchange.
    /// </summary>
    static Uri Checked(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri))
            throw new NetworkFailure($"Not an address: \"{url}\"");
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            throw new NetworkFailure($"Only http and https addresses can be fetched, not {uri.Scheme}:");
        return uri;
    }

    /// <summary>URL-encoded for text fields only; multipart as soon as one field is binary.</summary>
    internal static HttpContent Encode(RequestForm form)
    {
        if (!form.HasBinary)
            return new FormUrlEncodedContent(form.Fields.Select(f => new KeyValuePair<string, string>(f.name, f.text ?? "")));
        var multi = new MultipartFormDataContent();
        foreach (var (name, text, data) in form.Fields)
        {
            if (data == null)
            {
                multi.Add(new StringContent(text ?? "", Encoding.UTF8), name);
                continue;
            }
            // The length test comes first because slicing eight bytes from a shorter array would
            // throw.
            bool png = data.Length >= 8 && data.AsSpan(0, 8).SequenceEqual(PngSignature);
            var part = new ByteArrayContent(data);
            part.Headers.ContentType = new MediaTypeHeaderValue(png ? "image/png" : "application/octet-stream");
            // The file name makes this a file part: PNG data in field "shot" is sent as
            // "shot.png", other data as "shot.dat".
            multi.Add(part, name, name + (png ? ".png" : ".dat"));
        }
        return multi;
    }

    public void Dispose() => _http.Dispose();

    /// <summary>
    /// Private, so it stays between the helpers that throw it and Run, which turns it into Fail.
    /// </summary>
    sealed class NetworkFailure(string message, bool mayRetry = false) : Exception(message)
    {
        public bool MayRetry { get; } = mayRetry;
    }
}
