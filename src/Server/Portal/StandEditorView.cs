using Feria.Server.Content;
using Feria.Server.Storage;

namespace Feria.Server.Portal;

/// <summary>
/// What the stand editor shows: the stand, its logo's report (null while it is being made), its scans of the last 30
/// days, the notice of what was just done or why a form was refused, and what was typed into a refused form (the
/// details', the new product's, or the new target identifier).
/// </summary>
public sealed record StandEditorView(PortalUser User, StandContent Stand, StandLogoReport? Report, int ScanTotal, string? Done,
    IReadOnlyList<string> Problems, IReadOnlyDictionary<string, string>? Typed, IReadOnlyDictionary<string, string> NewProduct,
    IReadOnlyDictionary<string, string> FieldProblems, string? TypedTargetId = null)
{
    public static readonly string[] FieldNames = ["name", "metadata", .. StandLink.All.Select(l => l.Field)];

    /// <summary>The field of the button that takes a picture away ("logo" or "imagen") while the rest of the form is saved.</summary>
    public const string RemoveField = "quitar";

    public Exhibitor Exhibitor => Stand.Exhibitor;

    public IReadOnlyDictionary<string, string> Stored { get; } = new Dictionary<string, string>
    {
        ["name"] = Stand.Exhibitor.Name, ["metadata"] = Stand.Exhibitor.Metadata ?? "", ["map"] = Stand.Exhibitor.UrlMap,
        ["twitter"] = Stand.Exhibitor.UrlTwitter, ["facebook"] = Stand.Exhibitor.UrlFacebook, ["video"] = Stand.Exhibitor.UrlVideo,
        ["youtube"] = Stand.Exhibitor.UrlYouTube, ["web"] = Stand.Exhibitor.UrlWeb, ["email"] = Stand.Exhibitor.Email,
        ["phone"] = Stand.Exhibitor.Phone,
    };

    /// <summary>What the details' fields show: what was typed into a refused form, otherwise the stored stand.</summary>
    public IReadOnlyDictionary<string, string> Shown => Typed ?? Stored;

    public bool IsBlank => BlankStand.IsBlank(Exhibitor.Metadata, Stand.Products.Count);

    public string? BlankReason => BlankStand.Reason(Exhibitor.Metadata, Stand.Products.Count);

    /// <summary>The link buttons the visitor sees for the stored links, in the app's order.</summary>
    public IReadOnlyList<StandLink> ButtonsSeen => [.. StandLink.All.Where(l => Stored[l.Field].Length > 0 && l.Problem(Stored[l.Field]) is null)];

    /// <summary>Loads what the editor needs besides the stand, without holding a thread on the store.</summary>
    public static async Task<StandEditorView> LoadAsync(HttpContext context, PortalUser user, StandContent stand, string? done,
        IReadOnlyList<string>? problems = null, IReadOnlyDictionary<string, string>? typed = null,
        IReadOnlyDictionary<string, string>? newProduct = null, IReadOnlyDictionary<string, string>? fieldProblems = null, string? typedTargetId = null)
    {
        var catalogue = context.RequestServices.GetRequiredService<IPortalCatalogue>();
        var clock = context.RequestServices.GetRequiredService<FairClock>();
        var target = stand.Exhibitor.TargetId;
        var report = stand.Exhibitor.Logo.Length == 0 ? null : await catalogue.FindLogoReportAsync(target, context.RequestAborted);
        var total = await catalogue.StandScanTotalAsync(target, ScanFigures.Since(clock.UtcNow, clock.Zone), context.RequestAborted);
        return new StandEditorView(user, stand, report, total, done, problems ?? [], typed, newProduct ?? new Dictionary<string, string>(),
            fieldProblems ?? new Dictionary<string, string>(), typedTargetId);
    }
}
