namespace Feria.Engine.Window.Text;

/// <summary>No usable TrueType font: the message says where the window looked and how to install one.</summary>
public sealed class FontNotFoundException(string message) : Exception(message);
