namespace Feria.Engine.Window.Text;

/// <summary>The TrueType files the window writes with: a regular face and, when the family has one, its bold face.</summary>
public sealed record FontFiles(string Regular, string? Bold);
