/*
 * Names each kind of audited change by a fixed dotted text, the thing first and then what happened
 * to it; the values are constants so that AuditBatch.CountField can match on them in its switch.
 */
namespace Feria.Server.Storage;

/// <summary>The kinds of change the audit trail records, as stored and as the commands print them.</summary>
public static class AuditKinds
{
    /// <summary>
    /// Counted as "exhibitors" in a batch's entry; a kind that CountField has no case for, such as
    /// "exhibitor.edited", is counted under its own text.
    /// </summary>
    public const string ExhibitorAdded = "exhibitor.added";
    public const string ExhibitorEdited = "exhibitor.edited";
    public const string ExhibitorRemoved = "exhibitor.removed";
    /// <summary>
    /// CountField turns this one into "products".
    /// </summary>
    public const string ProductAdded = "product.added";
    public const string ProductEdited = "product.edited";
    public const string ProductMoved = "product.moved";
    public const string ProductRemoved = "product.removed";
    public const string CatalogueImported = "catalogue.imported";
    public const string AccountCreated = "account.created";
    public const string AccountInvited = "account.invited";
    public const string AccountChanged = "account.changed";
    public const string AccountRemoved = "account.removed";
    public const string AccountUnlocked = "account.unlocked";
    public const string PasswordChanged = "password.changed";
    public const string PasswordLinkMade = "password.link";
    public const string PasswordReset = "password.reset";
    public const string InvitationRevoked = "invitation.revoked";
    public const string FairChanged = "fair.changed";

    /// <summary>
    /// Filled by hand in the order of the constants above: a new constant is missing here until it
    /// is added too.
    /// </summary>
    public static readonly IReadOnlyList<string> All =
    [
        ExhibitorAdded, ExhibitorEdited, ExhibitorRemoved, ProductAdded, ProductEdited, ProductMoved, ProductRemoved, CatalogueImported,
        AccountCreated, AccountInvited, AccountChanged, AccountRemoved, AccountUnlocked, PasswordChanged, PasswordLinkMade, PasswordReset,
        InvitationRevoked, FairChanged,
    ];
}
