namespace Feria.Server.Storage;

/// <summary>A stand whose logo has no report yet: its target, name, metadata and the logo's picture name.</summary>
public sealed record LogoToRate(string TargetId, string Name, string? Metadata, string Logo);
