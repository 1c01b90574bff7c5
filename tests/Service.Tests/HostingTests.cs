using System.Net;
using System.Net.Sockets;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Options;

namespace Trays.Service.Tests;

public sealed class HostingTests
{
    [Fact]
    public void Settings_come_from_the_web_builder_s_configuration_with_data_dir_as_a_short_form()
    {
        var dir = Directory.CreateTempSubdirectory("service-config-").FullName;
        var builder = WebApplication.CreateSlimBuilder(
            ["--data-dir", dir, "--Service:ActionPath=api/act", "--Service:Smtp:Port=2525", "--Service:LoginWindow=00:05:00"]);

        Program.AddFeatures(builder);
        using var provider = builder.Services.BuildServiceProvider();
        var options = provider.GetRequiredService<IOptions<ServiceOptions>>().Value;

        Directory.Delete(dir);
        Assert.Equal((dir, "api/act", 2525, TimeSpan.FromMinutes(5)),
            (options.DataDir, options.ActionPath, options.Smtp.Port, options.LoginWindow));
    }

    [Fact]
    public void App_pages_encode_what_they_show()
    {
        var html = AppPages.Render("x\"><script>", new AppPage("<b>Tom & Jerry</b>", "<script>alert(1)</script>"));

        Assert.DoesNotContain("<script>", html);
        Assert.DoesNotContain("<b>", html);
        Assert.Contains("&lt;b&gt;Tom &amp; Jerry&lt;/b&gt;", html);
    }

    [Fact]
    public async Task With_an_smtp_server_set_mail_goes_to_it_instead_of_the_pickup_folder()
    {
        using var smtp = new FakeSmtpServer();
        var service = TestService.With(o => { o.Smtp.Host = "127.0.0.1"; o.Smtp.Port = smtp.Port; o.Smtp.EnableSsl = false; });
        await service.InitializeAsync();
        try
        {
            await service.RegisterAsync("mailed", "pass-word-1", email: "mailed@example.com");

            var reply = await service.PostAsync("get_password", FormEncoding.UrlEncoded, ("inp_info", "mailed"));

            Assert.Equal("0", reply.Error());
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
        readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        public TaskCompletionSource<string> Received { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

        public FakeSmtpServer()
        {
            _listener.Start();
            _ = Task.Run(ServeAsync);
        }

        async Task ServeAsync()
        {
            try
            {
                using var client = await _listener.AcceptTcpClientAsync();
                using var stream = client.GetStream();
                using var reader = new StreamReader(stream, Encoding.UTF8);
                await using var writer = new StreamWriter(stream, new UTF8Encoding(false)) { NewLine = "\r\n", AutoFlush = true };
                var transcript = new StringBuilder();
                await writer.WriteLineAsync("220 test ready");
                while (await reader.ReadLineAsync() is { } line)
                {
                    transcript.AppendLine(line);
                    if (line.StartsWith("EHLO", StringComparison.OrdinalIgnoreCase)) await writer.WriteLineAsync("250 test");
                    else if (line.StartsWith("DATA", StringComparison.OrdinalIgnoreCase))
                    {
                        await writer.WriteLineAsync("354 go on");
                        while (await reader.ReadLineAsync() is { } data && data != ".") transcript.AppendLine(data);
                        await writer.WriteLineAsync("250 queued");
                    }
                    else if (line.StartsWith("QUIT", StringComparison.OrdinalIgnoreCase)) { await writer.WriteLineAsync("221 bye"); break; }
                    else await writer.WriteLineAsync("250 ok");
                }
                Received.TrySetResult(transcript.ToString());
            }
            catch (Exception e) { Received.TrySetException(e); }
        }

        public void Dispose() => _listener.Stop();
    }
}
