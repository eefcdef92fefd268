using Feria.Pictures;

namespace Feria.Server.Catalogue;

/// <summary>
/// A fictitious exhibitor of the demo catalogue: its target, name and links ("" for none), its colours
/// and logo design, its products, and whether its stand picture is left off the server.
/// </summary>
public sealed record DemoExhibitor(
    string TargetId,
    string Name,
    string Metadata,
    LogoDesign Logo,
    Rgba Primary,
    Rgba Secondary,
    Rgba Accent,
    string UrlMap,
    string UrlTwitter,
    string UrlFacebook,
    string UrlVideo,
    string UrlYouTube,
    string UrlWeb,
    string Email,
    string Phone,
    IReadOnlyList<DemoProduct> Products,
    bool StandPictureMissing = false)
{
    /// <summary>A seed for this exhibitor's textures, the same on every run.</summary>
    public ulong Seed => (ulong)TargetId.Aggregate(17L, (hash, c) => hash * 31 + c);
}
