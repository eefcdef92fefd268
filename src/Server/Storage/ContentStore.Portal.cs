/*
 * Changes stands and gallery order, keeps sign-in accounts with their lockout state, and reads the
 * hourly lookup counts. The methods that reach the database each open a connection through Connect
 * and release it on return, so they share no state but the database itself. Most changes are a
 * single statement whose affected row count becomes the result; MoveProduct alone needs a
 * transaction, since it reads the gallery before it rewrites it. Account reads go through
 * QueryAccounts, and addresses pass through NormalEmail both when stored and when looked up, so
 * the two forms match.
 */
using Microsoft.Data.Sqlite;

namespace Feria.Server.Storage;

// What the portal keeps: edits of stands and products, the accounts that sign in, the scan figures.
public sealed partial class ContentStore
{
    /// <summary>Replaces every field of an exhibitor but its target; false when there is none with that target.</summary>
    public bool UpdateExhibitor(Exhibitor exhibitor)
    {
        using var connection = Connect();
        using var command = connection.CreateCommand();
        command.CommandText = """
            UPDATE exhibitors SET name = $name, metadata = $metadata, stand_picture = $stand, logo = $logo, url_map = $map,
                url_twitter = $twitter, url_facebook = $facebook, url_video = $video, url_youtube = $youtube, url_web = $web,
                email = $email, phone = $phone
            WHERE target_id = $target
            """;
        command.Parameters.AddWithValue("$target", exhibitor.TargetId);
        command.Parameters.AddWithValue("$name", exhibitor.Name);
        // The driver refuses a parameter whose value is a plain null, so missing metadata is
        // passed as DBNull and stored as NULL.
        command.Parameters.AddWithValue("$metadata", (object?)exhibitor.Metadata ?? DBNull.Value);
        command.Parameters.AddWithValue("$stand", exhibitor.StandPicture);
        command.Parameters.AddWithValue("$logo", exhibitor.Logo);
        command.Parameters.AddWithValue("$map", exhibitor.UrlMap);
        command.Parameters.AddWithValue("$twitter", exhibitor.UrlTwitter);
        command.Parameters.AddWithValue("$facebook", exhibitor.UrlFacebook);
        command.Parameters.AddWithValue("$video", exhibitor.UrlVideo);
        command.Parameters.AddWithValue("$youtube", exhibitor.UrlYouTube);
        command.Parameters.AddWithValue("$web", exhibitor.UrlWeb);
        command.Parameters.AddWithValue("$email", exhibitor.Email);
        command.Parameters.AddWithValue("$phone", exhibitor.Phone);
        // The target is unique, so the count is 0 or 1. SQLite counts matched rows, not altered
        // ones: saving an exhibitor with unchanged values still returns true.
        return command.ExecuteNonQuery() == 1;
    }

    /// <summary>Renames a product and gives it another picture and status; false when the exhibitor has no such product.</summary>
    public bool UpdateProduct(string targetId, string productId, string name, string picture, int status)
    {
        using var connection = Connect();
        using var command = connection.CreateCommand();
        // A product identifier is unique only within its exhibitor, so the target must narrow the
        // match. For an unknown target the subquery is NULL, which equals nothing, and no row is
        // updated.
        command.CommandText = """
            UPDATE products SET name = $name, picture = $picture, status = $status
            WHERE product_id = $product AND exhibitor_id = (SELECT id FROM exhibitors WHERE target_id = $target)
            """;
        command.Parameters.AddWithValue("$target", targetId);
        command.Parameters.AddWithValue("$product", productId);
        command.Parameters.AddWithValue("$name", name);
        command.Parameters.AddWithValue("$picture", picture);
        command.Parameters.AddWithValue("$status", status);
        return command.ExecuteNonQuery() == 1;
    }

    /// <summary>
    /// Moves a product one place earlier (-1) or later (+1) in its gallery by swapping places with its neighbour;
    /// false when there is no such product or it is already first (last). The gallery is numbered afresh, so
    /// products that shared a place get places of their own.
    /// </summary>
    public bool MoveProduct(string targetId, string productId, int step)
    {
        if (step is not (-1 or 1)) throw new ArgumentOutOfRangeException(nameof(step), "A product moves one place at a time.");
        using var connection = Connect();
        // Takes the write lock before the gallery is read. With a deferred transaction another
        // writer could change the order between the read and the updates, and the numbers written
        // here would rest on a stale list.
        using var transaction = connection.BeginTransaction(deferred: false);
        var gallery = new List<(long Id, string ProductId)>();
        using (var read = connection.CreateCommand())
        {
            read.Transaction = transaction;
            // Sorts as the stand queries do, with the row id settling ties, so the neighbour
            // swapped here is the one next to the product in the gallery as it is read for a
            // stand.
            read.CommandText = """
                SELECT p.id, p.product_id FROM products p JOIN exhibitors e ON e.id = p.exhibitor_id
                WHERE e.target_id = $target ORDER BY p.sort_order, p.id
                """;
            read.Parameters.AddWithValue("$target", targetId);
            using var reader = read.ExecuteReader();
            while (reader.Read()) gallery.Add((reader.GetInt64(0), reader.GetString(1)));
        }
        // The index is -1 for an unknown product, and a step of +1 would turn that into the valid
        // place 0; hence the check of the index itself as well as of the destination.
        var at = gallery.FindIndex(p => p.ProductId == productId);
        var to = at + step;
        // Leaving here disposes the transaction uncommitted, so nothing changes and the write lock
        // is released.
        if (at < 0 || to < 0 || to >= gallery.Count) return false;
        (gallery[at], gallery[to]) = (gallery[to], gallery[at]);
        using var write = connection.CreateCommand();
        write.Transaction = transaction;
        write.CommandText = "UPDATE products SET sort_order = $order WHERE id = $id";
        var order = write.Parameters.Add("$order", SqliteType.Integer);
        var id = write.Parameters.Add("$id", SqliteType.Integer);
        // Every row gets its list index, not just the two that swapped. With rows 7, 8 and 9 at
        // places 0, 0 and 5, moving row 9 earlier gives the list 7, 9, 8, stored as 0, 1, 2;
        // exchanging only the old numbers could leave two products sharing a place.
        for (var i = 0; i < gallery.Count; i++)
        {
            order.Value = i;
            id.Value = gallery[i].Id;
            write.ExecuteNonQuery();
        }
        transaction.Commit();
        return true;
    }

    // Accounts

    /// <summary>Adds an account; false when the address already has one (or the exhibitor's target has no exhibitor).</summary>
    public bool AddAccount(string email, string passwordHash, AccountRole role, string? targetId, DateTimeOffset createdAt)
    {
        // The same rule as the CHECK on the accounts table, tested first so that a wrong pairing
        // throws a clear argument error instead of a database one.
        if ((role == AccountRole.Exhibitor) != (targetId is not null))
            throw new ArgumentException("An exhibitor's account names its exhibitor's target; an organiser's names none.", nameof(targetId));
        using var connection = Connect();
        using var command = connection.CreateCommand();
        // The SELECT yields one row, or none when a target is given that no exhibitor has, so
        // check and insert are one statement. An address already in use is skipped by the conflict
        // clause. Both cases affect no row and return the same false; the caller cannot tell them
        // apart.
        command.CommandText = """
            INSERT INTO accounts (email, password_hash, role, target_id, created_at)
            SELECT $email, $hash, $role, $target, $at
            WHERE $target IS NULL OR EXISTS (SELECT 1 FROM exhibitors WHERE target_id = $target)
            ON CONFLICT (email) DO NOTHING
            """;
        command.Parameters.AddWithValue("$email", NormalEmail(email));
        command.Parameters.AddWithValue("$hash", passwordHash);
        command.Parameters.AddWithValue("$role", RoleName(role));
        command.Parameters.AddWithValue("$target", (object?)targetId ?? DBNull.Value);
        command.Parameters.AddWithValue("$at", createdAt.ToUnixTimeSeconds());
        return command.ExecuteNonQuery() == 1;
    }

    public Account? FindAccount(string email) => QueryAccounts("WHERE email = $key", NormalEmail(email)).FirstOrDefault();

    /// <summary>
    /// Null when no account has this id.
    /// </summary>
    public Account? FindAccount(long id) => QueryAccounts("WHERE id = $key", id).FirstOrDefault();

    /// <summary>Every account, organisers first, then by address.</summary>
    public IReadOnlyList<Account> ListAccounts() => QueryAccounts("ORDER BY role DESC, email", null);

    /// <summary>
    /// Deletes only the account; the exhibitor it names stays. False when there is no account with
    /// this id.
    /// </summary>
    public bool RemoveAccount(long id)
    {
        using var connection = Connect();
        using var command = connection.CreateCommand();
        command.CommandText = "DELETE FROM accounts WHERE id = $id";
        command.Parameters.AddWithValue("$id", id);
        return command.ExecuteNonQuery() == 1;
    }

    /// <summary>
    /// Counts one more wrong password; the <paramref name="maxFailures"/>th in a row locks the account until
    /// <paramref name="lockedUntil"/> and starts the count again. One statement, so concurrent attempts all count.
    /// </summary>
    public SignInFailure RecordSignInFailure(long id, int maxFailures, DateTimeOffset lockedUntil)
    {
        using var connection = Connect();
        using var command = connection.CreateCommand();
        // Both CASE expressions see the row as it was before the update, so they agree on whether
        // the limit is reached. With a limit of 5 and 4 failures stored, 4 + 1 reaches it: the
        // count becomes 0 and the lock time is set. With 2 stored, the count becomes 3 and the
        // lock time stays as it was. RETURNING hands back the new values, so the failure that
        // locks reports a count of 0.
        command.CommandText = """
            UPDATE accounts SET
                failed_attempts = CASE WHEN failed_attempts + 1 >= $max THEN 0 ELSE failed_attempts + 1 END,
                locked_until = CASE WHEN failed_attempts + 1 >= $max THEN $until ELSE locked_until END
            WHERE id = $id
            RETURNING failed_attempts, locked_until
            """;
        command.Parameters.AddWithValue("$id", id);
        command.Parameters.AddWithValue("$max", maxFailures);
        command.Parameters.AddWithValue("$until", lockedUntil.ToUnixTimeSeconds());
        using var reader = command.ExecuteReader();
        // No row comes back when the account does not exist, for instance because it was removed
        // meanwhile; that reads as no failures and no lock.
        if (!reader.Read()) return new SignInFailure(0, null);
        return new SignInFailure(reader.GetInt32(0), reader.IsDBNull(1) ? null : DateTimeOffset.FromUnixTimeSeconds(reader.GetInt64(1)));
    }

    /// <summary>A right password: the count of wrong ones starts again, and a hash made with older settings is replaced.</summary>
    public void RecordSignInSuccess(long id, string? newPasswordHash)
    {
        using var connection = Connect();
        using var command = connection.CreateCommand();
        // A null hash makes COALESCE keep the stored one, so callers pass a hash only when it is
        // to be replaced.
        command.CommandText = """
            UPDATE accounts SET failed_attempts = 0, locked_until = NULL, password_hash = COALESCE($hash, password_hash)
            WHERE id = $id
            """;
        command.Parameters.AddWithValue("$id", id);
        command.Parameters.AddWithValue("$hash", (object?)newPasswordHash ?? DBNull.Value);
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// Also clears the failure count and any lock, so the account can sign in with the new password
    /// at once. False when there is no such account.
    /// </summary>
    public bool SetPassword(long id, string passwordHash)
    {
        using var connection = Connect();
        using var command = connection.CreateCommand();
        command.CommandText = "UPDATE accounts SET password_hash = $hash, failed_attempts = 0, locked_until = NULL WHERE id = $id";
        command.Parameters.AddWithValue("$id", id);
        command.Parameters.AddWithValue("$hash", passwordHash);
        return command.ExecuteNonQuery() == 1;
    }

    /// <summary>E-mail addresses are told apart without regard to case or surrounding spaces.</summary>
    public static string NormalEmail(string email) => email.Trim().ToLowerInvariant();

    // Scan figures

    /// <summary>The lookups counted per target and hour from <paramref name="since"/> on; of one target, or of all when null.</summary>
    public IReadOnlyList<ScanCount> ScanCounts(string? targetId, DateTimeOffset since)
    {
        using var connection = Connect();
        using var command = connection.CreateCommand();
        // Hours without a lookup have no row, so the result has gaps rather than zeros.
        command.CommandText = """
            SELECT target_id, hour, lookups FROM scan_counts
            WHERE hour >= $since AND ($target IS NULL OR target_id = $target)
            ORDER BY target_id, hour
            """;
        // Rounds down to the start of the hour, as RecordPosts does when it counts: 7300 seconds
        // becomes 7200. Without this the hour that contains the given time would be left out; with
        // it, that hour is counted whole.
        command.Parameters.AddWithValue("$since", since.ToUnixTimeSeconds() / 3600 * 3600);
        command.Parameters.AddWithValue("$target", (object?)targetId ?? DBNull.Value);
        using var reader = command.ExecuteReader();
        var counts = new List<ScanCount>();
        while (reader.Read())
            counts.Add(new ScanCount(reader.GetString(0), DateTimeOffset.FromUnixTimeSeconds(reader.GetInt64(1)), reader.GetInt32(2)));
        return counts;
    }

    /// <summary>
    /// The clause goes into the SQL text as it stands, so callers pass fixed text and hand values
    /// over through the key, bound as $key. A null key binds nothing, which suits a clause without
    /// $key, such as the listing's. That one sorts by role descending because "organiser" comes
    /// after "exhibitor" in the alphabet.
    /// </summary>
    private IReadOnlyList<Account> QueryAccounts(string where, object? key)
    {
        using var connection = Connect();
        using var command = connection.CreateCommand();
        command.CommandText = $"SELECT id, email, password_hash, role, target_id, failed_attempts, locked_until FROM accounts {where}";
        if (key is not null) command.Parameters.AddWithValue("$key", key);
        using var reader = command.ExecuteReader();
        var accounts = new List<Account>();
        while (reader.Read())
            accounts.Add(new Account(
                Id: reader.GetInt64(reader.GetOrdinal("id")),
                Email: reader.GetString(reader.GetOrdinal("email")),
                PasswordHash: reader.GetString(reader.GetOrdinal("password_hash")),
                Role: reader.GetString(reader.GetOrdinal("role")) == "organiser" ? AccountRole.Organiser : AccountRole.Exhibitor,
                TargetId: reader.IsDBNull(reader.GetOrdinal("target_id")) ? null : reader.GetString(reader.GetOrdinal("target_id")),
                FailedAttempts: reader.GetInt32(reader.GetOrdinal("failed_attempts")),
                LockedUntil: reader.IsDBNull(reader.GetOrdinal("locked_until"))
                    ? null
                    : DateTimeOffset.FromUnixTimeSeconds(reader.GetInt64(reader.GetOrdinal("locked_until")))));
        return accounts;
    }

    /// <summary>
    /// These two names are the only ones the table's CHECK on role accepts, and QueryAccounts
    /// compares against the same text; a change here must be made in those places too.
    /// </summary>
    private static string RoleName(AccountRole role) => role == AccountRole.Organiser ? "organiser" : "exhibitor";
}
