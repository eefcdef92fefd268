namespace Feria.Server.Portal;

/// <summary>How well a logo serves for recognition: the app's tracking rating (0 to 5), its feature count, and warnings in Spanish.</summary>
public sealed record LogoReport(int Rating, int Features, IReadOnlyList<string> Warnings);
