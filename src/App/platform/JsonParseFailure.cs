namespace Feria.App.Platform;

/// <summary>The text is not JSON.</summary>
public sealed class JsonParseFailure(string message, Exception? inner = null) : JsonFailure(message, inner);
