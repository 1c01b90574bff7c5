using Service;

// Standalone: dotnet run --project src/Service -- --urls http://127.0.0.1:5080 --data-dir DIR
// Settings come from the command line or environment, e.g. --Service:PublicBaseAddress=https://example.org
var settings = new ConfigurationBuilder().AddCommandLine(args).AddEnvironmentVariables("TRAYS_").Build();
var options = new ServiceOptions { DataDir = settings["data-dir"] ?? "data" };
settings.GetSection("Service").Bind(options);

var app = await ServiceApp.BuildAsync(args, options);
app.Logger.LogInformation("Data folder {DataDir}; action path /{ActionPath}", options.DataDir, options.ActionPath);
await app.RunAsync();
