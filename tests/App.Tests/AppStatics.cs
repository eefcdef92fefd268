using Feria.App.Tracking;

namespace Feria.App.Tests;

/// <summary>Tests that touch the app's process-wide flags run one at a time, each after a reset.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AppStatics
{
    public const string Name = "app statics";

    public static void Reset()
    {
        DefaultTrackableEventHandler.scanning = false;
        DefaultTrackableEventHandler.isShowMessageScrren = false;
    }
}
