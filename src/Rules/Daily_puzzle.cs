using System.Globalization;

namespace Trays.Puzzle;

/// <summary>
/// The day's puzzle: one seed per UTC day, worked out from the day alone, so the service and a
/// device without a connection give every player the same groups. Never change the mix:
/// yesterday's scores were made on its seeds.
/// </summary>
internal static class Daily_puzzle
{
    /// <summary>The UTC day a moment falls on.</summary>
    public static DateOnly day_of(DateTimeOffset now) => DateOnly.FromDateTime(now.UtcDateTime);

    /// <summary>Days since 1 January 1970: the day as the stores keep it.</summary>
    public static int number(DateOnly day) => day.DayNumber - Epoch;

    public static DateOnly from_number(int number) => DateOnly.FromDayNumber(Epoch + number);

    // 1 January 1970 counted from 1 January of the year 1.
    const int Epoch = 719162;

    /// <summary>The day's seed, never negative, as the generator's own seeds are.</summary>
    public static int seed(DateOnly day)
    {
        // SplitMix64's finaliser over the day number, salted so a day's seed is no small number a
        // player would type for a practice game.
        unchecked
        {
            var z = (ulong)(uint)number(day) + 0x5472617973446179UL; // "TraysDay"
            z += 0x9E3779B97F4A7C15UL;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
            z ^= z >> 31;
            return (int)(z >> 33);
        }
    }

    public static string text(DateOnly day) => day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    public static bool try_parse(string? text, out DateOnly day) =>
        DateOnly.TryParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out day);
}
