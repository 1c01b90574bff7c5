/*
 * Keeps avatar images and a queue of outgoing mail in the SQLite database. Changes go through
 * Write, which lets them in one at a time; the ping and the avatar read open a connection of their
 * own and do not queue. A mail is enqueued, claimed under a lease and deleted by id, and one that
 * is claimed but not deleted can be claimed again once its lease has run out.
 */
namespace Trays.Service.Storage;

/// <summary>Avatars and the mail outbox.</summary>
internal sealed partial class SqliteServiceStore
{
    public Task PingAsync()
    {
        using var connection = Open();
        using var command = Command(connection, "SELECT 1;");
        command.ExecuteScalar();
        return Task.CompletedTask;
    }

    public Task SaveAvatarAsync(string name, long accountId, byte[] png) => Write(connection =>
    {
        using var command = Command(connection, "INSERT OR REPLACE INTO avatar (name, account_id, png) VALUES ($n, $a, $p);",
            ("$n", name), ("$a", accountId), ("$p", png));
        command.ExecuteNonQuery();
    });

    /// <summary>
    /// A missing name makes ExecuteScalar return null, which comes back as null instead of an
    /// exception.
    /// </summary>
    public Task<byte[]?> LoadAvatarAsync(string name)
    {
        using var connection = Open();
        using var command = Command(connection, "SELECT png FROM avatar WHERE name = $n;", ("$n", name));
        return Task.FromResult(command.ExecuteScalar() as byte[]);
    }

    public Task DeleteAvatarAsync(string name) => Write(connection =>
    {
        using var command = Command(connection, "DELETE FROM avatar WHERE name = $n;", ("$n", name));
        command.ExecuteNonQuery();
    });

    public Task EnqueueMailAsync(string to, string subject, string body, DateTimeOffset at) => Write(connection =>
    {
        using var command = Command(connection,
            "INSERT INTO mail_outbox (to_address, subject, body, queued_at) VALUES ($t, $s, $b, $at);",
            ("$t", to), ("$s", subject), ("$b", body), ("$at", at.ToUnixTimeMilliseconds()));
        command.ExecuteNonQuery();
    });

    /// <summary>
    /// A new row has claimed_until 0, so it can be claimed at once. A claim at 1,000 ms with a
    /// 60,000 ms lease hides the mail until 61,000; from then on it is picked again. The returned
    /// attempts already counts this claim, so the first one reads 1. Null means nothing is due.
    /// </summary>
    public Task<QueuedMail?> ClaimMailAsync(DateTimeOffset now, TimeSpan lease) => Write(connection =>
    {
        // One writer at a time, so the pick and the claim are one step.
        using var command = Command(connection,
            """
            UPDATE mail_outbox SET claimed_until = $until, attempts = attempts + 1
            WHERE id = (SELECT id FROM mail_outbox WHERE claimed_until <= $now ORDER BY id LIMIT 1)
            RETURNING id, to_address, subject, body, attempts;
            """,
            ("$until", (now + lease).ToUnixTimeMilliseconds()), ("$now", now.ToUnixTimeMilliseconds()));
        using var reader = command.ExecuteReader();
        return reader.Read()
            ? new QueuedMail(reader.GetInt64(0), reader.GetString(1), reader.GetString(2), reader.GetString(3), reader.GetInt32(4))
            : null;
    });

    public Task DeleteMailAsync(long id) => Write(connection =>
    {
        using var command = Command(connection, "DELETE FROM mail_outbox WHERE id = $id;", ("$id", id));
        command.ExecuteNonQuery();
    });

    /// <summary>
    /// Goes by queue time alone, so a mail under a running lease is removed too.
    /// </summary>
    public Task PruneMailAsync(DateTimeOffset before) => Write(connection =>
    {
        using var command = Command(connection, "DELETE FROM mail_outbox WHERE queued_at <= $b;", ("$b", before.ToUnixTimeMilliseconds()));
        command.ExecuteNonQuery();
    });
}
