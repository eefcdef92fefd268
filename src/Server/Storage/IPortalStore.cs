namespace Feria.Server.Storage;

/// <summary>
/// What the portal keeps beside the catalogue: product edits and gallery order, the accounts that sign in with their
/// lockout state, and the lookups of each target counted by the hour. Both stores implement it, in the same schema version.
/// </summary>
public interface IPortalStore
{
    /// <summary>Renames a product and gives it a picture (stored in the same transaction when new); false when the exhibitor has no such product.</summary>
    bool UpdateProduct(string targetId, string productId, string name, string picture, StoredPicture? newPicture);

    /// <summary>Moves a product one place earlier (-1) or later (+1) in its gallery; false when there is no such product or no place to go.</summary>
    bool MoveProduct(string targetId, string productId, int step);

    /// <summary>Adds an account; false when the address already has one or the exhibitor's target has no exhibitor.</summary>
    bool AddAccount(string email, string passwordHash, AccountRole role, string? targetId, DateTimeOffset createdAt);

    Account? FindAccount(string email);

    Account? FindAccount(long id);

    /// <summary>Every account, organisers first, then by address.</summary>
    IReadOnlyList<Account> ListAccounts();

    bool RemoveAccount(long id);

    /// <summary>
    /// Counts one more wrong password; the <paramref name="maxFailures"/>th in a row locks the account until
    /// <paramref name="lockedUntil"/> and starts the count again. One statement, so attempts at the same time all count.
    /// </summary>
    SignInFailure RecordSignInFailure(long id, int maxFailures, DateTimeOffset lockedUntil);

    /// <summary>A right password: the count of wrong ones starts again, and a hash made with older settings is replaced.</summary>
    void RecordSignInSuccess(long id, string? newPasswordHash);

    /// <summary>The lookups counted per target and hour from <paramref name="since"/> on; of one target, or of all when null.</summary>
    IReadOnlyList<ScanCount> ScanCounts(string? targetId, DateTimeOffset since);
}
