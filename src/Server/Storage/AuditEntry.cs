namespace Feria.Server.Storage;

/// <summary>
/// One entry of the audit trail: who (<see cref="Actor"/>: an account's address, or an admin command with the
/// system's user), when, what kind of change (<see cref="AuditKinds"/>), to which stand and which account or product
/// (<see cref="Subject"/>), and what it changed. Never a password, a hash or a link's token.
/// </summary>
public sealed record AuditEntry(
    long Id,
    DateTimeOffset At,
    string Actor,
    string Kind,
    string? TargetId,
    string? Subject,
    IReadOnlyList<AuditChange> Changes);
