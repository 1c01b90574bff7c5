using System.Collections.Concurrent;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;

namespace Service.Tests;

public enum FormEncoding { UrlEncoded, Multipart }

/// <summary>A real service on a loopback port with its own data folder, cheap hashing and captured logs.</summary>
public sealed class TestService : IAsyncLifetime
{
    public const int Iterations = 1_000;

    readonly Action<ServiceOptions>? _configure;
    public ServiceHost Host { get; private set; } = null!;
    public HttpClient Http { get; } = new();
    public string DataDir { get; } = Directory.CreateTempSubdirectory("service-tests-").FullName;
    public ConcurrentQueue<string> LogLines { get; } = new();
    /// <summary>Every reply body this service sent, for the leak checks.</summary>
    public ConcurrentQueue<string> Replies { get; } = new();
    public ManualClock Clock { get; } = new();

    public TestService() { }

    public static TestService With(Action<ServiceOptions> configure) => new(configure);

    TestService(Action<ServiceOptions> configure) => _configure = configure;

    public async Task InitializeAsync()
    {
        Host = await ServiceHost.StartAsync(DataDir, o =>
        {
            o.PasswordIterations = Iterations;
            o.Time = Clock;
            _configure?.Invoke(o);
        }, logging => logging.AddProvider(new CapturingLoggerProvider(LogLines)).SetMinimumLevel(LogLevel.Trace));
    }

    public async Task DisposeAsync()
    {
        Http.Dispose();
        await Host.DisposeAsync();
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { }
    }

    /// <summary>Posts a form that starts with the common fields, as the framework builds it.</summary>
    public async Task<JsonNode> PostAsync(string function, FormEncoding encoding, params (string Name, string Value)[] fields) =>
        await PostAsync(function, encoding, fields, files: []);

    public async Task<JsonNode> PostAsync(string function, FormEncoding encoding, (string Name, string Value)[] fields,
        (string Name, byte[] Bytes)[] files, string lang = "en")
    {
        var all = new List<(string, string)>
        {
            ("function", function), ("lang", lang), ("lang_name", "English"), ("lang_sys", "English"),
            ("id_device", "test-device"), ("os", "window"), ("store", "tavrin_store"),
        };
        all.AddRange(fields);
        HttpContent content;
        if (encoding == FormEncoding.UrlEncoded && files.Length == 0)
            content = new FormUrlEncodedContent(all.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2)));
        else
        {
            var multipart = new MultipartFormDataContent();
            foreach (var (name, value) in all) multipart.Add(new StringContent(value, System.Text.Encoding.UTF8), name);
            foreach (var (name, bytes) in files)
            {
                var part = new ByteArrayContent(bytes);
                part.Headers.ContentType = new MediaTypeHeaderValue("image/png");
                multipart.Add(part, name, name + ".png");
            }
            content = multipart;
        }
        return await SendAsync(content);
    }

    public async Task<JsonNode> SendAsync(HttpContent content)
    {
        using var response = await Http.PostAsync(Host.ActionAddress, content);
        var bytes = await response.Content.ReadAsByteArrayAsync();
        var text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes);
        Replies.Enqueue(text);
        Assert.Equal(200, (int)response.StatusCode);
        Assert.Equal("application/json", response.Content.Headers.ContentType?.MediaType);
        return JsonNode.Parse(text)!;
    }

    public async Task<JsonObject> RegisterAsync(string userName, string password, FormEncoding encoding = FormEncoding.UrlEncoded,
        string email = "player@example.com")
    {
        var reply = (await PostAsync("register", encoding, ("name", "Test Player"), ("username", userName),
            ("password", password), ("email", email), ("sdt", "+84 912 345 678"), ("address", "1 Pond Lane"),
            ("sex", "1"), ("status", "Playing"))).AsObject();
        Assert.Equal("0", (string?)reply["error"]);
        return reply;
    }

    public async Task<JsonObject> LoginAsync(string userName, string password, FormEncoding encoding = FormEncoding.UrlEncoded)
    {
        var reply = (await PostAsync("login", encoding, ("login_username", userName), ("login_password", password))).AsObject();
        Assert.Equal("0", (string?)reply["error"]);
        return reply;
    }
}

public sealed class ManualClock : TimeProvider
{
    DateTimeOffset _now = new(2030, 1, 1, 0, 0, 0, TimeSpan.Zero);
    public override DateTimeOffset GetUtcNow() => _now;
    public void Advance(TimeSpan by) => _now += by;
}

sealed class CapturingLoggerProvider(ConcurrentQueue<string> lines) : ILoggerProvider
{
    public ILogger CreateLogger(string categoryName) => new Logger(categoryName, lines);
    public void Dispose() { }

    sealed class Logger(string category, ConcurrentQueue<string> lines) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            lines.Enqueue($"{logLevel} {category}: {formatter(state, exception)} {exception}");
    }
}

public static class Reply
{
    public static string Error(this JsonNode reply) => (string?)reply["error"] ?? "(none)";
    public static string Msg(this JsonNode reply) => (string?)reply["msg"] ?? "(none)";

    /// <summary>Asserts that every value in the reply, at any depth, is text (arrays and objects hold text).</summary>
    public static void AssertAllText(JsonNode? node)
    {
        switch (node)
        {
            case JsonObject o: foreach (var (_, v) in o) AssertAllText(v); break;
            case JsonArray a: foreach (var v in a) AssertAllText(v); break;
            case JsonValue v: Assert.Equal(System.Text.Json.JsonValueKind.String, v.GetValueKind()); break;
            default: Assert.Fail("null value in reply"); break;
        }
    }
}
