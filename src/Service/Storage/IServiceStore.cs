namespace Trays.Service.Storage;

internal sealed record Account(
    long Id,
    string UserName,
    string? PasswordHash,
    string Name,
    string Email,
    string Phone,
    string Address,
    int Sex,
    string Status,
    string Lang,
    string Avatar,
    string? TemporaryPasswordHash,
    DateTimeOffset? TemporaryPasswordExpires);

internal sealed record NewAccount(string UserName, string PasswordHash, string Name, string Email,
    string Phone, string Address, int Sex, string Status, string Lang);

/// <summary>Only the fields that came with the request are changed; null means "leave as it is".</summary>
internal sealed record ProfileChange(string? Name, string? Email, string? Phone, string? Address,
    int? Sex, string? Status, string? Lang, string? Avatar);

internal sealed record Language(string Key, string Name, string Icon, string LangFramework, string LangApp);
internal sealed record ShareService(string Name, string Url, string Icon);
internal sealed record StudioApp(string Name, string Url, string Icon, string LinkTavrinApp);
internal sealed record Promotion(string Name, string Tip, string Url, string Icon);
internal sealed record MusicTrack(string Id, string Name, string File);

/// <summary>
/// A mail waiting in the outbox, claimed by one worker until <c>claimed_until</c>. A recovery mail
/// names its account and gets its temporary password only as it is sent, so none waits in the store.
/// </summary>
internal sealed record QueuedMail(long Id, string To, string Subject, string Body, int Attempts, long? RecoveryFor);

internal sealed record SeedContent(
    IReadOnlyList<Language> Languages,
    IReadOnlyList<ShareService> Shares,
    IReadOnlyList<StudioApp> Apps,
    Promotion Promotion,
    IReadOnlyList<MusicTrack> Music)
{
    /// <summary>
    /// A fingerprint of every seeded value: a store whose recorded version differs holds content
    /// from another release and gets this seed instead. A method, not a property, so that a copy
    /// made with <c>with</c> never carries its original's version.
    /// </summary>
    public string ComputeVersion()
    {
        // Not a secret, only a change to notice: a fast hash keeps the crypto library out of every start.
        var hash = new System.IO.Hashing.XxHash128();
        // Bump the tag when the way content is stored changes while the content itself does not.
        Add("content 1");
        foreach (var l in Languages) Add(l.Key, l.Name, l.Icon, l.LangFramework, l.LangApp);
        Add("shares");
        foreach (var s in Shares) Add(s.Name, s.Url, s.Icon);
        Add("apps");
        foreach (var a in Apps) Add(a.Name, a.Url, a.Icon, a.LinkTavrinApp);
        Add("promotion", Promotion.Name, Promotion.Tip, Promotion.Url, Promotion.Icon);
        Add("music");
        foreach (var m in Music) Add(m.Id, m.Name, m.File);
        return Convert.ToHexStringLower(hash.GetCurrentHash());

        // Length-prefixed, so ("ab", "c") and ("a", "bc") hash apart.
        void Add(params string[] values)
        {
            Span<byte> length = stackalloc byte[4];
            foreach (var value in values)
            {
                var bytes = System.Text.Encoding.UTF8.GetBytes(value);
                System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(length, bytes.Length);
                hash.Append(length);
                hash.Append(bytes);
            }
        }
    }
}

/// <summary>
/// Everything the service keeps. SQLite implements it for a single instance; a server database
/// takes its place when several instances share one store.
/// Media addresses are stored relative to the service root ("/media/..."); replies make them absolute.
/// </summary>
internal interface IServiceStore
{
    /// <summary>
    /// Creates or migrates the schema, and replaces the seeded content (languages, shares, apps,
    /// promotion, music) when the store holds another version of it than <paramref name="version"/>.
    /// Says whether it did. Player data is never touched.
    /// </summary>
    /// <remarks>
    /// The seed named <paramref name="version"/> is made only when the store holds another
    /// version: a start with nothing to refresh reads none of the seeded packs.
    /// </remarks>
    Task<bool> InitializeAsync(string version, Func<SeedContent> seed);

    /// <summary>The version of the seeded content the store holds, or null when none is recorded.</summary>
    Task<string?> FindContentVersionAsync();

    Task<Account?> FindAccountByIdAsync(long id);
    Task<Account?> FindAccountByUserNameAsync(string userName);
    /// <summary>Finds by user name, e-mail or phone, the ways a user may name the account to recover.</summary>
    Task<Account?> FindAccountForRecoveryAsync(string text);
    /// <summary>Returns the new id, or null when the user name is taken (case-insensitive).</summary>
    Task<long?> CreateAccountAsync(NewAccount account);
    Task UpdateProfileAsync(long id, ProfileChange change);
    /// <summary>Sets the password and drops any temporary one.</summary>
    Task SetPasswordAsync(long id, string passwordHash);
    Task SetTemporaryPasswordAsync(long id, string passwordHash, DateTimeOffset expires);

    /// <summary>Starts a session; beyond <paramref name="maxPerAccount"/> the account's oldest sessions end.</summary>
    Task CreateSessionAsync(string tokenHash, long accountId, DateTimeOffset now, DateTimeOffset expires, int maxPerAccount);
    /// <summary>The account of an unexpired session, or null.</summary>
    Task<long?> FindSessionAsync(string tokenHash, DateTimeOffset now);
    Task DeleteSessionsAsync(long accountId);
    Task<long> CountSessionsAsync(DateTimeOffset now);
    /// <summary>Ends one session; says whether there was one.</summary>
    Task<bool> DeleteSessionAsync(string tokenHash);

    // Rate-limit and failed-login counters: timed events per kind and key, shared by every
    // instance that shares the store.

    /// <summary>Adds an event unless <paramref name="max"/> of them already happened after <paramref name="since"/>; says whether it was added.</summary>
    Task<bool> TryAddLimitEventAsync(string kind, string key, int max, DateTimeOffset at, DateTimeOffset since);
    Task AddLimitEventAsync(string kind, string key, DateTimeOffset at);
    Task<int> CountLimitEventsAsync(string kind, string key, DateTimeOffset since);
    Task ClearLimitEventsAsync(string kind, string key);
    /// <summary>Forgets events at or before <paramref name="before"/>.</summary>
    Task PruneLimitEventsAsync(DateTimeOffset before);

    /// <summary>A cheap round trip; throws when the database cannot be reached.</summary>
    Task PingAsync();

    // Avatars live in the store so every instance serves every one.
    Task SaveAvatarAsync(string name, long accountId, byte[] png);
    Task<byte[]?> LoadAvatarAsync(string name);
    Task DeleteAvatarAsync(string name);

    // The outbox: any instance queues, one worker at a time sends each mail.
    Task EnqueueMailAsync(string to, string subject, string body, DateTimeOffset at, long? recoveryFor = null);
    /// <summary>Takes the oldest mail no one holds, for <paramref name="lease"/>; null when there is none.</summary>
    Task<QueuedMail?> ClaimMailAsync(DateTimeOffset now, TimeSpan lease);
    Task DeleteMailAsync(long id);
    Task<long> CountMailAsync();
    /// <summary>Drops mail queued at or before <paramref name="before"/> whatever its state: it carries a password that has expired.</summary>
    Task PruneMailAsync(DateTimeOffset before);

    // Scores: one row per finished game; boards rank each account by its best row in the period.

    /// <summary>One finished game; <paramref name="record"/> is its game record's bytes (null only for rows from before records).</summary>
    Task AddScoreAsync(long accountId, int mode, int score, DateTimeOffset at, byte[]? record = null);
    /// <summary>The record of the game the account's row on a board shows (its best since <paramref name="since"/>, reached first), or null.</summary>
    Task<ScoreGame?> FindBoardGameAsync(long accountId, int mode, DateTimeOffset since);
    /// <summary>
    /// The best <paramref name="count"/> accounts of a mode by their best score since <paramref name="since"/> (inclusive); ties go
    /// to whoever reached it first. Since 1970 or before is all time, read from the bests kept beside the rows.
    /// </summary>
    Task<IReadOnlyList<BoardEntry>> ListBoardAsync(int mode, DateTimeOffset since, int count);
    /// <summary>The account's best since <paramref name="since"/> and its rank in the order of <see cref="ListBoardAsync"/>, or null without a score.</summary>
    Task<BoardPlace?> FindBoardPlaceAsync(long accountId, int mode, DateTimeOffset since);
    /// <summary>A game of the day's puzzle: it counts on every board, and on that day's own.</summary>
    Task AddDailyScoreAsync(long accountId, int mode, int score, DateTimeOffset at, int day, byte[]? record = null);
    /// <summary>As <see cref="ListBoardAsync"/>, over the games of one day's puzzle (days since 1970).</summary>
    Task<IReadOnlyList<BoardEntry>> ListDayBoardAsync(int mode, int day, int count);
    Task<BoardPlace?> FindDayBoardPlaceAsync(long accountId, int mode, int day);
    /// <summary>The best game with a record an account finished in a mode at that moment, as a board row names it; null without one.</summary>
    Task<WatchedGame?> FindWatchedGameAsync(long accountId, int mode, DateTimeOffset at);

    Task<IReadOnlyList<Language>> ListLanguagesAsync();
    Task<Language?> FindLanguageAsync(string key);
    Task<IReadOnlyList<ShareService>> ListSharesAsync();
    Task<IReadOnlyList<StudioApp>> ListAppsAsync();
    Task<Promotion?> FindPromotionAsync();
    Task<IReadOnlyList<MusicTrack>> ListMusicAsync();
}

internal static class ServiceStoreSeeding
{
    /// <summary><see cref="IServiceStore.InitializeAsync(string, Func{SeedContent})"/> with a seed already made, named by its values.</summary>
    public static Task<bool> InitializeAsync(this IServiceStore store, SeedContent seed) =>
        store.InitializeAsync(seed.ComputeVersion(), () => seed);
}
