using System.Data.Common;

namespace Feria.Server.Storage;

/// <summary>Reads one stand from the rows of an exhibitor joined (outer) with its products in gallery order.</summary>
internal static class StandRows
{
    /// <summary>The stand, or null when there is no row.</summary>
    public static StandContent? ReadOne(DbDataReader reader, ExhibitorColumns exhibitorColumns, ProductColumns productColumns)
    {
        if (!reader.Read()) return null;
        var exhibitor = exhibitorColumns.Read(reader);
        var products = new List<Product>();
        do
        {
            if (productColumns.HasProduct(reader)) products.Add(productColumns.Read(reader));
        } while (reader.Read());
        return new StandContent(exhibitor, products);
    }
}
