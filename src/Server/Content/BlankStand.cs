namespace Feria.Server.Content;

/// <summary>
/// Tells a stand that the app would show blank: it runs the stand actions (stand picture, logo, link buttons) only
/// at the second reading of a document with products, and reads the document twice only for a target with metadata.
/// </summary>
public static class BlankStand
{
    public static bool IsBlank(string? metadata, int productCount) => metadata is null || productCount == 0;

    /// <summary>Why the visitor would see a blank stand, in Spanish, for the portal; null when the stand shows.</summary>
    public static string? Reason(string? metadata, int productCount) => (metadata is null, productCount == 0) switch
    {
        (true, true) => "no tiene metadatos ni productos",
        (true, false) => "no tiene metadatos",
        (false, true) => "no tiene productos",
        _ => null,
    };

    /// <summary>The same in English, for the admin command's warning; null when the stand shows.</summary>
    public static string? Warning(string targetId, string? metadata, int productCount) => (metadata is null, productCount == 0) switch
    {
        (true, true) => $"Warning: target {targetId} has no metadata and no products; the app shows its stand blank.",
        (true, false) => $"Warning: target {targetId} has no metadata; the app shows its stand blank (give --metadata).",
        (false, true) => $"Warning: target {targetId} has no products; the app shows its stand blank (add one with 'product add').",
        _ => null,
    };
}
