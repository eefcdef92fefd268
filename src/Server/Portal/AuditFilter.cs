using System.Globalization;
using Feria.Server.Catalogue;
using Feria.Server.Storage;

namespace Feria.Server.Portal;

/// <summary>The filters of an audit trail page as its address gives them; what is not one of them (too long, an unknown kind) is left out.</summary>
public sealed record AuditFilter(string? Target, string? Actor, string? Kind, long? Before)
{
    public const string StandParameter = "stand";
    public const string ActorParameter = "autor";
    public const string KindParameter = "tipo";
    public const string BeforeParameter = "antes";
    public const int PageSize = 50;

    public static AuditFilter From(HttpRequest request)
    {
        string? Text(string name, int max) => request.Query[name].ToString().Trim() is { Length: > 0 } value && value.Length <= max ? value : null;
        var kind = Text(KindParameter, 40);
        return new AuditFilter(
            Text(StandParameter, CatalogueRules.MaxTargetIdLength),
            Text(ActorParameter, 254),
            kind is not null && AuditKinds.All.Contains(kind) ? kind : null,
            long.TryParse(request.Query[BeforeParameter].ToString(), NumberStyles.None, CultureInfo.InvariantCulture, out var before) ? before : null);
    }

    /// <summary>The store's query for one page (one entry more, to tell whether there is another page).</summary>
    public AuditQuery Query(string? fixedTarget, long? after = null) => new(fixedTarget ?? Target, Actor, Kind, null, Before, PageSize + 1, after);
}
