/*
 * Runs the service as a child process with a second port for metrics, sends it a known mix of
 * requests and checks the counters read back from that port. The steps depend on their order: the
 * health address must answer before anything is posted, and the posts must be finished before the
 * scrape, because exact counts are asserted. The other test needs no process of its own and uses
 * the in-process TestService to show that the address is absent when no port is set.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Trays.Service.Tests;

/// <summary>The standalone service's metrics: off unless asked for, on a loopback port of their own.</summary>
public sealed class MetricsTests
{
    /// <summary>
    /// Port 0 lets the system choose an unused port; the listener is disposed on return so that the
    /// child process can bind the number itself.
    /// </summary>
    static int FreePort()
    {
        using var socket = new TcpListener(IPAddress.Loopback, 0);
        socket.Start();
        return ((IPEndPoint)socket.LocalEndpoint).Port;
    }

    /// <summary>
    /// Retries on HttpRequestException, which covers both a refused connection and an error status,
    /// pausing 50 ms up to 200 times, about ten seconds. The 201st failure no longer passes the
    /// filter and reaches the test with its real cause.
    /// </summary>
    static async Task<string> WaitForAsync(HttpClient http, string url)
    {
        for (var i = 0; ; i++)
        {
            try { return await http.GetStringAsync(url); }
            catch (HttpRequestException) when (i < 200) { await Task.Delay(50); }
        }
    }

    [SkippableFact]
    public async Task Metrics_are_served_on_their_own_port_only_counting_requests_per_function_and_refusals_by_reason()
    {
        var dir = Directory.CreateTempSubdirectory("service-metrics-").FullName;
        var (port, metricsPort) = (FreePort(), FreePort());
        var service = $"http://127.0.0.1:{port}";
        var metrics = $"http://127.0.0.1:{metricsPort}/metrics";
        using var process = Process.Start(new ProcessStartInfo("dotnet", [Path.Combine(AppContext.BaseDirectory, "Trays.Service.dll"),
            "--urls", service, "--data-dir", dir, $"--Service:MetricsPort={metricsPort}", "--Service:DrainTime=00:00:00"])
            { RedirectStandardOutput = true, RedirectStandardError = true })!;
        // Redirected pipes have to be drained: a child that fills an unread one blocks on its next
        // write and stops answering.
        _ = process.StandardOutput.ReadToEndAsync();
        _ = process.StandardError.ReadToEndAsync();
        try
        {
            using var http = new HttpClient();
            await WaitForAsync(http, service + "/health");
            for (var i = 0; i < 3; i++)
                await http.PostAsync(service + "/tavrin/action", TestService.Form("list_country", FormEncoding.UrlEncoded, [], []));
            // The body names the same function, but the declared charset gets it refused, so it
            // must raise the refusal counter and leave the function's count at 3, not 4.
            var malformed = new StringContent("function=list_country");
            malformed.Headers.TryAddWithoutValidation("Content-Type", "application/x-www-form-urlencoded; charset=utf-7");
            await http.PostAsync(service + "/tavrin/action", malformed);

            var scrape = await WaitForAsync(http, metrics);
            var lines = scrape.Split('\n');

            Assert.Contains(lines, l => l.StartsWith("trays_request_duration_seconds_count{", StringComparison.Ordinal)
                && l.Contains("function=\"list_country\"") && l.EndsWith(" 3", StringComparison.Ordinal));
            Assert.Contains(lines, l => l.StartsWith("trays_refusals_total{", StringComparison.Ordinal)
                && l.Contains("reason=\"bad_request\"") && l.EndsWith(" 1", StringComparison.Ordinal));
            Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync(service + "/metrics")).StatusCode);
            // The separation is checked the other way round too: the metrics port does not serve
            // the action route.
            Assert.Equal(HttpStatusCode.NotFound, (await http.PostAsync($"http://127.0.0.1:{metricsPort}/tavrin/action",
                TestService.Form("list_country", FormEncoding.UrlEncoded, [], []))).StatusCode);
        }
        finally
        {
            // The process must be gone before its data directory is deleted, as it may still hold
            // files there open.
            process.Kill();
            await process.WaitForExitAsync();
            Directory.Delete(dir, recursive: true);
        }
    }

    [SkippableFact]
    public async Task Without_the_setting_there_is_no_metrics_endpoint()
    {
        await using var service = new TestService();
        await service.InitializeAsync();
        Assert.Equal(HttpStatusCode.NotFound, (await service.Http.GetAsync(new Uri(service.Host.BaseAddress, "metrics"))).StatusCode);
    }
}
