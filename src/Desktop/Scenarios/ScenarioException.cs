namespace Feria.Desktop.Scenarios;

/// <summary>A scenario file that cannot be run, with a message naming the file, the step and what is wrong.</summary>
public sealed class ScenarioException(string message, Exception? inner = null) : Exception(message, inner);
