using System.Diagnostics;

namespace Trays.Testing;

/// <summary>
/// Makes a file or folder its own user cannot write, as a disk gone read-only is: plain permissions,
/// or for root, whom they do not stop, the immutable flag (which also stops writes through files
/// already open). False when this machine offers neither.
/// </summary>
public static class Unwritable
{
    public static bool TryMake(string path)
    {
        if (OperatingSystem.IsWindows()) return false;
        if (Environment.UserName != "root")
        {
            // Permissions do not stop a file already open for writing.
            if (File.Exists(path)) return false;
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserExecute);
            return true;
        }
        return Chattr("+i", path);
    }

    public static void Undo(string path)
    {
        if (OperatingSystem.IsWindows() || !Path.Exists(path)) return;
        if (Environment.UserName == "root") Chattr("-i", path);
        else File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    static bool Chattr(string flag, string path)
    {
        try
        {
            using var process = Process.Start(new ProcessStartInfo("chattr", [flag, path]) { RedirectStandardError = true })!;
            process.WaitForExit();
            return process.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }
}
