using System.Net;
using System.Text;
using Trays.Platform.Input;

namespace Trays.Framework.Tests;

public class RequestTests
{
    /// <summary>A one-shot local HTTP server that records the form it was sent.</summary>
    sealed class Server : IDisposable
    {
        readonly HttpListener _listener = new();
        public readonly string Url;
        public string? Body;
        public Task Served;

        public Server(string reply, int status = 200)
        {
            for (int attempt = 0; ; attempt++)
            {
                var port = Random.Shared.Next(20000, 60000);
                Url = $"http://127.0.0.1:{port}";
                try
                {
                    _listener.Prefixes.Clear();
                    _listener.Prefixes.Add(Url + "/");
                    _listener.Start();
                    break;
                }
                catch (HttpListenerException) when (attempt < 20) { }
            }
            Served = Task.Run(async () =>
            {
                var ctx = await _listener.GetContextAsync();
                using (var r = new StreamReader(ctx.Request.InputStream, Encoding.UTF8)) Body = await r.ReadToEndAsync();
                ctx.Response.StatusCode = status;
                var bytes = Encoding.UTF8.GetBytes(reply);
                await ctx.Response.OutputStream.WriteAsync(bytes);
                ctx.Response.Close();
            });
        }

        public void Dispose() => _listener.Close();
    }

    /// <summary>Runs frames until the condition holds; the exchange itself runs on the thread pool.</summary>
    static void FramesUntil(Stage s, Func<bool> done)
    {
        for (int i = 0; i < 2000 && !done(); i++)
        {
            s.Host.Frame();
            if (!done()) Thread.Sleep(5);
        }
        Assert.True(done(), "the exchange never finished");
    }

    [Fact]
    public void A_confirmed_search_posts_the_typed_text_and_hands_the_reply_over_after_the_panels_closed()
    {
        using var server = new Server("{\"rows\":[]}");
        using var s = new Stage();
        s.T.url = server.Url;
        s.T.path_php_file_action = "tavrin/action";
        string? reply = null;
        string[]? openWhenReplied = null;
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
        Assert.Equal("search=+Ada+", fields[^1]);
        Assert.True(s.Host.Log.Contains("Server response:{\"rows\":[]}"));
    }

    [Theory]
    [InlineData(ModelApp.Develope, true)]
    [InlineData(ModelApp.Publish, false)]
    public void A_failed_visible_request_drops_the_callback_and_shows_an_error_only_in_development(ModelApp mode, bool message)
    {
        using var server = new Server("nope", status: 500);
        using var s = new Stage(new TavrinSceneOptions { ModelApp = mode });
        s.T.url = server.Url;
        bool called = false;
        s.T.send(s.T.frm_act("login"), _ => called = true);
        FramesUntil(s, () => server.Served.IsCompleted && !Stage.Shown(s.T.panel_loading));
        s.Host.Frame();
        Assert.False(called);
        Assert.Equal(message, Stage.Shown(s.T.panel_msg));
        if (message)
        {
            Assert.Equal("Error", s.T.msg_title!.text);
            Assert.Same(s.T.icon_msg_error, s.T.icon_msg_img!.Sprite);
        }
    }

    [Theory]
    [InlineData("{\"id\":\"3\",\"user_password\":\"s3cr\\\"et\",\"name\":\"a\"}", "{\"id\":\"3\",\"user_password\":\"\",\"name\":\"a\"}")]
    [InlineData("{\"password\": 12345, \"x\":[{\"password\":\"p\"}]}", "{\"password\": \"\", \"x\":[{\"password\":\"\"}]}")]
    [InlineData("not json at all", "not json at all")]
    public void Logged_replies_leave_password_values_out(string reply, string logged) =>
        Assert.Equal(logged, Tavrin.without_passwords(reply));

    [Fact]
    public void The_common_fields_come_first_in_order()
    {
        using var s = new Stage();
        var f = s.T.frm_act("login");
        Assert.Equal(new[] { "function", "lang", "lang_name", "lang_sys", "id_device", "os", "store" }, f.Fields.Select(x => x.name));
        Assert.Equal(new[] { "login", "en", "English", "English", "headless-device", "window", "microsoft_store" }, f.Fields.Select(x => x.text));
    }

    [Fact]
    public void Stop_all_act_inside_a_delayed_call_ends_the_others_without_an_error()
    {
        using var s = new Stage();
        bool later = false;
        s.T.delay_function(0.2f, s.T.stop_all_act);
        s.T.delay_function(0.5f, () => later = true);
        s.Host.Advance(1);
        Assert.False(later);
        Assert.Empty(s.Host.Log.Errors);
    }
}
