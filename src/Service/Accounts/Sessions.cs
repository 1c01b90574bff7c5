using Microsoft.Extensions.Options;
using Trays.Service.Actions;
using Trays.Service.Storage;

namespace Trays.Service.Accounts;

/// <summary>Sign-in sessions: a random token for the client, only its hash in the store.</summary>
internal sealed class Sessions(IServiceStore store, IOptions<ServiceOptions> options)
{
    const int MaxTokenLength = 200;
    readonly ServiceOptions _options = options.Value;

    public async Task<string> StartAsync(long accountId)
    {
        var token = Tokens.NewToken();
        var now = _options.Time.GetUtcNow();
        await store.CreateSessionAsync(Tokens.HashToken(token), accountId, now, now + _options.SessionLifetime, _options.MaxSessionsPerAccount);
        return token;
    }

    /// <summary>Whether the request's "token" is a live session of account <paramref name="id"/>.</summary>
    public async Task<bool> IsOwnAsync(ActionRequest request, long id) =>
        request.Get("token") is { Length: > 0 and <= MaxTokenLength } token
        && await store.FindSessionAsync(Tokens.HashToken(token), _options.Time.GetUtcNow()) == id;

    /// <summary>The signed-in account named by "user_id", with the token it signed in with.</summary>
    public async Task<(Account Account, string Token)> AuthorizeAsync(ActionRequest request)
    {
        var id = AccountChecks.AccountId(request);
        if (!await IsOwnAsync(request, id)) throw NotSignedIn();
        var account = await store.FindAccountByIdAsync(id) ?? throw NotSignedIn();
        return (account, request.Get("token")!);
    }

    public Task EndAllAsync(long accountId) => store.DeleteSessionsAsync(accountId);

    /// <summary>Ends the request's own session of account "user_id", if it is one.</summary>
    public async Task EndAsync(ActionRequest request)
    {
        if (await IsOwnAsync(request, AccountChecks.AccountId(request)))
            await store.DeleteSessionAsync(Tokens.HashToken(request.Get("token")!));
    }

    static Refusal NotSignedIn() => new("msg_not_signed_in", "Your sign-in is not valid any more. Please sign in again.");
}
