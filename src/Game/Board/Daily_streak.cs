using Trays.Platform.Storage;

namespace Trays.Puzzle;

/// <summary>The day's puzzles this device has finished: days in a row up to now, the longest run, the days in all.</summary>
public sealed record Daily_streak_stats(int current, int best, int days);

/// <summary>
/// Days of the day's puzzle finished, by the puzzle's own day (days since 1970), kept in the
/// preferences store. A day counts once however often it is played; the run goes on while
/// yesterday's was played and today's may still come, and a day missed starts it again.
/// </summary>
public sealed class Daily_streak(Preferences prefs)
{
    const string LastKey = "daily_last_day", RunKey = "daily_streak", BestKey = "daily_best_streak", DaysKey = "daily_days";

    public void played(int day)
    {
        var last = prefs.GetInt(LastKey, -1);
        // The same day again, or one before it (a clock set back): nothing new to count.
        if (last >= 0 && day <= last) return;
        var run = last >= 0 && day == last + 1 ? Math.Max(0, prefs.GetInt(RunKey, 0)) + 1 : 1;
        prefs.Batch(() =>
        {
            prefs.SetInt(LastKey, day);
            prefs.SetInt(RunKey, run);
            prefs.SetInt(BestKey, Math.Max(run, prefs.GetInt(BestKey, 0)));
            prefs.SetInt(DaysKey, Math.Max(0, prefs.GetInt(DaysKey, 0)) + 1);
        });
    }

    public Daily_streak_stats read(int today)
    {
        var last = prefs.GetInt(LastKey, -1);
        var alive = last >= 0 && (last == today || last == today - 1);
        return new(alive ? Math.Max(0, prefs.GetInt(RunKey, 0)) : 0, Math.Max(0, prefs.GetInt(BestKey, 0)), Math.Max(0, prefs.GetInt(DaysKey, 0)));
    }
}
