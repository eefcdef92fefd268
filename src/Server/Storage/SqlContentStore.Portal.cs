/*
 * Changes single products in a stand's gallery and reads hourly scan counts. Both edits run inside
 * ChangeCatalogue, on the connection and transaction it hands them, and their false result means
 * that nothing matched or the move was impossible. An edit reads the present state first, writes,
 * then records the difference with Audit in the same transaction. Renumbering a gallery is left to
 * each store through NumberGallery. The scan read stands apart and changes nothing.
 */
using System.Data.Common;

namespace Feria.Server.Storage;

// The portal's part of what both stores do in the same SQL: product edits and order, scan figures.
public abstract partial class SqlContentStore
{
    /// <summary>
    /// The picture name is written as given whether or not a new picture comes with it, so a caller
    /// that keeps the picture must pass its present name. A product that is not in this target's
    /// gallery gives false.
    /// </summary>
    public bool UpdateProduct(string targetId, string productId, string name, string picture, StoredPicture? newPicture) =>
        ChangeCatalogue((connection, transaction) =>
        {
            if (ReadProduct(connection, transaction, targetId, productId) is not { } before) return false;
            if (newPicture is not null) SavePictures(connection, transaction, [newPicture]);
            using var command = Sql(connection, transaction, """
                UPDATE products SET name = @name, picture = @picture
                WHERE product_id = @product AND exhibitor_id = (SELECT id FROM exhibitors WHERE target_id = @target)
                """, ("@target", targetId), ("@product", productId), ("@name", name), ("@picture", picture));
            if (command.ExecuteNonQuery() != 1) return false;
            // Saving unchanged values still returns true but leaves no audit entry.
            var changes = AuditChanges.Of(before, before with { Name = name, Picture = picture });
            if (changes.Count > 0) Audit(connection, transaction, AuditKinds.ProductEdited, targetId, productId, changes);
            return true;
        }).Result;

    // The gallery is numbered afresh, so products that shared a place get places of their own.
    public bool MoveProduct(string targetId, string productId, int step)
    {
        if (step is not (-1 or 1)) throw new ArgumentOutOfRangeException(nameof(step), "A product moves one place at a time.");
        return ChangeCatalogue((connection, transaction) =>
        {
            // The reader is closed at the end of this block, before the same connection is used to
            // write the new numbering.
            var gallery = new List<(long Id, string ProductId)>();
            using (var read = Sql(connection, transaction, """
                SELECT p.id, p.product_id FROM products p JOIN exhibitors e ON e.id = p.exhibitor_id
                WHERE e.target_id = @target ORDER BY p.sort_order, p.id
                """, ("@target", targetId)))
            using (var reader = read.ExecuteReader())
                while (reader.Read()) gallery.Add((reader.GetInt64(0), reader.GetString(1)));
            // In a gallery A, B, C, moving B by 1 gives at = 1 and to = 2, so the order becomes A,
            // C, B and the audit says place 2 to 3, counted from 1. An unknown product gives at =
            // -1, and with step 1 a valid-looking to = 0, which is why at is tested as well.
            var at = gallery.FindIndex(p => p.ProductId == productId);
            var to = at + step;
            if (at < 0 || to < 0 || to >= gallery.Count) return false;
            (gallery[at], gallery[to]) = (gallery[to], gallery[at]);
            NumberGallery(connection, transaction, [.. gallery.Select(p => p.Id)]);
            Audit(connection, transaction, AuditKinds.ProductMoved, targetId, productId,
                [AuditChange.Of("place", (at + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), (to + 1).ToString(System.Globalization.CultureInfo.InvariantCulture))]);
            return true;
        }).Result;
    }

    // Scan figures

    public IReadOnlyList<ScanCount> ScanCounts(string? targetId, DateTimeOffset since)
    {
        using var connection = Connect();
        // One target's counts are a range of the key; "@target IS NULL OR" would have made every query read them all.
        var hour = since.ToUnixTimeSeconds() / 3600 * 3600;
        // The start is rounded down to the hour, so a since of 10:40 includes all of the 10:00
        // count. Hours without a row are absent from the result, not zero.
        using var command = targetId is null
            ? Sql(connection, null, $"""
                SELECT target_id, hour, lookups FROM scan_counts WHERE hour >= @since ORDER BY target_id COLLATE {ByteOrder}, hour
                """, ("@since", hour))
            : Sql(connection, null, "SELECT target_id, hour, lookups FROM scan_counts WHERE target_id = @target AND hour >= @since ORDER BY hour",
                ("@since", hour), ("@target", targetId));
        using var reader = command.ExecuteReader();
        var counts = new List<ScanCount>();
        while (reader.Read())
            counts.Add(new ScanCount(reader.GetString(0), DateTimeOffset.FromUnixTimeSeconds(reader.GetInt64(1)), reader.GetInt32(2)));
        return counts;
    }

    /// <summary>Gives the products, by row id in their new gallery order, the places 0, 1, 2 and on.</summary>
    private protected abstract void NumberGallery(DbConnection connection, DbTransaction transaction, IReadOnlyList<long> productIds);
}
