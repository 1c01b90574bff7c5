namespace Trays.Platform.Net;

/// <summary>A network with no connection: every exchange fails at once.</summary>
internal sealed class OfflineNetwork : INetwork
{
    public WebExchange Post(string url, RequestForm form, ReplyKind kind = ReplyKind.Json) => Refused(url);
    public WebExchange Get(string url, ReplyKind kind) => Refused(url);

    static WebExchange Refused(string url)
    {
        var x = new WebExchange(url);
        x.Fail("No network");
        return x;
    }
}
