namespace Feria.TestFaultServer;

/// <summary>
/// A fixed answer: status, body and extra headers, optionally held after its first bytes until a gate opens, or
/// carrying a fault; the declared length, when given, goes in the Content-Length header in place of the body's.
/// </summary>
public sealed record Response(int Status, byte[] Body, int SentFirst = 0, SemaphoreSlim? Gate = null,
    Fault Fault = Fault.None, long? DeclaredLength = null, TimeSpan Pause = default, (string Name, string Value)[]? Headers = null);
