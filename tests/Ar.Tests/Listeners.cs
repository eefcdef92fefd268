/*
 * Recorders that turn AR callbacks into short strings, so a test can compare a whole sequence of
 * events in one assert. They keep everything in the order heard and filter nothing, so repeated or
 * unexpected calls show up in the list.
 */
using Feria.Ar.Cloud;
using Feria.Ar.Tracking;

namespace Feria.Ar.Tests;

/// <summary>Writes down what a trackable tells it, as "PREVIOUS>NEW".</summary>
public sealed class StatusRecorder : ITrackableStatusListener
{
    public List<string> Heard { get; } = [];

    public void OnTrackableStateChanged(TrackingStatus previousStatus, TrackingStatus newStatus) =>
        Heard.Add(previousStatus.LogName() + ">" + newStatus.LogName());
}

/// <summary>Writes down every cloud recognition event it hears, in order.</summary>
public sealed class RecognitionRecorder : ICloudRecognitionListener
{
    public List<string> Heard { get; } = [];

    /// <summary>
    /// Stays null until recognition reports that it is ready.
    /// </summary>
    public CloudTargetSearch? Search { get; private set; }

    public List<CloudSearchResult> Results { get; } = [];

    public void OnInitialized(CloudTargetSearch search)
    {
        Search = search;
        Heard.Add("initialised");
    }

    /// <summary>
    /// The enum's own name is appended, so renaming a RecognitionError member changes the strings
    /// the tests expect.
    /// </summary>
    public void OnInitError(RecognitionError initError) => Heard.Add("init error " + initError);

    public void OnUpdateError(RecognitionError updateError) => Heard.Add("update error " + updateError);

    public void OnStateChanged(bool scanning) => Heard.Add(scanning ? "on" : "off");

    public void OnNewSearchResult(CloudSearchResult result)
    {
        // Kept as an object as well as in text, because the text carries only the target's name.
        Results.Add(result);
        Heard.Add("result " + result.TargetName);
    }
}
