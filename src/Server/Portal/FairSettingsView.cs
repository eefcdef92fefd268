namespace Feria.Server.Portal;

/// <summary>What the fair's settings page shows: the fields as stored (or as typed, when refused), and why any was refused.</summary>
public sealed record FairSettingsView
{
    public required PortalUser User { get; init; }

    /// <summary>Each field's text by its name (as the `fair set` options name them).</summary>
    public required IReadOnlyDictionary<string, string> Values { get; init; }

    public IReadOnlyDictionary<string, string> Problems { get; init; } = new Dictionary<string, string>();

    /// <summary>Whether a mail server password is stored; it is never shown.</summary>
    public bool PasswordStored { get; init; }

    public string? LogoPath { get; init; }

    /// <summary>The time zone that holds when none is stored.</summary>
    public required string ConfiguredZone { get; init; }

    /// <summary>The configuration's mail server, described without its password; null: none.</summary>
    public string? ConfiguredSmtp { get; init; }

    public string? Done { get; init; }
}
