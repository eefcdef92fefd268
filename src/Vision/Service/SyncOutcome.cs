namespace Feria.Vision.Service;

/// <summary>What a change of the target database did: targets added and removed, and those left out with the reason.</summary>
public sealed record SyncOutcome(int Added, int Removed, IReadOnlyList<RefusedTarget> Refused);
