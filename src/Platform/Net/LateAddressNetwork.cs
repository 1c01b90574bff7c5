namespace Trays.Platform.Net;

/// <summary>
/// A network to a service whose address is known only once it listens (a service started inside
/// the app on a free port): an exchange made before then waits for it instead of failing, and its
/// address, made while the port was not yet known, is moved from the provisional base address onto
/// the service's real address. Once the service is up, exchanges go straight through; addresses of
/// other hosts are left alone. The network itself may still be in the making: exchanges wait for
/// it in the same way.
/// </summary>
public sealed class LateAddressNetwork : INetwork
{
    readonly Task<INetwork> _inner;
    readonly Task<Uri> _service;
    readonly string _provisional;
    volatile Uri? _real;
    volatile INetwork? _ready;

    /// <summary>
    /// Sends through <paramref name="inner"/> once <paramref name="service"/> gives the real
    /// address; URLs under <paramref name="provisionalBase"/> move onto it.
    /// </summary>
    public LateAddressNetwork(INetwork inner, Task<Uri> service, string provisionalBase)
        : this(Task.FromResult(inner), service, provisionalBase) { }

    /// <summary>As the other constructor, with the network itself still in the making.</summary>
    public LateAddressNetwork(Task<INetwork> inner, Task<Uri> service, string provisionalBase)
    {
        _inner = inner;
        _service = service;
        _provisional = provisionalBase.TrimEnd('/');
        _ = Remember();
    }

    async Task Remember()
    {
        try
        {
            var real = await _service.ConfigureAwait(false);
            _ready = await _inner.ConfigureAwait(false);
            _real = real;
        }
        catch (Exception) { } // each waiting exchange reports it
    }

    /// <inheritdoc/>
    public WebExchange Post(string url, RequestForm form, ReplyKind kind = ReplyKind.Json) =>
        Pass(url, (inner, real) => inner.Post(real, form, kind));

    /// <inheritdoc/>
    public WebExchange Get(string url, ReplyKind kind) => Pass(url, (inner, real) => inner.Get(real, kind));

    WebExchange Pass(string url, Func<INetwork, string, WebExchange> send)
    {
        if (_real is { } real) return send(_ready!, Resolve(url, real));
        var outer = new WebExchange(url);
        _ = Forward(outer, url, send);
        return outer;
    }

    string Resolve(string url, Uri real)
    {
        if (!url.StartsWith(_provisional, StringComparison.OrdinalIgnoreCase)) return url;
        var rest = url.AsSpan(_provisional.Length);
        if (rest.Length > 0 && rest[0] is not ('/' or '?')) return url; // another host that merely starts the same
        return real.GetLeftPart(UriPartial.Authority) + rest.ToString();
    }

    async Task Forward(WebExchange outer, string url, Func<INetwork, string, WebExchange> send)
    {
        Uri real;
        try { real = await _service.ConfigureAwait(false); }
        catch (Exception e)
        {
            outer.Fail("The service did not start: " + e.GetBaseException().Message);
            return;
        }
        var x = send(await _inner.ConfigureAwait(false), Resolve(url, real));
        using (var progress = new Timer(_ => Mirror(outer, x), null, 15, 15))
            await x.Finished.ConfigureAwait(false);
        Mirror(outer, x);
        if (x.Error != null) outer.Fail(x.Error);
        else outer.Succeed(x.Bytes);
    }

    static void Mirror(WebExchange outer, WebExchange x)
    {
        outer.ReportLength(x.TotalBytes);
        outer.ReportReceived(x.BytesReceived);
    }
}
