// The baseline for the service's throughput: the same web stack answering every POST with one
// fixed JSON reply read from a file, so only the service's own work differs.
// Usage: dotnet BareKestrel.dll --urls http://127.0.0.1:PORT --reply FILE
var builder = WebApplication.CreateSlimBuilder(args);
builder.Logging.ClearProviders();
builder.WebHost.ConfigureKestrel(k => k.AddServerHeader = false);
var reply = File.ReadAllBytes(builder.Configuration["reply"] ?? throw new ArgumentException("--reply FILE is required"));

var app = builder.Build();
app.MapPost("/{**path}", () => Results.Bytes(reply, "application/json; charset=utf-8"));
app.MapGet("/health", () => Results.Text("ok"));
app.Run();
