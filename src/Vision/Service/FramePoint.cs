using System.Text.Json.Serialization;

namespace Feria.Vision.Service;

/// <summary>A point of a frame, in pixels from its top left corner.</summary>
public sealed record FramePoint([property: JsonPropertyName("x")] float X, [property: JsonPropertyName("y")] float Y);
