namespace Feria.Server.Storage;

/// <summary>
/// One stand of the organisers' list: its name, whether it has metadata, its logo's picture ("" for none), its
/// products and scans, its logo's rating (null until its report is there), whether recognition confuses it with
/// another stand, and the addresses of its accounts.
/// </summary>
public sealed record ExhibitorRow(
    string TargetId,
    string Name,
    bool HasMetadata,
    string Logo,
    int Products,
    int Scans,
    int? Rating,
    bool Confused,
    IReadOnlyList<string> Accounts);
