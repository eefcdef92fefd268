namespace Feria.Vision.Service;

/// <summary>A request the recognition service refuses, with the HTTP status that says why (400 bad picture, 413 too large).</summary>
public sealed class RecognitionRequestException(int statusCode, string message) : Exception(message)
{
    public int StatusCode { get; } = statusCode;
}
