/*
 * Checks the service at its edges: how settings reach it, what its pages and fixed addresses
 * answer, how it hands mail to an SMTP server, how it stops and what an uncaught failure shows.
 * Most tests run a real host on loopback and judge it by its HTTP replies; the settings and page
 * tests call the code directly. The mail test plays the server's part itself, with a small
 * listener that completes a task once the conversation is over. The stop test depends on real
 * delays, so its steps must keep their order and timing.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;

namespace Trays.Service.Tests;

public sealed class HostingTests
{
    [SkippableFact]
    public void Settings_come_from_the_web_builder_s_configuration_with_data_dir_as_a_short_form()
    {
        var dir = Directory.CreateTempSubdirectory("service-config-").FullName;
        // Mixes the short --data-dir with full keys, where a colon steps into a nested section
        // such as Smtp.
        var builder = WebApplication.CreateSlimBuilder(
            ["--data-dir", dir, "--Service:ActionPath=api/act", "--Service:Smtp:Port=2525", "--Service:LoginWindow=00:05:00"]);

        Program.AddFeatures(builder);
        // The options are bound when they are read from the provider, so no host has to start.
        using var provider = builder.Services.BuildServiceProvider();
        var options = provider.GetRequiredService<IOptions<ServiceOptions>>().Value;

        // Comes before the assertion so that a failure leaves no folder behind. Without the
        // recursive flag it also throws if anything was written there.
        Directory.Delete(dir);
        Assert.Equal((dir, "api/act", 2525, TimeSpan.FromMinutes(5)),
            (options.DataDir, options.ActionPath, options.Smtp.Port, options.LoginWindow));
    }

    [SkippableFact]
    public void App_pages_encode_what_they_show()
    {
        // The first value tries to close a quoted attribute and its tag; the others put markup
        // where text belongs.
        var html = AppPages.Render("x\"><script>", new AppPage("<b>Tom & Jerry</b>", "<script>alert(1)</script>"));

        Assert.DoesNotContain("<script>", html);
        Assert.DoesNotContain("<b>", html);
        Assert.Contains("&lt;b&gt;Tom &amp; Jerry&lt;/b&gt;", html);
    }

    [SkippableFact]
    public async Task With_an_smtp_server_set_mail_goes_to_it_instead_of_the_pickup_folder()
    {
        using var smtp = new FakeSmtpServer();
        // SSL is off because the listener speaks plain text only.
        var service = TestService.With(o => { o.Smtp.Host = "127.0.0.1"; o.Smtp.Port = smtp.Port; o.Smtp.EnableSsl = false; });
        await service.InitializeAsync();
        try
        {
            await service.RegisterAsync("mailed", "pass-word-1", email: "mailed@example.com");

            var reply = await service.PostAsync("get_password", FormEncoding.UrlEncoded, ("inp_info", "mailed"));

            Assert.Equal("0", reply.Error());
            // Waits for the end of the SMTP conversation, which may come after the HTTP reply. An
            // exception in the listener is rethrown here.
            var message = await smtp.Received.Task.WaitAsync(TimeSpan.FromSeconds(10));
            Assert.Contains("RCPT TO:<mailed@example.com>", message);
            Assert.Matches("Temporary password: [A-Za-z0-9]{12}", message);
            Assert.False(Directory.Exists(Path.Combine(service.DataDir, "outbox")));
        }
        finally { await service.DisposeAsync(); }
    }

    /// <summary>Speaks just enough SMTP on loopback to take one message.</summary>
    sealed class FakeSmtpServer : IDisposable
    {
        /// <summary>
        /// Port 0 lets the system pick a free port. Port can tell which one only after Start, which
        /// the constructor calls.
        /// </summary>
        readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        /// <summary>
        /// Runs the waiting test's continuation apart from ServeAsync, not inside its TrySetResult
        /// call.
        /// </summary>
        public TaskCompletionSource<string> Received { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

        public FakeSmtpServer()
        {
            _listener.Start();
            // Nobody awaits this task, so ServeAsync catches its exceptions and passes them on
            // through Received.
            _ = Task.Run(ServeAsync);
        }

        async Task ServeAsync()
        {
            try
            {
                using var client = await _listener.AcceptTcpClientAsync();
                using var stream = client.GetStream();
                using var reader = new StreamReader(stream, Encoding.UTF8);
                // SMTP lines end in CRLF. The encoding writes no byte order mark, which would come
                // before the 220 greeting, and without AutoFlush the client would wait for replies
                // still in the buffer.
                await using var writer = new StreamWriter(stream, new UTF8Encoding(false)) { NewLine = "\r\n", AutoFlush = true };
                var transcript = new StringBuilder();
                // In SMTP the server speaks first; the client sends nothing before this greeting.
                await writer.WriteLineAsync("220 test ready");
                while (await reader.ReadLineAsync() is { } line)
                {
                    transcript.AppendLine(line);
                    if (line.StartsWith("EHLO", StringComparison.OrdinalIgnoreCase)) await writer.WriteLineAsync("250 test");
                    else if (line.StartsWith("DATA", StringComparison.OrdinalIgnoreCase))
                    {
                        // After 354 the lines are message text, not commands, up to a line holding
                        // a single dot. They must be read here, or each would be answered with a
                        // 250.
                        await writer.WriteLineAsync("354 go on");
                        while (await reader.ReadLineAsync() is { } data && data != ".") transcript.AppendLine(data);
                        await writer.WriteLineAsync("250 queued");
                    }
                    else if (line.StartsWith("QUIT", StringComparison.OrdinalIgnoreCase)) { await writer.WriteLineAsync("221 bye"); break; }
                    else await writer.WriteLineAsync("250 ok");
                }
                // Reached on QUIT or when the client closes the connection, not at the end of
                // DATA, so the transcript holds the whole conversation.
                Received.TrySetResult(transcript.ToString());
            }
            catch (Exception e) { Received.TrySetException(e); }
        }

        /// <summary>
        /// If no client ever came, this ends the pending accept with an exception, which ServeAsync
        /// catches.
        /// </summary>
        public void Dispose() => _listener.Stop();
    }
}

/// <summary>What each address other than the action's form posts answers, status, type and body.</summary>
public sealed class RouteTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit makes a new instance of the class for each row, so each address is asked of a fresh
    /// service.
    /// </summary>
    readonly TestService _service = new();

    public Task InitializeAsync() => _service.InitializeAsync();
    public Task DisposeAsync() => _service.DisposeAsync();

    /// <summary>
    /// A null type means that the reply has no Content-Type. A null body means that the content
    /// isn't compared and only has to be longer than 100 bytes. The row with %2F tries to step out
    /// of the music folder to the database.
    /// </summary>
    public static TheoryData<string, int, string?, string?> Routes() => new()
    {
        { "tavrin/action", 200, "application/json; charset=utf-8", """{"error":"1","msg":"msg_bad_request","msg_en":"Post a form to this address."}""" },
        { "health", 200, "text/plain; charset=utf-8", "ok" },
        { "media/icons/flag-fr.png", 200, "image/png", null },
        { "media/icons/none.png", 404, null, "" },
        { "media/music/quiet-pond.mp3", 200, "audio/mpeg", null },
        { "media/music/none.mp3", 404, null, "" },
        { "media/music/..%2Fservice.db", 404, null, "" },
        { "media/avatar/1-0123456789abcdef.png", 404, null, "" },
        { "apps/sky-sums", 200, "text/html; charset=utf-8", null },
        { "apps/photo-booth", 200, "text/html; charset=utf-8", null },
        { "apps/none", 404, null, "" },
    };

    [SkippableTheory]
    [MemberData(nameof(Routes))]
    public async Task Each_address_answers_as_it_always_has(string path, int status, string? type, string? body)
    {
        using var reply = await _service.Http.GetAsync(_service.Host.BaseAddress + path);

        Assert.Equal((status, type), ((int)reply.StatusCode, reply.Content.Headers.ContentType?.ToString()));
        var bytes = await reply.Content.ReadAsByteArrayAsync();
        if (body is not null) Assert.Equal(body, System.Text.Encoding.UTF8.GetString(bytes));
        else Assert.True(bytes.Length > 100);
    }
}

/// <summary>A stopping instance, as a rolling restart sees it.</summary>
public sealed class DrainTests
{
    [SkippableFact]
    public async Task A_stopping_instance_serves_while_its_health_says_503_then_refuses_new_connections_and_closes_the_open_ones()
    {
        var service = TestService.With(o => o.DrainTime = TimeSpan.FromSeconds(1));
        await service.InitializeAsync();
        var health = new Uri(service.Host.BaseAddress, "health");
        var list = () => service.SendFullAsync(TestService.Form("list_country", FormEncoding.UrlEncoded, [], []));
        Assert.Equal("ok", await service.Http.GetStringAsync(health));

        // Not awaited, as the checks have to run while the stop is under way.
        var stopping = service.Host.StopAsync();
        // 300 ms falls inside the drain time of 1 s. With the 1200 ms further down the test is at
        // 1.5 s, past its end.
        await Task.Delay(300);
        using var draining = await service.Http.GetAsync(health);
        var (served, kept) = await list();
        await Task.Delay(1200);
        // A new client has no open connection to reuse, so it has to connect and is refused. The
        // list call after it goes out on the service's own client, whose connection is still open.
        using var fresh = new HttpClient();
        var refused = await Record.ExceptionAsync(() => fresh.GetAsync(health));
        var (last, closed) = await list();

        Assert.Equal((System.Net.HttpStatusCode.ServiceUnavailable, "draining"), (draining.StatusCode, await draining.Content.ReadAsStringAsync()));
        // The list is a JSON array, so a first character of "[" shows that the request was really
        // served.
        Assert.Equal(('[', false), ((char)served[0], kept.ConnectionClose == true));
        Assert.IsType<HttpRequestException>(refused);
        Assert.Equal(('[', true), ((char)last[0], closed.ConnectionClose == true));
        Assert.False(stopping.IsCompleted);
        await stopping.WaitAsync(TimeSpan.FromSeconds(10));
        await service.DisposeAsync();
    }
}

/// <summary>A failure no handler caught: a server error, never kept by a cache, and nothing of the failure in the reply.</summary>
public sealed class UncaughtFailureTests
{
    [SkippableFact]
    public async Task A_route_that_throws_answers_a_server_error_that_no_cache_keeps()
    {
        // An empty builder brings no defaults, so only the server, routing, logging and middleware
        // added here take part.
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions());
        builder.WebHost.UseKestrelCore().UseUrls("http://127.0.0.1:0");
        builder.Services.AddRoutingCore();
        var lines = new System.Collections.Concurrent.ConcurrentQueue<string>();
        builder.Logging.AddProvider(new CapturingLoggerProvider(lines));
        await using var app = builder.Build();
        app.UseStandardHeaders();
        app.UseServiceErrors();
        app.MapGet("/fails", http =>
        {
            // Set before the throw to show that the error reply drops headers the failed handler
            // had already written.
            http.Response.Headers.ETag = "\"kept\"";
            throw new InvalidOperationException("a secret value");
        });
        await app.StartAsync();
        using var http = new HttpClient();

        using var reply = await http.GetAsync(app.Urls.First() + "/fails");

        Assert.Equal(HttpStatusCode.InternalServerError, reply.StatusCode);
        Assert.Equal("application/json; charset=utf-8", reply.Content.Headers.ContentType?.ToString());
        Assert.Equal("""{"error":"1","msg":"msg_server_error","msg_en":"The service could not complete the request. Please try again later."}""",
            await reply.Content.ReadAsStringAsync());
        // NonValidated gives the raw header text, as "-1" is not a date that the typed Expires
        // property could return. The error reply has neither the handler's ETag nor
        // X-Content-Type-Options.
        Assert.Equal(("no-cache,no-store", "no-cache", "-1", false, false), (reply.Headers.NonValidated["Cache-Control"].ToString(),
            reply.Headers.NonValidated["Pragma"].ToString(), reply.Content.Headers.NonValidated["Expires"].ToString(),
            reply.Headers.Contains("ETag"), reply.Headers.Contains("X-Content-Type-Options")));
        // The log names the exception's type, which is enough to find the failure, but leaves out
        // its message, which may hold user data.
        Assert.Contains(lines, l => l.Contains(nameof(InvalidOperationException), StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.Contains("a secret value", StringComparison.Ordinal));
    }
}
