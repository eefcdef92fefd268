namespace Feria.Server.Storage;

/// <summary>What the stand's details form sets: the name, the metadata (null for none) and the links ("" for none).</summary>
public sealed record StandDetails(
    string Name,
    string? Metadata,
    string UrlMap,
    string UrlTwitter,
    string UrlFacebook,
    string UrlVideo,
    string UrlYouTube,
    string UrlWeb,
    string Email,
    string Phone);
