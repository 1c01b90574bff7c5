using System.Buffers;
using System.IO.Pipelines;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.Extensions.Primitives;
using Microsoft.Net.Http.Headers;
using Microsoft.Extensions.Options;
using Trays.Service.Accounts;
using Trays.Service.Content;
using Trays.Service.Scores;

namespace Trays.Service.Actions;

/// <summary>The single POST endpoint: reads the form, checks it, and dispatches on "function".</summary>
internal sealed partial class ActionEndpoint
{
    // Big enough that an oversized field reaches our own check and gets a readable refusal.
    public const int MaxBodyBytes = 4 * 1024 * 1024;

    // Bodies between the two limits are read and thrown away so the client can read our refusal;
    // past this one the server cuts the connection.
    public const int MaxDrainedBytes = 32 * 1024 * 1024;

    readonly Dictionary<string, ActionFunction> _functions;
    readonly ReplyCache _cache;
    readonly ServiceOptions _options;
    readonly PublicAddress _publicAddress;
    readonly ILogger _log;
    readonly Metrics.ServiceMetrics _metrics;

    public ActionEndpoint(SignInFunctions signIn, RegistrationFunctions registration, ProfileFunctions profile,
        RecoveryFunctions recovery, ContentFunctions content, ScoreFunctions scores, ReplyCache cache, PublicAddress publicAddress,
        Metrics.ServiceMetrics metrics, IOptions<ServiceOptions> options, ILogger<ActionEndpoint> log)
    {
        _metrics = metrics;
        _cache = cache;
        _publicAddress = publicAddress;
        _options = options.Value;
        _log = log;
        _functions = new(StringComparer.Ordinal)
        {
            // Account replies carry a token or a user record: no cache may keep them.
            ["login"] = new(signIn.LoginAsync, NoStore: true),
            ["logout"] = new(signIn.LogoutAsync, NoStore: true),
            ["get_password"] = new(recovery.GetPasswordAsync, NoStore: true),
            ["get_user_by_id"] = new(profile.GetUserByIdAsync, NoStore: true),
            ["show_register"] = new(RegistrationFunctions.ShowRegisterAsync),
            ["register"] = new(registration.RegisterAsync, NoStore: true),
            ["update_account"] = new(profile.UpdateAccountAsync, NoStore: true),
            ["change_password"] = new(profile.ChangePasswordAsync, NoStore: true),
            ["list_country"] = new(content.ListCountryAsync, content.LanguageListVariantAsync),
            ["download_lang"] = new(content.DownloadLangAsync, content.LanguagePackVariantAsync),
            ["dowwnload_lang_by_key"] = new(content.DownloadLangByKeyAsync, content.LanguagePackVariantAsync),
            ["list_share"] = new(content.ListShareAsync, ContentFunctions.UnsearchedVariant),
            ["list_app_tavrin"] = new(content.ListAppsAsync, ContentFunctions.UnsearchedVariant),
            ["load_ads"] = new(content.LoadAdsAsync, ContentFunctions.SameForAllVariant),
            ["list_music_game"] = new(content.ListMusicAsync, ContentFunctions.UnsearchedVariant),
            ["submit_score"] = new(scores.SubmitScoreAsync, NoStore: true),
            ["list_board"] = new(scores.ListBoardAsync, NoStore: true),
            // The day turns at midnight UTC, which no cache in between would know.
            ["get_daily"] = new(scores.GetDailyAsync, NoStore: true),
            ["get_game_record"] = new(scores.GetGameRecordAsync, NoStore: true),
        };
    }

    public IReadOnlyCollection<string> FunctionNames => _functions.Keys;

    public async Task HandleAsync(HttpContext http)
    {
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        byte[] reply;
        var function = "";
        try
        {
            if (http.Request.ContentLength > MaxBodyBytes)
            {
                await http.Request.Body.CopyToAsync(Stream.Null);
                throw new Refusal("msg_request_too_large", "The request is too large.");
            }
            if (http.Request.ContentLength is null && http.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } limit)
                limit.MaxRequestBodySize = MaxBodyBytes;
            var (remembered, body) = await RememberedAsync(http);
            if (remembered is not null)
            {
                function = remembered.Function;
                reply = remembered.Reply;
            }
            else
            {
                var request = await ReadAsync(http, body);
                function = request.Get("function") ?? "";
                if (function.Length == 0)
                    throw new Refusal("msg_missing_function", "The request names no function.");
                if (!_functions.TryGetValue(function, out var handler))
                    throw new Refusal("msg_unknown_function", "The service does not know this function.");
                if (handler.NoStore) http.Response.Headers.CacheControl = "no-store";
                reply = await ReplyAsync(function, handler, request, body);
            }
        }
        catch (Refusal refusal)
        {
            _metrics.Refused(refusal.Key);
            if (refusal.Key is "msg_bad_request" or "msg_request_too_large") NoteMalformed(http, refusal.Key);
            reply = Serialize(Replies.Error(refusal.Key, refusal.Message));
        }
        catch (Exception e) when (IsUnreadableBody(e))
        {
            // Malformed or oversized bodies: the client gets a readable refusal, not a status page.
            NoteMalformed(http, e.GetType().Name);
            _metrics.Refused("msg_bad_request");
            reply = Serialize(Replies.Error("msg_bad_request", "The request could not be read."));
        }
        catch (System.Data.Common.DbException e)
        {
            _metrics.DatabaseFailed();
            // The packs' text for the key already says to try again later; the English one says why.
            Log.Failed(_log, Loggable(function), e.GetType().Name);
            reply = Serialize(Replies.Error("msg_server_error",
                "The service's database is not available right now. Please try again in a moment."));
        }
        // Anything else is the service's own fault: the host's error handler answers 500 and logs it.

        if (_log.IsEnabled(LogLevel.Debug)) Log.Answered(_log, Loggable(function), ErrorOf(reply));
        await WriteAsync(http, reply);
        _metrics.Answered(_functions.ContainsKey(function) ? function : "unknown", System.Diagnostics.Stopwatch.GetElapsedTime(started));
    }

    /// <summary>A client's malformed request: worth a line, but not one per request, or anyone could fill the log.</summary>
    void NoteMalformed(HttpContext http, string reason)
    {
        var address = http.Connection.RemoteIpAddress?.ToString() ?? "unknown";
        if (_malformed.ShouldLog(address, _options.Time.GetUtcNow())) Log.Malformed(_log, address, reason);
    }

    readonly OncePerMinute _malformed = new();

    internal static async Task WriteAsync(HttpContext http, byte[] reply)
    {
        http.Response.StatusCode = StatusCodes.Status200OK;
        http.Response.ContentType = "application/json; charset=utf-8";
        http.Response.ContentLength = reply.Length;
        await http.Response.Body.WriteAsync(reply);
    }

    /// <param name="body">The request's bytes when they are few enough to name the reply next time.</param>
    async Task<byte[]> ReplyAsync(string function, ActionFunction handler, ActionRequest request, byte[]? body)
    {
        var generation = _cache.Generation;
        var variant = handler.Variant is null ? null : await handler.Variant(request);
        if (variant is null) return Serialize(await handler.Handle(request));
        if (!_cache.TryGet(function, variant, request.BaseAddress, out var reply))
        {
            try { reply = Serialize(await handler.Handle(request)); }
            catch (Refusal refusal) { reply = Serialize(Replies.Error(refusal.Key, refusal.Message)); }
            _cache.Add(function, variant, request.BaseAddress, reply, generation);
        }
        if (body is not null) _cache.RememberBody(body, function, reply, generation);
        return reply;
    }

    /// <summary>
    /// A short URL-encoded body is read whole: a reply remembered for the same bytes is the answer;
    /// otherwise the bytes are handed on, to be parsed and perhaps remembered.
    /// </summary>
    async Task<(ReplyCache.Remembered? Remembered, byte[]? Body)> RememberedAsync(HttpContext http)
    {
        if (http.Request.ContentLength is not (> 0 and <= ReplyCache.MaxRememberedBody) || !IsPlainForm(http.Request.ContentType))
            return (null, null);
        var length = http.Request.ContentLength.Value;
        var reader = http.Request.BodyReader;
        var read = await reader.ReadAsync(http.RequestAborted);
        while (read.Buffer.Length < length && !read.IsCompleted)
        {
            reader.AdvanceTo(read.Buffer.Start, read.Buffer.End);
            read = await reader.ReadAsync(http.RequestAborted);
        }
        var buffer = read.Buffer.Slice(0, Math.Min(length, read.Buffer.Length));
        try
        {
            if (buffer.IsSingleSegment && _cache.TryGetByBody(buffer.FirstSpan, out var remembered)) return (remembered, null);
            var body = buffer.ToArray();
            return _cache.TryGetByBody(body, out remembered) ? (remembered, null) : (null, body);
        }
        finally { reader.AdvanceTo(buffer.End); }
    }

    // The common case, without a charset, needs no header parsing.
    static bool IsPlainForm(string? contentType) => string.Equals(contentType, UrlEncoded, StringComparison.OrdinalIgnoreCase);

    /// <summary>The reply text as the client reads it; cached and fresh replies go through here alike.</summary>
    internal static byte[] Serialize(JsonNode reply) => Encoding.UTF8.GetBytes(reply.ToJsonString(Replies.Json));

    // Replies start with {"error":"0" or "1" when they carry one; lists carry none.
    static string ErrorOf(byte[] reply) =>
        reply.AsSpan().StartsWith("{\"error\":\"1\""u8) ? "1" : "0";

    static partial class Log
    {
        [LoggerMessage(LogLevel.Debug, "{Function} -> error {Error}")]
        public static partial void Answered(ILogger logger, string function, string error);

        [LoggerMessage(LogLevel.Warning, "Function {Function} failed: {Type}")]
        public static partial void Failed(ILogger logger, string function, string type);

        [LoggerMessage(LogLevel.Information, "Malformed request from {Address} ({Reason}); more from this address in this minute are refused without a line")]
        public static partial void Malformed(ILogger logger, string address, string reason);
    }

    static string Loggable(string function) =>
        function.Length <= 40 && function.All(c => char.IsAsciiLetterOrDigit(c) || c == '_') ? function : "(invalid)";

    static readonly Dictionary<string, IFormFile> NoFiles = new();

    static readonly FormOptions FormLimits = new()
    {
        ValueLengthLimit = MaxBodyBytes,
        MultipartBodyLengthLimit = MaxBodyBytes,
        ValueCountLimit = 256,
        KeyLengthLimit = 256,
    };

    const string UrlEncoded = "application/x-www-form-urlencoded";

    static Refusal NotAForm() => new("msg_bad_request", "The request must be a form (URL-encoded or multipart).");

    // The reader the framework's own form feature uses, without the feature's extra parsing and copies.
    static Task<Dictionary<string, StringValues>> ReadUrlEncodedAsync(HttpContext http, Encoding encoding, byte[]? body = null) =>
        new FormPipeReader(body is null ? http.Request.BodyReader : PipeReader.Create(new ReadOnlySequence<byte>(body)), encoding)
        {
            ValueCountLimit = FormLimits.ValueCountLimit,
            KeyLengthLimit = FormLimits.KeyLengthLimit,
            ValueLengthLimit = FormLimits.ValueLengthLimit,
        }.ReadFormAsync(http.RequestAborted);

    // The declared charset, UTF-8 when none. One the runtime does not know, and UTF-7 (which can
    // smuggle markup past a reader expecting another), make the form unreadable, not a failure of ours.
    static Encoding FormEncoding(MediaTypeHeaderValue type)
    {
        if (type.Charset.Length == 0) return Encoding.UTF8;
        Encoding? declared;
        try { declared = Encoding.GetEncoding(type.Charset.Value!.Trim('"')); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException) { declared = null; }
        return declared is { CodePage: not 65000 } ? declared
            : throw new Refusal("msg_bad_request", "The form's character set is not one the service reads.");
    }

    /// <param name="body">The body when <see cref="RememberedAsync"/> has read it already.</param>
    async Task<ActionRequest> ReadAsync(HttpContext http, byte[]? body)
    {
        var (fields, files) = await ReadFormAsync(http, body, _options.MaxFieldLength);
        return new ActionRequest
        {
            Fields = fields,
            Files = files,
            BaseAddress = _publicAddress.Base,
            Remote = http.Connection.RemoteIpAddress,
        };
    }

    /// <summary>
    /// The request's form, checked field by field. Bad input ends in a <see cref="Refusal"/> or one of
    /// the exceptions <see cref="IsUnreadableBody"/> names; anything else is a fault of ours.
    /// </summary>
    internal static async Task<(Dictionary<string, string> Fields, Dictionary<string, IFormFile> Files)> ReadFormAsync(
        HttpContext http, byte[]? body, int maxFieldLength)
    {
        Dictionary<string, StringValues> pairs;
        IFormFileCollection? uploads = null;
        if (IsPlainForm(http.Request.ContentType))
            pairs = await ReadUrlEncodedAsync(http, Encoding.UTF8, body);
        else if (!MediaTypeHeaderValue.TryParse(http.Request.ContentType, out var type))
            throw NotAForm();
        else if (type.MediaType.Equals(UrlEncoded, StringComparison.OrdinalIgnoreCase))
            pairs = await ReadUrlEncodedAsync(http, FormEncoding(type));
        else if (type.MediaType.Equals("multipart/form-data", StringComparison.OrdinalIgnoreCase))
        {
            var form = await http.Request.ReadFormAsync(FormLimits);
            pairs = new Dictionary<string, StringValues>(form, StringComparer.Ordinal);
            uploads = form.Files;
        }
        else throw NotAForm();

        var fields = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (name, values) in pairs)
        {
            var value = values.Count > 0 ? values[^1] ?? "" : "";
            if (!IsCleanText(name, 256) )
                throw new Refusal("msg_bad_request", "A field name is not valid.");
            var max = LongFields.Contains(name) ? LongFieldLength : maxFieldLength;
            if (value.Length > max)
                throw new Refusal("msg_field_too_long", $"The field {Shown(name)} is too long.");
            if (!IsCleanText(value, max))
                throw new Refusal("msg_invalid_text", $"The field {Shown(name)} holds characters that are not valid text.");
            fields[name] = value;
        }

        var files = NoFiles;
        if (uploads is { Count: > 0 })
        {
            files = new Dictionary<string, IFormFile>(StringComparer.Ordinal);
            foreach (var file in uploads) files[file.Name] = file;
        }
        return (fields, files);
    }

    // A game's record, in base64, outgrows a text field: it may reach twice the largest record we
    // take, so that one too large is refused for what it is.
    static readonly HashSet<string> LongFields = new(StringComparer.Ordinal) { "record" };
    internal const int LongFieldLength = 2 * ((Trays.Puzzle.Game_record.MaxBytes + 2) / 3 * 4);

    /// <summary>Malformed or oversized bodies, as the form readers report them.</summary>
    internal static bool IsUnreadableBody(Exception e) => e is BadHttpRequestException or InvalidDataException or IOException;

    // Undecodable bytes arrive as U+FFFD; control characters have no place in any field we take.
    static bool IsCleanText(string text, int max)
    {
        if (text.Length > max) return false;
        foreach (var c in text)
            if (c == '\uFFFD' || (char.IsControl(c) && c is not ('\n' or '\r' or '\t'))) return false;
        return true;
    }

    static string Shown(string name) => name.Length <= 40 ? name : name[..40];

}

internal static class ActionFeature
{
    public static IServiceCollection AddActions(this IServiceCollection services) => services
        .AddSingleton<ReplyCache>()
        .AddSingleton<PublicAddress>()
        .AddSingleton<ActionEndpoint>();

    public static void MapActions(this WebApplication app)
    {
        // Made at the first request with every function behind it: a start that serves none
        // (a game's, mostly) loads none of their code.
        var services = app.Services;
        ActionEndpoint? endpoint = null;
        var action = "/" + services.GetRequiredService<IOptions<ServiceOptions>>().Value.ActionPath.Trim('/');
        app.MapPost(action, http => (endpoint ??= services.GetRequiredService<ActionEndpoint>()).HandleAsync(http));
        var getRefusal = ActionEndpoint.Serialize(Replies.Error("msg_bad_request", "Post a form to this address."));
        app.MapGet(action, http => ActionEndpoint.WriteAsync(http, getRefusal));

        // For the proxy in front: an instance that is stopping, or whose database is gone, takes no traffic.
        var drain = services.GetRequiredService<Drain>();
        app.MapGet("/health", async http => await (drain.Draining
            ? Results.Text("draining", statusCode: StatusCodes.Status503ServiceUnavailable)
            : await services.GetRequiredService<Storage.DatabaseHealth>().IsReachableAsync()
            ? Results.Text("ok")
            : Results.Text("database unreachable", statusCode: StatusCodes.Status503ServiceUnavailable)).ExecuteAsync(http));
    }
}
