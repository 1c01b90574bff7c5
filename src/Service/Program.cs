using Trays.Service.Accounts;
using Trays.Service.Actions;
using Trays.Service.Content;
using Trays.Service.Mail;
using Trays.Service.Media;
using Trays.Service.Metrics;
using Trays.Service.Scores;
using Trays.Service.Storage;

namespace Trays.Service;

/// <summary>
/// Standalone: <c>dotnet run --project src/Service -- --urls http://127.0.0.1:5080 --data-dir DIR</c>.
/// Settings come from the command line or the environment, e.g. --Service:PublicBaseAddress=https://example.org
/// or TRAYS_Service__PublicBaseAddress. The embedded <see cref="ServiceHost"/> wires the same features.
/// </summary>
internal static class Program
{
    static async Task<int> Main(string[] args)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = args,
            ContentRootPath = AppContext.BaseDirectory,
        });
        // Defaults of the standalone service, under every other source.
        ((IConfigurationBuilder)builder.Configuration).Sources.Insert(0, new Microsoft.Extensions.Configuration.Memory.MemoryConfigurationSource
        {
            InitialData = [new("Service:DrainTime", "00:00:02")],
        });
        // The command line goes last again so it still wins over the prefixed environment.
        builder.Configuration.AddEnvironmentVariables("TRAYS_").AddCommandLine(args);
        AddFeatures(builder);

        WebApplication app;
        try { app = await BuildAsync(builder); }
        catch (UnusableStoreException e)
        {
            // An operator's database is theirs to mend: one line saying which file and what to do.
            Console.Error.WriteLine(e.Message);
            return 2;
        }
        var options = app.Services.GetRequiredService<Microsoft.Extensions.Options.IOptions<ServiceOptions>>().Value;
        app.Logger.LogInformation("Data folder {DataDir}; action path /{ActionPath}", options.DataDir, options.ActionPath);
        await app.RunAsync();
        return 0;
    }

    internal static void AddFeatures(WebApplicationBuilder builder)
    {
        builder.AddServiceHosting();
        builder.AddServiceMetrics();
        builder.Services
            .AddServiceStore()
            .AddMail()
            .AddAccounts()
            .AddContent()
            .AddScores()
            .AddActions();
    }

    internal static async Task<WebApplication> BuildAsync(WebApplicationBuilder builder)
    {
        var app = builder.Build();
        await app.InitializeStoreAsync();
        app.UseServiceMetrics();
        app.UseClientAddress();
        app.UseStandardHeaders();
        app.UseServiceErrors();
        app.MapActions();
        app.MapMedia();
        app.MapAvatars();
        app.MapAppPages();
        return app;
    }
}
