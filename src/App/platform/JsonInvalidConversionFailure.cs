namespace Feria.App.Platform;

/// <summary>A value cannot be converted to what was asked: a string, boolean, object or array read as a number.</summary>
public sealed class JsonInvalidConversionFailure(string message) : JsonFailure(message);
