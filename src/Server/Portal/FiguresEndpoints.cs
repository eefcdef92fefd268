/*
 * Answers the requests for scan figures, for one stand or the whole fair, each as a page and as a
 * CSV file. All four handlers take the start of the period from ScanFigures.Since with the fair's
 * clock and zone, so page and file follow the same rule. The pages get their scans from
 * IPortalCatalogue and shape them with ScanFigures.Of; the files read the counts straight from the
 * store and go through ScanCsv.Write.
 */
using System.Text;
using Feria.Server.Storage;

namespace Feria.Server.Portal;

/// <summary>Scan figures: one exhibitor's (their own, or any for an organiser) and the whole fair's (organisers), as charts and CSV.</summary>
public static class FiguresEndpoints
{
    /// <summary>How many exhibitors the fair's figures list by name; the exhibitors' list sorts them all by scans.</summary>
    public const int TopStands = 50;

    public static async Task<IResult> Stand(string target, HttpContext context, IContentStore store, IPortalCatalogue catalogue, FairClock clock)
    {
        var (user, stand) = await StandEndpoints.FindAsync(context, store, target);
        if (stand is null) return PortalResults.NotFound(context, user);
        // Read once and passed on, so that the start of the period and the figures rest on the
        // same moment even if midnight passes during the query.
        var now = clock.UtcNow;
        var since = ScanFigures.Since(now, clock.Zone);
        var figures = ScanFigures.Of(await catalogue.StandScansAsync(target, since, context.RequestAborted), now, clock.Zone);
        // Someone who is not an organiser gets this page's own path as Current, an organiser null.
        // Totals stays null, as one stand has no list by exhibitor.
        var view = new FiguresView(user!, "Cifras · " + stand.Exhibitor.Name,
            $"Escaneos de este stand en la app en los últimos {ScanFigures.Days} días (horas de {ZoneName(clock)}).",
            figures, PortalPaths.StandPart(target, "cifras.csv"), user!.IsOrganiser ? null : PortalPaths.StandPart(target, "cifras"),
            PortalPaths.Stand(target), null);
        return PortalResults.Component<Components.FiguresPage>(new() { ["View"] = view });
    }

    public static async Task<IResult> StandCsv(string target, HttpContext context, IContentStore store, FairClock clock)
    {
        var (user, stand) = await StandEndpoints.FindAsync(context, store, target);
        if (stand is null) return PortalResults.NotFound(context, user);
        var since = ScanFigures.Since(clock.UtcNow, clock.Zone);
        // The names map needs only this stand, since the counts are already limited to its target.
        var csv = ScanCsv.Write(store.ScanCounts(target, since), new Dictionary<string, string> { [target] = stand.Exhibitor.Name }, clock.Zone, since);
        return Csv(csv, "escaneos-" + Safe(stand.Exhibitor.Name));
    }

    public static async Task<IResult> Fair(HttpContext context, IPortalCatalogue catalogue, FairClock clock)
    {
        var now = clock.UtcNow;
        var since = ScanFigures.Since(now, clock.Zone);
        var figures = ScanFigures.Of(await catalogue.FairScansAsync(since, context.RequestAborted), now, clock.Zone);
        // Uses the same since as the figures above, so the list and the charts cover one period.
        var top = await catalogue.TopStandsAsync(since, TopStands, context.RequestAborted);
        var view = new FiguresView(PortalUser.From(context.User)!, "Cifras de la feria",
            $"Escaneos de stands en la app en los últimos {ScanFigures.Days} días, de todos los expositores (horas de {ZoneName(clock)}). " +
            $"Por expositor, los {TopStands} con más escaneos; la lista de expositores los ordena todos por escaneos.",
            figures, PortalPaths.FiguresCsv, PortalPaths.Figures, null, top);
        return PortalResults.Component<Components.FiguresPage>(new() { ["View"] = view });
    }

    public static IResult FairCsv(IContentStore store, FairClock clock)
    {
        // A null target asks for the counts of the whole fair. ToDictionary throws on a repeated
        // key, so the listed exhibitors must have distinct TargetIds.
        var since = ScanFigures.Since(clock.UtcNow, clock.Zone);
        return Csv(ScanCsv.Write(store.ScanCounts(null, since), store.ListExhibitors().ToDictionary(e => e.TargetId, e => e.Name), clock.Zone, since),
            "escaneos-feria");
    }

    private static string ZoneName(FairClock clock) => clock.Zone.Id;

    /// <summary>
    /// GetBytes writes no byte order mark, so the preamble is put in front; spreadsheet programs
    /// use it to recognise UTF-8 and show accents properly.
    /// </summary>
    private static IResult Csv(string csv, string name) =>
        TypedResults.File(Encoding.UTF8.GetPreamble().Concat(Encoding.UTF8.GetBytes(csv)).ToArray(), "text/csv; charset=utf-8", name + ".csv");

    private static string Safe(string name)
    {
        // FormD splits an accented letter into the letter and its mark, and the filter drops the
        // mark: "Café Ñandú 2" becomes "cafe-nandu-2". A name with no ASCII letter or digit can
        // end up empty, which gives "stand".
        var safe = new string([.. name.Normalize(NormalizationForm.FormD).Where(c => char.IsAsciiLetterOrDigit(c) || c is ' ' or '-')]).Trim().Replace(' ', '-').ToLowerInvariant();
        return safe.Length == 0 ? "stand" : safe[..Math.Min(safe.Length, 60)];
    }
}
