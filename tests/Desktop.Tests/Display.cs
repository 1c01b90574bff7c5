using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Trays.Desktop.Tests;

/// <summary>
/// An X display for the window: an Xvfb of this test process's own for as long as the tests run.
/// Not the display the tests were started under: `dotnet test` runs test assemblies side by side,
/// and two of them on one display move one pointer and steal each other's clicks and focus.
/// TRAYS_TEST_DISPLAY names a display to use instead (to watch the tests on a desktop).
/// </summary>
public sealed partial class Display : IDisposable
{
    static readonly object Gate = new();
    static Process? _xvfb;
    static string? _name;

    [LibraryImport("libc", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);

    public Display() => Name = Ensure();

    public string Name { get; }

    public static string Ensure()
    {
        lock (Gate)
        {
            if (_name != null) return _name;
            var chosen = Environment.GetEnvironmentVariable("TRAYS_TEST_DISPLAY");
            if (!string.IsNullOrEmpty(chosen)) return _name = Use(chosen);
            // -noreset: an X server resets when its last client leaves, and a window opened during
            // the reset (the next test's, right after the last one closed) is refused.
            var psi = new ProcessStartInfo("Xvfb", "-displayfd 1 -screen 0 1920x1080x24 -nolisten tcp -noreset")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            try { _xvfb = Process.Start(psi)!; }
            catch (System.ComponentModel.Win32Exception)
            {
                throw new InvalidOperationException("No Xvfb: install xvfb (tools/test.sh does), or name a display in TRAYS_TEST_DISPLAY.");
            }
            _xvfb.ErrorDataReceived += (_, _) => { };
            _xvfb.BeginErrorReadLine();
            var number = _xvfb.StandardOutput.ReadLine();
            if (string.IsNullOrWhiteSpace(number)) throw new InvalidOperationException("Xvfb did not report a display.");
            AppDomain.CurrentDomain.ProcessExit += (_, _) => { try { _xvfb?.Kill(); } catch (InvalidOperationException) { } };
            return _name = Use(":" + number.Trim());
        }
    }

    static string Use(string name)
    {
        Environment.SetEnvironmentVariable("DISPLAY", name);
        // The native window library reads the process environment, not .NET's copy of it.
        if (setenv("DISPLAY", name, 1) != 0) throw new InvalidOperationException("Could not set DISPLAY for the native window.");
        return name;
    }

    /// <summary>
    /// The display is static and outlives the fixture; the ProcessExit handler stops the server.
    /// </summary>
    public void Dispose() { }
}

[CollectionDefinition("window", DisableParallelization = true)]
public sealed class SharedWindow : ICollectionFixture<Display>;
