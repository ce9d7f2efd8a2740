using System.Globalization;
using Wreckfield.Engine;

namespace Wreckfield.Services;

/// <summary>Where the daily calendar stands today.</summary>
public readonly record struct DailyStatus(bool CanClaim, int Day, int Prize, int ClaimedThisWeek, DateOnly Today);

/// <summary>
/// The timed-rewards package's daily calendar: seven days of growing prizes, one claim per
/// calendar day by the device's local date. Claiming on the day after the last claim moves
/// on to the next day of the week (after day 7 the week starts again at day 1); missing a day
/// starts the streak again at day 1. A date earlier than the last claim (the clock was set
/// back) waits until that date has passed, unless it is more than two days earlier, which
/// means the stored date was wrong: the streak then starts again. The two stored values live
/// in the preference store.
/// </summary>
public sealed class DailyRewardCalendar
{
    public const string LastClaimKey = "DailyRewards.LastClaim";
    public const string DayKey = "DailyRewards.Day";
    public const int Days = 7;

    /// <summary>The week's prizes in coins, day 1 first.</summary>
    public static readonly int[] DefaultPrizes = [50, 75, 100, 150, 200, 300, 500];

    private readonly TimeProvider clock;
    private readonly int[] prizes;

    public DailyRewardCalendar(TimeProvider? clock = null, int[]? prizes = null)
    {
        this.clock = clock ?? TimeProvider.System;
        this.prizes = prizes is { Length: Days } p ? (int[])p.Clone() : (int[])DefaultPrizes.Clone();
    }

    public IReadOnlyList<int> Prizes => prizes;

    public DateOnly Today => DateOnly.FromDateTime(clock.GetLocalNow().DateTime);

    public DailyStatus Status()
    {
        var today = Today;
        var last = LastClaim;
        var lastDay = Math.Clamp(Prefs.GetInt(DayKey, 0), 0, Days);
        if (last is not { } l || lastDay == 0) return Open(1, 0, today);

        var gap = today.DayNumber - l.DayNumber;
        if (gap == 0) return new DailyStatus(false, lastDay % Days + 1, prizes[lastDay % Days], lastDay, today);
        if (gap == 1) return Open(lastDay % Days + 1, lastDay % Days, today);
        if (gap > 1 || gap < -2) return Open(1, 0, today);
        // Set back by a day or two: the last claim's date has not come round again yet.
        return new DailyStatus(false, lastDay % Days + 1, prizes[lastDay % Days], lastDay, today);
    }

    private DailyStatus Open(int day, int claimed, DateOnly today) => new(true, day, prizes[day - 1], claimed, today);

    /// <summary>Claims today's prize; false (and nothing stored) when today's is already taken.</summary>
    public bool TryClaim(out int day, out int prize)
    {
        if (!TryPrepareClaim(out day, out prize, out var lastClaim, out var claimedDay)) return false;
        Prefs.SetTogether(lastClaim, claimedDay);
        return true;
    }

    /// <summary>
    /// Today's claim as the two writes that record it, stored by the caller in one step with the
    /// prize's payment (a crash then never keeps the day claimed and the prize unpaid, nor the
    /// prize paid and the day still open). Nothing is stored here; false when today's is taken.
    /// </summary>
    public bool TryPrepareClaim(out int day, out int prize, out PreferenceWrite lastClaim, out PreferenceWrite claimedDay)
    {
        var s = Status();
        day = s.Day;
        prize = s.Prize;
        lastClaim = PreferenceWrite.String(LastClaimKey, s.Today.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture));
        claimedDay = PreferenceWrite.Int(DayKey, s.Day);
        return s.CanClaim;
    }

    private static DateOnly? LastClaim
    {
        get
        {
            var text = Prefs.GetString(LastClaimKey, "");
            return DateOnly.TryParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var d) ? d : null;
        }
    }
}
