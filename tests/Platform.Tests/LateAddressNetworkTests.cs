/*
 * Checks how LateAddressNetwork holds exchanges back until a task yields the service's real
 * address, then passes them to an inner network with the placeholder host swapped for that
 * address. HeldNetwork plays the inner network: it records what reaches it and leaves an exchange
 * unfinished until a test calls Succeed or Fail on it. The tests settle the start task by hand or
 * pass a completed one. They poll with Until, because held exchanges are passed on and finished
 * without the caller waiting for them.
 */
using Trays.Platform.Net;

namespace Trays.Platform.Tests;

public sealed class LateAddressNetworkTests
{
    /// <summary>A network whose exchanges finish when the test says.</summary>
    sealed class HeldNetwork : INetwork
    {
        public readonly List<WebExchange> Sent = new();
        // Set as the test lets the service listen: an exchange sent before it went through too early.
        public volatile bool Released;
        public int SentEarly;
        public WebExchange Post(string url, RequestForm form, ReplyKind kind = ReplyKind.Json) => Add(url);
        public WebExchange Get(string url, ReplyKind kind) => Add(url);
        WebExchange Add(string url)
        {
            var x = new WebExchange(url);
            // Counted before the exchange joins Sent, so a test that finds it in the list can rely
            // on SentEarly already including it.
            if (!Released) Interlocked.Increment(ref SentEarly);
            lock (Sent) Sent.Add(x);
            return x;
        }
    }

    static readonly Uri Real = new("http://127.0.0.1:41234");

    /// <summary>
    /// Polls every 5 ms and fails the test after five seconds, so an exchange that never arrives
    /// gives "timed out" instead of a hang.
    /// </summary>
    static void Until(Func<bool> condition)
    {
        var end = DateTime.UtcNow.AddSeconds(5);
        while (!condition()) { Assert.True(DateTime.UtcNow < end, "timed out"); Thread.Sleep(5); }
    }

    [Fact]
    public void An_exchange_made_before_the_service_listens_waits_and_then_reaches_its_real_port()
    {
        var inner = new HeldNetwork();
        var start = new TaskCompletionSource<Uri>();
        var gate = new LateAddressNetwork(inner, start.Task, "http://localhost");

        var post = gate.Post("http://localhost/tavrin/action", new RequestForm());
        // This address is already the real one, yet the exchange must wait like the other; its URL
        // then arrives unchanged.
        var get = gate.Get("http://127.0.0.1:41234/media/icons/app-trays.png", ReplyKind.Picture);
        Assert.False(post.IsCompleted);

        // Must come before SetResult, which may run the waiting work at once: in the other order a
        // rightly timed exchange could count as early.
        inner.Released = true;
        start.SetResult(Real);
        Until(() => inner.Sent.Count == 2);
        Assert.Equal(0, inner.SentEarly);
        // The two may arrive in either order, so they are told apart by URL; only the post's
        // contains "action".
        var sent = inner.Sent.ToDictionary(x => x.Url.Contains("action") ? "post" : "get");
        Assert.Equal("http://127.0.0.1:41234/tavrin/action", sent["post"].Url);
        Assert.Equal("http://127.0.0.1:41234/media/icons/app-trays.png", sent["get"].Url);

        // Progress shows through while the body arrives, then the reply itself.
        sent["get"].ReportLength(1000);
        sent["get"].ReportReceived(400);
        // 400 of 1000 bytes is 0.4; the slightly lower bound leaves room for float rounding.
        Until(() => get.Progress > 0.39f);
        Assert.False(get.IsCompleted);
        sent["post"].Succeed("[]"u8.ToArray());
        sent["get"].Fail("HTTP/1.1 404 Not Found");
        Until(() => post.IsCompleted && get.IsCompleted);
        Assert.Equal("[]", post.Text);
        Assert.Null(post.Error);
        Assert.Equal("HTTP/1.1 404 Not Found", get.Error);
    }

    /// <summary>
    /// The host is matched whole and without regard to case: LOCALHOST is replaced with path and
    /// query kept, while localhost.example.org merely begins alike and stays as asked.
    /// </summary>
    [Theory]
    [InlineData("http://localhost/tavrin/action", "http://127.0.0.1:41234/tavrin/action")]
    [InlineData("http://LOCALHOST/a?b=1", "http://127.0.0.1:41234/a?b=1")]
    [InlineData("http://localhost.example.org/tavrin/action", "http://localhost.example.org/tavrin/action")]
    [InlineData("https://cdn.example.org/icon.png", "https://cdn.example.org/icon.png")]
    public void Once_the_service_listens_exchanges_go_straight_through(string asked, string sent)
    {
        var inner = new HeldNetwork();
        var gate = new LateAddressNetwork(inner, Task.FromResult(Real), "http://localhost/");
        var x = gate.Post(asked, new RequestForm());
        // With the address known, the caller gets the inner network's own exchange, not a wrapper
        // around it.
        Assert.Same(inner.Sent.Single(), x);
        Assert.Equal(sent, x.Url);
    }

    [Fact]
    public void When_the_service_cannot_start_waiting_exchanges_fail_with_the_reason()
    {
        var inner = new HeldNetwork();
        var start = new TaskCompletionSource<Uri>();
        var gate = new LateAddressNetwork(inner, start.Task, "http://localhost");
        var post = gate.Post("http://localhost/tavrin/action", new RequestForm());
        // A failed start task ends the waiting exchange with the exception's message, and nothing
        // reaches the inner network.
        start.SetException(new IOException("database disk image is malformed"));
        Until(() => post.IsCompleted);
        Assert.Contains("database disk image is malformed", post.Error);
        Assert.Empty(inner.Sent);
    }

    [Fact]
    public void An_exchange_waits_for_the_network_still_in_the_making_even_once_the_service_listens()
    {
        var inner = new HeldNetwork();
        var making = new TaskCompletionSource<INetwork>();
        // Here the address is ready and the network is not; the gate needs both before it sends.
        var gate = new LateAddressNetwork(making.Task, Task.FromResult(Real), "http://localhost");

        var post = gate.Post("http://localhost/tavrin/action", new RequestForm());
        Assert.False(post.IsCompleted);

        making.SetResult(inner);
        Until(() => inner.Sent.Count == 1);
        Assert.Equal("http://127.0.0.1:41234/tavrin/action", inner.Sent[0].Url);
        inner.Sent[0].Succeed("[]"u8.ToArray());
        Until(() => post.IsCompleted);
        Assert.Equal("[]", post.Text);
        // From then on exchanges go straight through.
        Until(() => ReferenceEquals(gate.Get("http://localhost/a", ReplyKind.Json), inner.Sent[^1]));
    }
}
