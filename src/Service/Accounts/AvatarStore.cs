using System.Security.Cryptography;
using System.Text.RegularExpressions;
using Microsoft.Extensions.Options;
using Trays.Service.Storage;

namespace Trays.Service.Accounts;

/// <summary>Avatars in the store, served under "/media/avatar/" by whichever instance is asked.</summary>
internal sealed partial class AvatarStore(IServiceStore store, IOptions<ServiceOptions> options)
{
    const string Prefix = "/media/avatar/";

    // Data folders from before avatars moved into the database still hold theirs as files.
    readonly string _legacyFolder = Path.Combine(options.Value.DataDir, "avatars");

    /// <summary>Stores the picture under a fresh name, so clients never see a cached old one at the same address.</summary>
    public async Task<string> SaveAsync(long accountId, byte[] png)
    {
        var name = $"{accountId}-{Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8))}.png";
        await store.SaveAvatarAsync(name, accountId, png);
        return Prefix + name;
    }

    public async Task DeleteAsync(string address)
    {
        if (!address.StartsWith(Prefix, StringComparison.Ordinal)) return;
        var name = address[Prefix.Length..];
        if (!FileName().IsMatch(name)) return;
        await store.DeleteAvatarAsync(name);
        try { File.Delete(Path.Combine(_legacyFolder, name)); } catch (IOException) { }
    }

    /// <summary>The picture of a served avatar name, or null for a name this store never made.</summary>
    public async Task<byte[]?> LoadAsync(string name)
    {
        if (!FileName().IsMatch(name)) return null;
        if (await store.LoadAvatarAsync(name) is { } png) return png;
        var legacy = Path.Combine(_legacyFolder, name);
        return File.Exists(legacy) ? await File.ReadAllBytesAsync(legacy) : null;
    }

    [GeneratedRegex(@"^[0-9]{1,19}-[0-9a-f]{16}\.png$")] private static partial Regex FileName();
}
