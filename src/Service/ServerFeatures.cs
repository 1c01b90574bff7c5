using System.Diagnostics.CodeAnalysis;

namespace Trays.Service;

/// <summary>
/// What only a deployed service uses: the PostgreSQL store, mail over SMTP and the metrics port.
/// An app that carries the service inside it sets the switch off in its project
/// (<c>RuntimeHostConfigurationOption</c> "Trays.Service.ServerFeatures.IsSupported", false, trimmed):
/// its published build then carries none of their libraries, pages it would otherwise read in at
/// every start. Asked for there anyway, the service does not start and says which setting did it.
/// </summary>
internal static class ServerFeatures
{
    const string Switch = "Trays.Service.ServerFeatures.IsSupported";

    [FeatureSwitchDefinition(Switch)]
    public static bool IsSupported => !AppContext.TryGetSwitch(Switch, out var on) || on;

    public static InvalidOperationException Missing(string setting) =>
        new($"Service:{setting} needs the standalone service: this app carries the service without it.");
}
