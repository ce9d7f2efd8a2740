using Wreckfield.Engine;

namespace Wreckfield.Services.Tests;

public sealed class DailyRewardCalendarTests
{
    private static readonly DateTimeOffset monday = new(2026, 3, 2, 9, 0, 0, TimeSpan.Zero);

    // Days since the last claim (null: never claimed), the day of the week last claimed,
    // and what today offers.
    [Theory]
    [InlineData(null, 0, true, 1)]
    [InlineData(0, 3, false, 4)]
    [InlineData(1, 3, true, 4)]
    [InlineData(1, 7, true, 1)]   // after the seventh day the week starts again
    [InlineData(2, 5, true, 1)]   // a missed day starts the streak again
    [InlineData(40, 6, true, 1)]
    [InlineData(-1, 4, false, 5)] // clock set back a day: wait until the last claim's date has passed
    [InlineData(-2, 4, false, 5)]
    [InlineData(-5, 4, true, 1)]  // far before the last claim: that date was wrong, start again
    public void The_streak_follows_the_local_calendar_date(int? daysSince, int lastDay, bool canClaim, int day)
    {
        using var r = new ServicesRun();
        var clock = new ServicesManualClock(monday);
        if (daysSince is { } d)
        {
            Prefs.SetString(DailyRewardCalendar.LastClaimKey, DateOnly.FromDateTime(monday.AddDays(-d).DateTime).ToString("yyyy-MM-dd"));
            Prefs.SetInt(DailyRewardCalendar.DayKey, lastDay);
        }
        var calendar = new DailyRewardCalendar(clock);

        var s = calendar.Status();
        Assert.Equal(canClaim, s.CanClaim);
        Assert.Equal(day, s.Day);
        Assert.Equal(DailyRewardCalendar.DefaultPrizes[day - 1], s.Prize);
        Assert.Equal(canClaim, calendar.TryClaim(out var claimedDay, out _));
        Assert.Equal(day, claimedDay);
    }

    [Fact]
    public void A_second_claim_on_the_same_day_is_refused_even_late_at_night_and_the_next_day_pays_more()
    {
        using var r = new ServicesRun();
        var clock = new ServicesManualClock(monday);
        var calendar = new DailyRewardCalendar(clock);

        Assert.True(calendar.TryClaim(out var day, out var prize));
        Assert.Equal((1, 50), (day, prize));
        clock.Now = monday.AddHours(14.9); // 23:54 the same day
        Assert.False(calendar.TryClaim(out _, out _));
        Assert.Equal(1, Prefs.GetInt(DailyRewardCalendar.DayKey, 0));

        clock.Now = monday.AddHours(15.1); // just past midnight
        Assert.True(calendar.TryClaim(out day, out prize));
        Assert.Equal((2, 75), (day, prize));
        Assert.True(prize > DailyRewardCalendar.DefaultPrizes[0]);
        Assert.Equal(DailyRewardCalendar.DefaultPrizes.OrderBy(p => p), DailyRewardCalendar.DefaultPrizes);
    }
}
