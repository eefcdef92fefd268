namespace Feria.App.Platform;

/// <summary>A value was used as a kind it is not: a member looked up in a non-object, an element in a non-array, a scalar counted.</summary>
public sealed class JsonWrongKindFailure(string message) : JsonFailure(message);
