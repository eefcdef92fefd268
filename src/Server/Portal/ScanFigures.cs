using System.Globalization;
using System.Text;
using Feria.Server.Storage;

namespace Feria.Server.Portal;

/// <summary>
/// The lookups of the last 30 days (UTC) from the recorded exchanges: per day, per hour of the day, per hour, and in
/// all; of one exhibitor or of the whole fair.
/// </summary>
public sealed class ScanFigures
{
    public const int Days = 30;

    private ScanFigures(DateOnly firstDay, IReadOnlyList<ScanCount> counts)
    {
        FirstDay = firstDay;
        Counts = counts;
        PerDay = new int[Days];
        PerHourOfDay = new int[24];
        PerHour = new int[Days * 24];
        var start = new DateTimeOffset(firstDay.ToDateTime(TimeOnly.MinValue), TimeSpan.Zero);
        foreach (var c in counts)
        {
            var day = DateOnly.FromDateTime(c.Hour.UtcDateTime).DayNumber - firstDay.DayNumber;
            if (day is < 0 or >= Days) continue;
            PerDay[day] += c.Lookups;
            PerHourOfDay[c.Hour.UtcDateTime.Hour] += c.Lookups;
            PerHour[(int)(c.Hour - start).TotalHours] += c.Lookups;
            Total += c.Lookups;
        }
    }

    public DateOnly FirstDay { get; }
    public IReadOnlyList<ScanCount> Counts { get; }
    public int[] PerDay { get; }
    public int[] PerHourOfDay { get; }

    /// <summary>Every hour of the 30 days, from the first day's 00:00 UTC.</summary>
    public int[] PerHour { get; }
    public int Total { get; }

    public static ScanFigures Of(IContentStore store, string? targetId, DateTimeOffset now)
    {
        var firstDay = DateOnly.FromDateTime(now.UtcDateTime).AddDays(1 - Days);
        var since = new DateTimeOffset(firstDay.ToDateTime(TimeOnly.MinValue), TimeSpan.Zero);
        return new ScanFigures(firstDay, [.. store.ScanCounts(targetId, since).Where(c => c.Hour < now + TimeSpan.FromHours(1))]);
    }

    public int TotalOf(string targetId) => Counts.Where(c => c.TargetId == targetId).Sum(c => c.Lookups);

    /// <summary>One line per target and hour with lookups: target, exhibitor, the hour's start in UTC (ISO 8601), lookups.</summary>
    public string Csv(IReadOnlyDictionary<string, string> names)
    {
        var csv = new StringBuilder("target_id,exhibitor,hour_utc,lookups\r\n");
        foreach (var c in Counts)
            csv.Append(Field(c.TargetId)).Append(',')
                .Append(Field(names.GetValueOrDefault(c.TargetId, ""))).Append(',')
                .Append(c.Hour.UtcDateTime.ToString("yyyy-MM-dd'T'HH':00:00Z'", CultureInfo.InvariantCulture)).Append(',')
                .Append(c.Lookups.ToString(CultureInfo.InvariantCulture)).Append("\r\n");
        return csv.ToString();
    }

    // Quotes every text field; a leading = + - @ is neutralised so a spreadsheet does not run it as a formula.
    private static string Field(string text)
    {
        if (text.Length > 0 && text[0] is '=' or '+' or '-' or '@' or '\t' or '\r') text = "'" + text;
        return "\"" + text.Replace("\"", "\"\"") + "\"";
    }
}
