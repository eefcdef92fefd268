namespace Feria.Server.Storage;

/// <summary>A picture as the store keeps it: its name (kind and digest of the bytes, with the format's extension) and its bytes.</summary>
public sealed record StoredPicture(string Name, byte[] Bytes);
