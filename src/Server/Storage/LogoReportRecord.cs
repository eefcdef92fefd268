namespace Feria.Server.Storage;

/// <summary>
/// What a logo's check found, kept with the logo it is of: the stars (the share of test views that recognition found as
/// this stand, 0 to 5), the logo's features, the views found and tried, and the stands whose logos recognition took it
/// for (or took for it).
/// </summary>
public sealed record LogoReportRecord(
    string TargetId,
    string Logo,
    int Rating,
    int Features,
    int ViewsFound,
    int ViewsTried,
    IReadOnlyList<string> ConfusedWith);
