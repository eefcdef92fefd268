namespace Feria.Server.Storage;

/// <summary>
/// What the portal keeps beside the catalogue: product edits and gallery order, the accounts that sign in with their
/// sessions, wrong passwords and one-time links, the audit trail of every change to the catalogue and the accounts, and the lookups of each target counted by the hour. Both stores
/// implement it, in the same schema version.
/// </summary>
public interface IPortalStore
{
    /// <summary>Renames a product and gives it a picture (stored in the same transaction when new); false when the exhibitor has no such product.</summary>
    bool UpdateProduct(string targetId, string productId, string name, string picture, StoredPicture? newPicture);

    /// <summary>Moves a product one place earlier (-1) or later (+1) in its gallery; false when there is no such product or no place to go.</summary>
    bool MoveProduct(string targetId, string productId, int step);

    /// <summary>Adds an account with a new session stamp; false when the address already has one or the exhibitor's target has no exhibitor.</summary>
    bool AddAccount(string email, string passwordHash, AccountRole role, string? targetId, DateTimeOffset createdAt);

    Account? FindAccount(string email);

    Account? FindAccount(long id);

    /// <summary>Every account, organisers first, then by address.</summary>
    IReadOnlyList<Account> ListAccounts();

    bool RemoveAccount(long id);

    /// <summary>Gives an account another role and stand and ends its sessions; false when there is no such account or stand.</summary>
    bool ChangeAccount(long id, AccountRole role, string? targetId);

    /// <summary>Gives an account a new password's hash and ends its sessions; false when there is no such account.</summary>
    bool SetPassword(long id, string passwordHash);

    /// <summary>Ends every session of the account (a new session stamp): its cookies are refused from the next request on, on every instance.</summary>
    bool EndSessions(long id);

    /// <summary>A right password: when it signed in, and a hash made with older settings replaced.</summary>
    void RecordSignIn(long id, DateTimeOffset at, string? newPasswordHash);

    /// <summary>The wrong passwords counted under a key (a client's address or an e-mail address's digest); null when none.</summary>
    SignInFailure? FindSignInFailure(string key);

    /// <summary>Every count of wrong passwords whose key starts with <paramref name="keyPrefix"/>, by key (one query for a whole page of accounts).</summary>
    IReadOnlyDictionary<string, SignInFailure> ListSignInFailures(string keyPrefix);

    /// <summary>
    /// Counts one more wrong password under a key and returns the count; a count whose last failure came before
    /// <paramref name="forgetBefore"/> starts again, and such stale keys are dropped. One statement, so attempts at
    /// the same time on every instance all count.
    /// </summary>
    int RecordSignInFailure(string key, DateTimeOffset now, DateTimeOffset forgetBefore);

    /// <summary>Forgets the wrong passwords counted under a key; false when there were none.</summary>
    bool ClearSignInFailures(string key);

    /// <summary>
    /// Ends an address's wait after wrong passwords (its count under <paramref name="key"/> forgotten), recorded in the
    /// audit trail; false, and nothing recorded, when there was none.
    /// </summary>
    bool UnlockAccount(string email, string key);

    /// <summary>Keeps a one-time link by its token's digest.</summary>
    void AddAccountLink(string tokenHash, AccountLink link);

    AccountLink? FindAccountLink(string tokenHash);

    /// <summary>The links not used and not expired at <paramref name="now"/>, oldest first.</summary>
    IReadOnlyList<AccountLink> ListOpenAccountLinks(DateTimeOffset now);

    /// <summary>The invitations not used and not expired at <paramref name="now"/>, newest first, at most <paramref name="limit"/>.</summary>
    IReadOnlyList<AccountLink> ListOpenInvitations(DateTimeOffset now, int limit);

    /// <summary>Makes an open invitation useless at once (recorded in the audit trail); false when there is no such open invitation.</summary>
    bool RevokeInvitation(long linkId, DateTimeOffset now);

    /// <summary>The audit trail's entries the query asks for, newest first.</summary>
    IReadOnlyList<AuditEntry> ListAuditEntries(AuditQuery query);

    /// <summary>
    /// Follows a link once: in one transaction the link is used up and the password set (an invitation's account made,
    /// a reset's sessions ended), or nothing changes. Other open links of the same address are used up with it.
    /// </summary>
    (AccountLinkOutcome Outcome, AccountLink? Link) UseAccountLink(string tokenHash, string passwordHash, DateTimeOffset now);

    /// <summary>The lookups counted per target and hour from <paramref name="since"/> on; of one target, or of all when null.</summary>
    IReadOnlyList<ScanCount> ScanCounts(string? targetId, DateTimeOffset since);

    /// <summary>The fair's settings; <see cref="FairSettings.None"/> when none were ever saved.</summary>
    FairSettings ReadFairSettings();

    /// <summary>
    /// Replaces the fair's settings; <paramref name="newLogo"/> (named as the settings name it) is stored with them, and
    /// settings that name no logo drop the stored one.
    /// </summary>
    void SaveFairSettings(FairSettings settings, StoredPicture? newLogo);

    /// <summary>The fair's logo as stored; null when there is none.</summary>
    StoredPicture? FindFairLogo();
}
