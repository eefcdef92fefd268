using Feria.Server.Storage;

namespace Feria.Server.Portal;

/// <summary>What the organisers' list of exhibitors shows: the fair's counts, the query asked, one page of stands.</summary>
public sealed record ExhibitorListView(PortalUser User, string? Done, FairSummary Fair, ExhibitorQuery Query, ExhibitorPage Page)
{
    public int Pages => Math.Max(1, (Page.Matching + Query.PageSize - 1) / Query.PageSize);

    /// <summary>The list's address with this query, on another page or with another order.</summary>
    public string PathTo(int? page = null, ExhibitorSort? sort = null) => ExhibitorListQuery.Path(Query with
    {
        Page = page ?? (sort is null ? Query.Page : 1),
        Sort = sort ?? Query.Sort,
    });
}
