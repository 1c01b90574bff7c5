using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.Options;

namespace Trays.Service.Actions;

/// <summary>
/// The base of every address in replies: the configured public one, else the address the server
/// listens on. The request's Host header is never used: a client could forge it.
/// </summary>
internal sealed class PublicAddress(IOptions<ServiceOptions> options, IServer server, ILogger<PublicAddress> log)
{
    static readonly string[] Wildcards = ["0.0.0.0", "[::]", "::", "+", "*"];
    string? _base;

    public string Base => _base ??= Resolve();

    string Resolve()
    {
        if (!string.IsNullOrEmpty(options.Value.PublicBaseAddress)) return options.Value.PublicBaseAddress.TrimEnd('/');
        var listening = server.Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault();
        if (listening is null || !Uri.TryCreate(listening.Replace("://+", "://[::]", StringComparison.Ordinal)
                .Replace("://*", "://[::]", StringComparison.Ordinal), UriKind.Absolute, out var uri))
            return "http://localhost";
        if (!Wildcards.Contains(uri.Host))
            return uri.GetLeftPart(UriPartial.Authority);
        log.LogWarning("The service listens on every interface; set Service:PublicBaseAddress so replies carry an address clients can reach");
        return new UriBuilder(uri) { Host = "localhost" }.Uri.GetLeftPart(UriPartial.Authority);
    }
}
