using System.Text.Json.Serialization;

namespace Feria.Vision.Service;

/// <summary>The body of a refused request: what was wrong, in a sentence.</summary>
public sealed record ServiceError([property: JsonPropertyName("error")] string Error);
