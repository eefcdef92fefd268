namespace Feria.Vision.Service;

/// <summary>What the recognition service answers an HTTP request with; <see cref="Allow"/> lists the methods of a path asked with another.</summary>
public sealed record RecognitionHttpResponse(int StatusCode, string ContentType, byte[] Body, string? Allow = null);
