namespace Feria.Server.Storage;

/// <summary>The fair in a few numbers: its stands, how many the app shows blank, its accounts, its scans over a span of time.</summary>
public sealed record FairSummary(int Exhibitors, int BlankStands, int Accounts, int Scans);
