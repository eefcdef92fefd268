using Feria.Engine.Scenes;

namespace Feria.Engine.Tests.SceneFiles;

/// <summary>A base component type that scene references name while a subclass sits on the object.</summary>
public class ProbeBase : Component
{
    public string Label = "";
}
