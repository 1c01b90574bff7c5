/*
 * Pins down how a moment maps to a UTC day and how a day maps to its puzzle seed. The tests call
 * the static Daily_puzzle functions directly, so they need no service or store.
 */
using Trays.Puzzle;

namespace Trays.Service.Tests;

/// <summary>The day's seed as every device and the service work it out.</summary>
public sealed class DailySeedTests
{
    public static TheoryData<string, string> Moments() => new()
    {
        // A moment anywhere in the world, and the UTC day whose puzzle it is.
        { "2030-01-01T00:00:00Z", "2030-01-01" },
        { "2030-01-01T23:59:59.999Z", "2030-01-01" },
        { "2030-01-02T00:00:00Z", "2030-01-02" },
        { "2030-01-01T20:00:00-05:00", "2030-01-02" },
        { "2030-01-02T06:59:00+07:00", "2030-01-01" },
        { "2028-02-29T12:00:00Z", "2028-02-29" },
        { "2030-12-31T23:59:59Z", "2030-12-31" },
    };

    /// <summary>
    /// The day is taken after conversion to UTC: 20:00 at -05:00 is 01:00 on the next day, while
    /// 06:59 at +07:00 is 23:59 on the day before.
    /// </summary>
    [Theory]
    [MemberData(nameof(Moments))]
    public void A_moment_falls_on_its_utc_day(string moment, string day) =>
        Assert.Equal(day, Daily_puzzle.text(Daily_puzzle.day_of(DateTimeOffset.Parse(moment, System.Globalization.CultureInfo.InvariantCulture))));

    [Fact]
    public void Seeds_are_pinned_so_a_release_never_changes_a_day_already_played()
    {
        var days = new[] { new DateOnly(1970, 1, 1), new DateOnly(2027, 1, 3), new DateOnly(2030, 1, 1), new DateOnly(2030, 1, 2) };
        Assert.Equal(new[] { 1648313042, 500542073, 1318763053, 2043617393 }, days.Select(Daily_puzzle.seed).ToArray());
    }

    [Fact]
    public void A_year_of_days_has_a_seed_each_all_different_and_none_negative()
    {
        // 366 days from 1 January 2030 reach 1 January 2031, so the run crosses a year's end.
        var seeds = Enumerable.Range(0, 366).Select(i => Daily_puzzle.seed(new DateOnly(2030, 1, 1).AddDays(i))).ToArray();
        Assert.All(seeds, s => Assert.True(s >= 0));
        Assert.Equal(seeds.Length, seeds.Distinct().Count());
        // Numbering a day and turning the number back must give the same day; day 0 is 1 January
        // 1970.
        Assert.Equal(new DateOnly(2030, 1, 2), Daily_puzzle.from_number(Daily_puzzle.number(new DateOnly(2030, 1, 2))));
        Assert.Equal(0, Daily_puzzle.number(new DateOnly(1970, 1, 1)));
    }
}
