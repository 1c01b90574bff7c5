/*
 * Runs PrefsWriter.dll as a child process on a temporary folder, kills it at a random moment after
 * its first report, then opens the same store here and reads all the keys back. The rounds share
 * one folder, so each writer starts on what the previous kill left behind. The writer must have
 * exited before the store is opened.
 */
using System.Diagnostics;
using System.Globalization;
using Trays.Platform.Storage;

namespace Trays.Platform.Tests;

/// <summary>A process killed outright while it stores a large pack leaves the store with all of a pack or none of it.</summary>
public sealed class PreferencesCrashTests : IDisposable
{
    readonly string _folder = Directory.CreateTempSubdirectory("trays-crash-").FullName;
    const int Keys = 3000;

    [Fact]
    public void Kill_9_while_a_pack_is_stored_leaves_one_whole_generation()
    {
        var random = new Random(7);
        int lastSeen = 0;
        for (int round = 0; round < 6; round++)
        {
            using (var writer = Start())
            {
                // Wait for one pack to land, then kill somewhere inside a later one.
                var line = writer.StandardOutput.ReadLine();
                Assert.NotNull(line);
                Thread.Sleep(random.Next(0, 40));
                writer.Kill();
                writer.WaitForExit();
                // Only the first report is read, so this is a lower bound: later packs may have
                // landed before the kill.
                lastSeen = Math.Max(lastSeen, int.Parse(line!["stored ".Length..], CultureInfo.InvariantCulture));
            }

            using var prefs = new Preferences(_folder);
            // The text before the colon is the generation. A key missing from the store reads as
            // "absent" and counts as a generation of its own, so a partly written pack gives more
            // than one entry.
            var generations = Enumerable.Range(0, Keys).Select(i => prefs.GetString($"text_{i}", "absent")).Select(v => v.Split(':')[0]).Distinct().ToList();
            Assert.Single(generations);
            Assert.True(int.Parse(generations[0], CultureInfo.InvariantCulture) >= lastSeen, $"generation {generations[0]} is older than the {lastSeen} reported stored");
        }
    }

    Process Start()
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "PrefsWriter.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(dll);
        psi.ArgumentList.Add(_folder);
        psi.ArgumentList.Add(Keys.ToString(CultureInfo.InvariantCulture));
        return Process.Start(psi)!;
    }

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }
}
