namespace Trays.Platform.Storage;

/// <summary>
/// Named files in the app data folder. Writes go to a temporary file that is renamed over the
/// old one, so a crash never leaves half a file; names that would leave the folder are refused.
/// </summary>
public sealed class FileStore
{
    public FileStore(string folder)
    {
        Folder = System.IO.Path.GetFullPath(folder);
        AppDataFolder.Ensure(Folder);
    }

    public string Folder { get; }

    /// <summary>A write could not reach the disk (full, read-only, gone); the old file stays. The write still throws.</summary>
    public event Action<string>? WriteFailed;

    /// <summary>The path of a stored file: folder + "/" + name.</summary>
    public string PathOf(string name)
    {
        if (string.IsNullOrEmpty(name) || name is "." or ".." || name.IndexOfAny(['/', '\\', '\0']) >= 0 || System.IO.Path.IsPathRooted(name))
            throw new ArgumentException($"Not a file name of the store: \"{name}\"");
        return Folder + "/" + name;
    }

    public bool Exists(string name) => File.Exists(PathOf(name));
    public byte[] ReadAllBytes(string name) => File.ReadAllBytes(PathOf(name));

    static int _writes;

    public void WriteAllBytes(string name, byte[] data) => WriteAllBytes(name, data, userOnly: false);

    /// <summary>
    /// Writes the file; with <paramref name="userOnly"/> it is readable and writable by its user
    /// alone (mode 0600) from the moment it exists, for secrets such as a session token.
    /// </summary>
    public void WriteAllBytes(string name, byte[] data, bool userOnly)
    {
        var path = PathOf(name);
        // One name per write: two writes of one file, from two stores or threads, never share a half-made copy.
        var temp = $"{path}.tmp-{Environment.ProcessId}-{Interlocked.Increment(ref _writes)}";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        if (userOnly && !OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        try
        {
            // A leftover temporary file would keep its old mode: start afresh.
            if (userOnly) File.Delete(temp);
            using (var f = new FileStream(temp, options))
            {
                f.Write(data);
                f.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e)
        {
            // The old file is untouched; only the half-made copy has to go.
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            if (e is IOException or UnauthorizedAccessException) WriteFailed?.Invoke(e.Message);
            throw;
        }
    }

    public void Delete(string name)
    {
        var path = PathOf(name);
        if (File.Exists(path)) File.Delete(path);
    }
}

public static class AppDataFolder
{
    /// <summary>
    /// The per-user folder for an app's data: the roaming app data folder on Windows, the XDG data
    /// home (~/.local/share unless XDG_DATA_HOME says otherwise) on Linux.
    /// </summary>
    public static string Default(string appName) =>
        System.IO.Path.Combine(Environment.GetFolderPath(
            OperatingSystem.IsWindows() ? Environment.SpecialFolder.ApplicationData : Environment.SpecialFolder.LocalApplicationData,
            Environment.SpecialFolderOption.Create), appName);

    /// <summary>Creates the folder, readable by its user only where the system has such modes.</summary>
    public static void Ensure(string folder)
    {
        if (Directory.Exists(folder)) return;
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(folder);
        else Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }
}
