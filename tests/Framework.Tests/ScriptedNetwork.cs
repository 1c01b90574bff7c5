using Trays.Platform.Imaging;
using Trays.Platform.Net;

namespace Trays.Framework.Tests;

/// <summary>
/// A network that answers each server function with the reply the test set for it, and every
/// picture address with a small PNG; it keeps every form it was sent and every address fetched.
/// </summary>
sealed class ScriptedNetwork : INetwork
{
    readonly Dictionary<string, string> _replies = new();

    public List<RequestForm> Posts { get; } = new();
    public List<string> Fetched { get; } = new();
    public byte[] Picture { get; set; } = Png.Encode(new Texture(4, 4));

    public void Reply(string function, string json) => _replies[function] = json;

    /// <summary>The forms sent for one server function, in order.</summary>
    public List<RequestForm> Sent(string function) => Posts.Where(f => f.Values("function").FirstOrDefault() == function).ToList();

    public WebExchange Post(string url, RequestForm form, ReplyKind kind = ReplyKind.Json)
    {
        Posts.Add(form);
        var x = new WebExchange(url);
        var function = form.Values("function").FirstOrDefault() ?? "";
        if (_replies.TryGetValue(function, out var reply)) x.Succeed(System.Text.Encoding.UTF8.GetBytes(reply));
        else x.Fail("no reply scripted for " + function);
        return x;
    }

    public WebExchange Get(string url, ReplyKind kind)
    {
        Fetched.Add(url);
        var x = new WebExchange(url);
        x.Succeed(Picture);
        return x;
    }
}
