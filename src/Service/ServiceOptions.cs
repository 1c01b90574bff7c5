using Trays.Service.Accounts;

namespace Trays.Service;

/// <summary>
/// Settings of one service instance, bound from the "Service" section of the host's configuration.
/// Defaults suit a deployment; tests lower the slow ones.
/// </summary>
public sealed class ServiceOptions
{
    public const string Section = "Service";
    public const string DefaultActionPath = "tavrin/action";

    /// <summary>Folder for the database, avatars and the mail pickup folder.</summary>
    public string DataDir { get; set; } = "data";

    /// <summary>Path of the one action endpoint, without a leading slash.</summary>
    public string ActionPath { get; set; } = DefaultActionPath;

    /// <summary>When set, media addresses in replies start with it instead of the request's own host.</summary>
    public string? PublicBaseAddress { get; set; }

    public int PasswordIterations { get; set; } = PasswordHasher.DefaultIterations;

    public TimeSpan SessionLifetime { get; set; } = TimeSpan.FromDays(30);

    public TimeSpan TemporaryPasswordLifetime { get; set; } = TimeSpan.FromHours(1);

    /// <summary>Failed logins allowed per user name inside <see cref="LoginWindow"/>.</summary>
    public int MaxFailedLoginsPerUser { get; set; } = 5;

    /// <summary>Failed logins allowed per client address inside <see cref="LoginWindow"/>.</summary>
    public int MaxFailedLoginsPerAddress { get; set; } = 30;

    public TimeSpan LoginWindow { get; set; } = TimeSpan.FromMinutes(15);

    /// <summary>Longest accepted text field, in characters.</summary>
    public int MaxFieldLength { get; set; } = 4096;

    public int MaxAvatarBytes { get; set; } = 1024 * 1024;

    public SmtpSettings Smtp { get; set; } = new();

    /// <summary>Clock for expiries and rate limits; tests move it by hand. Not read from configuration.</summary>
    public TimeProvider Time { get; set; } = TimeProvider.System;
}

public sealed class SmtpSettings
{
    public string? Host { get; set; }
    public int Port { get; set; } = 587;
    /// <summary>TLS on connect for port 465, STARTTLS (required) on any other port.</summary>
    public bool EnableSsl { get; set; } = true;
    public string? UserName { get; set; }
    public string? Password { get; set; }
    public string From { get; set; } = "no-reply@localhost";
}
