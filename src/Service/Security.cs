using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;

namespace Service;

/// <summary>Salted PBKDF2-SHA256. Stored form: "pbkdf2-sha256$iterations$salt$hash" (base64).</summary>
public sealed class PasswordHasher
{
    public const int DefaultIterations = 600_000;
    const string Scheme = "pbkdf2-sha256";
    const int SaltBytes = 16, HashBytes = 32;

    readonly int _iterations;
    readonly string _dummyHash;

    public PasswordHasher(int iterations = DefaultIterations)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(iterations, 1);
        _iterations = iterations;
        _dummyHash = Hash("no account has this password");
    }

    public string Hash(string password)
    {
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        var hash = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, _iterations, HashAlgorithmName.SHA256, HashBytes);
        return $"{Scheme}${_iterations}${Convert.ToBase64String(salt)}${Convert.ToBase64String(hash)}";
    }

    public bool Verify(string password, string? stored)
    {
        // Unknown accounts still pay for one hash so timing does not tell which user names exist.
        if (string.IsNullOrEmpty(stored)) { Verify(password, _dummyHash); return false; }
        var parts = stored.Split('$');
        if (parts.Length != 4 || parts[0] != Scheme || !int.TryParse(parts[1], out var iterations) || iterations < 1)
            return false;
        byte[] salt, expected;
        try { salt = Convert.FromBase64String(parts[2]); expected = Convert.FromBase64String(parts[3]); }
        catch (FormatException) { return false; }
        var actual = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, expected.Length);
        return CryptographicOperations.FixedTimeEquals(actual, expected);
    }
}

/// <summary>Random opaque tokens; only their SHA-256 is stored, so a leaked database holds no usable token.</summary>
public static class Tokens
{
    public static string NewToken() => Base64Url(RandomNumberGenerator.GetBytes(32));

    public static string HashToken(string token) =>
        Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    /// <summary>A readable temporary password: no look-alike characters.</summary>
    public static string NewTemporaryPassword(int length = 12)
    {
        const string alphabet = "abcdefghjkmnpqrstuvwxyzABCDEFGHJKMNPQRSTUVWXYZ23456789";
        return RandomNumberGenerator.GetString(alphabet, length);
    }

    static string Base64Url(byte[] bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}

/// <summary>
/// Counts failures per key in a sliding window. In memory: with several service instances
/// each one limits on its own, which still bounds guessing to a small multiple.
/// </summary>
public sealed class FailureLimiter
{
    readonly ConcurrentDictionary<string, Queue<DateTimeOffset>> _failures = new();
    readonly int _max;
    readonly TimeSpan _window;
    readonly TimeProvider _time;

    public FailureLimiter(int max, TimeSpan window, TimeProvider time)
    {
        _max = max; _window = window; _time = time;
    }

    public bool IsBlocked(string key)
    {
        if (!_failures.TryGetValue(key, out var queue)) return false;
        lock (queue) { Trim(queue); return queue.Count >= _max; }
    }

    public void RecordFailure(string key)
    {
        var queue = _failures.GetOrAdd(key, _ => new Queue<DateTimeOffset>());
        lock (queue) { Trim(queue); queue.Enqueue(_time.GetUtcNow()); }
        if (_failures.Count > 100_000) Sweep();
    }

    public void Reset(string key) => _failures.TryRemove(key, out _);

    void Trim(Queue<DateTimeOffset> queue)
    {
        var oldest = _time.GetUtcNow() - _window;
        while (queue.Count > 0 && queue.Peek() <= oldest) queue.Dequeue();
    }

    // Keeps memory bounded when someone sprays random user names.
    void Sweep()
    {
        foreach (var (key, queue) in _failures)
        {
            bool empty;
            lock (queue) { Trim(queue); empty = queue.Count == 0; }
            if (empty) _failures.TryRemove(key, out _);
        }
    }
}
