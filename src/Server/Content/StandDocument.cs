using System.Text.Json.Serialization;

namespace Feria.Server.Content;

/// <summary>The stand document that "/kardex.php" answers: one member "data" with the stand.</summary>
public sealed record StandDocument([property: JsonPropertyName("data")] StandData Data);
