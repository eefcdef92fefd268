namespace Feria.Engine.Logging;

/// <summary>One line written to the log: its level and its text exactly as logged.</summary>
public readonly record struct LogLine(LogLevel Level, string Text);
