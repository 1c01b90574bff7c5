using Trays.Service.Actions;

namespace Trays.Service;

/// <summary>Server limits, logging and settings shared by every feature.</summary>
internal static class Hosting
{
    public static void AddServiceHosting(this WebApplicationBuilder builder)
    {
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = ActionEndpoint.MaxDrainedBytes;
        });
        // Request lines at information level cost throughput and say nothing our own lines don't.
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);

        builder.Services.AddOptions<ServiceOptions>()
            .Bind(builder.Configuration.GetSection(ServiceOptions.Section))
            // "--data-dir DIR" is the short form of --Service:DataDir.
            .Configure<IConfiguration>((o, configuration) => o.DataDir = configuration["data-dir"] ?? o.DataDir)
            .PostConfigure(o => o.DataDir = Path.GetFullPath(o.DataDir));
    }

    public static void UseServiceErrors(this WebApplication app) =>
        app.UseExceptionHandler(error => error.Run(http =>
        {
            http.Response.StatusCode = StatusCodes.Status400BadRequest;
            http.Response.ContentType = "application/json; charset=utf-8";
            return http.Response.WriteAsync("""{"error":"1","msg":"msg_bad_request","msg_en":"The request could not be read."}""");
        }));
}
