using System.Globalization;
using Feria.Server.Storage;

namespace Feria.Server.Portal;

/// <summary>
/// The scans of the last 30 days, today included, in the fair's time zone: per day, per hour of the day and in all;
/// of one exhibitor or of the whole fair, from the store's counts by the hour.
/// </summary>
public sealed class ScanFigures
{
    public const int Days = 30;
    private static readonly CultureInfo Spanish = CultureInfo.GetCultureInfo("es-MX");

    private ScanFigures(DateOnly firstDay, TimeZoneInfo zone, IReadOnlyList<HourCount> hours, DateTimeOffset now)
    {
        FirstDay = firstDay;
        PerDay = new int[Days];
        PerHourOfDay = new int[24];
        var firstScanDay = -1;
        foreach (var h in hours)
        {
            if (h.Hour > now) continue;
            var local = TimeZoneInfo.ConvertTime(h.Hour, zone);
            var day = DateOnly.FromDateTime(local.DateTime).DayNumber - firstDay.DayNumber;
            if (day is < 0 or >= Days) continue;
            PerDay[day] += h.Scans;
            PerHourOfDay[local.Hour] += h.Scans;
            Total += h.Scans;
            if (h.Scans > 0 && (firstScanDay < 0 || day < firstScanDay)) firstScanDay = day;
        }
        // The average of the days since the first scan of the 30 (today included), so one scan today averages one a day.
        DaysCounted = firstScanDay < 0 ? 0 : Days - firstScanDay;
    }

    public DateOnly FirstDay { get; }
    public int[] PerDay { get; }
    public int[] PerHourOfDay { get; }
    public int Total { get; }
    public int Today => PerDay[^1];

    /// <summary>The days the daily average is taken over: from the first with a scan to today.</summary>
    public int DaysCounted { get; }

    public double DailyAverage => DaysCounted == 0 ? 0 : Total / (double)DaysCounted;

    public string DailyAverageText => DailyAverage.ToString("0.##", Spanish);

    /// <summary>The hour of the day with most scans, as "16:00"; a dash when there are none.</summary>
    public string BusiestHour => PerHourOfDay.Max() == 0 ? "—" : $"{Array.IndexOf(PerHourOfDay, PerHourOfDay.Max()):00}:00";

    public string DayLabel(int day) => FirstDay.AddDays(day).ToString("d MMM", Spanish);

    /// <summary>The first instant of the 30 days: midnight in the fair's time zone, 29 days before today.</summary>
    public static DateTimeOffset Since(DateTimeOffset now, TimeZoneInfo zone) => StartOf(FirstDayOf(now, zone), zone);

    public static ScanFigures Of(IReadOnlyList<HourCount> hours, DateTimeOffset now, TimeZoneInfo zone) =>
        new(FirstDayOf(now, zone), zone, hours, now);

    private static DateOnly FirstDayOf(DateTimeOffset now, TimeZoneInfo zone) =>
        DateOnly.FromDateTime(TimeZoneInfo.ConvertTime(now, zone).DateTime).AddDays(1 - Days);

    // A day's midnight, or its first hour where the clocks skip midnight.
    private static DateTimeOffset StartOf(DateOnly day, TimeZoneInfo zone)
    {
        var midnight = day.ToDateTime(TimeOnly.MinValue);
        while (zone.IsInvalidTime(midnight)) midnight = midnight.AddMinutes(30);
        return new DateTimeOffset(midnight, zone.GetUtcOffset(midnight));
    }
}
