using System.Globalization;
using Feria.Server.Storage;

namespace Feria.Server.Portal;

/// <summary>
/// The audit trail's pages: the whole fair's for organisers, filtered by stand, actor and kind; one stand's for an
/// organiser and for the stand's own exhibitor. Newest first, a page at a time, read page by page from the store.
/// </summary>
public static class AuditEndpoints
{
    public static IResult Fair(HttpContext context, IContentStore store, FairClock clock)
    {
        var user = PortalUser.From(context.User)!;
        var filter = AuditFilter.From(context.Request);
        return Page(context, store, clock, user, PortalPaths.Audit, null, null, filter);
    }

    public static IResult Stand(string target, HttpContext context, IContentStore store, FairClock clock)
    {
        var (user, stand) = StandEndpoints.Find(context, store, target);
        if (stand is null) return PortalResults.NotFound(context, user);
        var filter = AuditFilter.From(context.Request) with { Target = null };
        return Page(context, store, clock, user!, PortalPaths.StandPart(target, "registro"), target, stand.Exhibitor.Name, filter, OwnTrailAfter(store, user!, target));
    }

    // An exhibitor sees their stand's trail from its last removal on: a target taken again after its exhibitor left the
    // fair does not show the new exhibitor what the one before did.
    private static long? OwnTrailAfter(IContentStore store, PortalUser user, string target) =>
        user.IsOrganiser ? null : store.ListAuditEntries(new AuditQuery(target, Kind: AuditKinds.ExhibitorRemoved, Limit: 1)).FirstOrDefault()?.Id;

    /// <summary>The fair's trail as CSV, with the page's filters.</summary>
    public static IResult FairCsv(HttpContext context, IContentStore store)
    {
        var filter = AuditFilter.From(context.Request);
        return Csv(context, store, new AuditQuery(filter.Target, filter.Actor, filter.Kind), "registro-feria");
    }

    /// <summary>One stand's trail as CSV.</summary>
    public static IResult StandCsv(string target, HttpContext context, IContentStore store)
    {
        var (user, stand) = StandEndpoints.Find(context, store, target);
        if (stand is null) return PortalResults.NotFound(context, user);
        var filter = AuditFilter.From(context.Request);
        return Csv(context, store, new AuditQuery(target, filter.Actor, filter.Kind, After: OwnTrailAfter(store, user!, target)), "registro-stand");
    }

    private static IResult Csv(HttpContext context, IContentStore store, AuditQuery query, string name) =>
        Results.Stream(body => AuditCsv.WriteAsync(body, store, query, context.RequestAborted), "text/csv; charset=utf-8", name + ".csv");

    private static IResult Page(HttpContext context, IContentStore store, FairClock clock, PortalUser user, string path, string? target, string? standName,
        AuditFilter filter, long? after = null)
    {
        var entries = store.ListAuditEntries(filter.Query(target, after));
        var shown = entries.Take(AuditFilter.PageSize).ToList();
        var rows = shown.Select(e => new AuditRow(e.Id, When(e.At, clock), e.Actor, e.Kind, AuditLabels.Kind(e.Kind), e.TargetId, e.Subject,
            [.. e.Changes.Select(AuditLabels.Change)])).ToList();
        var older = entries.Count > AuditFilter.PageSize ? shown[^1].Id : (long?)null;
        return PortalResults.Component<Components.AuditPage>(new()
        {
            ["View"] = new AuditView(user, path, target, standName, filter, rows, older, clock.Zone.Id),
        });
    }

    private static string When(DateTimeOffset at, FairClock clock) =>
        TimeZoneInfo.ConvertTime(at, clock.Zone).ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
}
