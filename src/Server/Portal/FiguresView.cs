using Feria.Server.Storage;

namespace Feria.Server.Portal;

/// <summary>What a figures page shows: whose scans, the figures, where the CSV is, and for the fair every exhibitor's total.</summary>
public sealed record FiguresView(
    PortalUser User,
    string Heading,
    string Lead,
    ScanFigures Figures,
    string CsvPath,
    string? Current,
    string? BackPath,
    IReadOnlyList<StandTotal>? Totals);
