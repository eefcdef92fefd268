/*
 * Translates the exhibitor list's query between its address and an ExhibitorQuery, in both
 * directions. From reads an address leniently and Path writes one, and both go through the same
 * two tables of words, so a link made by Path reads back as the same filter and order.
 */
using System.Globalization;
using Feria.Server.Storage;

namespace Feria.Server.Portal;

/// <summary>The organisers' list's query in its address: buscar, filtro, orden, pagina (Spanish words a person can read).</summary>
public static class ExhibitorListQuery
{
    /// <summary>
    /// Each filter needs its entry here: Path looks it up with First, which throws for a value that
    /// has none.
    /// </summary>
    public static readonly IReadOnlyList<(ExhibitorFilter Filter, string Word, string Label)> Filters =
    [
        (ExhibitorFilter.All, "todos", "Todos"),
        (ExhibitorFilter.Blank, "en-blanco", "En blanco en la app"),
        (ExhibitorFilter.NoLogo, "sin-logotipo", "Sin logotipo"),
        (ExhibitorFilter.LowRating, "baja-calificacion", "Logotipo con baja calificación"),
        (ExhibitorFilter.Confused, "confundidos", "Logotipo confundido con otro"),
    ];

    public static readonly IReadOnlyList<(ExhibitorSort Sort, string Word, string Label)> Sorts =
    [
        (ExhibitorSort.Name, "nombre", "Nombre"),
        (ExhibitorSort.Scans, "escaneos", "Escaneos"),
        (ExhibitorSort.Rating, "calificacion", "Calificación"),
    ];

    /// <summary>The query an address asks for; what it does not say, or says wrongly, is the default.</summary>
    public static ExhibitorQuery From(IQueryCollection query)
    {
        // A search given twice in the address counts as none, rather than being joined with a
        // comma.
        var search = query["buscar"].Count == 1 ? query["buscar"].ToString().Trim() : "";
        if (search.Length > ExhibitorQuery.MaxSearchLength) search = search[..ExhibitorQuery.MaxSearchLength];
        // An unknown or missing word finds no entry, and the default tuple then gives the enum's
        // zero value; the same holds for the order below.
        var filter = Filters.FirstOrDefault(f => f.Word == query["filtro"].ToString()).Filter;
        var sort = Sorts.FirstOrDefault(s => s.Word == query["orden"].ToString()).Sort;
        // NumberStyles.None takes digits only, so "-2", " 3" and "1.5" all give page 1, as do "0"
        // and "1000000".
        var page = int.TryParse(query["pagina"].ToString(), NumberStyles.None, CultureInfo.InvariantCulture, out var p) && p is > 0 and < 1_000_000 ? p : 1;
        return new ExhibitorQuery(search, filter, sort, page);
    }

    /// <summary>
    /// Leaves out whatever equals the default, so the plain list has the bare path, and page 2 by
    /// scans ends in "?orden=escaneos&amp;pagina=2".
    /// </summary>
    public static string Path(ExhibitorQuery query)
    {
        var parts = new List<string>();
        if (query.Search.Length > 0) parts.Add("buscar=" + Uri.EscapeDataString(query.Search));
        if (query.Filter != ExhibitorFilter.All) parts.Add("filtro=" + Filters.First(f => f.Filter == query.Filter).Word);
        if (query.Sort != ExhibitorSort.Name) parts.Add("orden=" + Sorts.First(s => s.Sort == query.Sort).Word);
        if (query.Page > 1) parts.Add("pagina=" + query.Page.ToString(CultureInfo.InvariantCulture));
        return parts.Count == 0 ? PortalPaths.Exhibitors : PortalPaths.Exhibitors + "?" + string.Join("&", parts);
    }
}
