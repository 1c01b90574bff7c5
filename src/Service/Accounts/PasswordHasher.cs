using System.Security.Cryptography;
using System.Text;

namespace Trays.Service.Accounts;

/// <summary>
/// The hashing of every secret a user types. Passwords they chose are hashed slowly; a temporary
/// password is random and long enough that one fast hash keeps it safe, as a session token is.
/// The service's hasher comes from <see cref="ServiceOptions.Hasher"/> when one is given.
/// </summary>
public interface IPasswordHasher
{
    string Hash(string password);
    /// <summary>False for a stored value that is not a hash of this kind; an empty one still costs a check.</summary>
    bool Verify(string password, string? stored);
    string HashTemporary(string password);
    /// <summary>As <see cref="Verify"/>, for <see cref="HashTemporary"/>'s form.</summary>
    bool VerifyTemporary(string password, string? stored);
}

/// <summary>Salted PBKDF2-SHA256. Stored form: "pbkdf2-sha256$iterations$salt$hash" (base64); temporary passwords "sha256$hex".</summary>
internal sealed class PasswordHasher : IPasswordHasher
{
    public const int DefaultIterations = 600_000;
    const string Scheme = "pbkdf2-sha256";
    const int SaltBytes = 16, HashBytes = 32;

    readonly int _iterations;
    string? _dummyHash;

    public PasswordHasher(int iterations = DefaultIterations)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(iterations, 1);
        _iterations = iterations;
    }

    // Only its iterations count: checking against it costs what a real check does. Made on the
    // first unknown name, so a start that signs no one in never loads the crypto library.
    string DummyHash => _dummyHash ??=
        $"{Scheme}${_iterations}${Convert.ToBase64String(RandomNumberGenerator.GetBytes(SaltBytes))}${Convert.ToBase64String(new byte[HashBytes])}";

    public string Hash(string password)
    {
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        var hash = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, _iterations, HashAlgorithmName.SHA256, HashBytes);
        return $"{Scheme}${_iterations}${Convert.ToBase64String(salt)}${Convert.ToBase64String(hash)}";
    }

    public bool Verify(string password, string? stored)
    {
        // Unknown accounts still pay for one hash so timing does not tell which user names exist.
        if (string.IsNullOrEmpty(stored)) { Verify(password, DummyHash); return false; }
        var parts = stored.Split('$');
        if (parts.Length != 4 || parts[0] != Scheme || !int.TryParse(parts[1], out var iterations) || iterations < 1)
            return false;
        byte[] salt, expected;
        try { salt = Convert.FromBase64String(parts[2]); expected = Convert.FromBase64String(parts[3]); }
        catch (FormatException) { return false; }
        var actual = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, expected.Length);
        return CryptographicOperations.FixedTimeEquals(actual, expected);
    }

    const string TemporaryScheme = "sha256$";
    static readonly byte[] NoTemporary = new byte[32];

    public string HashTemporary(string password) => TemporaryScheme + Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(password)));

    public bool VerifyTemporary(string password, string? stored)
    {
        var actual = SHA256.HashData(Encoding.UTF8.GetBytes(password));
        var expected = NoTemporary;
        var known = stored is { Length: 7 + 64 } && stored.StartsWith(TemporaryScheme, StringComparison.Ordinal)
            && TryHex(stored.AsSpan(TemporaryScheme.Length), out expected);
        // Compared also when nothing is pending, so the check costs the same either way.
        return CryptographicOperations.FixedTimeEquals(actual, expected) & known;
    }

    static bool TryHex(ReadOnlySpan<char> hex, out byte[] bytes)
    {
        bytes = new byte[32];
        return Convert.FromHexString(hex, bytes, out _, out var written) == System.Buffers.OperationStatus.Done && written == 32;
    }
}
