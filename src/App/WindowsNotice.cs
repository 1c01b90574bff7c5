using System.Runtime.InteropServices;

namespace Trays.App;

/// <summary>
/// On Windows the game has no console of its own: lines meant for the player reach a terminal it
/// was started from, and the crash line also comes up as a message box.
/// </summary>
internal static partial class WindowsNotice
{
    public static void AttachToParentConsole()
    {
        if (OperatingSystem.IsWindows()) AttachConsole(-1); // fails, harmlessly, when started from Explorer
    }

    public static void Show(string line)
    {
        if (!OperatingSystem.IsWindows()) return;
        try { MessageBoxW(IntPtr.Zero, line, "Trays", 0x10 /* MB_ICONERROR */); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { } // a Windows without a desktop
    }

    [LibraryImport("kernel32.dll")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(int processId);

    [LibraryImport("user32.dll", StringMarshalling = StringMarshalling.Utf16)]
    private static partial int MessageBoxW(IntPtr owner, string text, string caption, uint type);
}
