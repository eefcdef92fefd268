namespace Feria.Engine.Window.Overlay;

/// <summary>One line of the key help overlay: the keys and what they do, as the visitor reads it.</summary>
public sealed record KeyHelpLine(string Keys, string Action);
