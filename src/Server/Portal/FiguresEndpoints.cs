/*
 * Answers four requests, a page and a CSV download for one stand and the same pair for the whole
 * fair. Each one computes its ScanFigures from the store at the clock's current time, so nothing
 * is kept between requests. The stand methods first look up the user and the stand through
 * StandEndpoints.Find and answer not found without a stand; the fair methods pass null as the
 * target to count all stands. Both pages share Charts, and both downloads share Csv.
 */
using System.Globalization;
using System.Text;
using Feria.Server.Storage;
using static Feria.Server.Portal.Html;

namespace Feria.Server.Portal;

/// <summary>Scan figures: one exhibitor's (their own, or any for an organiser) and the whole fair's (organisers), as charts and CSV.</summary>
public static class FiguresEndpoints
{
    /// <summary>
    /// Fixed, so that month names and decimals in the charts stay the same whatever culture the
    /// server runs under.
    /// </summary>
    private static readonly CultureInfo Spanish = CultureInfo.GetCultureInfo("es-MX");

    public static IResult Stand(string target, HttpContext context, IContentStore store, TimeProvider clock)
    {
        var (user, stand) = StandEndpoints.Find(context, store, target);
        if (stand is null) return PortalResults.NotFound(context, user);
        var figures = ScanFigures.Of(store, target, clock.GetUtcNow());
        var body = $"""
            <h1>Cifras · {E(stand.Exhibitor.Name)}</h1>
            <p class="lead">Veces que la app consultó este stand en los últimos {ScanFigures.Days} días (horas en UTC).</p>
            {Charts(figures, PortalPaths.StandPart(target, "cifras.csv"))}
            <p><a class="button quiet" href="{E(PortalPaths.Stand(target))}">Volver al editor</a></p>
            """;
        // The last argument is null for an organiser and the stand's own figures path for an
        // exhibitor. The user is taken as present here, because the missing stand has already been
        // answered above.
        return PortalResults.Page(PortalLayout.Page(context, "Cifras", user, body, user!.IsOrganiser ? null : PortalPaths.StandPart(target, "cifras")));
    }

    public static IResult StandCsv(string target, HttpContext context, IContentStore store, TimeProvider clock)
    {
        var (user, stand) = StandEndpoints.Find(context, store, target);
        if (stand is null) return PortalResults.NotFound(context, user);
        var figures = ScanFigures.Of(store, target, clock.GetUtcNow());
        // One entry is enough for the names, since these figures cover this target only.
        return Csv(figures.Csv(new Dictionary<string, string> { [target] = stand.Exhibitor.Name }), "escaneos-" + Safe(stand.Exhibitor.Name));
    }

    public static IResult Fair(HttpContext context, IContentStore store, TimeProvider clock)
    {
        var figures = ScanFigures.Of(store, null, clock.GetUtcNow());
        var rows = new StringBuilder();
        // Busiest stands come first and equal totals are ordered by name. The rows come from the
        // exhibitor list, not from the scans, so an exhibitor without scans still gets a row.
        foreach (var e in store.ListExhibitors().OrderByDescending(e => figures.TotalOf(e.TargetId)).ThenBy(e => e.Name, StringComparer.CurrentCulture))
            rows.Append($"""<tr><td><a href="{E(PortalPaths.StandPart(e.TargetId, "cifras"))}">{E(e.Name)}</a></td><td class="num">{figures.TotalOf(e.TargetId)}</td></tr>""");
        var body = $"""
            <h1>Cifras de la feria</h1>
            <p class="lead">Consultas de stands en la app en los últimos {ScanFigures.Days} días, de todos los expositores (horas en UTC).</p>
            {Charts(figures, PortalPaths.FiguresCsv)}
            <section class="card"><h2>Por expositor</h2>
            <div class="table-scroll"><table id="totals"><thead><tr><th>Expositor</th><th class="num">Escaneos</th></tr></thead><tbody>{rows}</tbody></table></div></section>
            """;
        return PortalResults.Page(PortalLayout.Page(context, "Cifras", PortalUser.From(context.User), body, PortalPaths.Figures));
    }

    public static IResult FairCsv(IContentStore store, TimeProvider clock)
    {
        var figures = ScanFigures.Of(store, null, clock.GetUtcNow());
        // Target ids must be unique in the list, as ToDictionary throws on a repeated key.
        return Csv(figures.Csv(store.ListExhibitors().ToDictionary(e => e.TargetId, e => e.Name)), "escaneos-feria");
    }

    private static string Charts(ScanFigures figures, string csvPath)
    {
        // A maximum of zero means no scans, and the dash avoids naming 00:00 as busiest. On a tie
        // IndexOf takes the earliest hour: with 40 scans each at 9 and 14 it shows 09:00.
        var busiest = figures.PerHourOfDay.Max() == 0 ? "—" : $"{Array.IndexOf(figures.PerHourOfDay, figures.PerHourOfDay.Max()):00}:00";
        // The days run from the oldest to today, so the last one is today in UTC.
        var today = figures.PerDay[^1];
        // The cast keeps the fraction of the daily mean: 45 scans over 30 days give 1.5, where
        // integer division would give 1. The hourly chart counts hours from the first day's
        // midnight, so index 49 is day 49 / 24 = 2 after the first, at 49 % 24 = 1, shown as 01h.
        // The "30 días" label is fixed text and must be changed along with ScanFigures.Days.
        return $"""
            <div class="kpis">
            <div class="kpi"><span>Escaneos (30 días)</span><b id="figures-total">{figures.Total}</b></div>
            <div class="kpi"><span>Hoy</span><b id="figures-today">{today}</b></div>
            <div class="kpi"><span>Media diaria</span><b id="figures-daily">{(figures.Total / (double)ScanFigures.Days).ToString("0.#", Spanish)}</b></div>
            <div class="kpi"><span>Hora con más escaneos</span><b>{busiest}</b></div>
            </div>
            <section class="card"><h2>Por día</h2>
            {ScanChart.Bars("Escaneos por día", figures.PerDay, i => figures.FirstDay.AddDays(i).ToString("d MMM", Spanish), 5)}</section>
            <section class="card"><h2>Por hora</h2>
            {ScanChart.Bars("Escaneos por hora (UTC)", figures.PerHour, i => figures.FirstDay.AddDays(i / 24).ToString("d MMM", Spanish) + $", {i % 24:00}h", 24 * 5, "#6b4fbb",
                axisLabel: i => figures.FirstDay.AddDays(i / 24).ToString("d MMM", Spanish))}</section>
            <section class="card"><h2>Por hora del día</h2>
            {ScanChart.Bars("Escaneos por hora del día (UTC)", figures.PerHourOfDay, i => $"{i:00}h", 3, "#e8891c")}
            <div class="actions"><a class="button quiet" href="{E(csvPath)}" download>Descargar CSV (por hora)</a></div></section>
            """;
    }

    /// <summary>
    /// GetBytes writes no byte order mark, so it is put in front by hand; spreadsheet programs use
    /// it to recognise UTF-8 and show accents properly.
    /// </summary>
    private static IResult Csv(string csv, string name) =>
        TypedResults.File(Encoding.UTF8.GetPreamble().Concat(Encoding.UTF8.GetBytes(csv)).ToArray(), "text/csv; charset=utf-8", name + ".csv");

    private static string Safe(string name)
    {
        // Decomposing splits "é" into "e" and a combining accent, and the filter then drops the
        // accent but keeps the letter. "Café & Té" loses its "&" but keeps both spaces, and
        // becomes "cafe--te".
        var safe = new string([.. name.Normalize(NormalizationForm.FormD).Where(c => char.IsAsciiLetterOrDigit(c) || c is ' ' or '-')]).Trim().Replace(' ', '-').ToLowerInvariant();
        // A name without any kept character, such as one in Chinese script, falls back to "stand".
        return safe.Length == 0 ? "stand" : safe[..Math.Min(safe.Length, 60)];
    }
}
