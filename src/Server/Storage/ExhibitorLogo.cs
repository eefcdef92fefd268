namespace Feria.Server.Storage;

/// <summary>An exhibitor with the bytes of its logo, as recognition registers it.</summary>
public sealed record ExhibitorLogo(Exhibitor Exhibitor, byte[] Logo);
