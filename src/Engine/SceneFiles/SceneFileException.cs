namespace Feria.Engine.SceneFiles;

/// <summary>A scene file that cannot be loaded; the message names the file, the object path and the field.</summary>
public sealed class SceneFileException(string message, Exception? inner = null) : Exception(message, inner);
