namespace Trays.App;

/// <summary>
/// One game per data folder: two on the same stores would overwrite each other's settings,
/// scores and art. The lock is the operating system's, so a game that crashed holds none.
/// </summary>
internal static class SingleInstance
{
    public const string FileName = "trays.lock";

    /// <summary>The held lock, or null when another game holds it.</summary>
    public static FileStream? TryLock(string dataDir)
    {
        try
        {
            // No share: a second open fails here on Windows, and takes no lock of .NET's on Linux.
            return new FileStream(Path.Combine(dataDir, FileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException) { return null; }
    }
}
