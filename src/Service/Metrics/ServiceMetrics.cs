/*
 * Collects request times, refusals, database errors and two store counts on one meter, and
 * optionally exposes them to Prometheus. Request code reports through ServiceMetrics directly,
 * while the StoreFigures background loop pushes its counts into fields that the gauges read when
 * collected. AddServiceMetrics must run before the application is built, because it adds a
 * listening address and services; UseServiceMetrics then places the endpoint and its port guard in
 * the pipeline. Both read the port through Setting, and a port of zero or less leaves out the
 * exporter, the loop and the guard.
 */
using System.Diagnostics.Metrics;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.Options;
using OpenTelemetry.Metrics;
using Trays.Service.Storage;

namespace Trays.Service.Metrics;

/// <summary>
/// The service's own figures. Instruments nobody listens to cost a check each, so they are always
/// there; the Prometheus endpoint that listens comes only with a metrics port ("Service:MetricsPort").
/// </summary>
internal sealed class ServiceMetrics : IDisposable
{
    /// <summary>
    /// AddMeter subscribes by this name, so the meter and the exporter have to share it.
    /// </summary>
    public const string MeterName = "Trays.Service";

    readonly Meter _meter = new(MeterName);
    readonly Histogram<double> _duration;
    readonly Counter<long> _refusals;
    readonly Counter<long> _databaseErrors;
    /// <summary>
    /// Minus one means not counted yet. The counting loop writes these and gauge callbacks read
    /// them on other threads, hence the Volatile access.
    /// </summary>
    long _mailQueued = -1, _sessions = -1;

    public ServiceMetrics()
    {
        // Bucket limits are in seconds, matching the TotalSeconds that Answered records: 30 ms
        // falls between 0.025 and 0.05.
        _duration = _meter.CreateHistogram<double>("trays.request.duration", "s", "Time to answer one action request, by function",
            tags: null, advice: new InstrumentAdvice<double> { HistogramBucketBoundaries = [0.005, 0.01, 0.025, 0.05, 0.1, 0.25, 0.5, 1, 2.5, 5, 10] });
        _refusals = _meter.CreateCounter<long>("trays.refusals", description: "Requests refused, by reason");
        _databaseErrors = _meter.CreateCounter<long>("trays.database.errors", description: "Requests that failed because the database did");
        // Unknown until the first count, and then never shown as a fake zero.
        _meter.CreateObservableGauge("trays.mail.queued", () => Figure(ref _mailQueued), description: "Mail waiting in the outbox");
        _meter.CreateObservableGauge("trays.sessions", () => Figure(ref _sessions), description: "Live sign-in sessions");
    }

    /// <summary>
    /// Takes the field by reference so every collection sees its current value. It is read once
    /// into known, so the check and the measurement agree. A negative value yields no measurement;
    /// a counted zero is reported.
    /// </summary>
    static IEnumerable<Measurement<long>> Figure(ref long value) =>
        Volatile.Read(ref value) is >= 0 and var known ? [new Measurement<long>(known)] : [];

    /// <param name="function">A function the service knows, or "unknown": a tag's values must stay few.</param>
    public void Answered(string function, TimeSpan elapsed) =>
        _duration.Record(elapsed.TotalSeconds, new KeyValuePair<string, object?>("function", function));

    public void Refused(string key) => _refusals.Add(1, new KeyValuePair<string, object?>("reason", Reason(key)));

    public void DatabaseFailed() => _databaseErrors.Add(1);

    public void StoreFigures(long mailQueued, long sessions)
    {
        Volatile.Write(ref _mailQueued, mailQueued);
        Volatile.Write(ref _sessions, sessions);
    }

    /// <summary>
    /// Folds message keys into four tag values, which keeps the number of time series small. A key
    /// not listed here counts as "other".
    /// </summary>
    internal static string Reason(string key) => key switch
    {
        "msg_busy" => "busy",
        "msg_too_many_attempts" or "msg_too_many_requests" or "msg_too_many_registrations" or "msg_too_many_recoveries"
            or "msg_too_many_scores" => "rate_limit",
        "msg_bad_request" or "msg_request_too_large" or "msg_missing_function" or "msg_unknown_function"
            or "msg_invalid_text" or "msg_field_too_long" => "bad_request",
        _ => "other",
    };

    public void Dispose() => _meter.Dispose();
}

/// <summary>Counts the store is asked for now and then, not at every scrape: a scrape must not load the database.</summary>
internal sealed class StoreFigures(IServiceStore store, ServiceMetrics metrics, IOptions<ServiceOptions> options, ILogger<StoreFigures> log)
    : BackgroundService
{
    static readonly TimeSpan Every = TimeSpan.FromSeconds(15);

    protected override async Task ExecuteAsync(CancellationToken stopping)
    {
        // Hands control back to the host before any store work, so counting does not delay
        // start-up.
        await Task.Yield();
        while (!stopping.IsCancellationRequested)
        {
            try
            {
                // Both counts must succeed before either figure changes; after a DbException the
                // gauges keep their last values until a later round succeeds.
                metrics.StoreFigures(await store.CountMailAsync(), await store.CountSessionsAsync(options.Value.Time.GetUtcNow()));
            }
            catch (System.Data.Common.DbException e) { log.LogDebug("Store figures not counted: {Type}", e.GetType().Name); }
            // The pause follows the count, so a round lasts 15 seconds plus the counting time.
            // Cancellation during the pause ends the loop quietly.
            try { await Task.Delay(Every, stopping); }
            catch (OperationCanceledException) { return; }
        }
    }
}

internal static class MetricsFeature
{
    /// <summary>Read from the configuration here, as the listening addresses are decided before the options exist.</summary>
    static (int Port, string Address) Setting(IConfiguration configuration) =>
        (int.TryParse(configuration["Service:MetricsPort"], out var port) ? port : 0,
         configuration["Service:MetricsAddress"] is { Length: > 0 } address ? address : "127.0.0.1");

    public static void AddServiceMetrics(this WebApplicationBuilder builder)
    {
        // Registered before the port check, so ServiceMetrics can be injected with the endpoint
        // off.
        builder.Services.AddSingleton<ServiceMetrics>();
        var (port, address) = Setting(builder.Configuration);
        if (port <= 0) return;
        if (!ServerFeatures.IsSupported) throw ServerFeatures.Missing("MetricsPort");
        // UseUrls replaces the whole setting, so the service's own addresses must be repeated,
        // including the default when none is set.
        var urls = builder.WebHost.GetSetting(WebHostDefaults.ServerUrlsKey) is { Length: > 0 } set ? set : "http://localhost:5000";
        var host = address.Contains(':', StringComparison.Ordinal) ? $"[{address}]" : address;
        builder.WebHost.UseUrls($"{urls};http://{host}:{port}");
        builder.Services.AddOpenTelemetry().WithMetrics(m => m
            .AddMeter(ServiceMetrics.MeterName, "Microsoft.AspNetCore.Hosting", "Microsoft.AspNetCore.Server.Kestrel")
            .AddPrometheusExporter());
        builder.Services.AddHostedService<StoreFigures>();
    }

    /// <summary>The metrics port answers /metrics and nothing else; the service's port never answers /metrics.</summary>
    public static void UseServiceMetrics(this WebApplication app)
    {
        var (port, _) = Setting(app.Configuration);
        if (port <= 0 || !ServerFeatures.IsSupported) return;
        // Must come before the guard below, which would otherwise answer /metrics with 404 too.
        // The guard in turn must precede the service's own handlers to keep them off this port.
        app.UseOpenTelemetryPrometheusScrapingEndpoint(http => http.Connection.LocalPort == port && http.Request.Path == "/metrics");
        app.Use((http, next) =>
        {
            if (http.Connection.LocalPort != port) return next(http);
            http.Response.StatusCode = StatusCodes.Status404NotFound;
            return Task.CompletedTask;
        });
    }
}
