using Feria.App.Content;
using Feria.App.Stand;
using Feria.Ar.Camera;
using Feria.Ar.Cloud;
using Feria.Ar.Tracking;
using Feria.Engine.Routines;
using Feria.Engine.Scenes;
using Feria.Engine.Ui;

namespace Feria.App.Tracking;

/// <summary>
/// Listens to cloud recognition: keeps the recognition icons up to date and turns each new result into a tracked
/// logo (with the image-target template) and, 0.1 seconds later, a content lookup; twice for a result with metadata.
/// </summary>
public sealed class CloudRecoEventHandler : Component, ICloudRecognitionListener
{
    private static readonly Colour Grey = new(0.5f, 0.5f, 0.5f, 1f);

    private CloudRecognition? m_CloudRecognition;
    private ImageTracker? m_ImageTracker;
    private CloudTargetSearch? m_TargetSearch;
    private DownloadJSON m_DownloadJson = null!;
    private Actions m_Actions = null!;

    /// <summary>The template with which recognised targets are tracked.</summary>
    public ImageTarget m_ImageTargetTemplate = null!;

    /// <summary>Shown while a recognition request is in flight.</summary>
    public Image? m_CloudActivityIcon;

    /// <summary>White while recognition is on, grey while it is off.</summary>
    public Image? m_CloudIdleIcon;

    /// <summary>The identifier of the latest result; nothing reads it.</summary>
    public string idT = "";

    public bool checkTarget;

    public ImageTracker? ImageTracker => m_ImageTracker;

    public CloudTargetSearch? TargetSearch => m_TargetSearch;

    protected override void OnStart()
    {
        m_CloudRecognition = Owner.Get<CloudRecognition>();
        m_CloudRecognition?.AddListener(this);
        if (m_CloudActivityIcon is not null) m_CloudActivityIcon.Enabled = false;
        m_DownloadJson = Scene.FindOne<DownloadJSON>(includeHidden: true)!;
        m_Actions = Scene.FindOne<Actions>(includeHidden: true)!;
    }

    protected override void OnRemoved() => m_CloudRecognition?.RemoveListener(this);

    // Without cloud recognition on its object the handler hears nothing; the icons then show it as off.
    protected override void OnFrame()
    {
        if (m_CloudRecognition is { IsInitialised: true } && m_TargetSearch is not null)
            SetCloudActivityIconVisible(m_TargetSearch.IsRequestInFlight);
        if (m_CloudIdleIcon is not null)
            m_CloudIdleIcon.Tint = m_CloudRecognition is { IsOn: true } ? Colour.White : Grey;
    }

    public void OnInitialized(CloudTargetSearch search)
    {
        Log.Info("Cloud Reco initialized successfully.");
        m_ImageTracker = search.Tracker;
        m_TargetSearch = search;
    }

    /// <summary>As <see cref="OnInitialized(CloudTargetSearch)"/>, taking the search from the scene's image tracker.</summary>
    public void OnInitialized()
    {
        Log.Info("Cloud Reco initialized successfully.");
        m_ImageTracker = ArCamera.TrackerOf(Scene);
        m_TargetSearch = m_ImageTracker?.TargetSearch;
    }

    public void OnInitError(RecognitionError initError) { }

    public void OnUpdateError(RecognitionError updateError) { }

    public void OnStateChanged(bool scanning) => Log.Info("<color=blue>OnStateChanged(): </color>" + (scanning ? "True" : "False"));

    public void OnNewSearchResult(CloudSearchResult result)
    {
        m_Actions.erarseLst = true;
        m_Actions.ClearStand();
        Log.Info("<color=blue>OnNewSearchResult(): </color>" + result.TargetName);
        var cloudResult = result;
        if (cloudResult.Metadata is null)
        {
            Log.Info("Target metadata not available.");
        }
        else
        {
            Log.Info("MetaData: " + cloudResult.Metadata);
            Log.Info("TargetName: " + cloudResult.TargetName);
            Log.Info("Pointer: " + cloudResult.NativeHandle);
            Log.Info("TrackingRating: " + cloudResult.TrackingRating);
            Log.Info("UniqueTargetId: " + cloudResult.UniqueTargetId);
            idT = cloudResult.UniqueTargetId;
            RunRoutine(Timer(cloudResult.UniqueTargetId, cloudResult.TargetName), nameof(Timer));
            m_Actions.countBtnMap = 0;
        }
        m_CloudRecognition!.Switch(false);
        m_TargetSearch!.ClearEnabledTargets(removeObjects: false);
        m_TargetSearch.EnableTracking(cloudResult, m_ImageTargetTemplate.Owner);
        m_ImageTargetTemplate.Owner.Tell("TargetCreated", cloudResult);
        idT = cloudResult.UniqueTargetId;
        RunRoutine(Timer(cloudResult.UniqueTargetId, cloudResult.TargetName), nameof(Timer));
        m_Actions.countBtnMap = 0;
    }

    /// <summary>Enables the activity icon when <paramref name="visible"/>, disables it otherwise.</summary>
    public void SetCloudActivityIconVisible(bool visible)
    {
        if (m_CloudActivityIcon is not null) m_CloudActivityIcon.Enabled = visible;
    }

    /// <summary>The lookup routine: waits 0.1 seconds, then asks the content service client for the target's stand.</summary>
    public IEnumerator<Wait> Timer(string id, string nameT)
    {
        yield return Wait.Seconds(0.1);
        m_DownloadJson.DownloadThis(id, nameT);
    }
}
