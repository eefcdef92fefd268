using Feria.Engine.Scenes;

namespace Feria.Engine.Tests.SceneFiles;

/// <summary>A plain record edited in scene files: a name paired with an object.</summary>
public sealed class ProbeEntry
{
    public string targetName = "";
    public SceneObject? augmentation;
}
