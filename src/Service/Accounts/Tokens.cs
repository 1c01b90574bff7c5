using System.Security.Cryptography;
using System.Text;

namespace Trays.Service.Accounts;

/// <summary>Random opaque tokens; only their SHA-256 is stored, so a leaked database holds no usable token.</summary>
internal static class Tokens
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
