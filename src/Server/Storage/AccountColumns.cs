/*
 * Turns rows of the accounts table into Account records: a query selects the listed columns, the
 * constructor finds their positions in its reader, and each row is then mapped through those
 * positions.
 */
using System.Data.Common;

namespace Feria.Server.Storage;

/// <summary>The account columns of a query, read by name with the ordinals looked up once, as for exhibitors.</summary>
internal sealed class AccountColumns
{
    /// <summary>The columns to select from the accounts table.</summary>
    public const string Select = "id, email, password_hash, role, target_id, session_stamp, created_at, last_sign_in";

    private readonly int _id, _email, _hash, _role, _target, _stamp, _created, _lastSignIn;

    /// <summary>
    /// GetOrdinal throws for a name the result lacks, so a query missing a column fails here, not
    /// midway through the rows.
    /// </summary>
    public AccountColumns(DbDataReader reader)
    {
        _id = reader.GetOrdinal("id");
        _email = reader.GetOrdinal("email");
        _hash = reader.GetOrdinal("password_hash");
        _role = reader.GetOrdinal("role");
        _target = reader.GetOrdinal("target_id");
        _stamp = reader.GetOrdinal("session_stamp");
        _created = reader.GetOrdinal("created_at");
        _lastSignIn = reader.GetOrdinal("last_sign_in");
    }

    /// <summary>Every account the reader holds.</summary>
    public static List<Account> ReadAll(DbDataReader reader)
    {
        // Built before the first row is fetched, so column names are checked even when the result
        // is empty, which gives an empty list.
        var columns = new AccountColumns(reader);
        var accounts = new List<Account>();
        while (reader.Read()) accounts.Add(columns.Read(reader));
        return accounts;
    }

    /// <summary>
    /// Maps the row the reader stands on, without advancing it. RoleOf matches case exactly, so
    /// "Organiser" gives null and falls back to Exhibitor. Times are whole Unix seconds, returned
    /// in UTC.
    /// </summary>
    public Account Read(DbDataReader reader) => new(
        Id: reader.GetInt64(_id),
        Email: reader.GetString(_email),
        PasswordHash: reader.GetString(_hash),
        Role: Account.RoleOf(reader.GetString(_role)) ?? AccountRole.Exhibitor,
        TargetId: reader.IsDBNull(_target) ? null : reader.GetString(_target),
        SessionStamp: reader.GetString(_stamp),
        CreatedAt: DateTimeOffset.FromUnixTimeSeconds(reader.GetInt64(_created)),
        LastSignIn: reader.IsDBNull(_lastSignIn) ? null : DateTimeOffset.FromUnixTimeSeconds(reader.GetInt64(_lastSignIn)));
}
