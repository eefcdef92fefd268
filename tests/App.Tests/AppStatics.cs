using Feria.App.Stand;
using Feria.App.Tracking;

namespace Feria.App.Tests;

/// <summary>Resets the app's process-wide flags and counters; tests using it run in the statics collection.</summary>
public static class AppStatics
{
    public const string Name = AppStaticsCollection.Name;

    public static void Reset()
    {
        DefaultTrackableEventHandler.scanning = false;
        DefaultTrackableEventHandler.isShowMessageScrren = false;
        Actions.nCall = 0;
        Actions.rjson = 0;
        Actions.targetId = 0;
    }
}
