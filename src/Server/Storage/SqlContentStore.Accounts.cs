/*
 * Runs accounts, failed sign-in counts and one-time links through SQL, each public method on a
 * connection of its own from Connect. An audited change follows one path: its statement, Audit,
 * then Commit on one transaction, so a return before Commit leaves neither the change nor its
 * entry. Addresses pass through Account.NormalEmail before they are stored or looked up in
 * accounts. A link is stored by AddAccountLink and spent by UseAccountLink, which creates the
 * account through InsertAccount or replaces a password. Times are kept in Unix seconds, except in
 * sign_in_failures, which keeps milliseconds.
 */
using System.Data.Common;

namespace Feria.Server.Storage;

// The accounts' part of what both stores do in the same SQL: accounts, their sessions, the wrong passwords counted
// for throttling, and the one-time links that choose a password.
public abstract partial class SqlContentStore
{
    /// <summary>
    /// Returns false when the address already has an account or the target belongs to no exhibitor.
    /// InsertAccount's SQL turns both into zero inserted rows, so the caller cannot tell them
    /// apart. A role and target that do not fit each other throw instead, before a connection is
    /// opened.
    /// </summary>
    public bool AddAccount(string email, string passwordHash, AccountRole role, string? targetId, DateTimeOffset createdAt)
    {
        CheckRoleAndTarget(role, targetId);
        using var connection = Connect();
        using var transaction = connection.BeginTransaction();
        using var command = InsertAccount(connection, transaction, email, passwordHash, role, targetId, createdAt);
        if (command.ExecuteNonQuery() != 1) return false;
        Audit(connection, transaction, AuditKinds.AccountCreated, targetId, Account.NormalEmail(email), [AuditChange.Of("role", null, Account.RoleName(role))]);
        transaction.Commit();
        return true;
    }

    /// <summary>
    /// Accounts store the normalised address, so the argument must be normalised the same way or
    /// the equality in SQL would miss.
    /// </summary>
    public Account? FindAccount(string email) => QueryAccounts("WHERE email = @key", Account.NormalEmail(email)).FirstOrDefault();

    public Account? FindAccount(long id) => QueryAccounts("WHERE id = @key", id).FirstOrDefault();

    /// <summary>
    /// Sorts by the stored name of the role, in reverse, not by the enum's value. The explicit
    /// collation keeps the addresses' order independent of a database's locale.
    /// </summary>
    public IReadOnlyList<Account> ListAccounts() => QueryAccounts($"ORDER BY role DESC, email COLLATE {ByteOrder}", null);

    /// <summary>
    /// False means no account had this id. RETURNING hands back the deleted row's values for the
    /// audit entry, so no separate read is needed before the delete.
    /// </summary>
    public bool RemoveAccount(long id)
    {
        using var connection = Connect();
        using var transaction = connection.BeginTransaction();
        using var command = Sql(connection, transaction, "DELETE FROM accounts WHERE id = @id RETURNING email, role, target_id", ("@id", id));
        string email, role;
        string? target;
        // The block closes the reader before Audit sends its own command: a PostgreSQL connection
        // cannot run another command while a reader is open on it.
        using (var reader = command.ExecuteReader())
        {
            if (!reader.Read()) return false;
            (email, role, target) = (reader.GetString(0), reader.GetString(1), reader.IsDBNull(2) ? null : reader.GetString(2));
        }
        Audit(connection, transaction, AuditKinds.AccountRemoved, target, email, [AuditChange.Of("role", role, null)]);
        transaction.Commit();
        return true;
    }

    /// <summary>
    /// False means the id is unknown or the new target belongs to no exhibitor. A successful call
    /// writes a new session stamp even when role and target stay as they were; only the audit entry
    /// is left out then.
    /// </summary>
    public bool ChangeAccount(long id, AccountRole role, string? targetId)
    {
        CheckRoleAndTarget(role, targetId);
        using var connection = Connect();
        using var transaction = connection.BeginTransaction();
        // The old values are read in the same transaction, before the update overwrites them,
        // because the audit entry needs both sides.
        if (ReadAccount(connection, transaction, id) is not { } before) return false;
        // The EXISTS guard makes an unknown target update zero rows. A null target skips the
        // guard, as an organiser's account has none to check.
        using var command = Sql(connection, transaction, """
            UPDATE accounts SET role = @role, target_id = @target, session_stamp = @stamp
            WHERE id = @id AND (@target IS NULL OR EXISTS (SELECT 1 FROM exhibitors WHERE target_id = @target))
            """, ("@id", id), ("@role", Account.RoleName(role)), ("@target", targetId), ("@stamp", Account.NewSessionStamp()));
        if (command.ExecuteNonQuery() != 1) return false;
        var changes = new List<AuditChange>();
        if (before.Role != role) changes.Add(AuditChange.Of("role", Account.RoleName(before.Role), Account.RoleName(role)));
        if (before.TargetId != targetId) changes.Add(AuditChange.Of("target", before.TargetId, targetId));
        // An account that loses its target is still filed under the old one. For example, an
        // exhibitor of "A" made an organiser gives two changes, role and target "A" to null, and
        // the entry's target is "A".
        if (changes.Count > 0) Audit(connection, transaction, AuditKinds.AccountChanged, targetId ?? before.TargetId, before.Email, changes);
        transaction.Commit();
        return true;
    }

    /// <summary>
    /// The caller passes a finished hash, which is stored as given. Hash and session stamp change
    /// in one statement, so a new password never stands beside the old stamp. False means no
    /// account had this id.
    /// </summary>
    public bool SetPassword(long id, string passwordHash)
    {
        using var connection = Connect();
        using var transaction = connection.BeginTransaction();
        using var command = Sql(connection, transaction, "UPDATE accounts SET password_hash = @hash, session_stamp = @stamp WHERE id = @id RETURNING email, target_id",
            ("@id", id), ("@hash", passwordHash), ("@stamp", Account.NewSessionStamp()));
        string email;
        string? target;
        using (var reader = command.ExecuteReader())
        {
            if (!reader.Read()) return false;
            (email, target) = (reader.GetString(0), reader.IsDBNull(1) ? null : reader.GetString(1));
        }
        // Which password, or its hash, is never said.
        Audit(connection, transaction, AuditKinds.PasswordChanged, target, email, []);
        transaction.Commit();
        return true;
    }

    /// <summary>
    /// Replacing the stamp is the whole operation: no session rows are deleted and no audit entry
    /// is written. False means no account had this id.
    /// </summary>
    public bool EndSessions(long id)
    {
        using var connection = Connect();
        using var command = Sql(connection, null, "UPDATE accounts SET session_stamp = @stamp WHERE id = @id",
            ("@id", id), ("@stamp", Account.NewSessionStamp()));
        return command.ExecuteNonQuery() == 1;
    }

    /// <summary>
    /// A null newPasswordHash keeps the stored hash through COALESCE. The session stamp stays as it
    /// is, unlike in SetPassword, so storing a new hash of the same password here does not change
    /// it. An unknown id updates nothing and is not reported.
    /// </summary>
    public void RecordSignIn(long id, DateTimeOffset at, string? newPasswordHash)
    {
        using var connection = Connect();
        using var command = Sql(connection, null, """
            UPDATE accounts SET last_sign_in = @at, password_hash = COALESCE(@hash, password_hash)
            WHERE id = @id
            """, ("@id", id), ("@at", at.ToUnixTimeSeconds()), ("@hash", newPasswordHash));
        command.ExecuteNonQuery();
    }

    // Wrong passwords, counted by key

    public SignInFailure? FindSignInFailure(string key)
    {
        using var connection = Connect();
        using var command = Sql(connection, null, "SELECT failures, last_failure FROM sign_in_failures WHERE key = @key", ("@key", key));
        using var reader = command.ExecuteReader();
        // The count is returned however old it is: no age limit applies on reading, so a caller
        // that cares must look at LastFailure. Null means nothing is counted under the key.
        return reader.Read() ? new SignInFailure(reader.GetInt32(0), DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(1))) : null;
    }

    public IReadOnlyDictionary<string, SignInFailure> ListSignInFailures(string keyPrefix)
    {
        using var connection = Connect();
        // A range on the key rather than LIKE, so that the prefix is never read as a pattern and the key's index serves.
        using var command = Sql(connection, null, $"""
            SELECT key, failures, last_failure FROM sign_in_failures
            WHERE key COLLATE {ByteOrder} >= @from AND key COLLATE {ByteOrder} < @to
            """, ("@from", keyPrefix), ("@to", keyPrefix + "\uffff"));
        using var reader = command.ExecuteReader();
        // Ordinal comparison keeps keys that differ only in case as separate entries.
        var failures = new Dictionary<string, SignInFailure>(StringComparer.Ordinal);
        while (reader.Read()) failures[reader.GetString(0)] = new SignInFailure(reader.GetInt32(1), DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(2)));
        return failures;
    }

    /// <summary>
    /// Counts one more failure and returns the new total, this one included. The count restarts
    /// when the last failure lies before forgetBefore: with 4 failures, the last at 10:00, a limit
    /// of 10:05 gives 1 and a limit of 09:50 gives 5. A last failure exactly at the limit still
    /// counts.
    /// </summary>
    public int RecordSignInFailure(string key, DateTimeOffset now, DateTimeOffset forgetBefore)
    {
        using var connection = Connect();
        using var transaction = connection.BeginTransaction();
        int failures;
        // Insert and increment are one statement, so two failures arriving at once under the same
        // key are both counted; reading first and writing later could lose one.
        using (var count = Sql(connection, transaction, """
            INSERT INTO sign_in_failures (key, failures, last_failure) VALUES (@key, 1, @now)
            ON CONFLICT (key) DO UPDATE SET
                failures = CASE WHEN sign_in_failures.last_failure < @forget THEN 1 ELSE sign_in_failures.failures + 1 END,
                last_failure = @now
            RETURNING failures
            """, ("@key", key), ("@now", now.ToUnixTimeMilliseconds()), ("@forget", forgetBefore.ToUnixTimeMilliseconds())))
            failures = Convert.ToInt32(count.ExecuteScalar());
        // Keys nobody failed with for a long time go, so that a flood of addresses cannot grow the table without end.
        using (var purge = Sql(connection, transaction, "DELETE FROM sign_in_failures WHERE last_failure < @forget",
            ("@forget", forgetBefore.ToUnixTimeMilliseconds())))
            purge.ExecuteNonQuery();
        // The purge above uses the same limit as the restart, so it spares the row just written as
        // long as now is not before forgetBefore.
        transaction.Commit();
        return failures;
    }

    /// <summary>
    /// True only when a count existed. Nothing is audited here; UnlockAccount does the same delete
    /// with an audit entry.
    /// </summary>
    public bool ClearSignInFailures(string key)
    {
        using var connection = Connect();
        using var command = Sql(connection, null, "DELETE FROM sign_in_failures WHERE key = @key", ("@key", key));
        return command.ExecuteNonQuery() == 1;
    }

    /// <summary>
    /// The key is used as passed and is not derived from the address, so the caller must supply the
    /// one the failures were counted under. The address only names the audit entry's subject and
    /// finds its target.
    /// </summary>
    public bool UnlockAccount(string email, string key)
    {
        using var connection = Connect();
        using var transaction = connection.BeginTransaction();
        using var command = Sql(connection, transaction, "DELETE FROM sign_in_failures WHERE key = @key", ("@key", key));
        // Nothing counted means nothing to unlock: the method ends without an audit entry.
        if (command.ExecuteNonQuery() != 1) return false;
        var normal = Account.NormalEmail(email);
        using var account = Sql(connection, transaction, "SELECT target_id FROM accounts WHERE email = @email", ("@email", normal));
        // ExecuteScalar gives null when the address has no account and DBNull when the account has
        // no target. The cast turns both into null, so the unlock is audited either way, just
        // without a target.
        Audit(connection, transaction, AuditKinds.AccountUnlocked, account.ExecuteScalar() as string, normal, []);
        transaction.Commit();
        return true;
    }

    // One-time links

    public void AddAccountLink(string tokenHash, AccountLink link)
    {
        // Refused before anything is written, so that an invitation cannot be stored with a role
        // and target that CheckRoleAndTarget would reject for an account.
        CheckRoleAndTarget(link.Role, link.TargetId);
        // The link's maker is the actor of the running scope. The CreatedBy, Id and UsedAt of the
        // link passed in are not written.
        var actor = AuditScope.CurrentActor;
        using var connection = Connect();
        using var transaction = connection.BeginTransaction();
        using var command = Sql(connection, transaction, """
            INSERT INTO account_links (token_hash, purpose, email, role, target_id, created_at, expires_at, created_by)
            VALUES (@token, @purpose, @email, @role, @target, @created, @expires, @by)
            """, ("@token", tokenHash), ("@purpose", AccountLink.PurposeName(link.Purpose)), ("@email", Account.NormalEmail(link.Email)),
            ("@role", Account.RoleName(link.Role)), ("@target", link.TargetId), ("@created", link.CreatedAt.ToUnixTimeSeconds()),
            ("@expires", link.ExpiresAt.ToUnixTimeSeconds()), ("@by", actor));
        command.ExecuteNonQuery();
        // Written in UTC with the invariant culture, so the text in the trail does not depend on
        // the server's time zone or language.
        var expires = AuditChange.Of("expires", null, link.ExpiresAt.UtcDateTime.ToString("yyyy-MM-dd HH:mm 'UTC'", System.Globalization.CultureInfo.InvariantCulture));
        // An invitation's entry also names the role, because the account to come takes it from the
        // link. A reset leaves the role alone, so only the expiry is told.
        if (link.Purpose == AccountLinkPurpose.Invitation)
            Audit(connection, transaction, AuditKinds.AccountInvited, link.TargetId, Account.NormalEmail(link.Email),
                [AuditChange.Of("role", null, Account.RoleName(link.Role)), expires]);
        else
            Audit(connection, transaction, AuditKinds.PasswordLinkMade, link.TargetId, Account.NormalEmail(link.Email), [expires]);
        transaction.Commit();
    }

    /// <summary>
    /// Looking a link up does not use it, and used or expired links are returned too. The caller
    /// must check UsedAt and ExpiresAt; only UseAccountLink enforces them.
    /// </summary>
    public AccountLink? FindAccountLink(string tokenHash)
    {
        using var connection = Connect();
        using var command = Sql(connection, null, $"SELECT {LinkColumns} FROM account_links WHERE token_hash = @token", ("@token", tokenHash));
        using var reader = command.ExecuteReader();
        return reader.Read() ? ReadLink(reader) : null;
    }

    /// <summary>
    /// Newest first. Creation times have whole seconds, so the id settles the order of invitations
    /// made within the same one. A limit below 1 is raised to 1, and a link that expires exactly at
    /// now is no longer open.
    /// </summary>
    public IReadOnlyList<AccountLink> ListOpenInvitations(DateTimeOffset now, int limit)
    {
        using var connection = Connect();
        using var command = Sql(connection, null, $"""
            SELECT {LinkColumns} FROM account_links WHERE purpose = 'invitation' AND used_at IS NULL AND expires_at > @now
            ORDER BY created_at DESC, id DESC LIMIT @limit
            """, ("@now", now.ToUnixTimeSeconds()), ("@limit", Math.Max(limit, 1)));
        using var reader = command.ExecuteReader();
        var links = new List<AccountLink>();
        while (reader.Read()) links.Add(ReadLink(reader));
        return links;
    }

    /// <summary>
    /// False covers an unknown id, a reset link, and an invitation already used, revoked or
    /// expired: the UPDATE's conditions let none of them through, so a second call for the same
    /// link returns false.
    /// </summary>
    public bool RevokeInvitation(long linkId, DateTimeOffset now)
    {
        using var connection = Connect();
        using var transaction = connection.BeginTransaction();
        // Used up now: following it is refused from this moment on, as a used link's is.
        using var command = Sql(connection, transaction, $"""
            UPDATE account_links SET used_at = @now
            WHERE id = @id AND purpose = 'invitation' AND used_at IS NULL AND expires_at > @now
            RETURNING {LinkColumns}
            """, ("@id", linkId), ("@now", now.ToUnixTimeSeconds()));
        AccountLink link;
        using (var reader = command.ExecuteReader())
        {
            if (!reader.Read()) return false;
            link = ReadLink(reader);
        }
        // The maker is recorded as an old value with no new one, so the entry shows whose
        // invitation was withdrawn.
        Audit(connection, transaction, AuditKinds.InvitationRevoked, link.TargetId, link.Email, [AuditChange.Of("made by", link.CreatedBy, null)]);
        transaction.Commit();
        return true;
    }

    /// <summary>
    /// Takes both purposes, oldest first and without a limit, unlike ListOpenInvitations.
    /// </summary>
    public IReadOnlyList<AccountLink> ListOpenAccountLinks(DateTimeOffset now)
    {
        using var connection = Connect();
        using var command = Sql(connection, null, $"""
            SELECT {LinkColumns} FROM account_links WHERE used_at IS NULL AND expires_at > @now
            ORDER BY created_at, email COLLATE {ByteOrder}
            """, ("@now", now.ToUnixTimeSeconds()));
        using var reader = command.ExecuteReader();
        var links = new List<AccountLink>();
        while (reader.Read()) links.Add(ReadLink(reader));
        return links;
    }

    /// <summary>
    /// Spends a link and sets the password in one transaction. Refused comes with a null link and
    /// covers an unknown, used or expired token alike; the other outcomes return the link, so the
    /// caller can name its address.
    /// </summary>
    public (AccountLinkOutcome Outcome, AccountLink? Link) UseAccountLink(string tokenHash, string passwordHash, DateTimeOffset now)
    {
        using var connection = Connect();
        using var transaction = connection.BeginTransaction();
        AccountLink? link;
        // Marking it used first, in the same transaction as what it does, makes two uses at once one use.
        using (var use = Sql(connection, transaction, $"""
            UPDATE account_links SET used_at = @now
            WHERE token_hash = @token AND used_at IS NULL AND expires_at > @now
            RETURNING {LinkColumns}
            """, ("@token", tokenHash), ("@now", now.ToUnixTimeSeconds())))
        using (var reader = use.ExecuteReader())
            link = reader.Read() ? ReadLink(reader) : null;
        if (link is null) return (AccountLinkOutcome.Refused, null);
        int changed;
        if (link.Purpose == AccountLinkPurpose.Invitation)
        {
            // The account's address, role and target come from the stored link, not from whoever
            // follows it; only the password hash is new.
            using var insert = InsertAccount(connection, transaction, link.Email, passwordHash, link.Role, link.TargetId, now);
            changed = insert.ExecuteNonQuery();
        }
        else
        {
            // A reset finds its account by address, since the link holds no account id. The new
            // stamp goes with the new hash, as in SetPassword.
            using var update = Sql(connection, transaction, "UPDATE accounts SET password_hash = @hash, session_stamp = @stamp WHERE email = @email",
                ("@email", link.Email), ("@hash", passwordHash), ("@stamp", Account.NewSessionStamp()));
            changed = update.ExecuteNonQuery();
        }
        if (changed != 1)
        {
            // Undoes the marking as well, so a link that could not do its work stays open until it
            // expires.
            transaction.Rollback();
            return (link.Purpose == AccountLinkPurpose.Invitation ? AccountLinkOutcome.AddressTaken : AccountLinkOutcome.NoAccount, link);
        }
        // Whoever follows the link is the address's owner: the change is theirs, whoever asked for the link.
        if (link.Purpose == AccountLinkPurpose.Invitation)
            Audit(connection, transaction, AuditKinds.AccountCreated, link.TargetId, link.Email,
                [AuditChange.Of("role", null, Account.RoleName(link.Role)), AuditChange.Of("invited by", null, link.CreatedBy)], actor: link.Email);
        else
            Audit(connection, transaction, AuditKinds.PasswordReset, link.TargetId, link.Email, [], actor: link.Email);
        // Any other link still open for the same address goes with it: one password chosen, the rest are stale.
        using (var others = Sql(connection, transaction, "UPDATE account_links SET used_at = @now WHERE email = @email AND used_at IS NULL",
            ("@email", link.Email), ("@now", now.ToUnixTimeSeconds())))
            others.ExecuteNonQuery();
        // Only here do the spent link, the account's change, the audit entry and the closing of
        // the other links take effect, all together.
        transaction.Commit();
        return (AccountLinkOutcome.Done, link with { UsedAt = now });
    }

    /// <summary>
    /// ReadLink reads these columns by position, 0 to 8, so a change to the order or number here
    /// must be made there too.
    /// </summary>
    private const string LinkColumns = "purpose, email, role, target_id, created_at, expires_at, used_at, id, created_by";

    /// <summary>
    /// Expects the reader to stand on a row of LinkColumns. A stored purpose other than
    /// "invitation" is read as a reset, and a role name that RoleOf does not know becomes
    /// Exhibitor.
    /// </summary>
    private static AccountLink ReadLink(DbDataReader reader) => new(
        Purpose: reader.GetString(0) == "invitation" ? AccountLinkPurpose.Invitation : AccountLinkPurpose.Reset,
        Email: reader.GetString(1),
        Role: Account.RoleOf(reader.GetString(2)) ?? AccountRole.Exhibitor,
        TargetId: reader.IsDBNull(3) ? null : reader.GetString(3),
        CreatedAt: DateTimeOffset.FromUnixTimeSeconds(reader.GetInt64(4)),
        ExpiresAt: DateTimeOffset.FromUnixTimeSeconds(reader.GetInt64(5)),
        UsedAt: reader.IsDBNull(6) ? null : DateTimeOffset.FromUnixTimeSeconds(reader.GetInt64(6)))
    {
        Id = reader.GetInt64(7),
        CreatedBy = reader.GetString(8),
    };

    /// <summary>
    /// Reads on the caller's transaction, so ChangeAccount compares against the row as that
    /// transaction sees it. Null when the id is unknown.
    /// </summary>
    private static Account? ReadAccount(DbConnection connection, DbTransaction transaction, long id)
    {
        using var command = Sql(connection, transaction, $"SELECT {AccountColumns.Select} FROM accounts WHERE id = @key", ("@key", id));
        using var reader = command.ExecuteReader();
        return AccountColumns.ReadAll(reader).FirstOrDefault();
    }

    /// <summary>
    /// The two sides must agree: an Exhibitor with a null target gives true against false and
    /// throws, and so does another role with a target. Whether the target exists is not checked
    /// here; InsertAccount and ChangeAccount do that in SQL.
    /// </summary>
    private static void CheckRoleAndTarget(AccountRole role, string? targetId)
    {
        if ((role == AccountRole.Exhibitor) != (targetId is not null))
            throw new ArgumentException("An exhibitor's account names its exhibitor's target; an organiser's names none.", nameof(targetId));
    }

    /// <summary>
    /// Builds the command without running it; the caller executes and disposes it. One row means
    /// created, zero means the address is taken or the target is unknown. SELECT with WHERE stands
    /// in place of VALUES so that the target's check and the insert are one statement.
    /// </summary>
    private static DbCommand InsertAccount(DbConnection connection, DbTransaction? transaction, string email, string passwordHash,
        AccountRole role, string? targetId, DateTimeOffset createdAt) =>
        Sql(connection, transaction, """
            INSERT INTO accounts (email, password_hash, role, target_id, created_at, session_stamp)
            SELECT @email, @hash, @role, @target, @at, @stamp
            WHERE @target IS NULL OR EXISTS (SELECT 1 FROM exhibitors WHERE target_id = @target)
            ON CONFLICT (email) DO NOTHING
            """, ("@email", Account.NormalEmail(email)), ("@hash", passwordHash), ("@role", Account.RoleName(role)),
            ("@target", targetId), ("@at", createdAt.ToUnixTimeSeconds()), ("@stamp", Account.NewSessionStamp()));

    private List<Account> QueryAccounts(string where, object? key)
    {
        using var connection = Connect();
        var select = $"SELECT {AccountColumns.Select} FROM accounts {where}";
        using var command = key is null ? Sql(connection, null, select) : Sql(connection, null, select, ("@key", key));
        using var reader = command.ExecuteReader();
        return AccountColumns.ReadAll(reader);
    }
}
