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

    /// <summary>
    /// A PostgreSQL connection string ("Host=db;Database=trays;Username=trays;Password=..."): instances
    /// given the same one share every account, session, counter, avatar and queued mail. Unset, the
    /// service keeps a SQLite database in <see cref="DataDir"/>.
    /// </summary>
    public string? PostgresConnectionString { get; set; }

    /// <summary>
    /// What a start does with a SQLite store it cannot use (damaged, read-only, made by a newer
    /// release). False, for an operator's service: it refuses to start, saying why, and touches nothing.
    /// True, for a service inside an app: a damaged file is kept under a time-stamped name and a fresh
    /// one made; a file it must not change is left alone and a fresh store beside it is used.
    /// </summary>
    public bool RecoverUnusableStore { get; set; }

    /// <summary>
    /// How long a stopping instance keeps serving while /health answers 503, before it stops
    /// accepting: long enough for a load balancer's health check to take it out. The standalone
    /// service defaults to 2 s; a service inside an app stops at once.
    /// </summary>
    public TimeSpan DrainTime { get; set; } = TimeSpan.Zero;

    /// <summary>How long a starting instance waits for its database before it gives up.</summary>
    public TimeSpan DatabaseStartTimeout { get; set; } = TimeSpan.FromSeconds(60);

    /// <summary>How often an instance looks whether another one has refreshed the seeded content of the store they share.</summary>
    public TimeSpan ContentCheckInterval { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>Path of the one action endpoint, without a leading slash.</summary>
    public string ActionPath { get; set; } = DefaultActionPath;

    /// <summary>
    /// Base of every address in replies, as clients reach the service (behind a proxy, the proxy's).
    /// Unset, the service's own listening address is used; never the request's Host header.
    /// </summary>
    public string? PublicBaseAddress { get; set; }

    /// <summary>Proxies whose X-Forwarded-For names the client; from anyone else the header is ignored.</summary>
    public string[] KnownProxies { get; set; } = [];

    /// <summary>Networks (CIDR, "10.0.0.0/8") of proxies trusted as <see cref="KnownProxies"/> are.</summary>
    public string[] KnownNetworks { get; set; } = [];

    public int PasswordIterations { get; set; } = PasswordHasher.DefaultIterations;

    /// <summary>The hasher of passwords; unset, PBKDF2 at <see cref="PasswordIterations"/>. Set in code only.</summary>
    public IPasswordHasher? Hasher { get; set; }

    public TimeSpan SessionLifetime { get; set; } = TimeSpan.FromDays(30);

    /// <summary>Signed-in devices per account; a new sign-in beyond it ends the oldest.</summary>
    public int MaxSessionsPerAccount { get; set; } = 10;

    public TimeSpan TemporaryPasswordLifetime { get; set; } = TimeSpan.FromHours(1);

    /// <summary>Failed sign-ins to one account from one client address inside <see cref="LoginWindow"/> before that address is refused for it.</summary>
    public int MaxFailedLoginsPerAccountAndAddress { get; set; } = 5;

    /// <summary>Failed sign-ins to one account, from anywhere, before its sign-ins are slowed down (never refused).</summary>
    public int FailedLoginsBeforeSlowDown { get; set; } = 5;

    /// <summary>The wait grows by this for every failure past <see cref="FailedLoginsBeforeSlowDown"/>, up to <see cref="MaxLoginSlowDown"/>.</summary>
    public TimeSpan LoginSlowDownStep { get; set; } = TimeSpan.FromSeconds(1);

    public TimeSpan MaxLoginSlowDown { get; set; } = TimeSpan.FromSeconds(10);

    public TimeSpan LoginWindow { get; set; } = TimeSpan.FromMinutes(15);

    /// <summary>Calls that hash a password (sign-in, registration, password change and recovery) per client address inside <see cref="HashCallWindow"/>.</summary>
    public int MaxHashCallsPerAddress { get; set; } = 30;

    public TimeSpan HashCallWindow { get; set; } = TimeSpan.FromMinutes(1);

    /// <summary>Registrations per client address inside <see cref="RegistrationWindow"/>.</summary>
    public int MaxRegistrationsPerAddress { get; set; } = 10;

    public TimeSpan RegistrationWindow { get; set; } = TimeSpan.FromHours(1);

    /// <summary>Threads that hash passwords; the rest of the machine stays free for cheap calls.</summary>
    public int HashWorkers { get; set; } = Math.Max(1, Environment.ProcessorCount / 2);

    /// <summary>Hashes waiting for a worker; past it a call is refused as busy at once.</summary>
    public int HashQueueLength { get; set; } = 64;

    /// <summary>Longest accepted text field, in characters.</summary>
    public int MaxFieldLength { get; set; } = 4096;

    public int MaxAvatarBytes { get; set; } = 1024 * 1024;

    /// <summary>Largest picture decoded, in pixels (width times height).</summary>
    public int MaxAvatarPixels { get; set; } = 4096 * 4096;

    /// <summary>Stored avatars are scaled down to at most this many pixels on their longer side.</summary>
    public int AvatarMaxSide { get; set; } = 512;

    /// <summary>Scores one account may submit inside <see cref="ScoreWindow"/>; a game takes a while, so a few a minute is plenty.</summary>
    public int MaxScoresPerAccount { get; set; } = 30;

    public TimeSpan ScoreWindow { get; set; } = TimeSpan.FromMinutes(10);

    /// <summary>Most placements a submitted game's record may hold; hours of play beyond any real game.</summary>
    public int MaxRecordPlacements { get; set; } = 20_000;

    /// <summary>Longest a record's replay may run on a worker before the score is refused.</summary>
    public TimeSpan ReplayBudget { get; set; } = TimeSpan.FromMilliseconds(250);

    /// <summary>Entries in a board reply.</summary>
    public int BoardSize { get; set; } = 10;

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
