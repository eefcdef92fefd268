namespace Feria.Engine.Tests.SceneFiles;

/// <summary>The subclass of <see cref="ProbeBase"/> placed in scene files.</summary>
public sealed class ProbeSub : ProbeBase;
