using System.Data.Common;
using Microsoft.Extensions.Options;
using Trays.Service.Accounts;
using Trays.Service.Storage;

namespace Trays.Service.Mail;

/// <summary>
/// Mail waits in the store until a worker sends it. Every instance runs a worker; a claim holds a
/// mail for one worker, so each is sent once however many instances share the store.
/// </summary>
internal sealed class MailQueue(IServiceStore store, IOutbox outbox, IPasswordHasher hasher, IOptions<ServiceOptions> options, ILogger<MailQueue> log)
    : BackgroundService
{
    /// <summary>Where a recovery mail's body takes its password; a control character, which no submitted text may hold.</summary>
    public const string PasswordMarker = "\u0001";

    // Long enough for a slow mail server; a worker that dies mid-send frees its mail after it.
    static readonly TimeSpan Lease = TimeSpan.FromMinutes(2);
    // The queuing instance wakes its own worker at once; the poll only picks up retries and mail a dead instance left.
    static readonly TimeSpan Poll = TimeSpan.FromSeconds(5);
    const int MaxAttempts = 5;

    // Wall time, not the service's clock: leases are about this machine's workers, not account expiries.
    readonly TimeProvider _time = TimeProvider.System;
    readonly SemaphoreSlim _wake = new(0);
    DateTimeOffset _nextPrune;
    bool _databaseDown;

    public async Task EnqueueAsync(OutgoingMail mail, long? recoveryFor = null)
    {
        await store.EnqueueMailAsync(mail.To, mail.Subject, mail.Body, _time.GetUtcNow(), recoveryFor);
        _wake.Release();
    }

    protected override async Task ExecuteAsync(CancellationToken stopping)
    {
        // Off the start path: the host does not wait for the first look at the queue.
        await Task.Yield();
        while (!stopping.IsCancellationRequested)
        {
            try
            {
                if (await SendOneAsync()) continue;
            }
            catch (DbException e)
            {
                if (!_databaseDown) log.LogWarning("Mail queue cannot reach the database: {Type}", e.GetType().Name);
                _databaseDown = true;
            }
            try { await _wake.WaitAsync(Poll, stopping); }
            catch (OperationCanceledException) { return; }
        }
    }

    /// <summary>Sends the oldest waiting mail, if any; says whether there was one.</summary>
    async Task<bool> SendOneAsync()
    {
        var now = _time.GetUtcNow();
        if (now >= _nextPrune)
        {
            // What it carries has expired by then; a mail that old is better never sent.
            await store.PruneMailAsync(now - options.Value.TemporaryPasswordLifetime);
            _nextPrune = now + TimeSpan.FromMinutes(1);
        }
        var mail = await store.ClaimMailAsync(now, Lease);
        _databaseDown = false;
        if (mail is null) return false;
        var body = mail.Body;
        if (mail.RecoveryFor is { } account)
        {
            // Each attempt makes its own: the one the owner receives is the one that works.
            var temporary = Tokens.NewTemporaryPassword();
            await store.SetTemporaryPasswordAsync(account, hasher.HashTemporary(temporary),
                options.Value.Time.GetUtcNow() + options.Value.TemporaryPasswordLifetime);
            body = body.Replace(PasswordMarker, temporary, StringComparison.Ordinal);
        }
        try
        {
            await outbox.SendAsync(new OutgoingMail(mail.To, mail.Subject, body));
            await store.DeleteMailAsync(mail.Id);
            log.LogInformation("Mail {Id} sent through {Outbox}", mail.Id, outbox.Describe());
        }
        catch (Exception e) when (e is not DbException)
        {
            // Only the type: the message could carry the address. The claim runs out and it is tried again.
            log.LogWarning("Mail {Id} through {Outbox} failed (attempt {Attempt}): {Type}", mail.Id, outbox.Describe(), mail.Attempts, e.GetType().Name);
            if (mail.Attempts >= MaxAttempts) await store.DeleteMailAsync(mail.Id);
        }
        return true;
    }

    public override void Dispose()
    {
        _wake.Dispose();
        base.Dispose();
    }
}
