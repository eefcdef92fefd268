using System.Text.Json.Serialization;

namespace Feria.Vision.Service;

/// <summary>One registered target as the service lists it: names, metadata, rating, width in scene units, picture size and feature count.</summary>
public sealed record TargetSummary(
    [property: JsonPropertyName("uniqueTargetId")] string UniqueTargetId,
    [property: JsonPropertyName("name")] string Name,
    [property: JsonPropertyName("metadata")] string? Metadata,
    [property: JsonPropertyName("trackingRating")] int TrackingRating,
    [property: JsonPropertyName("targetSize")] float TargetSize,
    [property: JsonPropertyName("pictureWidth")] int PictureWidth,
    [property: JsonPropertyName("pictureHeight")] int PictureHeight,
    [property: JsonPropertyName("features")] int Features);
