namespace Feria.Server.Storage;

/// <summary>One product of an exhibitor: its identifier, picture file name, name, status and place in the gallery.</summary>
public sealed record Product(string ProductId, string Picture, string Name, int Status, int Order);
