namespace Feria.Server.Storage;

/// <summary>The scans counted in one hour (its start, in UTC).</summary>
public sealed record HourCount(DateTimeOffset Hour, int Scans);
