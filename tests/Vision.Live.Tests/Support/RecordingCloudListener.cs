using Feria.Ar.Cloud;
using Feria.Engine.Scenes;

namespace Feria.Vision.Live.Tests.Support;

/// <summary>
/// Listens to cloud recognition as the app's handler does: records every event with the thread it came on and, for
/// each result, has the template track it; switches recognition off on a result when told to.
/// </summary>
public sealed class RecordingCloudListener(SceneObject template, bool switchOffOnResult) : ICloudRecognitionListener
{
    private CloudTargetSearch? _search;

    public CloudRecognition? Recognition { get; set; }

    public List<(CloudSearchResult Result, int Thread)> Results { get; } = [];

    public List<RecognitionError> UpdateErrors { get; } = [];

    public void OnInitialized(CloudTargetSearch search) => _search = search;

    public void OnInitError(RecognitionError initError) { }

    public void OnUpdateError(RecognitionError updateError) => UpdateErrors.Add(updateError);

    public void OnStateChanged(bool scanning) { }

    public void OnNewSearchResult(CloudSearchResult result)
    {
        Results.Add((result, Environment.CurrentManagedThreadId));
        if (switchOffOnResult) Recognition?.Switch(false);
        _search?.ClearEnabledTargets();
        _search?.EnableTracking(result, template);
    }
}
