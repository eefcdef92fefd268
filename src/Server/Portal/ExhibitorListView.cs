namespace Feria.Server.Portal;

/// <summary>What the organisers' list of exhibitors shows: the fair's counts and one page of stands.</summary>
public sealed record ExhibitorListView(
    PortalUser User,
    string? Done,
    int ExhibitorCount,
    int BlankCount,
    int FairScans,
    int AccountCount,
    IReadOnlyList<ExhibitorListRow> Rows);

/// <summary>One stand in the organisers' list.</summary>
public sealed record ExhibitorListRow(string TargetId, string Name, string? LogoPath, string? BlankReason, int Products, int Scans, IReadOnlyList<string> Owners);
