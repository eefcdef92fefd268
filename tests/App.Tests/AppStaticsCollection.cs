namespace Feria.App.Tests;

/// <summary>Tests that touch the app's process-wide statics, or run scenes whose components do, run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AppStaticsCollection
{
    public const string Name = "App statics";
}
