using System.Text.Json.Serialization;

namespace Feria.Vision.Service;

/// <summary>
/// A registered target found in a query frame: its name, unique identifier, metadata (null when it has none, which
/// differs from ""), tracking rating 0 to 5, width in scene units, how sure the match is (0 to 1), how many feature
/// pairs agree, and where its corners lie in the query frame (top left, top right, bottom right, bottom left,
/// pixels of the frame as sent, whose size is given).
/// </summary>
public sealed record MatchedTarget(
    [property: JsonPropertyName("name")] string Name,
    [property: JsonPropertyName("uniqueTargetId")] string UniqueTargetId,
    [property: JsonPropertyName("metadata")] string? Metadata,
    [property: JsonPropertyName("trackingRating")] int TrackingRating,
    [property: JsonPropertyName("targetSize")] float TargetSize,
    [property: JsonPropertyName("confidence")] double Confidence,
    [property: JsonPropertyName("inliers")] int Inliers,
    [property: JsonPropertyName("corners")] IReadOnlyList<FramePoint> Corners,
    [property: JsonPropertyName("frameWidth")] int FrameWidth,
    [property: JsonPropertyName("frameHeight")] int FrameHeight);
