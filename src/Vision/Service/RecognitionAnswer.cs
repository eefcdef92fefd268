using System.Text.Json.Serialization;

namespace Feria.Vision.Service;

/// <summary>The recognition service's answer to a query: the best match, or null when no registered target is seen.</summary>
public sealed record RecognitionAnswer([property: JsonPropertyName("match")] MatchedTarget? Match)
{
    public static RecognitionAnswer NoMatch { get; } = new((MatchedTarget?)null);
}
