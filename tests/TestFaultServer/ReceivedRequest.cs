namespace Feria.TestFaultServer;

/// <summary>One request as it arrived: method, target, headers and body bytes.</summary>
public sealed record ReceivedRequest(string Method, string Target, IReadOnlyDictionary<string, string> Headers, byte[] Body);
