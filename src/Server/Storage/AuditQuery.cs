namespace Feria.Server.Storage;

/// <summary>
/// Which audit entries to read, newest first: of one stand, one actor, one kind, from a time on, older than an entry
/// (the page before) and newer than another (<see cref="After"/>), at most <see cref="Limit"/>. Each filter is left out when null.
/// </summary>
public sealed record AuditQuery(string? TargetId = null, string? Actor = null, string? Kind = null, DateTimeOffset? Since = null,
    long? Before = null, int Limit = 50, long? After = null)
{
    public const int MaxLimit = 10_000;
}
