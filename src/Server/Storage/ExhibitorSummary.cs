namespace Feria.Server.Storage;

/// <summary>One line of the exhibitor list: target, name and how many products it has.</summary>
public sealed record ExhibitorSummary(string TargetId, string Name, int ProductCount);
