namespace Feria.Server.Catalogue;

/// <summary>What a demo product picture shows.</summary>
public enum ProductShape
{
    Bag,
    Cup,
    Jar,
    Cloth,
    Plate,
    Tile,
    Book,
    Bottle,
    Candle,
}
