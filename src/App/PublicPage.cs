using System.Reflection;

namespace Trays.App;

/// <summary>The game's public web page as the build was given it (PublicPage in Directory.Build.props); empty when it has none.</summary>
static class PublicPage
{
    public static string Address { get; } = Read();

    static string Read()
    {
        foreach (var a in typeof(PublicPage).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>())
            if (a.Key == "PublicPage" && Uri.TryCreate(a.Value, UriKind.Absolute, out var uri) && uri.Scheme is "https" or "http")
                return a.Value!.TrimEnd('/');
        return "";
    }
}
