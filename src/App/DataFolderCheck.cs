namespace Trays.App;

/// <summary>Finds out before anything is opened whether the data folder can hold the game's files.</summary>
internal static class DataFolderCheck
{
    /// <summary>A one-line reason the folder cannot be used, or null when it can.</summary>
    public static string? Problem(string folder)
    {
        string full;
        try { full = Path.GetFullPath(folder); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return $"The data folder \"{folder}\" is not a usable path.";
        }
        if (File.Exists(full)) return $"The data folder {full} is a file; give --data-dir a folder.";
        try
        {
            Trays.Platform.Storage.AppDataFolder.Ensure(full);
            // Being able to create a file is what matters; permissions alone do not say it (root ignores them).
            var probe = Path.Combine(full, $".write-test-{Environment.ProcessId}");
            File.WriteAllBytes(probe, [1]);
            File.Delete(probe);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"The data folder {full} cannot be written: {e.Message}";
        }
    }
}
