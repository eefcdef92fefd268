namespace Feria.App.Tests.Support;

/// <summary>Tests that touch the app's process-wide flags and counters run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AppStatics
{
    public const string Name = "App statics";
}
