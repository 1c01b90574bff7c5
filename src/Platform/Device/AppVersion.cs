using System.Reflection;

namespace Trays.Platform.Device;

/// <summary>The version the build stamped on every assembly of the game.</summary>
public static class AppVersion
{
    static readonly string Stamped =
        typeof(AppVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";

    /// <summary>The version a player reads, e.g. "1.0.0".</summary>
    public static string Text { get; } = Stamped.Split('+')[0];

    /// <summary>With the source revision when the build knew it, e.g. "1.0.0+3f2a9c1…": for crash reports.</summary>
    public static string Full => Stamped;
}
