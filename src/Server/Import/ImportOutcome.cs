namespace Feria.Server.Import;

/// <summary>What an import did: exhibitors and products stored, the rows refused, and whether anything was stored at all.</summary>
public sealed record ImportOutcome(int ExhibitorsAdded, int ProductsAdded, IReadOnlyList<ImportRefusal> Refusals, bool Stored);
