using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Unicode;
using Microsoft.AspNetCore.Http.Features;

namespace Service;

/// <summary>One posted form, already checked for size and encoding. A repeated field counts by its last value.</summary>
public sealed class ActionRequest
{
    public required IReadOnlyDictionary<string, string> Fields { get; init; }
    public required IReadOnlyDictionary<string, IFormFile> Files { get; init; }
    public required string BaseAddress { get; init; }
    public required string ClientAddress { get; init; }

    public string? Get(string name) => Fields.TryGetValue(name, out var value) ? value : null;
    public string Lang => Get("lang") is { Length: > 0 } lang ? lang : "en";

    /// <summary>Makes a stored "/media/..." address absolute for the client; absolute ones pass unchanged.</summary>
    public string Absolute(string address) =>
        string.IsNullOrEmpty(address) || address.Contains("://") ? address : BaseAddress + address;
}

/// <summary>A refusal the client shows: "msg" is a text key, "msg_en" its English text.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1710", Justification = "A refusal is an ordinary reply that happens to unwind, not a fault.")]
public sealed class Refusal(string key, string english) : Exception(english)
{
    public string Key { get; } = key;
}

public static class Replies
{
    public static readonly JsonSerializerOptions Json = new()
    {
        // Keeps accented and Vietnamese letters readable in the reply while still escaping markup.
        Encoder = JavaScriptEncoder.Create(UnicodeRanges.All),
    };

    public static JsonObject Ok(string key, string english) =>
        new() { ["error"] = "0", ["msg"] = key, ["msg_en"] = english };

    public static JsonObject Error(string key, string english) =>
        new() { ["error"] = "1", ["msg"] = key, ["msg_en"] = english };
}

/// <summary>The single POST endpoint: reads the form, checks it, and dispatches on "function".</summary>
public sealed class ActionEndpoint
{
    // Big enough that an oversized field reaches our own check and gets a readable refusal.
    public const int MaxBodyBytes = 4 * 1024 * 1024;

    // Bodies between the two limits are read and thrown away so the client can read our refusal;
    // past this one the server cuts the connection.
    public const int MaxDrainedBytes = 32 * 1024 * 1024;

    readonly Dictionary<string, Func<ActionRequest, Task<JsonNode>>> _functions;
    readonly ServiceOptions _options;
    readonly ILogger _log;

    public ActionEndpoint(Accounts accounts, ContentFunctions content, ServiceOptions options, ILogger<ActionEndpoint> log)
    {
        _options = options;
        _log = log;
        _functions = new(StringComparer.Ordinal)
        {
            ["login"] = accounts.LoginAsync,
            ["get_password"] = accounts.GetPasswordAsync,
            ["get_user_by_id"] = accounts.GetUserByIdAsync,
            ["show_register"] = accounts.ShowRegisterAsync,
            ["register"] = accounts.RegisterAsync,
            ["update_account"] = accounts.UpdateAccountAsync,
            ["change_password"] = accounts.ChangePasswordAsync,
            ["list_country"] = content.ListCountryAsync,
            ["download_lang"] = content.DownloadLangAsync,
            ["dowwnload_lang_by_key"] = content.DownloadLangByKeyAsync,
            ["list_share"] = content.ListShareAsync,
            ["list_app_tavrin"] = content.ListAppsAsync,
            ["load_ads"] = content.LoadAdsAsync,
            ["list_music_game"] = content.ListMusicAsync,
        };
    }

    public IReadOnlyCollection<string> FunctionNames => _functions.Keys;

    public async Task HandleAsync(HttpContext http)
    {
        JsonNode reply;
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
            var request = await ReadAsync(http);
            function = request.Get("function") ?? "";
            if (function.Length == 0)
                throw new Refusal("msg_missing_function", "The request names no function.");
            if (!_functions.TryGetValue(function, out var handler))
                throw new Refusal("msg_unknown_function", "The service does not know this function.");
            reply = await handler(request);
        }
        catch (Refusal refusal)
        {
            reply = Replies.Error(refusal.Key, refusal.Message);
        }
        catch (Exception e) when (e is BadHttpRequestException or InvalidDataException or IOException)
        {
            // Malformed or oversized bodies: the client gets a readable refusal, not a status page.
            reply = Replies.Error("msg_bad_request", "The request could not be read.");
        }
        catch (Exception e)
        {
            // Only the type goes to the log: a message could echo submitted values.
            _log.LogError("Function {Function} failed: {Type}", Loggable(function), e.GetType().Name);
            reply = Replies.Error("msg_server_error", "The service could not complete the request. Please try again later.");
        }

        _log.LogInformation("{Function} -> error {Error}", Loggable(function),
            reply is JsonObject o && o["error"] is JsonValue v ? v.GetValue<string>() : "0");
        http.Response.StatusCode = StatusCodes.Status200OK;
        http.Response.ContentType = "application/json; charset=utf-8";
        await http.Response.WriteAsync(reply.ToJsonString(Replies.Json));
    }

    static string Loggable(string function) =>
        function.Length <= 40 && function.All(c => char.IsAsciiLetterOrDigit(c) || c == '_') ? function : "(invalid)";

    async Task<ActionRequest> ReadAsync(HttpContext http)
    {
        if (!http.Request.HasFormContentType)
            throw new Refusal("msg_bad_request", "The request must be a form (URL-encoded or multipart).");

        var form = await http.Request.ReadFormAsync(new FormOptions
        {
            ValueLengthLimit = MaxBodyBytes,
            MultipartBodyLengthLimit = MaxBodyBytes,
            ValueCountLimit = 256,
            KeyLengthLimit = 256,
        });

        var fields = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (name, values) in form)
        {
            var value = values.Count > 0 ? values[^1] ?? "" : "";
            if (!IsCleanText(name, 256) )
                throw new Refusal("msg_bad_request", "A field name is not valid.");
            if (value.Length > _options.MaxFieldLength)
                throw new Refusal("msg_field_too_long", $"The field {Shown(name)} is too long.");
            if (!IsCleanText(value, _options.MaxFieldLength))
                throw new Refusal("msg_invalid_text", $"The field {Shown(name)} holds characters that are not valid text.");
            fields[name] = value;
        }

        var files = new Dictionary<string, IFormFile>(StringComparer.Ordinal);
        foreach (var file in form.Files) files[file.Name] = file;

        return new ActionRequest
        {
            Fields = fields,
            Files = files,
            BaseAddress = BaseAddress(http),
            ClientAddress = http.Connection.RemoteIpAddress?.ToString() ?? "unknown",
        };
    }

    // Undecodable bytes arrive as U+FFFD; control characters have no place in any field we take.
    static bool IsCleanText(string text, int max)
    {
        if (text.Length > max) return false;
        foreach (var c in text)
            if (c == '\uFFFD' || (char.IsControl(c) && c is not ('\n' or '\r' or '\t'))) return false;
        return true;
    }

    static string Shown(string name) => name.Length <= 40 ? name : name[..40];

    string BaseAddress(HttpContext http) =>
        !string.IsNullOrEmpty(_options.PublicBaseAddress)
            ? _options.PublicBaseAddress.TrimEnd('/')
            : $"{http.Request.Scheme}://{http.Request.Host}{http.Request.PathBase}";
}
