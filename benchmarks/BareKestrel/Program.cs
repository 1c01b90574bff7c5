// The baseline for the service's throughput: the same web stack answering every POST with one
// fixed JSON reply read from a file, so only the service's own work differs.
// Usage: dotnet BareKestrel.dll --urls http://127.0.0.1:PORT --reply FILE
#if SERVICE_LIBRARIES
using OpenTelemetry.Metrics;
#endif
var builder = WebApplication.CreateSlimBuilder(args);
builder.Logging.ClearProviders();
builder.WebHost.ConfigureKestrel(k => k.AddServerHeader = false);
var reply = File.ReadAllBytes(builder.Configuration["reply"] ?? throw new ArgumentException("--reply FILE is required"));
#if SERVICE_LIBRARIES
// Never given by a measurement: the libraries' code is compiled in and reached by nothing.
var linkOnly = builder.Configuration["link-only"];
if (linkOnly is not null) LinkOnly.AddMetrics(builder);
#endif

var app = builder.Build();
#if SERVICE_LIBRARIES
if (linkOnly is not null) await LinkOnly.UseAllAsync(app, linkOnly);
#endif
app.MapPost("/{**path}", () => Results.Bytes(reply, "application/json; charset=utf-8"));
app.MapGet("/health", () => Results.Text("ok"));
app.Run();

#if SERVICE_LIBRARIES
static class LinkOnly
{
    public static void AddMetrics(WebApplicationBuilder builder) =>
        builder.Services.AddOpenTelemetry().WithMetrics(m => m
            .AddMeter("Trays.Service", "Microsoft.AspNetCore.Hosting", "Microsoft.AspNetCore.Server.Kestrel")
            .AddPrometheusExporter());

    public static async Task UseAllAsync(WebApplication app, string text)
    {
        app.UseOpenTelemetryPrometheusScrapingEndpoint();
        await using (var postgres = new Npgsql.NpgsqlSlimDataSourceBuilder(text).Build())
        await using (var connection = await postgres.OpenConnectionAsync())
        await using (var command = connection.CreateCommand())
        {
            command.CommandText = text;
            await command.ExecuteNonQueryAsync();
        }
        await using (var sqlite = new Microsoft.Data.Sqlite.SqliteConnection(text))
        {
            await sqlite.OpenAsync();
            await using var command = sqlite.CreateCommand();
            command.CommandText = text;
            await command.ExecuteNonQueryAsync();
        }
        using var message = new MimeKit.MimeMessage();
        message.From.Add(MimeKit.MailboxAddress.Parse(text));
        message.To.Add(MimeKit.MailboxAddress.Parse(text));
        message.Subject = text;
        message.Body = new MimeKit.TextPart("plain") { Text = text };
        using (var smtp = new MailKit.Net.Smtp.SmtpClient())
        {
            await smtp.ConnectAsync(text, 587, MailKit.Security.SecureSocketOptions.StartTls);
            await smtp.AuthenticateAsync(text, text);
            await smtp.SendAsync(message);
        }
        await using (var file = File.Create(text)) await message.WriteToAsync(file);
        var image = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(text), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        Console.WriteLine($"{image.Width} {System.IO.Hashing.XxHash128.HashToUInt128(image.Data)}");
    }
}
#endif
