/*
 * Gives the window tests an X display and hands out its name. The first call to Ensure settles the
 * answer for the whole process: a DISPLAY already in the environment wins, otherwise it starts
 * Xvfb, waits for the number the server reports and puts that name into the environment. Later
 * calls return the stored name under the same lock. The collection at the end shares one Display
 * among the test classes marked "window", which therefore run one after another.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Trays.Desktop.Tests;

/// <summary>
/// An X display for the window: the one the tests were started under (xvfb-run), or else an
/// Xvfb of our own for as long as the tests run.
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
            var existing = Environment.GetEnvironmentVariable("DISPLAY");
            if (!string.IsNullOrEmpty(existing)) return _name = existing;
            // With -displayfd 1 Xvfb picks a free display number itself and writes it to
            // descriptor 1, the standard output read below.
            var psi = new ProcessStartInfo("Xvfb", "-displayfd 1 -screen 0 1920x1080x24 -nolisten tcp")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            try { _xvfb = Process.Start(psi)!; }
            catch (System.ComponentModel.Win32Exception)
            {
                throw new InvalidOperationException("No display and no Xvfb: install xvfb (.ci/run does) or run under xvfb-run.");
            }
            // Redirected errors must be drained, or a full pipe would block the server.
            _xvfb.ErrorDataReceived += (_, _) => { };
            _xvfb.BeginErrorReadLine();
            // Blocks until the server reports, for example "99", which becomes ":99"; null means
            // its output ended first.
            var number = _xvfb.StandardOutput.ReadLine();
            if (string.IsNullOrWhiteSpace(number)) throw new InvalidOperationException("Xvfb did not report a display.");
            _name = ":" + number.Trim();
            Environment.SetEnvironmentVariable("DISPLAY", _name);
            // The native window library reads the process environment, not .NET's copy of it.
            if (setenv("DISPLAY", _name, 1) != 0) throw new InvalidOperationException("Could not set DISPLAY for the native window.");
            AppDomain.CurrentDomain.ProcessExit += (_, _) => { try { _xvfb?.Kill(); } catch (InvalidOperationException) { } };
            return _name;
        }
    }

    /// <summary>
    /// The display is static and outlives the fixture; the ProcessExit handler stops the server.
    /// </summary>
    public void Dispose() { }
}

[CollectionDefinition("window", DisableParallelization = true)]
public sealed class SharedWindow : ICollectionFixture<Display>;
