namespace Feria.Server.Storage;

/// <summary>
/// One exhibitor of the fair as the content service keeps it: the recognition target that stands for
/// its logo, its pictures (file names in the media folder, "" for none) and its links ("" for none).
/// </summary>
public sealed record Exhibitor(
    string TargetId,
    string Name,
    string? Metadata,
    string StandPicture,
    string Logo,
    string UrlMap,
    string UrlTwitter,
    string UrlFacebook,
    string UrlVideo,
    string UrlYouTube,
    string UrlWeb,
    string Email,
    string Phone);
