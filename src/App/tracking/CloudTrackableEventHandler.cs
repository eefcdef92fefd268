using Feria.Ar.Camera;
using Feria.Ar.Cloud;

namespace Feria.App.Tracking;

/// <summary>
/// The tracking handler of the cloud target template: also switches cloud recognition off while the target is
/// tracked and on while it is lost, and hands every newly assigned target to the cloud content manager.
/// </summary>
public sealed class CloudTrackableEventHandler : DefaultTrackableEventHandler
{
    private CloudRecognition? m_CloudRecognition;
    private CloudContentManager? m_CloudContentManager;

    protected override void OnStart()
    {
        base.OnStart();
        m_CloudRecognition = Scene.FindOne<CloudRecognition>(includeHidden: true);
        m_CloudContentManager = Scene.FindOne<CloudContentManager>(includeHidden: true);
    }

    /// <summary>Reached by the by-name message that the cloud recognition handler sends with a new result.</summary>
    public void TargetCreated(CloudSearchResult searchResult) => m_CloudContentManager?.HandleSearchResult(searchResult);

    /// <summary>Handles the target as lost and stops tracking every target the cloud search enabled; their objects stay.</summary>
    public void OnReset()
    {
        Log.Info("<color=blue>OnReset()</color>");
        OnTrackingLost();
        ArCamera.TrackerOf(Scene)?.TargetSearch.ClearEnabledTargets(removeObjects: false);
    }

    protected override void OnTrackingFound()
    {
        Log.Info("<color=blue>OnTrackingFound()</color>");
        base.OnTrackingFound();
        m_CloudRecognition?.Switch(false);
        m_CloudContentManager?.ShowTargetInfo(false);
    }

    protected override void OnTrackingLost()
    {
        Log.Info("<color=blue>OnTrackingLost()</color>");
        base.OnTrackingLost();
        m_CloudRecognition?.Switch(true);
        m_CloudContentManager?.ShowTargetInfo(false);
    }
}
