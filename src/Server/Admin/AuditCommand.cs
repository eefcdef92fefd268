/*
 * Builds the "audit" command with its "list" subcommand, which prints entries of the audit trail.
 * Create only assembles the command; the work happens in the action set in List, when the parsed
 * command is invoked. That action checks the limit, kind and time, then opens the store, asks it
 * for the entries with one AuditQuery and prints each through Line. Line sends its free text
 * through Plain, so a tab or line break in a name cannot disturb the six tab-separated columns.
 */
using System.CommandLine;
using System.Globalization;
using System.Text;
using Feria.Server.Storage;
using static Feria.Server.Admin.CommandOptions;

namespace Feria.Server.Admin;

/// <summary>`feria-server audit list`: the audit trail, newest first, one line an entry.</summary>
public static class AuditCommand
{
    public const int DefaultLimit = 100;

    public static Command Create()
    {
        var list = new Command("audit", "Shows who changed what in the catalogue and the accounts, and when.") { List() };
        return list;
    }

    private static Command List()
    {
        var data = Data();
        var database = Database();
        var targetOption = Text("--target", "ID", "Only the entries of this stand.");
        var actorOption = Text("--actor", "WHO", "Only the changes of this actor: an account's address, or 'admin command (USER)'.");
        var kindOption = Text("--kind", "KIND", $"Only this kind of change: {string.Join(", ", AuditKinds.All)}.");
        var sinceOption = Text("--since", "DATE", "Only entries from this time on: a date (2027-03-01, midnight UTC) or a time (2027-03-01T09:30:00+01:00).");
        var limitOption = WholeNumber("--limit", $"At most N entries, newest first (default {DefaultLimit}, at most {AuditQuery.MaxLimit}).");
        var command = new Command("list", """
            Lists the audit trail, newest first, one entry a line, its columns separated by tabs: time (UTC), actor,
            kind, stand, account or product, and what changed (pictures by their stored name; never a password).
            """) { targetOption, actorOption, kindOption, sinceOption, limitOption, data, database };
        command.SetAction(parsed =>
        {
            var output = parsed.InvocationConfiguration.Output;
            // A missing --limit arrives as null and becomes 100; a typed 0 stays 0 and is refused
            // on the next line.
            var limit = parsed.GetValue(limitOption) ?? DefaultLimit;
            if (limit is < 1 or > AuditQuery.MaxLimit) throw new UsageException($"--limit: between 1 and {AuditQuery.MaxLimit}, not {limit}.");
            var kind = parsed.GetValue(kindOption);
            // An unknown kind is refused here, as passing it on as a filter would look like an
            // empty trail.
            if (kind is not null && !AuditKinds.All.Contains(kind)) throw new UsageException($"--kind: one of {string.Join(", ", AuditKinds.All)}, not '{kind}'.");
            var since = parsed.GetValue(sinceOption) is { } text ? Since(text) : (DateTimeOffset?)null;
            // mayCreate stays false, so a --data folder without a database ends in a
            // UsageException and no new catalogue is started.
            using var store = CatalogueStore.Open(parsed.GetValue(data), parsed.GetValue(database));
            var entries = store.ListAuditEntries(new AuditQuery(parsed.GetValue(targetOption), parsed.GetValue(actorOption), kind, since, null, limit));
            if (entries.Count == 0) output.WriteLine("No entries.");
            foreach (var entry in entries) output.WriteLine(Line(entry));
            return 0;
        });
        return command;
    }

    /// <summary>One entry as the command prints it; whatever came from outside is shown with its control characters escaped.</summary>
    public static string Line(AuditEntry entry) => string.Join('\t',
        entry.At.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture),
        Plain(entry.Actor), entry.Kind, Plain(entry.TargetId ?? "-"), Plain(entry.Subject ?? "-"),
        entry.Changes.Count == 0 ? "-" : Plain(AuditText.Changes(entry.Changes)));

    // A name with a terminal's escape codes or a line break in it prints as the characters' codes, not as what they would do.
    private static string Plain(string text)
    {
        if (!text.Any(char.IsControl)) return text;
        var plain = new StringBuilder(text.Length + 8);
        foreach (var c in text)
            plain.Append(c switch
            {
                '\t' => "\\t",
                '\n' => "\\n",
                '\r' => "\\r",
                _ when char.IsControl(c) => $"\\u{(int)c:x4}",
                _ => c.ToString(),
            });
        return plain.ToString();
    }

    /// <summary>
    /// Turns the text of --since into a point in time, independent of the machine's culture and
    /// time zone.
    /// </summary>
    private static DateTimeOffset Since(string text)
    {
        // AssumeUniversal makes a bare date midnight UTC: 2027-03-01 gives
        // 2027-03-01T00:00:00+00:00.
        if (DateTimeOffset.TryParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var day)) return day;
        // An offset in the text wins over AssumeUniversal: 09:30:00+01:00 is 08:30 UTC, while
        // 09:30:00 without one is 09:30 UTC.
        if (DateTimeOffset.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var time)) return time;
        throw new UsageException($"--since: a date (2027-03-01) or a time (2027-03-01T09:30:00Z), not '{text}'.");
    }
}
