namespace Feria.Server.Storage;

/// <summary>How many times the app looked up one exhibitor's target within one hour (UTC, the hour's start).</summary>
public sealed record ScanCount(string TargetId, DateTimeOffset Hour, int Lookups);
