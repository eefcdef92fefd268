namespace Feria.Ar.Cloud;

/// <summary>Why cloud recognition could not start or could not update.</summary>
public enum RecognitionError
{
    /// <summary>No AR camera with an image tracker in the scene.</summary>
    NoCamera,

    /// <summary>The recognition service could not be reached.</summary>
    ServiceUnreachable,

    /// <summary>The recognition service refused the app's access.</summary>
    AccessRefused,

    /// <summary>The service answered a query with a failure.</summary>
    QueryFailed,

    /// <summary>The service's clock and the device's differ too much to sign requests.</summary>
    ClockMismatch,
}
