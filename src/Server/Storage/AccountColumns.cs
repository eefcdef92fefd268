/*
 * Turns the rows of a query over the accounts table into Account records. The constructor looks up
 * each column's ordinal by name, so the query may list the columns in another order; Read then
 * uses those ordinals for one row, and ReadAll runs both over a whole reader.
 */
using System.Data.Common;

namespace Feria.Server.Storage;

/// <summary>The account columns of a query, read by name with the ordinals looked up once, as for exhibitors.</summary>
internal sealed class AccountColumns
{
    /// <summary>The columns to select from the accounts table.</summary>
    public const string Select = "id, email, password_hash, role, target_id, failed_attempts, locked_until";

    private readonly int _id, _email, _hash, _role, _target, _failures, _lockedUntil;

    /// <summary>
    /// GetOrdinal throws for a name the query did not select, so a query must return all seven
    /// columns.
    /// </summary>
    public AccountColumns(DbDataReader reader)
    {
        _id = reader.GetOrdinal("id");
        _email = reader.GetOrdinal("email");
        _hash = reader.GetOrdinal("password_hash");
        _role = reader.GetOrdinal("role");
        _target = reader.GetOrdinal("target_id");
        _failures = reader.GetOrdinal("failed_attempts");
        _lockedUntil = reader.GetOrdinal("locked_until");
    }

    /// <summary>Every account the reader holds.</summary>
    public static List<Account> ReadAll(DbDataReader reader)
    {
        var columns = new AccountColumns(reader);
        var accounts = new List<Account>();
        while (reader.Read()) accounts.Add(columns.Read(reader));
        return accounts;
    }

    /// <summary>
    /// The reader must stand on a row. A role name that RoleOf does not know reads as an exhibitor,
    /// never as an organiser.
    /// </summary>
    public Account Read(DbDataReader reader) => new(
        Id: reader.GetInt64(_id),
        Email: reader.GetString(_email),
        PasswordHash: reader.GetString(_hash),
        Role: Account.RoleOf(reader.GetString(_role)) ?? AccountRole.Exhibitor,
        TargetId: reader.IsDBNull(_target) ? null : reader.GetString(_target),
        FailedAttempts: reader.GetInt32(_failures),
        LockedUntil: reader.IsDBNull(_lockedUntil) ? null : DateTimeOffset.FromUnixTimeSeconds(reader.GetInt64(_lockedUntil)));
}
