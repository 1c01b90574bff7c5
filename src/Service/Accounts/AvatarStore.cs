using System.Security.Cryptography;
using System.Text.RegularExpressions;
using Microsoft.Extensions.Options;
using Trays.Service.Storage;

namespace Trays.Service.Accounts;

/// <summary>Avatar files in the data folder, served under "/media/avatar/".</summary>
internal sealed partial class AvatarStore
{
    const string Prefix = "/media/avatar/";

    public AvatarStore(IOptions<ServiceOptions> options)
    {
        Folder = Path.Combine(options.Value.DataDir, "avatars");
        DataFolder.CreatePrivate(Folder);
    }

    public string Folder { get; }

    /// <summary>Stores the picture under a fresh name, so clients never see a cached old one at the same address.</summary>
    public async Task<string> SaveAsync(long accountId, byte[] png)
    {
        var fileName = $"{accountId}-{Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8))}.png";
        var path = Path.Combine(Folder, fileName);
        await File.WriteAllBytesAsync(path + ".tmp", png);
        File.Move(path + ".tmp", path, overwrite: true);
        return Prefix + fileName;
    }

    public void Delete(string address)
    {
        if (!address.StartsWith(Prefix, StringComparison.Ordinal)) return;
        var name = Path.GetFileName(address[Prefix.Length..]);
        try { File.Delete(Path.Combine(Folder, name)); } catch (IOException) { }
    }

    /// <summary>The path of a served avatar name, or null for a name this store never makes.</summary>
    public string? PathOf(string name) => FileName().IsMatch(name) ? Path.Combine(Folder, name) : null;

    [GeneratedRegex(@"^[0-9]{1,19}-[0-9a-f]{16}\.png$")] private static partial Regex FileName();
}
