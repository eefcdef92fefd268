using System.Text.Json.Serialization;

namespace Feria.Server.Storage;

/// <summary>How an audit entry's changes are kept in its row: a JSON array of field, old and new value.</summary>
[JsonSourceGenerationOptions(DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull)]
[JsonSerializable(typeof(List<AuditChange>))]
internal sealed partial class AuditJson : JsonSerializerContext;
