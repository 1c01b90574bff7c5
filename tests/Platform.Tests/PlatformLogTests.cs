/*
 * Checks that PlatformLog can be written and read by several threads at once, and that the list it
 * returns does not change afterwards. Each test makes its own log, so no state is shared between
 * them.
 */
using Trays.Platform.Device;

namespace Trays.Platform.Tests;

public class PlatformLogTests
{
    [Fact]
    public void Lines_written_by_several_threads_at_once_are_all_kept_in_each_writers_order()
    {
        const int writers = 8, each = 2_000;
        var log = new PlatformLog();
        // One place more than there are writers: the test thread signals too, so all begin
        // together.
        using var start = new Barrier(writers + 1);
        var failures = new System.Collections.Concurrent.ConcurrentBag<Exception>();
        var threads = Enumerable.Range(0, writers).Select(w => new Thread(() =>
        {
            // An exception leaving a thread would end the process, so it is collected and checked
            // after the joins.
            try
            {
                start.SignalAndWait();
                for (int i = 0; i < each; i++) log.Info($"w{w}:{i}");
            }
            catch (Exception e) { failures.Add(e); }
        })).ToArray();
        foreach (var t in threads) t.Start();
        start.SignalAndWait();
        // The frame thread reads while the workers write, as tests and the crash report do.
        while (threads.Any(t => t.IsAlive))
        {
            try { _ = log.Contains("never written"); _ = log.Lines.Count; _ = log.Errors.Any(); }
            catch (Exception e) { failures.Add(e); break; }
        }
        foreach (var t in threads) t.Join();

        Assert.Empty(failures);
        var lines = log.Lines;
        Assert.Equal(writers * each, lines.Count);
        for (int w = 0; w < writers; w++)
        {
            // Picks out one writer's lines, which must run from 0 to 1999 without gaps; how the
            // writers interleave is left open.
            var mine = lines.Select(l => l.Text).Where(t => t.StartsWith($"w{w}:", StringComparison.Ordinal));
            Assert.Equal(Enumerable.Range(0, each).Select(i => $"w{w}:{i}"), mine);
        }
    }

    [Fact]
    public void A_copy_of_the_lines_stays_as_it_was_when_more_are_written()
    {
        var log = new PlatformLog();
        log.Warning("first");
        var before = log.Lines;
        log.Error("second");
        // The list taken earlier must still hold one line after the second was written.
        Assert.Equal([new LogLine(LogLevel.Warning, "first")], before);
        Assert.Equal(["first", "second"], log.Lines.Select(l => l.Text));
        Assert.Equal(["second"], log.Errors.Select(l => l.Text));
    }
}
