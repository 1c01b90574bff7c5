/*
 * Sends framework requests to small loopback servers and checks what is posted, when the callback
 * runs and what the player sees on failure. Each test starts its own server and stage, since
 * status codes and modes differ from case to case. The exchange runs on other threads while its
 * outcome reaches the test through frames, so a test starts a request and then keeps running
 * frames until a panel closes or a value arrives. A few tests at the end need no server and check
 * log masking, the order of the common fields and delayed calls.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Trays.Testing;
using System.Text;
using Trays.Platform.Input;

namespace Trays.Framework.Tests;

public class RequestTests
{
    /// <summary>A loopback server that records the last form it was sent and answers every post alike.</summary>
    sealed class Server : IAsyncDisposable
    {
        LoopbackServer _http = null!;
        /// <summary>
        /// Written on a server thread and polled by the test thread, so it is volatile to make the
        /// new value visible there.
        /// </summary>
        volatile string? _body;

        public static async Task<Server> StartAsync(string reply, int status = 200)
        {
            var server = new Server();
            // Any path is accepted. The body is read to its end before the answer goes out, so
            // Body is set by the time a reply can reach the callback.
            server._http = await LoopbackServer.StartAsync(app => app.MapPost("/{**path}", async (HttpContext ctx) =>
            {
                using (var r = new StreamReader(ctx.Request.Body, Encoding.UTF8)) server._body = await r.ReadToEndAsync();
                return Results.Text(reply, "application/json", Encoding.UTF8, status);
            }));
            return server;
        }

        public string Url => _http.Url;
        public string? Body => _body;
        public ValueTask DisposeAsync() => _http.DisposeAsync();
    }

    /// <summary>Runs frames until the condition holds; the exchange itself runs on the thread pool.</summary>
    static void FramesUntil(Stage s, Func<bool> done)
    {
        // The limit is real time, because the server's threads do not follow the stage's clock.
        var wall = System.Diagnostics.Stopwatch.StartNew();
        while (!done() && wall.Elapsed < TimeSpan.FromSeconds(30))
        {
            s.Host.Frame();
            // Gives the exchange time to move on, as frames alone would run through without
            // waiting for it.
            if (!done()) Thread.Sleep(5);
        }
        Assert.True(done(), "the exchange never finished");
    }

    [Fact]
    public async Task A_confirmed_search_posts_the_typed_text_and_hands_the_reply_over_after_the_panels_closed()
    {
        await using var server = await Server.StartAsync("{\"rows\":[]}");
        using var s = new Stage();
        s.T.url = server.Url;
        s.T.path_php_file_action = "tavrin/action";
        string? reply = null;
        string[]? openWhenReplied = null;
        // The open panels are noted inside the callback, since looking afterwards could not tell
        // whether they closed before or after it ran.
        s.T.show_search(s.T.frm_act("find_user"), r => { reply = r; openWhenReplied = s.OpenPanels(); });
        s.Host.Frame();
        s.Host.Type(" Ada ");
        s.Host.Key(KeyCode.Return);
        Assert.True(Stage.Shown(s.T.panel_loading));
        Assert.True(Stage.Shown(s.T.panel_search));

        FramesUntil(s, () => reply != null);
        Assert.Equal("{\"rows\":[]}", reply);
        Assert.Empty(openWhenReplied!);
        var fields = server.Body!.Split('&');
        Assert.Equal("function=find_user", fields[0]);
        // The typed text is the last field, and its outer spaces arrive as "+", so it is sent
        // untrimmed.
        Assert.Equal("search=+Ada+", fields[^1]);
        Assert.True(s.Host.Log.Contains("Server response:{\"rows\":[]}"));
    }

    [Theory]
    [InlineData(ModelApp.Develope, false, "HTTP/1.1 500 Internal Server Error")]
    [InlineData(ModelApp.Develope, true, "refused")]
    [InlineData(ModelApp.Publish, false, null)]
    [InlineData(ModelApp.Publish, true, null)]
    public async Task A_failed_visible_request_drops_the_callback_and_shows_the_error_only_in_development(ModelApp mode, bool refused, string? error)
    {
        await using var server = await Server.StartAsync("nope", status: 500);
        using var s = new Stage(new TavrinSceneOptions { ModelApp = mode });
        // The refused cases use an address that takes no connection, so the running server plays
        // no part in them.
        s.T.url = refused ? LoopbackServer.RefusingUrl() : server.Url;
        bool called = false;
        s.T.send(s.T.frm_act("login"), _ => called = true);
        Assert.True(Stage.Shown(s.T.panel_loading));
        FramesUntil(s, () => !Stage.Shown(s.T.panel_loading));
        // One more frame, so that a callback or message arriving just after the loading panel
        // closes is still noticed.
        s.Host.Frame();
        Assert.False(called);
        Assert.Equal(error != null, Stage.Shown(s.T.panel_msg));
        if (error != null)
        {
            Assert.Equal("Error", s.T.msg_title!.text);
            Assert.Contains(error, s.T.msg_txt!.text, StringComparison.OrdinalIgnoreCase);
            Assert.Same(s.T.icon_msg_error, s.T.icon_msg_img!.Sprite);
        }
    }

    /// <summary>
    /// The functions list_country, list_board and get_user_by_id are sent again after a 502 or 503.
    /// A login or register is not, and neither is a read that got a 500.
    /// </summary>
    [Theory]
    [InlineData("list_country", 503, 2)]
    [InlineData("list_board", 502, 2)]
    [InlineData("get_user_by_id", 503, 2)]
    [InlineData("login", 503, 1)]
    [InlineData("register", 502, 1)]
    [InlineData("list_country", 500, 1)]
    public async Task Only_a_read_is_tried_once_more_after_the_service_said_it_is_unavailable(string function, int firstStatus, int posts)
    {
        var count = 0;
        // Only the first post fails and later ones succeed, so a retry shows twice: in the count
        // and in the reply. Posts are counted on server threads, hence the interlocked increment.
        await using var http = await LoopbackServer.StartAsync(app => app.MapPost("/{**path}", () =>
            Interlocked.Increment(ref count) == 1
                ? Results.Text("unavailable", "text/plain", Encoding.UTF8, firstStatus)
                : Results.Text("{\"error\":\"0\"}", "application/json", Encoding.UTF8)));
        using var s = new Stage();
        s.T.url = http.Url;
        string? reply = null;

        s.T.send(s.T.frm_act(function), r => reply = r);
        FramesUntil(s, () => !Stage.Shown(s.T.panel_loading));
        s.Host.Frame();

        Assert.Equal(posts, Volatile.Read(ref count));
        // Without a second try the callback is never called and reply stays null.
        Assert.Equal(posts == 2 ? "{\"error\":\"0\"}" : null, reply);
    }

    [Fact]
    public async Task A_silent_request_hands_the_reply_over_without_a_panel_and_drops_a_failure_without_a_trace()
    {
        await using var ok = await Server.StartAsync("{\"error\":\"0\"}");
        await using var failing = await Server.StartAsync("nope", status: 404);
        using var s = new Stage();
        s.T.url = ok.Url;
        string? reply = null;
        s.T.send_hide(s.T.frm_act("list_share"), r => reply = r);
        Assert.Empty(s.OpenPanels());
        FramesUntil(s, () => reply != null);
        Assert.Equal("{\"error\":\"0\"}", reply);

        s.T.url = failing.Url;
        bool called = false;
        s.T.send_hide(s.T.frm_act("list_share"), _ => called = true);
        // A silent request shows no panel to wait on, so the body reaching the server is the sign
        // that it was sent.
        FramesUntil(s, () => failing.Body != null);
        for (int i = 0; i < 30; i++) { Thread.Sleep(10); s.Host.Frame(); } // the reply lands on some frame after the body was read
        Assert.False(called);
        Assert.Empty(s.OpenPanels());
    }

    /// <summary>
    /// The value is emptied whether it is a string with an escaped quote, a number or nested in an
    /// array, while the key and spacing stay. Text that is not JSON passes unchanged.
    /// </summary>
    [Theory]
    [InlineData("{\"id\":\"3\",\"user_password\":\"s3cr\\\"et\",\"name\":\"a\"}", "{\"id\":\"3\",\"user_password\":\"\",\"name\":\"a\"}")]
    [InlineData("{\"password\": 12345, \"x\":[{\"password\":\"p\"}]}", "{\"password\": \"\", \"x\":[{\"password\":\"\"}]}")]
    [InlineData("{\"user_id\":\"7\",\"token\":\"Ab-9_x\",\"list_info\":[]}", "{\"user_id\":\"7\",\"token\":\"\",\"list_info\":[]}")]
    [InlineData("not json at all", "not json at all")]
    public void Logged_replies_leave_password_and_token_values_out(string reply, string logged) =>
        Assert.Equal(logged, Tavrin.without_secrets(reply));

    [Fact]
    public void The_common_fields_come_first_in_order()
    {
        using var s = new Stage();
        var f = s.T.frm_act("login");
        // The order is compared as well as the names. The search test above also relies on
        // "function" coming first.
        Assert.Equal(new[] { "function", "lang", "lang_name", "lang_sys", "id_device", "os", "store" }, f.Fields.Select(x => x.name));
        Assert.Equal(new[] { "login", "en", "English", "English", "headless-device", "window", "microsoft_store" }, f.Fields.Select(x => x.text));
    }

    [Fact]
    public void Stop_all_act_inside_a_delayed_call_ends_the_others_without_an_error()
    {
        using var s = new Stage();
        bool later = false;
        // The first call ends all calls from within one of them, at 0.2 seconds. Advancing to 1
        // second passes the 0.5 at which the second would have run.
        s.T.delay_function(0.2f, s.T.stop_all_act);
        s.T.delay_function(0.5f, () => later = true);
        s.Host.Advance(1);
        Assert.False(later);
        Assert.Empty(s.Host.Log.Errors);
    }
}
