namespace Feria.Server.Storage;

/// <summary>One page of the organisers' list, and how many stands match in all.</summary>
public sealed record ExhibitorPage(int Matching, IReadOnlyList<ExhibitorRow> Rows);
