/*
 * Edits products and their gallery order, keeps accounts with their sign-in state, and reads
 * hourly scan figures. The two product changes go through ChangeCatalogue, so the edit, the
 * picture cleanup and the new catalogue version commit together. The account and scan members open
 * a connection of their own and run one statement without an explicit transaction, so a check and
 * the write that depends on it have to share that statement. Times pass to and from the database
 * as Unix seconds.
 */
using System.Data.Common;

namespace Feria.Server.Storage;

// The portal's part of what both stores do in the same SQL: product edits and order, accounts, scan figures.
public abstract partial class SqlContentStore
{
    /// <summary>
    /// False when the target has no such product. A replaced picture is left to the cleanup in
    /// ChangeCatalogue, which deletes it unless an exhibitor or another product still names it.
    /// </summary>
    public bool UpdateProduct(string targetId, string productId, string name, string picture, StoredPicture? newPicture) =>
        ChangeCatalogue((connection, transaction) =>
        {
            if (newPicture is not null) SavePictures(connection, transaction, [newPicture]);
            using var command = Sql(connection, transaction, """
                UPDATE products SET name = @name, picture = @picture
                WHERE product_id = @product AND exhibitor_id = (SELECT id FROM exhibitors WHERE target_id = @target)
                """, ("@target", targetId), ("@product", productId), ("@name", name), ("@picture", picture));
            return command.ExecuteNonQuery() == 1;
        }).Result;

    // The gallery is numbered afresh, so products that shared a place get places of their own.
    public bool MoveProduct(string targetId, string productId, int step)
    {
        // The swap below is a move only between neighbours: with a step of 2 the product in
        // between would stay where it was.
        if (step is not (-1 or 1)) throw new ArgumentOutOfRangeException(nameof(step), "A product moves one place at a time.");
        return ChangeCatalogue((connection, transaction) =>
        {
            var gallery = new List<(long Id, string ProductId)>();
            using (var read = Sql(connection, transaction, """
                SELECT p.id, p.product_id FROM products p JOIN exhibitors e ON e.id = p.exhibitor_id
                WHERE e.target_id = @target ORDER BY p.sort_order, p.id
                """, ("@target", targetId)))
            using (var reader = read.ExecuteReader())
                while (reader.Read()) gallery.Add((reader.GetInt64(0), reader.GetString(1)));
            // A missing product gives -1, and a step of 1 would then make the new index 0, which
            // is valid, so both indexes are tested. Moving the first product by -1 or the last by
            // 1 returns false.
            var at = gallery.FindIndex(p => p.ProductId == productId);
            var to = at + step;
            if (at < 0 || to < 0 || to >= gallery.Count) return false;
            (gallery[at], gallery[to]) = (gallery[to], gallery[at]);
            // Exchanging two sort_order values would change nothing where they are equal. Products
            // A, B, C at 0, 0, 5 with B moved by -1 become B, A, C at 0, 1, 2.
            NumberGallery(connection, transaction, [.. gallery.Select(p => p.Id)]);
            return true;
        }).Result;
    }

    // Accounts

    public bool AddAccount(string email, string passwordHash, AccountRole role, string? targetId, DateTimeOffset createdAt)
    {
        if ((role == AccountRole.Exhibitor) != (targetId is not null))
            throw new ArgumentException("An exhibitor's account names its exhibitor's target; an organiser's names none.", nameof(targetId));
        using var connection = Connect();
        // Check and insert are one statement: an unknown target makes the SELECT yield no row, and
        // a taken email makes the insert do nothing. Both count zero rows, so the caller gets
        // false without learning which it was.
        using var command = Sql(connection, null, """
            INSERT INTO accounts (email, password_hash, role, target_id, created_at)
            SELECT @email, @hash, @role, @target, @at
            WHERE @target IS NULL OR EXISTS (SELECT 1 FROM exhibitors WHERE target_id = @target)
            ON CONFLICT (email) DO NOTHING
            """, ("@email", Account.NormalEmail(email)), ("@hash", passwordHash), ("@role", Account.RoleName(role)),
            ("@target", targetId), ("@at", createdAt.ToUnixTimeSeconds()));
        return command.ExecuteNonQuery() == 1;
    }

    /// <summary>
    /// AddAccount stores the email in its normal form, so the key must pass through the same
    /// NormalEmail to match.
    /// </summary>
    public Account? FindAccount(string email) => QueryAccounts("WHERE email = @key", Account.NormalEmail(email)).FirstOrDefault();

    public Account? FindAccount(long id) => QueryAccounts("WHERE id = @key", id).FirstOrDefault();

    public IReadOnlyList<Account> ListAccounts() => QueryAccounts($"ORDER BY role DESC, email COLLATE {ByteOrder}", null);

    public bool RemoveAccount(long id)
    {
        using var connection = Connect();
        using var command = Sql(connection, null, "DELETE FROM accounts WHERE id = @id", ("@id", id));
        return command.ExecuteNonQuery() == 1;
    }

    /// <summary>
    /// With a limit of 5, a stored count of 4 becomes 0 and locked_until is set, so the failure
    /// that locks reports 0 attempts. Below the limit locked_until stays as it was: a time already
    /// past can come back, and the caller has to compare it with the clock.
    /// </summary>
    public SignInFailure RecordSignInFailure(long id, int maxFailures, DateTimeOffset lockedUntil)
    {
        using var connection = Connect();
        using var command = Sql(connection, null, """
            UPDATE accounts SET
                failed_attempts = CASE WHEN failed_attempts + 1 >= @max THEN 0 ELSE failed_attempts + 1 END,
                locked_until = CASE WHEN failed_attempts + 1 >= @max THEN @until ELSE locked_until END
            WHERE id = @id
            RETURNING failed_attempts, locked_until
            """, ("@id", id), ("@max", maxFailures), ("@until", lockedUntil.ToUnixTimeSeconds()));
        using var reader = command.ExecuteReader();
        if (!reader.Read()) return new SignInFailure(0, null);
        return new SignInFailure(reader.GetInt32(0), reader.IsDBNull(1) ? null : DateTimeOffset.FromUnixTimeSeconds(reader.GetInt64(1)));
    }

    /// <summary>
    /// A null newPasswordHash keeps the stored hash, through COALESCE.
    /// </summary>
    public void RecordSignInSuccess(long id, string? newPasswordHash)
    {
        using var connection = Connect();
        using var command = Sql(connection, null, """
            UPDATE accounts SET failed_attempts = 0, locked_until = NULL, password_hash = COALESCE(@hash, password_hash)
            WHERE id = @id
            """, ("@id", id), ("@hash", newPasswordHash));
        command.ExecuteNonQuery();
    }

    // Scan figures

    public IReadOnlyList<ScanCount> ScanCounts(string? targetId, DateTimeOffset since)
    {
        using var connection = Connect();
        // Whole-number division takes since back to the start of its hour, 7300 s to 7200 s for
        // instance, so that hour's row is included. A null targetId gives the figures of all
        // targets.
        using var command = Sql(connection, null, $"""
            SELECT target_id, hour, lookups FROM scan_counts
            WHERE hour >= @since AND (@target IS NULL OR target_id = @target)
            ORDER BY target_id COLLATE {ByteOrder}, hour
            """, ("@since", since.ToUnixTimeSeconds() / 3600 * 3600), ("@target", targetId));
        using var reader = command.ExecuteReader();
        var counts = new List<ScanCount>();
        while (reader.Read())
            counts.Add(new ScanCount(reader.GetString(0), DateTimeOffset.FromUnixTimeSeconds(reader.GetInt64(1)), reader.GetInt32(2)));
        return counts;
    }

    /// <summary>Gives the products, by row id in their new gallery order, the places 0, 1, 2 and on.</summary>
    private protected abstract void NumberGallery(DbConnection connection, DbTransaction transaction, IReadOnlyList<long> productIds);

    private List<Account> QueryAccounts(string where, object? key)
    {
        using var connection = Connect();
        var select = $"SELECT {AccountColumns.Select} FROM accounts {where}";
        using var command = key is null ? Sql(connection, null, select) : Sql(connection, null, select, ("@key", key));
        using var reader = command.ExecuteReader();
        return AccountColumns.ReadAll(reader);
    }
}
