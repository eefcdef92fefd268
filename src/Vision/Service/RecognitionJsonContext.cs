using System.Text.Json.Serialization;

namespace Feria.Vision.Service;

/// <summary>The JSON shapes of the recognition service, read and written without reflection.</summary>
[JsonSourceGenerationOptions(DefaultIgnoreCondition = JsonIgnoreCondition.Never)]
[JsonSerializable(typeof(RecognitionAnswer))]
[JsonSerializable(typeof(TargetList))]
[JsonSerializable(typeof(ServiceError))]
public sealed partial class RecognitionJsonContext : JsonSerializerContext;
