using System.Globalization;
using System.Text;
using Feria.Server.Storage;

namespace Feria.Server.Portal;

/// <summary>
/// The audit trail as CSV, newest first, every entry the filters take: id, time in UTC, actor, kind, stand, account or
/// product, and what changed. Written as it is read, a thousand entries a query, so that a long trail never sits in memory.
/// </summary>
public static class AuditCsv
{
    public const string Header = "id,at_utc,actor,kind,target_id,subject,changes\r\n";
    private const int Chunk = 1000;

    public static async Task WriteAsync(Stream body, IPortalStore store, AuditQuery query, CancellationToken cancellation)
    {
        await using var writer = new StreamWriter(body, new UTF8Encoding(encoderShouldEmitUTF8Identifier: true), 64 * 1024, leaveOpen: true);
        await writer.WriteAsync(Header);
        var page = query with { Limit = Chunk };
        while (true)
        {
            var entries = store.ListAuditEntries(page);
            foreach (var e in entries)
                await writer.WriteAsync(string.Join(',',
                    e.Id.ToString(CultureInfo.InvariantCulture),
                    e.At.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture),
                    ScanCsv.Field(e.Actor), ScanCsv.Field(e.Kind), ScanCsv.Field(e.TargetId ?? ""), ScanCsv.Field(e.Subject ?? ""),
                    ScanCsv.Field(AuditText.Changes(e.Changes))) + "\r\n");
            await writer.FlushAsync(cancellation);
            if (entries.Count < Chunk) return;
            page = page with { Before = entries[^1].Id };
        }
    }
}
