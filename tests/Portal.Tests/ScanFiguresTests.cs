using Feria.Server.Portal;
using Feria.Server.Storage;
using Feria.Server.Tests.Support;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Feria.Portal.Tests;

/// <summary>
/// Scan figures from recorded posts, on both stores: which posts are scans, which day and hour of the fair's time
/// zone they fall in, where the 30 days begin, the daily average, the totals, the CSV.
/// </summary>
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

    public static TheoryData<string> Stores => ["sqlite", "postgres"];

    private IContentStore Open(string kind) => kind == "sqlite"
        ? SqliteContentStore.Open(_folder.File("feria.db"))
        : PostgresContentStore.Open(PostgresCluster.Instance.NewDatabase());

    private static Exhibitor Stand(string target, string name) => new(target, name, "m", "", "", "", "", "", "", "", "", "", "");

    [Theory]
    [MemberData(nameof(Stores))]
    public async Task Scans_count_in_their_day_and_hour_over_the_last_30_days_only(string kind)
    {
        using var store = Open(kind);
        var catalogue = (IPortalCatalogue)store;
        var utc = TimeZoneInfo.Utc;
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

        var since = ScanFigures.Since(Now, utc);
        Assert.Equal(firstDay, since);
        var one = ScanFigures.Of(await catalogue.StandScansAsync("t1", since), Now, utc);
        Assert.Equal(DateOnly.FromDateTime(firstDay.UtcDateTime), one.FirstDay);
        Assert.Equal((5, 2, 3), (one.Total, one.PerDay[0], one.Today));
        Assert.Equal((1, 1, 1, 2), (one.PerHourOfDay[0], one.PerHourOfDay[23], one.PerHourOfDay[9], one.PerHourOfDay[10]));
        Assert.Equal("10:00", one.BusiestHour);
        Assert.Equal((30, 5 / 30.0), (one.DaysCounted, one.DailyAverage));

        var fair = ScanFigures.Of(await catalogue.FairScansAsync(since), Now, utc);
        Assert.Equal((6, 1, 2), (fair.Total, fair.PerDay[^4], fair.PerHourOfDay[9]));
        var top = await catalogue.TopStandsAsync(since, 10);
        Assert.Equal([("t1", 5), ("t2", 1)], top.Select(t => (t.TargetId, t.Scans)));
        Assert.Equal(6, (await catalogue.SummariseFairAsync(since)).Scans);

        var csv = ScanCsv.Write(store.ScanCounts(null, since), new Dictionary<string, string> { ["t1"] = "Uno", ["t2"] = "=Dos, \"el otro\"" },
            utc, since).Split("\r\n");
        Assert.Equal("target_id,exhibitor,hour_utc,lookups,hour_local", csv[0]);
        Assert.Contains("\"t1\",\"Uno\",2026-12-24T10:00:00Z,2,2026-12-24T10:00+00:00", csv);
        Assert.Contains("\"t1\",\"Uno\",2026-11-25T00:00:00Z,1,2026-11-25T00:00+00:00", csv);
        // A name that a spreadsheet would run as a formula is kept as text; quotes and commas stay inside its field.
        Assert.Contains("\"t2\",\"'=Dos, \"\"el otro\"\"\",2026-12-21T09:00:00Z,1,2026-12-21T09:00+00:00", csv);
        Assert.DoesNotContain(csv, l => l.Contains("2026-11-24", StringComparison.Ordinal));
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public async Task A_visitors_repeated_posts_of_one_stand_are_one_scan_and_a_later_or_other_stands_post_another(string kind)
    {
        using var content = Open(kind);
        var catalogue = (IPortalCatalogue)content;
        content.AddExhibitor(Stand("t1", "Uno"));
        content.AddExhibitor(Stand("t2", "Dos"));
        var at = Now.AddHours(-2);
        // A new visitor posts with its new session and its address; the app's second post of the same result carries the
        // session's cookie. In the same batch or the next, it is one scan.
        content.RecordPosts([new PostRecord(["session:new", "address:1"], "t1", "Uno", at), new PostRecord(["session:new"], "t1", "Uno", at.AddSeconds(1))]);
        content.RecordPosts([new PostRecord(["session:new"], "t1", "Uno", at.AddSeconds(2))]);
        // A client without the cookie, whose two posts at once each get a new session, is one visitor by its address...
        content.RecordPosts([new PostRecord(["session:x1", "address:9"], "t1", "Uno", at), new PostRecord(["session:x2", "address:9"], "t1", "Uno", at)]);
        content.RecordPosts([new PostRecord(["session:x3", "address:9"], "t1", "Uno", at.AddSeconds(1))]);
        // ...but only for a moment: others share its address (a fair's network), and their first posts are theirs.
        content.RecordPosts([new PostRecord(["session:other", "address:1"], "t1", "Uno", at.AddSeconds(3) + ScanTally.SameAddressWindow)]);
        // Another stand is another scan, and so is the first one again once the visitor has turned to it again.
        content.RecordPosts([new PostRecord(["session:new"], "t2", "Dos", at.AddSeconds(10))]);
        content.RecordPosts([new PostRecord(["session:new"], "t1", "Uno", at.AddSeconds(20))]);
        // The same stand after the window is a new scan; another visitor's post of it is theirs.
        content.RecordPosts([new PostRecord(["session:new"], "t1", "Uno", at.AddSeconds(20) + ScanTally.SameScanWindow)]);
        content.RecordPosts([new PostRecord(["session:third", "address:2"], "t1", "Uno", at.AddSeconds(30))]);

        var since = ScanFigures.Since(Now, TimeZoneInfo.Utc);
        Assert.Equal(6, ScanFigures.Of(await catalogue.StandScansAsync("t1", since), Now, TimeZoneInfo.Utc).Total);
        Assert.Equal(1, ScanFigures.Of(await catalogue.StandScansAsync("t2", since), Now, TimeZoneInfo.Utc).Total);
        Assert.Equal(7, ScanFigures.Of(await catalogue.FairScansAsync(since), Now, TimeZoneInfo.Utc).Total);
    }

    public static TheoryData<string, string> StoresAndZones => new()
    {
        { "sqlite", "America/Mexico_City" }, { "sqlite", "Asia/Kolkata" }, { "postgres", "America/Mexico_City" }, { "postgres", "Asia/Kolkata" },
    };

    [Theory]
    [MemberData(nameof(StoresAndZones))]
    public async Task Stand_totals_count_the_hours_before_the_first_whole_day_and_the_whole_days_after_it(string kind, string zoneName)
    {
        // The 30 days begin at the fair's midnight, which falls within a UTC day (06:00 UTC in Mexico City, 18:30 the
        // day before in Kolkata): the totals take that day's hours one by one and the later days whole.
        var zone = TimeZoneInfo.FindSystemTimeZoneById(zoneName);
        using var store = Open(kind);
        var catalogue = (IPortalCatalogue)store;
        foreach (var (target, name) in new[] { ("t1", "Uno"), ("t2", "Dos"), ("t3", "Tres"), ("t4", "Cuatro") })
            Assert.True(store.AddExhibitor(Stand(target, name)));
        var since = ScanFigures.Since(Now, zone);
        var firstHour = DateTimeOffset.FromUnixTimeSeconds(since.ToUnixTimeSeconds() / 3600 * 3600);
        var endOfFirstUtcDay = DateTimeOffset.FromUnixTimeSeconds(ScanTally.DayOf(firstHour.ToUnixTimeSeconds()) + ScanTally.SecondsADay);
        var before = firstHour.AddSeconds(-1);
        // Where the fair's midnight falls within an hour, that hour is the day before's in the stand's figures.
        var first = since == firstHour ? since : firstHour.AddHours(1);
        var lastHourOfTheFirstDay = endOfFirstUtcDay.AddSeconds(-1);
        var posts = new List<PostRecord>();
        void Post(string target, DateTimeOffset at) => posts.Add(new PostRecord([$"session:{posts.Count}"], target, target, at));
        foreach (var at in new[] { before, first, lastHourOfTheFirstDay, endOfFirstUtcDay, Now.AddMinutes(-1) }) Post("t1", at);
        foreach (var at in new[] { first, Now.AddMinutes(-1), Now.AddMinutes(-2) }) Post("t2", at);
        Post("t3", before);
        foreach (var at in new[] { lastHourOfTheFirstDay, endOfFirstUtcDay }) Post("t4", at);
        store.RecordPosts(posts[..5]);
        store.RecordPosts(posts[5..]);

        (string, int)[] expected = [("t1", 4), ("t2", 3), ("t4", 2), ("t3", 0)];
        Assert.Equal(expected, (await catalogue.TopStandsAsync(since, 10)).Select(t => (t.TargetId, t.Scans)));
        var page = await catalogue.FindExhibitorsAsync(new ExhibitorQuery("", ExhibitorFilter.All, ExhibitorSort.Scans, 1), since);
        Assert.Equal(expected, page.Rows.Select(r => (r.TargetId, r.Scans)));
        var byName = await catalogue.FindExhibitorsAsync(new ExhibitorQuery("", ExhibitorFilter.All, ExhibitorSort.Name, 1), since);
        Assert.Equal([("t4", 2), ("t2", 3), ("t3", 0), ("t1", 4)], byName.Rows.Select(r => (r.TargetId, r.Scans)));
        foreach (var (target, total) in expected)
            Assert.Equal(total, ScanFigures.Of(await catalogue.StandScansAsync(target, since), Now, zone).Total);
        Assert.Equal(9, (await catalogue.SummariseFairAsync(since)).Scans);
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public async Task A_store_from_before_the_daily_totals_gets_them_from_its_hourly_counts_and_keeps_them_from_then_on(string kind)
    {
        var database = kind == "sqlite" ? _folder.File("feria.db") : PostgresCluster.Instance.NewDatabase();
        IContentStore Reopen() => kind == "sqlite" ? SqliteContentStore.Open(database) : PostgresContentStore.Open(database);
        var since = ScanFigures.Since(Now, TimeZoneInfo.Utc);
        using (var store = Reopen())
        {
            store.AddExhibitor(Stand("t1", "Uno"));
            store.AddExhibitor(Stand("t2", "Dos"));
            store.RecordPosts([.. Enumerable.Range(0, 60).Select(i => new PostRecord([$"session:{i}"], i % 3 == 0 ? "t2" : "t1", "", Now.AddHours(-7 * i)))]);
        }
        // The hourly counts of a store from before the daily totals, brought up to date by the migration that makes them.
        if (kind == "sqlite")
        {
            using var connection = new SqliteConnection($"Data Source={database};Pooling=False");
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = "DROP TABLE scan_days; " + SqliteContentStore.MigrationCreating("scan_days");
            command.ExecuteNonQuery();
        }
        else
        {
            using var connection = new NpgsqlConnection(database);
            connection.Open();
            using var command = new NpgsqlCommand("DROP TABLE scan_days; " + PostgresContentStore.MigrationCreating("scan_days"), connection);
            command.ExecuteNonQuery();
        }
        using var migrated = Reopen();
        var catalogue = (IPortalCatalogue)migrated;
        // 60 posts 7 hours apart reach back 17 days: all within the 30; every third one is t2's.
        Assert.Equal([("t1", 40), ("t2", 20)], (await catalogue.TopStandsAsync(since, 10)).Select(t => (t.TargetId, t.Scans)));
        migrated.RecordPosts([new PostRecord(["session:later"], "t2", "", Now.AddDays(-20))]);
        Assert.Equal([("t1", 40), ("t2", 21)], (await catalogue.TopStandsAsync(since, 10)).Select(t => (t.TargetId, t.Scans)));
        var page = await catalogue.FindExhibitorsAsync(new ExhibitorQuery("", ExhibitorFilter.All, ExhibitorSort.Scans, 1), since);
        Assert.Equal([("t1", 40), ("t2", 21)], page.Rows.Select(r => (r.TargetId, r.Scans)));
    }

    [Fact]
    public void Days_today_and_hours_are_the_fairs_time_zones_and_the_daily_average_counts_from_the_first_scan()
    {
        var mexico = TimeZoneInfo.FindSystemTimeZoneById("America/Mexico_City");
        // 24 Dec, 10:30 UTC is 04:30 in Mexico City; 03:00 UTC that day is 21:00 on the 23rd there.
        HourCount[] hours = [new(new DateTimeOffset(2026, 12, 24, 3, 0, 0, TimeSpan.Zero), 1), new(new DateTimeOffset(2026, 12, 24, 10, 0, 0, TimeSpan.Zero), 2)];
        var figures = ScanFigures.Of(hours, Now, mexico);
        Assert.Equal(new DateOnly(2026, 11, 25), figures.FirstDay);
        Assert.Equal(new DateTimeOffset(2026, 11, 25, 6, 0, 0, TimeSpan.Zero), ScanFigures.Since(Now, mexico));
        Assert.Equal((3, 2, 1), (figures.Total, figures.Today, figures.PerDay[^2]));
        Assert.Equal((1, 2), (figures.PerHourOfDay[21], figures.PerHourOfDay[4]));
        Assert.Equal("04:00", figures.BusiestHour);
        // Two days, the first scan's and today: one and a half a day.
        Assert.Equal(("1.5", 2), (figures.DailyAverageText, figures.DaysCounted));
        var single = ScanFigures.Of([new HourCount(new DateTimeOffset(2026, 12, 24, 10, 0, 0, TimeSpan.Zero), 1)], Now, TimeZoneInfo.Utc);
        Assert.Equal("1", single.DailyAverageText);
        Assert.Equal("0", ScanFigures.Of([], Now, TimeZoneInfo.Utc).DailyAverageText);
    }
}
