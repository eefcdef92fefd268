/*
 * Answers the portal's pages and writes the stand details, pictures, thumbnails and logo reports
 * shown there. Reads share a few SQL fragments, which expect the exhibitors row under the alias e
 * and the report under r, and scan totals need the two values from SinceParameters. Stand edits go
 * through ChangeCatalogue and are audited as one before and after pair. Logo reports move from
 * LogosToRate, which lists logos without a current report, to SaveLogoReport and then to
 * FindLogoReportAsync. Thumbnails and reports are written outside ChangeCatalogue.
 */
using System.Data.Common;

namespace Feria.Server.Storage;

// The portal pages' reads, in the same SQL on both stores: a page of the organisers' list, the fair's totals, scans.
public abstract partial class SqlContentStore : IPortalCatalogue
{
    // A stand is blank in the app without metadata or without a product.
    private const string IsBlank = "(e.metadata IS NULL OR NOT EXISTS (SELECT 1 FROM products p WHERE p.exhibitor_id = e.id))";

    // The logo's report counts only while it is of the logo the stand has now.
    private const string ListedFrom = """
        FROM exhibitors e LEFT JOIN logo_reports r ON r.target_id = e.target_id AND r.logo = e.logo
        """;

    // A stand's scans since @since (an hour): the whole UTC days from @fromDay on from its daily totals, and the hours
    // before that day from its hourly counts, so that 30 days read about 30 + 24 rows, not 720.
    private static string ScansSince(string target) => $"""
        ((SELECT COALESCE(SUM(d.lookups), 0) FROM scan_days d WHERE d.target_id = {target} AND d.day >= @fromDay)
         + (SELECT COALESCE(SUM(s.lookups), 0) FROM scan_counts s WHERE s.target_id = {target} AND s.hour >= @since AND s.hour < @fromDay))
        """;

    private static (string, object?)[] SinceParameters(DateTimeOffset since)
    {
        var hour = since.ToUnixTimeSeconds() / 3600 * 3600;
        return [("@since", hour), ("@fromDay", ScanTally.FirstWholeDayFrom(hour))];
    }

    /// <summary>
    /// Runs up to four queries on one connection: the number of matches, the page of rows, then
    /// scans and account emails for just the targets on that page. The results are joined in memory
    /// by target. There is no transaction around them, so a change made in between can show in one
    /// and not in another.
    /// </summary>
    public async Task<ExhibitorPage> FindExhibitorsAsync(ExhibitorQuery query, DateTimeOffset since, CancellationToken cancellation = default)
    {
        var search = query.Search.Trim();
        // A blank search leaves the pattern null, which switches the whole search condition off in
        // SQL. Longer input is cut to the maximum length, not refused. The LIKE conditions read
        // '!' as the escape character, so the pattern has to be built with the same one.
        object? pattern = search.Length == 0 ? null : NameKey.Contains(search[..Math.Min(search.Length, ExhibitorQuery.MaxSearchLength)]);
        var where = $"""
            WHERE (@pattern IS NULL OR e.name_key LIKE @pattern ESCAPE '!' OR lower(e.target_id) LIKE @pattern ESCAPE '!'
                   OR EXISTS (SELECT 1 FROM accounts a WHERE a.target_id = e.target_id AND a.email LIKE @pattern ESCAPE '!'))
              AND {query.Filter switch
              {
                  ExhibitorFilter.Blank => IsBlank,
                  ExhibitorFilter.NoLogo => "e.logo = ''",
                  ExhibitorFilter.LowRating => $"r.rating <= {ExhibitorQuery.LowRating}",
                  ExhibitorFilter.Confused => "EXISTS (SELECT 1 FROM logo_confusions c WHERE c.target_id = e.target_id)",
                  _ => "1 = 1",
              }}
            """;
        // The target identifier settles ties between equal names; without it, a stand could appear
        // on two pages or on none.
        var byName = $"e.name_key COLLATE {ByteOrder}, e.target_id COLLATE {ByteOrder}";
        // The rating order starts with the worst logos, and the CASE puts stands without a current
        // rating last on both stores, whatever their own rule for sorting NULL.
        var order = query.Sort switch
        {
            ExhibitorSort.Scans => $"{ScansSince("e.target_id")} DESC, {byName}",
            ExhibitorSort.Rating => $"CASE WHEN r.rating IS NULL THEN 1 ELSE 0 END, r.rating, {byName}",
            _ => byName,
        };
        // A page size outside 1 to 500 is pulled to the nearest limit, and a page below 1 is read
        // as 1. Page 3 of size 50 gives offset 100. The cast to long comes before the
        // multiplication, so a huge page number cannot overflow.
        var size = Math.Clamp(query.PageSize, 1, 500);
        var offset = (long)(Math.Max(1, query.Page) - 1) * size;
        await using var connection = await ConnectAsync(cancellation);
        int matching;
        await using (var count = Sql(connection, null, $"SELECT COUNT(*) {ListedFrom} {where}", ("@pattern", pattern)))
            matching = Convert.ToInt32(await count.ExecuteScalarAsync(cancellation));
        var rows = new List<(string Target, string Name, bool HasMetadata, string Logo, int Products, int? Rating, bool Confused)>();
        // The since parameters are passed for every sort, though only the scans order uses them in
        // this statement.
        await using (var page = Sql(connection, null, $"""
            SELECT e.target_id, e.name, e.metadata IS NOT NULL AS has_metadata, e.logo,
                CAST((SELECT COUNT(*) FROM products p WHERE p.exhibitor_id = e.id) AS INTEGER) AS products, r.rating,
                CASE WHEN EXISTS (SELECT 1 FROM logo_confusions c WHERE c.target_id = e.target_id) THEN 1 ELSE 0 END AS confused
            {ListedFrom} {where}
            ORDER BY {order}
            LIMIT @limit OFFSET @offset
            """, [("@pattern", pattern), .. SinceParameters(since), ("@limit", size), ("@offset", offset)]))
        await using (var reader = await page.ExecuteReaderAsync(cancellation))
            while (await reader.ReadAsync(cancellation))
                rows.Add((reader.GetString(0), reader.GetString(1), reader.GetBoolean(2), reader.GetString(3), Convert.ToInt32(reader.GetValue(4)),
                    reader.IsDBNull(5) ? null : Convert.ToInt32(reader.GetValue(5)), Convert.ToInt32(reader.GetValue(6)) == 1));
        // The rows are in memory and their reader is closed by now, so the connection is free for
        // the queries that follow.
        var targets = rows.Select(r => r.Target).ToArray();
        var scans = new Dictionary<string, int>(StringComparer.Ordinal);
        var accounts = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        // A page past the end has no targets, and an empty IN () is not valid SQL on every
        // database.
        if (targets.Length > 0)
        {
            // The same list text and parameters serve both queries below, and the first adds the
            // since parameters to them.
            var list = InList(targets, out var parameters);
            await using (var totals = Sql(connection, null, $"""
                SELECT e.target_id, {ScansSince("e.target_id")} FROM exhibitors e WHERE e.target_id IN ({list})
                """, [.. parameters, .. SinceParameters(since)]))
            await using (var reader = await totals.ExecuteReaderAsync(cancellation))
                while (await reader.ReadAsync(cancellation)) scans[reader.GetString(0)] = Convert.ToInt32(reader.GetValue(1));
            await using (var owners = Sql(connection, null, $"""
                SELECT target_id, email FROM accounts WHERE target_id IN ({list}) ORDER BY email COLLATE {ByteOrder}
                """, parameters))
            await using (var reader = await owners.ExecuteReaderAsync(cancellation))
                while (await reader.ReadAsync(cancellation))
                {
                    // A target can have several accounts; the first email creates its list and the
                    // later ones join it in the query's order.
                    if (!accounts.TryGetValue(reader.GetString(0), out var emails)) accounts[reader.GetString(0)] = emails = [];
                    emails.Add(reader.GetString(1));
                }
        }
        // Built from rows, which keeps the sorted order. A target without accounts gets an empty
        // list, and matching is the count over all pages, not just this one.
        return new ExhibitorPage(matching, [.. rows.Select(r => new ExhibitorRow(r.Target, r.Name, r.HasMetadata, r.Logo, r.Products,
            scans.GetValueOrDefault(r.Target), r.Rating, r.Confused, accounts.TryGetValue(r.Target, out var a) ? a : []))]);
    }

    /// <summary>
    /// Four independent subqueries make up one row, so a single statement brings all the totals.
    /// IsBlank needs the alias e, which is why only that count names its table so.
    /// </summary>
    public async Task<FairSummary> SummariseFairAsync(DateTimeOffset since, CancellationToken cancellation = default)
    {
        await using var connection = await ConnectAsync(cancellation);
        await using var command = Sql(connection, null, $"""
            SELECT (SELECT COUNT(*) FROM exhibitors),
                   (SELECT COUNT(*) FROM exhibitors e WHERE {IsBlank}),
                   (SELECT COUNT(*) FROM accounts),
                   (SELECT COALESCE(SUM(lookups), 0) FROM fair_scan_counts WHERE hour >= @since)
            """, ("@since", since.ToUnixTimeSeconds() / 3600 * 3600));
        await using var reader = await command.ExecuteReaderAsync(cancellation);
        // A SELECT without a FROM of its own gives one row even when the tables are empty, so the
        // result of the read needs no test.
        await reader.ReadAsync(cancellation);
        return new FairSummary(Convert.ToInt32(reader.GetValue(0)), Convert.ToInt32(reader.GetValue(1)), Convert.ToInt32(reader.GetValue(2)),
            Convert.ToInt32(reader.GetValue(3)));
    }

    /// <summary>
    /// Reads the fair's own hourly counts instead of summing those of the stands. Hours without a
    /// row are left out, so a caller drawing a chart has to fill the gaps itself.
    /// </summary>
    public Task<IReadOnlyList<HourCount>> FairScansAsync(DateTimeOffset since, CancellationToken cancellation = default) =>
        HoursAsync("SELECT hour, lookups FROM fair_scan_counts WHERE hour >= @since ORDER BY hour", since, null, cancellation);

    public Task<IReadOnlyList<HourCount>> StandScansAsync(string targetId, DateTimeOffset since, CancellationToken cancellation = default) =>
        HoursAsync("SELECT hour, lookups FROM scan_counts WHERE target_id = @target AND hour >= @since ORDER BY hour", since, targetId, cancellation);

    /// <summary>
    /// Uses the same split between daily and hourly counts as the exhibitor list. A target without
    /// counts, even an unknown one, gives 0 because each sum falls back to 0.
    /// </summary>
    public async Task<int> StandScanTotalAsync(string targetId, DateTimeOffset since, CancellationToken cancellation = default)
    {
        await using var connection = await ConnectAsync(cancellation);
        await using var command = Sql(connection, null, $"SELECT {ScansSince("@target")}", [("@target", targetId), .. SinceParameters(since)]);
        return Convert.ToInt32(await command.ExecuteScalarAsync(cancellation));
    }

    /// <summary>
    /// Starts from the exhibitors and not from the counts, so stands without scans fill the end of
    /// the list when fewer than count were scanned. Ties are ordered by name, then by target.
    /// </summary>
    public async Task<IReadOnlyList<StandTotal>> TopStandsAsync(DateTimeOffset since, int count, CancellationToken cancellation = default)
    {
        await using var connection = await ConnectAsync(cancellation);
        await using var command = Sql(connection, null, $"""
            SELECT e.target_id, e.name, {ScansSince("e.target_id")} AS scans
            FROM exhibitors e
            ORDER BY scans DESC, e.name_key COLLATE {ByteOrder}, e.target_id COLLATE {ByteOrder}
            LIMIT @count
            """, [.. SinceParameters(since), ("@count", count)]);
        await using var reader = await command.ExecuteReaderAsync(cancellation);
        var totals = new List<StandTotal>();
        while (await reader.ReadAsync(cancellation)) totals.Add(new StandTotal(reader.GetString(0), reader.GetString(1), Convert.ToInt32(reader.GetValue(2))));
        return totals;
    }

    /// <summary>
    /// Null means that no thumbnail is stored, since the scalar read gives null when no row is
    /// found.
    /// </summary>
    public async Task<byte[]?> FindThumbnailAsync(string picture, CancellationToken cancellation = default)
    {
        await using var connection = await ConnectAsync(cancellation);
        await using var command = Sql(connection, null, "SELECT bytes FROM thumbnails WHERE picture = @picture", ("@picture", picture));
        return await command.ExecuteScalarAsync(cancellation) as byte[];
    }

    /// <summary>
    /// True means that a thumbnail is there afterwards, not that this call wrote it. An existing
    /// one is kept, and the insert then touches no row, so the answer comes from a second query.
    /// False means that the picture itself is not stored.
    /// </summary>
    public async Task<bool> SaveThumbnailAsync(string picture, byte[] thumbnail, CancellationToken cancellation = default)
    {
        await using var connection = await ConnectAsync(cancellation);
        // Only beside a picture that is still there, so that no thumbnail outlives its picture's cleanup.
        await using var command = Sql(connection, null, """
            INSERT INTO thumbnails (picture, bytes) SELECT name, @bytes FROM pictures WHERE name = @picture
            ON CONFLICT (picture) DO NOTHING
            """, ("@picture", picture), ("@bytes", thumbnail));
        await command.ExecuteNonQueryAsync(cancellation);
        await using var check = Sql(connection, null, "SELECT 1 FROM thumbnails WHERE picture = @picture", ("@picture", picture));
        return await check.ExecuteScalarAsync(cancellation) is not null;
    }

    /// <summary>
    /// An empty dictionary leaves both pictures as they are.
    /// </summary>
    public bool SaveStandDetails(string targetId, StandDetails details) => SaveStand(targetId, details, new Dictionary<StandPictureKind, StoredPicture?>());

    /// <summary>
    /// A kind missing from pictures is left alone, a kind with null is cleared, and a kind with a
    /// picture is stored and set. Details and pictures share one transaction and one audit call. An
    /// unknown target gives false before anything is written.
    /// </summary>
    public bool SaveStand(string targetId, StandDetails details, IReadOnlyDictionary<StandPictureKind, StoredPicture?> pictures) =>
        ChangeCatalogue((connection, transaction) =>
        {
            if (ReadExhibitor(connection, transaction, targetId) is not { } before) return false;
            using var command = Sql(connection, transaction, """
                UPDATE exhibitors SET name = @name, name_key = @nameKey, metadata = @metadata, url_map = @map, url_twitter = @twitter,
                    url_facebook = @facebook, url_video = @video, url_youtube = @youtube, url_web = @web, email = @email, phone = @phone
                WHERE target_id = @target
                """, ("@target", targetId), ("@name", details.Name), ("@nameKey", NameKey.Of(details.Name)), ("@metadata", details.Metadata),
                ("@map", details.UrlMap), ("@twitter", details.UrlTwitter), ("@facebook", details.UrlFacebook), ("@video", details.UrlVideo),
                ("@youtube", details.UrlYouTube), ("@web", details.UrlWeb), ("@email", details.Email), ("@phone", details.Phone));
            if (command.ExecuteNonQuery() != 1) return false;
            // Mirrors the columns set by the UPDATE above. A field added to one must be added to
            // the other, or the audit will miss the change or report one that was not saved.
            var after = before with
            {
                Name = details.Name, Metadata = details.Metadata, UrlMap = details.UrlMap, UrlTwitter = details.UrlTwitter, UrlFacebook = details.UrlFacebook,
                UrlVideo = details.UrlVideo, UrlYouTube = details.UrlYouTube, UrlWeb = details.UrlWeb, Email = details.Email, Phone = details.Phone,
            };
            // Each picture replaces only its own field in after, so with both kinds given the
            // audit sees both changes together with the details.
            foreach (var (kind, picture) in pictures)
            {
                WritePicture(connection, transaction, targetId, kind, picture);
                after = kind == StandPictureKind.Logo ? after with { Logo = picture?.Name ?? "" } : after with { StandPicture = picture?.Name ?? "" };
            }
            AuditEdit(connection, transaction, before, after);
            return true;
        }).Result;

    /// <summary>
    /// Changes one picture without touching the details; null clears it. The earlier state is read
    /// before the write, because the audit needs the old picture name.
    /// </summary>
    public bool SetStandPicture(string targetId, StandPictureKind kind, StoredPicture? picture) => ChangeCatalogue((connection, transaction) =>
    {
        if (ReadExhibitor(connection, transaction, targetId) is not { } before) return false;
        if (!WritePicture(connection, transaction, targetId, kind, picture)) return false;
        var name = picture?.Name ?? "";
        AuditEdit(connection, transaction, before, kind == StandPictureKind.Logo ? before with { Logo = name } : before with { StandPicture = name });
        return true;
    }).Result;

    /// <summary>
    /// Stores the picture before the stand's row names it, and writes an empty name for null. The
    /// column name cannot be a parameter, so it is chosen from two fixed words and never taken from
    /// input. False means that no stand has this target.
    /// </summary>
    private static bool WritePicture(DbConnection connection, DbTransaction transaction, string targetId, StandPictureKind kind, StoredPicture? picture)
    {
        if (picture is not null) SavePictures(connection, transaction, [picture]);
        var column = kind == StandPictureKind.Logo ? "logo" : "stand_picture";
        using var command = Sql(connection, transaction, $"UPDATE exhibitors SET {column} = @picture WHERE target_id = @target",
            ("@target", targetId), ("@picture", picture?.Name ?? ""));
        return command.ExecuteNonQuery() == 1;
    }

    /// <summary>
    /// The join matches a report only on the stand's present logo, so r.target_id is NULL both for
    /// a logo never rated and for one replaced since its report. Changing a logo therefore puts the
    /// stand back in this list. Stands without a logo are skipped, and the lowest row ids come
    /// first.
    /// </summary>
    public IReadOnlyList<LogoToRate> LogosToRate(int count)
    {
        using var connection = Connect();
        using var command = Sql(connection, null, $"""
            SELECT e.target_id, e.name, e.metadata, e.logo {ListedFrom}
            WHERE e.logo <> '' AND r.target_id IS NULL
            ORDER BY e.id
            LIMIT @count
            """, ("@count", count));
        using var reader = command.ExecuteReader();
        var logos = new List<LogoToRate>();
        while (reader.Read()) logos.Add(new LogoToRate(reader.GetString(0), reader.GetString(1), reader.IsDBNull(2) ? null : reader.GetString(2), reader.GetString(3)));
        return logos;
    }

    // Not a catalogue change (the catalogue's version stays): a report is about the catalogue, not part of it.
    public bool SaveLogoReport(LogoReportRecord report)
    {
        using var connection = Connect();
        using var transaction = connection.BeginTransaction();
        // The logo may have changed while the report was being computed. Then no row matches, the
        // method returns false, and nothing has been written.
        using (var current = Sql(connection, transaction, $"SELECT 1 FROM exhibitors WHERE target_id = @target AND logo = @logo{HoldRow}",
            ("@target", report.TargetId), ("@logo", report.Logo)))
            if (current.ExecuteScalar() is null) return false;
        // Pairs are removed in both directions, including those that another stand's report added,
        // so the new report replaces all that was known about this stand.
        using (var clear = Sql(connection, transaction, "DELETE FROM logo_confusions WHERE target_id = @target OR other_id = @target", ("@target", report.TargetId)))
            clear.ExecuteNonQuery();
        // The stand itself and repeated names are dropped. A report on A confused with B, B and A
        // writes just the pairs (A, B) and (B, A), so either stand can be looked up by target_id
        // alone.
        foreach (var other in report.ConfusedWith.Where(o => o != report.TargetId).Distinct(StringComparer.Ordinal))
            foreach (var (a, b) in new[] { (report.TargetId, other), (other, report.TargetId) })
            {
                // The test is on the other stand in both directions, so an identifier that no
                // longer exists adds neither pair.
                using var pair = Sql(connection, transaction, """
                    INSERT INTO logo_confusions (target_id, other_id)
                    SELECT @a, @b WHERE EXISTS (SELECT 1 FROM exhibitors WHERE target_id = @other)
                    ON CONFLICT DO NOTHING
                    """, ("@a", a), ("@b", b), ("@other", other));
                pair.ExecuteNonQuery();
            }
        // The very same picture on another stand is a confusion whatever recognition made of the views.
        foreach (var sql in new[]
        {
            "INSERT INTO logo_confusions (target_id, other_id) SELECT @target, target_id FROM exhibitors WHERE logo = @logo AND target_id <> @target ON CONFLICT DO NOTHING",
            "INSERT INTO logo_confusions (target_id, other_id) SELECT target_id, @target FROM exhibitors WHERE logo = @logo AND target_id <> @target ON CONFLICT DO NOTHING",
        })
        {
            // Recognition may already have added the same pairs above, and the conflict clause
            // then skips them.
            using var same = Sql(connection, transaction, sql, ("@target", report.TargetId), ("@logo", report.Logo));
            same.ExecuteNonQuery();
        }
        // One report is kept per target, so a later one overwrites the earlier, whatever logo that
        // was for. The time is set here in Unix seconds, not taken from the report.
        using (var save = Sql(connection, transaction, """
            INSERT INTO logo_reports (target_id, logo, rating, features, views_found, views_tried, computed_at)
            VALUES (@target, @logo, @rating, @features, @found, @tried, @at)
            ON CONFLICT (target_id) DO UPDATE SET logo = excluded.logo, rating = excluded.rating, features = excluded.features,
                views_found = excluded.views_found, views_tried = excluded.views_tried, computed_at = excluded.computed_at
            """, ("@target", report.TargetId), ("@logo", report.Logo), ("@rating", report.Rating), ("@features", report.Features),
            ("@found", report.ViewsFound), ("@tried", report.ViewsTried), ("@at", DateTimeOffset.UtcNow.ToUnixTimeSeconds())))
            save.ExecuteNonQuery();
        // Everything from the deletion on becomes visible at once; an exception before this point
        // leaves the earlier report and its pairs in place.
        transaction.Commit();
        return true;
    }

    /// <summary>
    /// Gives the report on the stand's present logo, with the names of the stands it is confused
    /// with. Null covers an unknown target, a logo not yet rated and a report on an earlier logo
    /// alike.
    /// </summary>
    public async Task<StandLogoReport?> FindLogoReportAsync(string targetId, CancellationToken cancellation = default)
    {
        await using var connection = await ConnectAsync(cancellation);
        int rating, features, found, tried;
        await using (var read = Sql(connection, null, $"""
            SELECT r.rating, r.features, r.views_found, r.views_tried {ListedFrom} WHERE e.target_id = @target AND r.target_id IS NOT NULL
            """, ("@target", targetId)))
        await using (var reader = await read.ExecuteReaderAsync(cancellation))
        {
            // Leaving here skips the names, so confusions are not shown without a current report.
            if (!await reader.ReadAsync(cancellation)) return null;
            (rating, features, found, tried) = (Convert.ToInt32(reader.GetValue(0)), Convert.ToInt32(reader.GetValue(1)),
                Convert.ToInt32(reader.GetValue(2)), Convert.ToInt32(reader.GetValue(3)));
        }
        var names = new List<string>();
        // Reading one direction is enough, because SaveLogoReport stores each pair both ways.
        await using (var others = Sql(connection, null, $"""
            SELECT e.name FROM logo_confusions c JOIN exhibitors e ON e.target_id = c.other_id
            WHERE c.target_id = @target ORDER BY e.name_key COLLATE {ByteOrder}, e.target_id COLLATE {ByteOrder}
            """, ("@target", targetId)))
        await using (var reader = await others.ExecuteReaderAsync(cancellation))
            while (await reader.ReadAsync(cancellation)) names.Add(reader.GetString(0));
        return new StandLogoReport(rating, features, found, tried, names);
    }

    /// <summary>An open connection, opened without holding a thread where the store is across the network.</summary>
    private protected virtual ValueTask<DbConnection> ConnectAsync(CancellationToken cancellation) => ValueTask.FromResult(Connect());

    private async Task<IReadOnlyList<HourCount>> HoursAsync(string sql, DateTimeOffset since, string? targetId, CancellationToken cancellation)
    {
        await using var connection = await ConnectAsync(cancellation);
        (string, object?)[] parameters = targetId is null
            ? [("@since", since.ToUnixTimeSeconds() / 3600 * 3600)]
            : [("@since", since.ToUnixTimeSeconds() / 3600 * 3600), ("@target", targetId)];
        await using var command = Sql(connection, null, sql, parameters);
        await using var reader = await command.ExecuteReaderAsync(cancellation);
        var hours = new List<HourCount>();
        while (await reader.ReadAsync(cancellation))
            hours.Add(new HourCount(DateTimeOffset.FromUnixTimeSeconds(reader.GetInt64(0)), Convert.ToInt32(reader.GetValue(1))));
        return hours;
    }

    // "@t0, @t1, ..." with the values as parameters.
    private static string InList(IReadOnlyList<string> values, out (string, object?)[] parameters)
    {
        parameters = [.. values.Select((v, i) => ($"@t{i}", (object?)v))];
        return string.Join(", ", parameters.Select(p => p.Item1));
    }
}
