using Feria.Engine.Scenes;

namespace Feria.Engine.Tests.SceneFiles;

/// <summary>One of two component types named "Twin".</summary>
public sealed class Twin : Component;
