using Trays.Platform.Net;

namespace PhotoBooth;

/// <summary>
/// The network, held back until the embedded service listens: an exchange made before then waits
/// for it instead of failing, and its address, made while the port was not yet known, is moved
/// from the provisional base address onto the service's real address. Once the service is
/// up, exchanges go straight through. The network itself may still be in the making: exchanges
/// wait for it in the same way.
/// </summary>
internal sealed class ServiceGate : INetwork
{
    readonly Task<INetwork> _inner;
    readonly Task<Uri> _service;
    readonly string _provisional;
    volatile Uri? _real;
    volatile INetwork? _ready;

    public ServiceGate(INetwork inner, Task<Uri> service, string provisionalBase)
        : this(Task.FromResult(inner), service, provisionalBase) { }

    public ServiceGate(Task<INetwork> inner, Task<Uri> service, string provisionalBase)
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

    public WebExchange Post(string url, RequestForm form, ReplyKind kind = ReplyKind.Json) =>
        Pass(url, (inner, real) => inner.Post(real, form, kind));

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
