namespace Feria.Server.Storage;

/// <summary>An exhibitor with its products in gallery order: everything one stand document is made from.</summary>
public sealed record StandContent(Exhibitor Exhibitor, IReadOnlyList<Product> Products);
