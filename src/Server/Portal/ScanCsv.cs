using System.Globalization;
using System.Text;
using Feria.Server.Storage;

namespace Feria.Server.Portal;

/// <summary>
/// The hourly detail of scans as CSV: one line per target and hour with scans: target, exhibitor, the hour's start in
/// UTC (ISO 8601), the scans, and the same hour in the fair's time zone.
/// </summary>
public static class ScanCsv
{
    public static string Write(IEnumerable<ScanCount> counts, IReadOnlyDictionary<string, string> names, TimeZoneInfo zone, DateTimeOffset since)
    {
        var csv = new StringBuilder("target_id,exhibitor,hour_utc,lookups,hour_local\r\n");
        foreach (var c in counts)
        {
            if (c.Hour < since) continue;
            csv.Append(Field(c.TargetId)).Append(',')
                .Append(Field(names.GetValueOrDefault(c.TargetId, ""))).Append(',')
                .Append(c.Hour.UtcDateTime.ToString("yyyy-MM-dd'T'HH':00:00Z'", CultureInfo.InvariantCulture)).Append(',')
                .Append(c.Lookups.ToString(CultureInfo.InvariantCulture)).Append(',')
                .Append(TimeZoneInfo.ConvertTime(c.Hour, zone).ToString("yyyy-MM-dd'T'HH:mmzzz", CultureInfo.InvariantCulture)).Append("\r\n");
        }
        return csv.ToString();
    }

    // Quotes every text field; a leading = + - @ is neutralised so a spreadsheet does not run it as a formula.
    internal static string Field(string text)
    {
        if (text.Length > 0 && text[0] is '=' or '+' or '-' or '@' or '\t' or '\r') text = "'" + text;
        return "\"" + text.Replace("\"", "\"\"") + "\"";
    }
}
