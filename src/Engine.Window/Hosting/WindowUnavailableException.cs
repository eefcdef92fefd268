namespace Feria.Engine.Window.Hosting;

/// <summary>The window could not be opened, typically because there is no display to open it on.</summary>
public sealed class WindowUnavailableException(string message) : Exception(message);
