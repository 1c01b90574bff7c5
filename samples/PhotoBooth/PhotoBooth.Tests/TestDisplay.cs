using System.Diagnostics;

namespace PhotoBooth.Tests;

/// <summary>
/// A virtual X display of this test process's own: `dotnet test` runs test assemblies side by
/// side, and another one's windows on the same display would take this one's clicks and focus.
/// TRAYS_TEST_DISPLAY names a display to use instead (to watch the booth on a desktop).
/// </summary>
static class TestDisplay
{
    static readonly Lazy<string?> Name = new(Start);

    /// <summary>Skips the test when no display can be had; the booth and xdotool inherit it.</summary>
    public static void Need() =>
        Skip.If(Name.Value == null, "no display: install xvfb (tools/test.sh does) or name one in TRAYS_TEST_DISPLAY");

    static string? Start()
    {
        var chosen = Environment.GetEnvironmentVariable("TRAYS_TEST_DISPLAY");
        if (string.IsNullOrEmpty(chosen))
        {
            // -noreset: the server would reset as the last window closes and refuse the next one meanwhile.
            var psi = new ProcessStartInfo("Xvfb", "-displayfd 1 -screen 0 1920x1080x24 -nolisten tcp -noreset")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            Process xvfb;
            try { xvfb = Process.Start(psi)!; }
            catch (System.ComponentModel.Win32Exception) { return null; }
            xvfb.ErrorDataReceived += (_, _) => { };
            xvfb.BeginErrorReadLine();
            var number = xvfb.StandardOutput.ReadLine();
            if (string.IsNullOrWhiteSpace(number)) return null;
            AppDomain.CurrentDomain.ProcessExit += (_, _) => { try { xvfb.Kill(); } catch (InvalidOperationException) { } };
            chosen = ":" + number.Trim();
        }
        // Child processes take .NET's copy of the environment.
        Environment.SetEnvironmentVariable("DISPLAY", chosen);
        return chosen;
    }
}
