using Feria.Engine.Scenes;

namespace Feria.App.Tracking;

/// <summary>A scene object to attach under the cloud target when a target of this name is recognised.</summary>
public sealed class AugmentationObject
{
    public string targetName = "";

    public SceneObject? augmentation;
}
