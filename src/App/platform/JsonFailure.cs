namespace Feria.App.Platform;

/// <summary>A failure of the JSON reader. Each kind is its own subclass, so a caller can catch one kind only.</summary>
public abstract class JsonFailure(string message, Exception? inner = null) : Exception(message, inner);
