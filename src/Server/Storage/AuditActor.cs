namespace Feria.Server.Storage;

/// <summary>How the audit trail names who made a change that no signed-in account made.</summary>
public static class AuditActor
{
    /// <summary>The service itself (the demo catalogue, a change from no command and no page).</summary>
    public const string Service = "service";

    /// <summary>A portal page used without signing in (a forgotten password's link asked for).</summary>
    public const string Anonymous = "anonymous";

    public const string AdminCommandPrefix = "admin command";

    /// <summary>An admin command run by <paramref name="systemUser"/> (the operating system's user).</summary>
    public static string AdminCommand(string systemUser) => $"{AdminCommandPrefix} ({AuditChange.Cut(systemUser, 64)})";
}
