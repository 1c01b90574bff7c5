using System.Diagnostics;

namespace Trays.Desktop.Tests;

/// <summary>
/// openbox on the test display for as long as a test needs a window manager (a close button,
/// focus, maximize): <c>using var wm = WindowManager.Start(display.Name);</c> before the game
/// starts. Windows then get a frame, so aim with <c>mousemove --window</c> as the other tests do.
/// A display that already has one (a developer's desktop) keeps its own.
/// </summary>
public sealed class WindowManager : IDisposable
{
    readonly Process? _openbox;
    readonly string _display;

    WindowManager(string display, Process? openbox) => (_display, _openbox) = (display, openbox);

    public static WindowManager Start(string display)
    {
        if (Running(display)) return new WindowManager(display, null);
        // A loaded X server now and then refuses a new client's connection for a moment, or the
        // last test's openbox has not quite let go: openbox then ends at once (saying it could not
        // open the display, or nothing, exit code 1), and that start is made again a moment later.
        for (int attempt = 1; ; attempt++)
        {
            var (manager, failure) = TryStart(display);
            if (manager != null) return manager;
            if (attempt == 5) throw new InvalidOperationException("openbox did not start: " + failure);
            Thread.Sleep(200 * attempt);
        }
    }

    static (WindowManager? Manager, string Failure) TryStart(string display)
    {
        // --replace: should the last one not have let go of the display yet, this one takes it over.
        var psi = new ProcessStartInfo("openbox", "--sm-disable --replace")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.Environment["DISPLAY"] = display;
        Process openbox;
        try { openbox = Process.Start(psi)!; }
        catch (System.ComponentModel.Win32Exception)
        {
            throw new InvalidOperationException("No openbox: tools/test.sh installs it (Debian packages openbox and wmctrl).");
        }
        var errors = new System.Collections.Concurrent.ConcurrentQueue<string>();
        openbox.OutputDataReceived += (_, _) => { };
        openbox.ErrorDataReceived += (_, e) => { if (e.Data != null) errors.Enqueue(e.Data); };
        openbox.BeginOutputReadLine();
        openbox.BeginErrorReadLine();
        // Managing only once it holds the display's window manager selection, which wmctrl reads.
        var until = Stopwatch.StartNew();
        while (!Running(display))
        {
            if (openbox.HasExited)
            {
                openbox.WaitForExit(); // the last of what it wrote
                var failure = $"exit code {openbox.ExitCode}: " + string.Join("\n", errors);
                openbox.Dispose();
                return (null, failure);
            }
            if (until.Elapsed > TimeSpan.FromSeconds(15))
            {
                new WindowManager(display, openbox).Dispose();
                return (null, "no window manager after 15 s: " + string.Join("\n", errors));
            }
            Thread.Sleep(50);
        }
        return (new WindowManager(display, openbox), "");
    }

    /// <summary>Whether a window manager that follows the desktop conventions manages the display.</summary>
    public static bool Running(string display)
    {
        var psi = new ProcessStartInfo("wmctrl", "-m") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.Environment["DISPLAY"] = display;
        try
        {
            using var p = Process.Start(psi)!;
            p.StandardOutput.ReadToEnd();
            p.StandardError.ReadToEnd();
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            throw new InvalidOperationException("No wmctrl: tools/test.sh installs it (Debian package wmctrl).");
        }
    }

    /// <summary>Runs wmctrl with these arguments on the display; its output.</summary>
    public static string Wmctrl(string display, params string[] args) => new XDo(display).Exec("wmctrl", args);

    public void Dispose()
    {
        if (_openbox == null) return;
        try
        {
            if (!_openbox.HasExited)
            {
                _openbox.Kill();
                _openbox.WaitForExit(5000);
            }
            // The server lets go of its selection a moment after it ends; the next test's openbox
            // would find it taken and stop at once.
            var until = Stopwatch.StartNew();
            while (Running(_display) && until.Elapsed < TimeSpan.FromSeconds(5)) Thread.Sleep(20);
        }
        catch (InvalidOperationException) { } // it had already gone
        _openbox.Dispose();
    }
}
