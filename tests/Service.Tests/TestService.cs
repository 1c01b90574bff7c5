using System.Collections.Concurrent;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;

namespace Trays.Service.Tests;

public enum FormEncoding { UrlEncoded, Multipart }

public enum Backend { Sqlite, Postgres }

/// <summary>
/// A real service on a loopback port with its own data folder (and, on PostgreSQL, its own schema),
/// cheap hashing and captured logs.
/// </summary>
public class TestService : IAsyncLifetime
{
    public const int Iterations = 1_000;

    /// <summary>
    /// Applied after this class's own option values, so a test can override them or read what they
    /// were set to.
    /// </summary>
    readonly Action<ServiceOptions>? _configure;
    /// <summary>
    /// True for the instance that created the folder. That instance alone creates the schema and
    /// removes both at the end; one that shares another's store leaves them in place.
    /// </summary>
    readonly bool _ownsDataDir;
    public Backend Backend { get; }
    /// <summary>The PostgreSQL connection string of this service's schema; null on SQLite.</summary>
    public string? Postgres { get; private set; }
    public ServiceHost Host { get; private set; } = null!;
    public HttpClient Http { get; } = new();
    public string DataDir { get; }
    public ConcurrentQueue<string> LogLines { get; } = new();
    /// <summary>Every reply body this service sent, for the leak checks.</summary>
    public ConcurrentQueue<string> Replies { get; } = new();
    public ManualClock Clock { get; } = new();
    /// <summary>
    /// The folder may not exist before a mail has been written, so callers check for it first.
    /// </summary>
    public string Outbox => Path.Combine(DataDir, "outbox");

    public TestService() : this(null, Backend.Sqlite) { }

    public static TestService With(Action<ServiceOptions> configure, Backend backend = Backend.Sqlite) => new(configure, backend);

    protected TestService(Action<ServiceOptions>? configure, Backend backend)
    {
        _configure = configure;
        Backend = backend;
        DataDir = Directory.CreateTempSubdirectory("service-tests-").FullName;
        _ownsDataDir = true;
    }

    /// <summary>A second instance on another's store (and data folder), as two instances behind one address share one.</summary>
    public static TestService SharingStoreWith(TestService other, Action<ServiceOptions> configure) =>
        new(configure, other);

    /// <summary>A service on a data folder the caller made and removes.</summary>
    public static TestService InFolder(string dataDir, Action<ServiceOptions> configure) => new(configure, dataDir);

    TestService(Action<ServiceOptions> configure, string dataDir)
    {
        _configure = configure;
        Backend = Backend.Sqlite;
        DataDir = dataDir;
        _ownsDataDir = false;
    }

    /// <summary>
    /// Takes over the connection string as it is at this moment, so the other service must already
    /// be initialized when it runs on PostgreSQL. The clock is the same object, and advancing it
    /// moves time for both. Log lines, replies and the HTTP client stay separate.
    /// </summary>
    TestService(Action<ServiceOptions> configure, TestService other)
    {
        _configure = configure;
        Backend = other.Backend;
        Postgres = other.Postgres;
        DataDir = other.DataDir;
        Clock = other.Clock;
        _ownsDataDir = false;
    }

    public async Task InitializeAsync()
    {
        // The schema has to exist before the host starts, because the host receives its connection
        // string through the options below.
        if (Backend == Backend.Postgres && _ownsDataDir) Postgres = await TestDatabase.CreateSchemaAsync();
        Host = await ServiceHost.StartAsync(DataDir, o =>
        {
            o.PostgresConnectionString = Postgres;
            o.PasswordIterations = Iterations;
            o.Time = Clock;
            // Every test posts from loopback; the limit tests set their own.
            o.MaxHashCallsPerAddress = 1_000_000;
            o.MaxRegistrationsPerAddress = 1_000_000;
            _configure?.Invoke(o);
        }, logging => logging.AddProvider(new CapturingLoggerProvider(LogLines)).SetMinimumLevel(LogLevel.Trace));
    }

    public async Task DisposeAsync()
    {
        Http.Dispose();
        // A start that failed left no host; its own exception is the one to see.
        if (Host is not null) await Host.DisposeAsync();
        if (!_ownsDataDir) return;
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { }
        if (Postgres is not null) await TestDatabase.DropSchemaAsync(Postgres);
    }

    /// <summary>Posts a form that starts with the common fields, as the framework builds it.</summary>
    public async Task<JsonNode> PostAsync(string function, FormEncoding encoding, params (string Name, string Value)[] fields) =>
        await PostAsync(function, encoding, fields, files: []);

    public async Task<JsonNode> PostAsync(string function, FormEncoding encoding, (string Name, string Value)[] fields,
        (string Name, byte[] Bytes)[] files, string lang = "en") =>
        await SendAsync(Form(function, encoding, fields, files, lang));

    /// <summary>A form that starts with the common fields, as the framework builds it.</summary>
    public static HttpContent Form(string function, FormEncoding encoding, (string Name, string Value)[] fields,
        (string Name, byte[] Bytes)[] files, string lang = "en")
    {
        // A list, not a dictionary, so order is kept and a name may occur twice: a caller's field
        // called "lang" would be sent after the common one, not replace it.
        var all = new List<(string, string)>
        {
            ("function", function), ("lang", lang), ("lang_name", "English"), ("lang_sys", "English"),
            ("id_device", "test-device"), ("os", "window"), ("store", "tavrin_store"),
        };
        all.AddRange(fields);
        HttpContent content;
        // URL encoding carries only text here, so a form with files is sent as multipart even if
        // the caller asked for UrlEncoded.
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
                // The third argument gives the part a file name, for example "avatar.png" for the
                // field "avatar", which marks it as an uploaded file and not a text field.
                multipart.Add(part, name, name + ".png");
            }
            content = multipart;
        }
        return content;
    }

    /// <summary>
    /// Decoding is strict: bytes that are not valid UTF-8 throw here instead of turning into
    /// replacement characters that would go unnoticed.
    /// </summary>
    public async Task<JsonNode> SendAsync(HttpContent content) =>
        JsonNode.Parse(new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(await SendRawAsync(content)))!;

    /// <summary>The reply body exactly as the service sent it.</summary>
    public async Task<byte[]> SendRawAsync(HttpContent content) => (await SendFullAsync(content)).Body;

    /// <summary>The reply with its headers, the request optionally as relayed by a proxy for <paramref name="forwardedFor"/>.</summary>
    public async Task<(byte[] Body, HttpResponseHeaders Headers)> SendFullAsync(HttpContent content, string? forwardedFor = null)
    {
        // Disposing the message also disposes its content, so a form can be sent once only; build
        // a new one for each request.
        using var message = new HttpRequestMessage(HttpMethod.Post, Host.ActionAddress) { Content = content };
        if (forwardedFor is not null) message.Headers.Add("X-Forwarded-For", forwardedFor);
        using var response = await Http.SendAsync(message);
        var bytes = await response.Content.ReadAsByteArrayAsync();
        // Recorded before the assertions, so a reply that fails them can still be inspected.
        Replies.Enqueue(new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes));
        // The service reports a refused action in the "error" field of a normal reply, so any
        // other status fails the test, whatever the action was. Addresses that answer with other
        // codes have to be requested through Http directly.
        Assert.Equal(200, (int)response.StatusCode);
        Assert.Equal("application/json", response.Content.Headers.ContentType?.MediaType);
        return (bytes, response.Headers);
    }

    /// <summary>Mail goes out apart from the reply; this waits for the one to <paramref name="to"/>.</summary>
    public async Task<string> WaitForMailAsync(string to)
    {
        // Tries 200 times with 25 ms between, so for at least five seconds of real time; the
        // service's ManualClock has no part in this.
        for (var i = 0; i < 200; i++)
        {
            if (Directory.Exists(Outbox))
                foreach (var file in Directory.GetFiles(Outbox, "*.eml"))
                {
                    var text = await File.ReadAllTextAsync(file);
                    // A plain text search that ignores case and returns the first file that
                    // matches. The file order is not guaranteed, so a test expecting several mails
                    // should give each its own address.
                    if (text.Contains("To: " + to, StringComparison.OrdinalIgnoreCase)) return text;
                }
            await Task.Delay(25);
        }
        throw new TimeoutException("no mail to " + to);
    }

    /// <summary>
    /// Asserts success, so the caller can use the reply's fields without checking. A test that
    /// expects a refusal has to use PostAsync.
    /// </summary>
    public async Task<JsonObject> RegisterAsync(string userName, string password, FormEncoding encoding = FormEncoding.UrlEncoded,
        string email = "player@example.com")
    {
        var reply = (await PostAsync("register", encoding, ("name", "Test Player"), ("username", userName),
            ("password", password), ("email", email), ("sdt", "+84 912 345 678"), ("address", "1 Pond Lane"),
            ("sex", "1"), ("status", "Playing"))).AsObject();
        Assert.Equal("0", (string?)reply["error"]);
        return reply;
    }

    /// <summary>
    /// Like RegisterAsync, accepts only a reply with error "0". The returned object holds the
    /// user_id and token that later calls send back.
    /// </summary>
    public async Task<JsonObject> LoginAsync(string userName, string password, FormEncoding encoding = FormEncoding.UrlEncoded)
    {
        var reply = (await PostAsync("login", encoding, ("login_username", userName), ("login_password", password))).AsObject();
        Assert.Equal("0", (string?)reply["error"]);
        return reply;
    }
}

/// <summary>The service fixture on the PostgreSQL backend.</summary>
public sealed class PostgresTestService() : TestService(null, Backend.Postgres);

/// <summary>
/// The PostgreSQL server of the tests, named by one setting: TRAYS_TEST_POSTGRES. Each service gets
/// a schema of its own there, so fixtures running side by side never see each other's rows.
/// Without it the PostgreSQL cases skip, unless TRAYS_REQUIRE_POSTGRES=1 says this run must have them.
/// </summary>
public static class TestDatabase
{
    public const string Setting = "TRAYS_TEST_POSTGRES";
    public const string Requirement = "TRAYS_REQUIRE_POSTGRES";

    const string Missing =
        $"{Setting} is not set, so the PostgreSQL runs of the service tests have no server. Run the tests through " +
        "bash tools/with-postgres.sh dotnet test (it starts a throw-away server), or set " + Setting +
        " to the connection string of a database where the tests may create and drop schemas.";

    public static string ConnectionString => Environment.GetEnvironmentVariable(Setting) is { Length: > 0 } value ? value
        : Environment.GetEnvironmentVariable(Requirement) == "1" ? throw new InvalidOperationException(Missing)
        : throw new SkipException(Missing);

    /// <summary>Skips (or fails, when required) before a test starts work that would hide the reason.</summary>
    public static void Require() => _ = ConnectionString;

    public static async Task<string> CreateSchemaAsync()
    {
        // "test_" and 32 hexadecimal digits make 37 characters, which is within PostgreSQL's
        // 63-byte limit for names and needs no quoting.
        var schema = "test_" + Guid.NewGuid().ToString("N");
        await using (var connection = new Npgsql.NpgsqlConnection(ConnectionString))
        {
            await connection.OpenAsync();
            await using var command = connection.CreateCommand();
            // A name we made ourselves; schema names cannot be parameters.
            command.CommandText = $"CREATE SCHEMA {schema};";
            await command.ExecuteNonQueryAsync();
        }
        // The search path makes unqualified table names resolve inside the new schema, so the
        // service needs no knowledge of it. Each distinct connection string has its own pool, and
        // the limit of 10 keeps many services from using up the server's connections.
        return new Npgsql.NpgsqlConnectionStringBuilder(ConnectionString) { SearchPath = schema, MaxPoolSize = 10 }.ToString();
    }

    public static async Task DropSchemaAsync(string connectionString)
    {
        // The schema's name is read back from the search path that CreateSchemaAsync stored, so
        // only a string from there should be passed in. CASCADE removes the tables along with the
        // schema.
        var schema = new Npgsql.NpgsqlConnectionStringBuilder(connectionString).SearchPath;
        await using var connection = new Npgsql.NpgsqlConnection(ConnectionString);
        await connection.OpenAsync();
        await using var command = connection.CreateCommand();
        command.CommandText = $"DROP SCHEMA IF EXISTS {schema} CASCADE;";
        await command.ExecuteNonQueryAsync();
    }
}

/// <summary>A clock the test moves by hand; its timers fire at once and remember what they were asked to wait.</summary>
public sealed class ManualClock : TimeProvider
{
    /// <summary>
    /// A fixed starting point that only Advance moves. A timer that fires does not change it.
    /// </summary>
    DateTimeOffset _now = new(2030, 1, 1, 0, 0, 0, TimeSpan.Zero);
    public override DateTimeOffset GetUtcNow() => _now;
    public void Advance(TimeSpan by) => _now += by;
    public ConcurrentQueue<TimeSpan> Waits { get; } = new();

    /// <summary>
    /// The wait is recorded and the callback queued at once, whatever the due time, so code
    /// delaying through this clock continues without real waiting. The period is ignored: a
    /// repeating timer fires once. Using the thread pool lets the caller receive its timer without
    /// the callback running inside this call.
    /// </summary>
    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        Waits.Enqueue(dueTime);
        ThreadPool.QueueUserWorkItem(_ => callback(state));
        return new FiredTimer();
    }

    /// <summary>
    /// Handed out after the callback has been queued, so nothing is left to control: Change reports
    /// success but schedules nothing, and Dispose does not stop the callback.
    /// </summary>
    sealed class FiredTimer : ITimer
    {
        public bool Change(TimeSpan dueTime, TimeSpan period) => true;
        public void Dispose() { }
        public ValueTask DisposeAsync() => ValueTask.CompletedTask;
    }
}

/// <summary>
/// Loggers for all categories write to the one queue they are given. It is a concurrent queue
/// because the service logs from several threads.
/// </summary>
sealed class CapturingLoggerProvider(ConcurrentQueue<string> lines) : ILoggerProvider
{
    public ILogger CreateLogger(string categoryName) => new Logger(categoryName, lines);
    public void Dispose() { }

    sealed class Logger(string category, ConcurrentQueue<string> lines) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;
        /// <summary>
        /// The exception is written out in full, stack trace included, so a search through the
        /// lines also covers its text. Scopes are not captured.
        /// </summary>
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            lines.Enqueue($"{logLevel} {category}: {formatter(state, exception)} {exception}");
    }
}

public static class Reply
{
    /// <summary>
    /// A missing or null field gives "(none)", which makes a failed comparison readable. A value
    /// that is not text, such as a number, makes the cast throw.
    /// </summary>
    public static string Error(this JsonNode reply) => (string?)reply["error"] ?? "(none)";
    public static string Msg(this JsonNode reply) => (string?)reply["msg"] ?? "(none)";

    /// <summary>Asserts that every value in the reply, at any depth, is text (arrays and objects hold text).</summary>
    public static void AssertAllText(JsonNode? node)
    {
        // Descends through objects and arrays to the single values. For {"a":["x",{"b":1}]} it
        // accepts "x" and fails at 1. A JSON null appears as a null node and reaches the default
        // case, while empty objects and arrays pass.
        switch (node)
        {
            case JsonObject o: foreach (var (_, v) in o) AssertAllText(v); break;
            case JsonArray a: foreach (var v in a) AssertAllText(v); break;
            case JsonValue v: Assert.Equal(System.Text.Json.JsonValueKind.String, v.GetValueKind()); break;
            default: Assert.Fail("null value in reply"); break;
        }
    }
}

public static class TestImages
{
    /// <summary>
    /// Expects four bytes per pixel, so an image of 2 by 1 takes 8 bytes.
    /// </summary>
    public static byte[] Png(int width, int height, byte[] rgba) => Trays.Raster.PngWriter.Encode(width, height, rgba);

    public static (int Width, int Height, byte[] Rgba) Decode(byte[] png)
    {
        // Asking for RGBA gives four bytes per pixel however the PNG stores its colours, so the
        // result can be compared with the bytes passed to Png.
        var image = StbImageSharp.ImageResult.FromMemory(png, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        return (image.Width, image.Height, image.Data);
    }
}
