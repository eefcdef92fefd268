namespace Feria.Vision.Service;

/// <summary>A target left out of the database, and why.</summary>
public sealed record RefusedTarget(string UniqueTargetId, string Reason);
