namespace Feria.Server.Storage;

/// <summary>An exhibitor with its scans over a span of time.</summary>
public sealed record StandTotal(string TargetId, string Name, int Scans);
