namespace Feria.Server.Storage;

/// <summary>A logo's stored report as the editor shows it: the check's figures and the stands it is confused with, by name.</summary>
public sealed record StandLogoReport(int Rating, int Features, int ViewsFound, int ViewsTried, IReadOnlyList<string> ConfusedWith);
