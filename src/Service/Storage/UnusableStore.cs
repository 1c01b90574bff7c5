namespace Trays.Service.Storage;

internal enum StoreProblem { Damaged, DamagedLog, ReadOnly, Newer }

/// <summary>A store the service cannot work with as it stands; what to do about it is the host's call.</summary>
internal sealed class UnusableStoreException(string location, StoreProblem problem, string detail, Exception? inner = null)
    : Exception($"The service store {location} {Describe(problem)} ({detail.TrimEnd('.')}). {Advice(problem)}", inner)
{
    public string Location { get; } = location;
    public StoreProblem Problem { get; } = problem;

    static string Describe(StoreProblem problem) => problem switch
    {
        StoreProblem.Damaged or StoreProblem.DamagedLog => "is damaged",
        StoreProblem.ReadOnly => "cannot be written",
        _ => "was made by a newer release of the service",
    };

    static string Advice(StoreProblem problem) => problem switch
    {
        StoreProblem.Damaged => "Restore it from a backup, or move it away to start with an empty store; the service does not move it by itself.",
        StoreProblem.DamagedLog => "The log holds the latest changes: restore the database with its log from a backup, " +
            "or move the log (the file ending in -wal) away to go on from the database's last checkpoint.",
        StoreProblem.ReadOnly => "Give the service's user write access to it and to its folder, then start again.",
        _ => "Run that release, or restore a backup made for this one; the service leaves it as it is.",
    };
}

/// <summary>What a service inside an app does with a SQLite store it cannot use: the app goes on, on a fresh store.</summary>
internal static class UnusableStoreRecovery
{
    /// <summary>
    /// A damaged file (with its journal files) is kept for inspection under a time-stamped name;
    /// one that must not be touched (read-only, or a newer release's) stays, and the store moves to a file beside it.
    /// Returns the file the store now uses.
    /// </summary>
    public static string Recover(UnusableStoreException problem, ILogger log)
    {
        var path = problem.Location;
        if (problem.Problem == StoreProblem.DamagedLog)
        {
            // The database itself is whole as of its last checkpoint: only the log goes. The shared
            // memory file is an index of the log that SQLite rebuilds; it holds no data.
            var logAside = AsidePath(path + "-wal");
            File.Move(path + "-wal", logAside);
            File.Delete(path + "-shm");
            log.LogWarning("The write-ahead log of the service store {Path} was damaged; it is kept as {Aside} and the service goes on from the last checkpoint",
                path, logAside);
            return path;
        }
        if (problem.Problem == StoreProblem.Damaged)
        {
            var aside = AsidePath(path);
            File.Move(path, aside);
            foreach (var suffix in new[] { "-wal", "-shm" })
                if (File.Exists(path + suffix)) File.Move(path + suffix, aside + suffix);
            log.LogWarning("The service store {Path} was damaged; it is kept as {Aside} and the service starts on a fresh one", path, aside);
            return path;
        }
        var beside = BesidePath(path);
        log.LogWarning("The service store {Path} {Problem}; it is left as it is and the service runs on {Beside}",
            path, problem.Problem == StoreProblem.ReadOnly ? "cannot be written" : "is from a newer release", beside);
        return beside;
    }

    public static string BesidePath(string path) =>
        Path.Combine(Path.GetDirectoryName(path)!, Path.GetFileNameWithoutExtension(path) + ".beside" + Path.GetExtension(path));

    static string AsidePath(string path)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        var aside = $"{path}.damaged-{stamp}";
        for (var n = 2; File.Exists(aside); n++) aside = $"{path}.damaged-{stamp}-{n}";
        return aside;
    }
}
