using System.Globalization;

namespace Feria.Server.Storage;

/// <summary>
/// What a change of an exhibitor or a product changed, field by field, named as the exchange files' columns name them.
/// Pictures are named by their stored name (a digest of their bytes): the trail says a logo was replaced, never holds it.
/// </summary>
public static class AuditChanges
{
    /// <summary>The fields that hold a picture rather than a text.</summary>
    public static readonly IReadOnlySet<string> PictureFields = new HashSet<string>(StringComparer.Ordinal) { "logo", "stand", "picture" };

    /// <summary>The fields whose value is a secret: the trail says it was added, replaced or removed, never holds it, even sealed.</summary>
    public static readonly IReadOnlySet<string> SecretFields = new HashSet<string>(StringComparer.Ordinal) { "smtp password" };

    /// <summary>Said as added, replaced or removed rather than with their values.</summary>
    public static bool SaidWithoutValues(string field) => PictureFields.Contains(field) || SecretFields.Contains(field);

    private static readonly (string Field, Func<FairSettings, string?> Value)[] FairFields =
    [
        ("name", f => f.Name), ("starts", f => f.Starts?.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture)),
        ("ends", f => f.Ends?.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture)), ("time zone", f => f.TimeZone),
        ("colour", f => f.Colour), ("logo", f => f.Logo), ("smtp host", f => f.SmtpHost),
        ("smtp port", f => f.SmtpPort?.ToString(CultureInfo.InvariantCulture)), ("smtp user", f => f.SmtpUser),
        ("smtp sender", f => f.SmtpSender),
    ];

    private static readonly (string Field, Func<Exhibitor, string?> Value)[] ExhibitorFields =
    [
        ("name", e => e.Name), ("metadata", e => e.Metadata), ("map", e => e.UrlMap), ("twitter", e => e.UrlTwitter),
        ("facebook", e => e.UrlFacebook), ("video", e => e.UrlVideo), ("youtube", e => e.UrlYouTube), ("web", e => e.UrlWeb),
        ("email", e => e.Email), ("phone", e => e.Phone), ("logo", e => e.Logo), ("stand", e => e.StandPicture),
    ];

    /// <summary>
    /// The fields that differ between <paramref name="before"/> and <paramref name="after"/>; of a new exhibitor (no
    /// before) the fields it has, of a removed one (no after) its name.
    /// </summary>
    public static IReadOnlyList<AuditChange> Of(Exhibitor? before, Exhibitor? after)
    {
        if (after is null) return before is null ? [] : [AuditChange.Of("name", before.Name, null)];
        var changes = new List<AuditChange>();
        foreach (var (field, value) in ExhibitorFields)
        {
            var (old, now) = (Blank(before is null ? null : value(before)), Blank(value(after)));
            if (old != now) changes.Add(AuditChange.Of(field, old, now));
        }
        return changes;
    }

    /// <summary>The name and picture that differ between two states of a product (either may be missing).</summary>
    public static IReadOnlyList<AuditChange> Of(Product? before, Product? after)
    {
        var changes = new List<AuditChange>();
        if (before?.Name != after?.Name) changes.Add(AuditChange.Of("name", before?.Name, after?.Name));
        if (before?.Picture != after?.Picture) changes.Add(AuditChange.Of("picture", Blank(before?.Picture), Blank(after?.Picture)));
        return changes;
    }

    /// <summary>
    /// The settings that differ between two states of the fair's settings; the mail password only as added, replaced
    /// or removed (a new password is sealed anew, so a different sealed text is a new password).
    /// </summary>
    public static IReadOnlyList<AuditChange> Of(FairSettings before, FairSettings after)
    {
        var changes = new List<AuditChange>();
        foreach (var (field, value) in FairFields)
        {
            var (old, now) = (Blank(value(before)), Blank(value(after)));
            if (old != now) changes.Add(AuditChange.Of(field, old, now));
        }
        if (before.SealedSmtpPassword != after.SealedSmtpPassword)
            changes.Add(AuditChange.Of("smtp password", before.SealedSmtpPassword is null ? null : "sealed", after.SealedSmtpPassword is null ? null : "sealed"));
        return changes;
    }

    private static string? Blank(string? value) => string.IsNullOrEmpty(value) ? null : value;
}
