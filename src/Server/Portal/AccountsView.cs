namespace Feria.Server.Portal;

/// <summary>
/// What the organisers' accounts page shows: every account, the invitation and new-account forms (with what was typed
/// and why it was refused, in the form it was typed in), and the link just made, if any.
/// </summary>
public sealed record AccountsView(
    PortalUser User,
    string? Done,
    IReadOnlyList<string> Problems,
    IReadOnlyDictionary<string, string> Values,
    IReadOnlyDictionary<string, string> FieldProblems,
    bool InviteTyped,
    LinkMade? Made,
    IReadOnlyList<AccountRow> Rows,
    IReadOnlyList<(string TargetId, string Name)> Stands,
    int InvitationDays,
    IReadOnlyList<InvitationRow> Invitations,
    bool MoreInvitations);

/// <summary>An invitation not yet used nor expired: to whom, for which stand, who made it, when it expires.</summary>
public sealed record InvitationRow(long Id, string Email, string Stand, string MadeBy, string Expires);

/// <summary>One account in the organisers' list.</summary>
public sealed record AccountRow(long Id, string Email, string Role, string Stand, string Created, string LastSignIn, bool Waits, bool IsOwn);

/// <summary>A one-time link just made for someone: its address, and whether it went out by mail.</summary>
public sealed record LinkMade(string What, string Email, string Address, bool Sent, bool MailConfigured);

/// <summary>What one account's page shows.</summary>
public sealed record AccountView(
    PortalUser User,
    string? Done,
    IReadOnlyList<string> Problems,
    long Id,
    string Email,
    bool IsOrganiser,
    string? TargetId,
    string Stand,
    string Created,
    string LastSignIn,
    string? WaitsUntil,
    bool IsOwn,
    LinkMade? Made,
    IReadOnlyList<(string TargetId, string Name)> Stands);
