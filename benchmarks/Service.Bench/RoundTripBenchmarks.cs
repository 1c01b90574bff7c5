/*
 * Measures a whole HTTP request over loopback, from posting the form to having the reply's bytes.
 * Setup starts two servers in this process, the real service on a temporary folder and a minimal
 * Kestrel app, and stores the three addresses the benchmarks call. All requests go through one
 * shared HttpNetwork and end in Finish, which waits for the exchange. As client and servers share
 * the process, its measured time covers both sides.
 */
using BenchmarkDotNet.Attributes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Trays.Service;
using Trays.Platform.Net;

namespace Trays.Service.Bench;

/// <summary>
/// One small request as the game makes it (the platform's network, loopback, the service in the
/// same process), beside the same server's bare reply and a bare Kestrel endpoint.
/// </summary>
[MemoryDiagnoser]
public class RoundTripBenchmarks : IDisposable
{
    readonly HttpNetwork _net = new();
    readonly string _dir = Directory.CreateTempSubdirectory("trays-bench-").FullName;
    ServiceHost? _service;
    WebApplication? _bare;
    string _action = "", _health = "", _bareUrl = "";

    [GlobalSetup]
    public async Task Setup()
    {
        // Information lines are held back so that logging each request is not part of the time.
        _service = await ServiceHost.StartAsync(_dir, logging: l => l.SetMinimumLevel(LogLevel.Warning));
        _action = _service.ActionAddress.ToString();
        // The trailing slash is trimmed so that joining the path does not give //health.
        _health = _service.BaseAddress.ToString().TrimEnd('/') + "/health";

        var builder = WebApplication.CreateSlimBuilder();
        // Port 0 lets the system choose a free port, so the real address can be read from the
        // server only after StartAsync.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders();
        _bare = builder.Build();
        _bare.MapPost("/action", () => "[]");
        await _bare.StartAsync();
        _bareUrl = _bare.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First() + "/action";
    }

    [GlobalCleanup]
    public async Task Cleanup()
    {
        // Both servers stop before the folder goes, since the service was started on it. The null
        // checks cover a Setup that ended early.
        if (_service != null) await _service.DisposeAsync();
        if (_bare != null) await _bare.DisposeAsync();
        Directory.Delete(_dir, true);
    }

    public void Dispose()
    {
        _net.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>What the framework posts for the share list: the common fields and the function.</summary>
    static RequestForm Form()
    {
        var f = new RequestForm();
        f.AddField("function", "list_share");
        f.AddField("lang", "en");
        f.AddField("lang_name", "English");
        f.AddField("lang_sys", "English");
        f.AddField("id_device", "bench-device");
        f.AddField("os", "window");
        f.AddField("store", "microsoft_store");
        return f;
    }

    static async Task<int> Finish(WebExchange x)
    {
        // A failed exchange throws, so an error can't pass for a quick reply. Returning the length
        // gives BenchmarkDotNet a result to consume.
        await x.Finished;
        if (x.Error != null) throw new InvalidOperationException(x.Error);
        return x.Bytes.Length;
    }

    [Benchmark(Baseline = true, Description = "bare Kestrel POST")]
    public Task<int> BareKestrel() => Finish(_net.Post(_bareUrl, Form()));

    [Benchmark(Description = "service GET /health")]
    public Task<int> ServiceHealth() => Finish(_net.Get(_health, ReplyKind.Json));

    [Benchmark(Description = "service list_share")]
    public Task<int> ServiceAction() => Finish(_net.Post(_action, Form()));
}
