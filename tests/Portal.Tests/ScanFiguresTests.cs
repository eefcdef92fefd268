/*
 * Records seven lookups at chosen times in a new SQLite store and checks the figures worked out
 * from them: for one stand, for the whole fair and as CSV. The current time is a constant handed
 * to ScanFigures.Of, so each expected index can be worked out by hand. A target id limits the
 * figures to that stand, and null counts the stands together.
 */
using Feria.Server.Portal;
using Feria.Server.Storage;
using Feria.Server.Tests.Support;

namespace Feria.Portal.Tests;

/// <summary>The scan figures from recorded lookups: which days and hours they fall in, where the 30 days begin, the CSV.</summary>
public sealed class ScanFiguresTests : IDisposable
{
    /// <summary>
    /// Half past the hour, so that 20 and 25 minutes earlier is still 10 h while one hour earlier
    /// is 9 h.
    /// </summary>
    private static readonly DateTimeOffset Now = new(2026, 12, 24, 10, 30, 0, TimeSpan.Zero);
    private readonly TempFolder _folder = new();

    /// <summary>
    /// The test's own using has closed the store by the time this runs, so the database is no
    /// longer open when its folder goes.
    /// </summary>
    public void Dispose() => _folder.Dispose();

    private static Exhibitor Stand(string target, string name) => new(target, name, "m", "", "", "", "", "", "", "", "", "", "");

    [Fact]
    public void Lookups_count_in_their_UTC_day_and_hour_over_the_last_30_days_only()
    {
        using var store = SqliteContentStore.Open(_folder.File("feria.db"));
        Assert.True(store.AddExhibitor(Stand("t1", "Uno")));
        Assert.True(store.AddExhibitor(Stand("t2", "=Dos, \"el otro\"")));
        var firstDay = new DateTimeOffset(2026, 11, 25, 0, 0, 0, TimeSpan.Zero); // 30 days, today included
        store.RecordPosts(
        [
            new PostRecord(["session:a"], "t1", "Uno", firstDay.AddSeconds(-1)),          // the day before: left out
            new PostRecord(["session:b"], "t1", "Uno", firstDay),                         // the first day, 00 h
            new PostRecord(["session:c"], "t1", "Uno", firstDay.AddHours(23).AddMinutes(59)),
            new PostRecord(["session:d"], "t1", "Uno", Now.AddHours(-1)),                 // today, 09 h
            new PostRecord(["session:e"], "t1", "Uno", Now.AddMinutes(-20)),              // today, 10 h
            new PostRecord(["session:f"], "t1", "Uno", Now.AddMinutes(-25)),
            new PostRecord(["session:g"], "t2", "Dos", Now.AddDays(-3).AddHours(-1)),     // 21 Dec, 09 h
        ]);

        var one = ScanFigures.Of(store, "t1", Now);
        Assert.Equal(DateOnly.FromDateTime(firstDay.UtcDateTime), one.FirstDay);
        // Six lookups name t1 and the first falls outside: two on the first day and three today
        // make 5.
        Assert.Equal((5, 2, 3), (one.Total, one.PerDay[0], one.PerDay[^1]));
        Assert.Equal(5, one.PerDay.Sum());
        // These 24 counts add up the same hour of different days.
        Assert.Equal((1, 1, 1, 2), (one.PerHourOfDay[0], one.PerHourOfDay[23], one.PerHourOfDay[9], one.PerHourOfDay[10]));
        Assert.Equal(30 * 24, one.PerHour.Length);
        // The index is the day times 24 plus the hour. Today is day 29, so its 10 h is at 29 * 24
        // + 10 = 706.
        Assert.Equal((1, 1, 1, 2, 5), (one.PerHour[0], one.PerHour[23], one.PerHour[29 * 24 + 9], one.PerHour[29 * 24 + 10], one.PerHour.Sum()));

        var fair = ScanFigures.Of(store, null, Now);
        Assert.Equal((6, 5, 1), (fair.Total, fair.TotalOf("t1"), fair.TotalOf("t2")));
        // Today is ^1, so three days earlier is ^4.
        Assert.Equal(1, fair.PerDay[^4]);
        // One lookup of t1 today and one of t2 three days ago, both at 09:30.
        Assert.Equal(2, fair.PerHourOfDay[9]);

        // The exhibitor names come from this dictionary, not from the recorded lookups, where t2
        // is plain "Dos".
        var csv = fair.Csv(new Dictionary<string, string> { ["t1"] = "Uno", ["t2"] = "=Dos, \"el otro\"" }).Split("\r\n");
        Assert.Equal("target_id,exhibitor,hour_utc,lookups", csv[0]);
        Assert.Contains("\"t1\",\"Uno\",2026-12-24T10:00:00Z,2", csv);
        Assert.Contains("\"t1\",\"Uno\",2026-11-25T00:00:00Z,1", csv);
        // A name that a spreadsheet would run as a formula is kept as text; quotes and commas stay inside its field.
        Assert.Contains("\"t2\",\"'=Dos, \"\"el otro\"\"\",2026-12-21T09:00:00Z,1", csv);
        Assert.DoesNotContain(csv, l => l.Contains("2026-11-24", StringComparison.Ordinal));
    }
}
