namespace Feria.Server.Portal;

/// <summary>
/// What an audit trail page shows: the fair's (organisers) or one stand's (its exhibitor too), the filters asked, one
/// page of entries newest first (their times in the fair's time zone, <see cref="ZoneName"/>), and the way to the older ones.
/// </summary>
public sealed record AuditView(
    PortalUser User,
    string Path,
    string? StandTarget,
    string? StandName,
    AuditFilter Filter,
    IReadOnlyList<AuditRow> Rows,
    long? OlderThan,
    string ZoneName = "Etc/UTC")
{
    public bool IsFirstPage => Filter.Before is null;

    /// <summary>This page's address with its filters, before an entry (the next page) or from the newest.</summary>
    public string PathTo(long? before)
    {
        var query = new List<string>();
        void Add(string name, string? value)
        {
            if (!string.IsNullOrEmpty(value)) query.Add($"{name}={Uri.EscapeDataString(value)}");
        }
        if (StandTarget is null) Add(AuditFilter.StandParameter, Filter.Target);
        Add(AuditFilter.ActorParameter, Filter.Actor);
        Add(AuditFilter.KindParameter, Filter.Kind);
        Add(AuditFilter.BeforeParameter, before?.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return query.Count == 0 ? Path : $"{Path}?{string.Join('&', query)}";
    }

    /// <summary>The CSV of every entry these filters take.</summary>
    public string CsvPath()
    {
        var page = PathTo(null);
        var at = page.IndexOf('?');
        return at < 0 ? page + ".csv" : page[..at] + ".csv" + page[at..];
    }
}

/// <summary>One entry as the page shows it: when in the fair's time, who, what kind, which stand and account or product, the changes said.</summary>
public sealed record AuditRow(long Id, string When, string Actor, string Kind, string KindLabel, string? TargetId, string? Subject, IReadOnlyList<string> Changes);
