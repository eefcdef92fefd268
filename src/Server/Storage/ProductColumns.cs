using System.Data.Common;

namespace Feria.Server.Storage;

/// <summary>The product columns of a query, read by name (ordinals looked up once per result shape).</summary>
internal sealed class ProductColumns
{
    /// <summary>The columns to select, from the products table under the alias p; named apart from the exhibitor's.</summary>
    public const string Select =
        "p.product_id, p.picture AS product_picture, p.name AS product_name, p.status AS product_status, p.sort_order AS product_order";

    private readonly int _id, _picture, _name, _status, _order;

    public ProductColumns(DbDataReader reader)
    {
        _id = reader.GetOrdinal("product_id");
        _picture = reader.GetOrdinal("product_picture");
        _name = reader.GetOrdinal("product_name");
        _status = reader.GetOrdinal("product_status");
        _order = reader.GetOrdinal("product_order");
    }

    /// <summary>False on the row of an outer join that found no product.</summary>
    public bool HasProduct(DbDataReader reader) => !reader.IsDBNull(_id);

    public Product Read(DbDataReader reader) => new(
        reader.GetString(_id), reader.GetString(_picture), reader.GetString(_name), reader.GetInt32(_status), reader.GetInt32(_order));
}
