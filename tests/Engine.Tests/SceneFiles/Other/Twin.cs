using Feria.Engine.Scenes;

namespace Feria.Engine.Tests.SceneFiles.Other;

/// <summary>A component type with the same class name as <see cref="SceneFiles.Twin"/>, so that the short name is ambiguous.</summary>
public sealed class Twin : Component;
