namespace Feria.App.Platform;

/// <summary>A JSON null was used as a value: converted, counted, or looked into.</summary>
public sealed class JsonNullFailure(string message) : JsonFailure(message);
