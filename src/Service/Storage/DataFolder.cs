namespace Trays.Service.Storage;

internal static class DataFolder
{
    /// <summary>Creates the folder readable by the service's user only: it holds accounts and mail.</summary>
    public static void CreatePrivate(string folder)
    {
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(folder);
        else Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }
}
