namespace Feria.Engine.Tests.Logging;

/// <summary>Tests that take over the process's console; they run alone.</summary>
[CollectionDefinition(nameof(ConsoleLogTests), DisableParallelization = true)]
public sealed class ConsoleCollection;
