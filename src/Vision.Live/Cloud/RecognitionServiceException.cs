namespace Feria.Vision.Live.Cloud;

/// <summary>The recognition service could not be reached (no status) or answered with a failure or a body that is not its own.</summary>
public sealed class RecognitionServiceException(string message, int? statusCode = null, Exception? inner = null) : Exception(message, inner)
{
    /// <summary>The HTTP status of a failed answer; null when none came.</summary>
    public int? StatusCode { get; } = statusCode;
}
