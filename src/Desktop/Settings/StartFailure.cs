namespace Feria.Desktop.Settings;

/// <summary>Something that keeps the program from starting, with a message for the person who started it.</summary>
public sealed class StartFailure(string message, Exception? inner = null) : Exception(message, inner);
