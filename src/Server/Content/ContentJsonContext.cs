using System.Text.Json.Serialization;

namespace Feria.Server.Content;

/// <summary>Compiled JSON writers for the documents the service answers with.</summary>
[JsonSerializable(typeof(StandDocument))]
[JsonSerializable(typeof(string))]
internal sealed partial class ContentJsonContext : JsonSerializerContext;
