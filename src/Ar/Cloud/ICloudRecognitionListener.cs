namespace Feria.Ar.Cloud;

/// <summary>Told of what cloud recognition does: ready or failed, switched on or off, a new result.</summary>
public interface ICloudRecognitionListener
{
    /// <summary>Cloud recognition is ready; <paramref name="search"/> turns its results into tracked targets.</summary>
    void OnInitialized(CloudTargetSearch search);

    void OnInitError(RecognitionError initError);

    void OnUpdateError(RecognitionError updateError);

    /// <summary>Recognition was switched on (true) or off (false).</summary>
    void OnStateChanged(bool scanning);

    void OnNewSearchResult(CloudSearchResult result);
}
