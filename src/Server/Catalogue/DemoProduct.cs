namespace Feria.Server.Catalogue;

/// <summary>One product of a demo exhibitor and what its picture shows.</summary>
public sealed record DemoProduct(string ProductId, string Name, ProductShape Shape, int Status = 1);
