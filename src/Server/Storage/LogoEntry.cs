namespace Feria.Server.Storage;

/// <summary>
/// An exhibitor that names a logo, as recognition reads it: whether the logo is stored and its size, and the logo's
/// features when they were kept for the pipeline asked about (null: to be made from the picture).
/// </summary>
public sealed record LogoEntry(Exhibitor Exhibitor, bool LogoStored, long LogoBytes, byte[]? Features);
