using System.Globalization;

namespace Feria.Ar.Cloud;

/// <summary>
/// What cloud recognition reports for a recognised target: its name, unique identifier, a handle of the layer's
/// own, the metadata registered with it (absent or text), its size and how well it can be tracked (0 to 5).
/// </summary>
public sealed record CloudSearchResult
{
    public const int HighestRating = 5;

    public CloudSearchResult(string targetName, string uniqueTargetId, string? metadata, int trackingRating,
        float targetSize = 1f, nint nativeHandle = 0)
    {
        ArgumentNullException.ThrowIfNull(targetName);
        ArgumentNullException.ThrowIfNull(uniqueTargetId);
        if (trackingRating is < 0 or > HighestRating)
            throw new ArgumentOutOfRangeException(nameof(trackingRating), trackingRating, $"A tracking rating is 0 to {HighestRating}.");
        if (!(targetSize > 0) || float.IsInfinity(targetSize))
            throw new ArgumentOutOfRangeException(nameof(targetSize), targetSize, "A target size is a positive number.");
        TargetName = targetName;
        UniqueTargetId = uniqueTargetId;
        Metadata = metadata;
        TrackingRating = trackingRating;
        TargetSize = targetSize;
        NativeHandle = nativeHandle;
    }

    public string TargetName { get; }

    public string UniqueTargetId { get; }

    /// <summary>The registered metadata; null when the target has none (which differs from "").</summary>
    public string? Metadata { get; }

    public int TrackingRating { get; }

    /// <summary>The target's width in scene units.</summary>
    public float TargetSize { get; }

    /// <summary>The layer's handle of the result; only meaningful to the layer itself, printed in logs.</summary>
    public nint NativeHandle { get; }

    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"{TargetName} ({UniqueTargetId}, rating {TrackingRating})");
}
