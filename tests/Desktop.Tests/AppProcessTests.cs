/*
 * Checks that the timeout thrown by a failed log wait carries the game's exit code and stderr
 * text, using a run that ends at startup.
 */
namespace Trays.Desktop.Tests;

public sealed class AppProcessTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("trays-app-process-").FullName;

    [Fact]
    public void A_wait_that_fails_reports_how_the_game_ended_and_what_it_wrote_to_stderr()
    {
        // A refused option ends the game before any window, with its reason on stderr.
        using var app = new AppProcess("", Path.Combine(_dir, "data"), "--size", "nonsense");
        // Thirty seconds is only a ceiling: WaitFor gives up once the process has exited and its
        // queued lines are drained.
        var e = Assert.Throws<TimeoutException>(() => app.WaitFor("Event: score", seconds: 30));
        Assert.NotEqual("", app.ErrorOutput);
        Assert.Contains(app.ErrorOutput, e.Message);
        Assert.Contains("exited with code", e.Message);
    }

    public void Dispose()
    {
        // A folder that cannot be deleted must not fail the test.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
