using System.Data.Common;
using System.Globalization;
using System.Text.Json;

namespace Feria.Server.Storage;

// The audit trail's part of what both stores do in the same SQL: each change writes its entry in its own transaction,
// so an entry is there exactly when its change is; entries are read newest first, a page at a time.
public abstract partial class SqlContentStore
{
    private const int MaxChanges = 32;

    public IReadOnlyList<AuditEntry> ListAuditEntries(AuditQuery query)
    {
        var conditions = new List<string>();
        var parameters = new List<(string, object?)> { ("@limit", Math.Clamp(query.Limit, 1, AuditQuery.MaxLimit)) };
        void Where(string condition, string name, object value)
        {
            conditions.Add(condition);
            parameters.Add((name, value));
        }
        if (query.TargetId is { } target) Where("target_id = @target", "@target", target);
        if (query.Actor is { } actor) Where("actor = @actor", "@actor", actor);
        if (query.Kind is { } kind) Where("kind = @kind", "@kind", kind);
        if (query.Since is { } since) Where("at >= @since", "@since", since.ToUnixTimeSeconds());
        if (query.Before is { } before) Where("id < @before", "@before", before);
        if (query.After is { } after) Where("id > @after", "@after", after);
        using var connection = Connect();
        using var command = Sql(connection, null, $"""
            SELECT id, at, actor, kind, target_id, subject, changes FROM audit_entries
            {(conditions.Count == 0 ? "" : "WHERE " + string.Join(" AND ", conditions))}
            ORDER BY id DESC LIMIT @limit
            """, [.. parameters]);
        using var reader = command.ExecuteReader();
        var entries = new List<AuditEntry>();
        while (reader.Read())
            entries.Add(new AuditEntry(reader.GetInt64(0), DateTimeOffset.FromUnixTimeSeconds(reader.GetInt64(1)), reader.GetString(2), reader.GetString(3),
                reader.IsDBNull(4) ? null : reader.GetString(4), reader.IsDBNull(5) ? null : reader.GetString(5), ReadChanges(reader.GetString(6))));
        return entries;
    }

    /// <summary>
    /// Writes a change's audit entry in its transaction, under the actor of the work running now; inside a batch, counts
    /// it into the batch's entry instead.
    /// </summary>
    private protected static void Audit(DbConnection connection, DbTransaction transaction, string kind, string? targetId, string? subject,
        IReadOnlyList<AuditChange> changes, string? actor = null)
    {
        var scope = AuditScope.Current;
        if (scope?.Batch is { } batch && actor is null)
        {
            CountIntoBatch(connection, transaction, batch, scope.Actor, kind);
            return;
        }
        InsertEntry(connection, transaction, actor ?? AuditScope.CurrentActor, kind, targetId, subject, changes);
    }

    private static long InsertEntry(DbConnection connection, DbTransaction transaction, string actor, string kind, string? targetId, string? subject,
        IReadOnlyList<AuditChange> changes)
    {
        using var command = Sql(connection, transaction, """
            INSERT INTO audit_entries (at, actor, kind, target_id, subject, changes)
            VALUES (@at, @actor, @kind, @target, @subject, @changes)
            RETURNING id
            """, ("@at", DateTimeOffset.UtcNow.ToUnixTimeSeconds()), ("@actor", AuditChange.Cut(actor, 254)), ("@kind", kind),
            ("@target", AuditChange.Cut(targetId, 254)), ("@subject", AuditChange.Cut(subject, 254)), ("@changes", WriteChanges(changes)));
        return Convert.ToInt64(command.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    // The batch's entry is read and written again in the change's own transaction: its counts are those of what is
    // committed, whatever transaction failed before. The first change (or the first after the entry's was rolled back) writes it.
    private static void CountIntoBatch(DbConnection connection, DbTransaction transaction, AuditBatch batch, string actor, string kind)
    {
        var field = AuditBatch.CountField(kind);
        List<AuditChange>? changes = null;
        if (batch.EntryId is { } id)
        {
            using var read = Sql(connection, transaction, "SELECT changes FROM audit_entries WHERE id = @id", ("@id", id));
            if (read.ExecuteScalar() is string json) changes = [.. ReadChanges(json)];
        }
        if (changes is null)
        {
            changes = [.. batch.Fixed, AuditChange.Of(field, null, "1")];
            batch.EntryId = InsertEntry(connection, transaction, actor, batch.Kind, null, null, changes);
            return;
        }
        var at = changes.FindIndex(c => c.Field == field);
        var count = at < 0 ? 1 : long.Parse(changes[at].New ?? "0", CultureInfo.InvariantCulture) + 1;
        var counted = AuditChange.Of(field, null, count.ToString(CultureInfo.InvariantCulture));
        if (at < 0) changes.Add(counted);
        else changes[at] = counted;
        using var write = Sql(connection, transaction, "UPDATE audit_entries SET changes = @changes WHERE id = @id",
            ("@id", batch.EntryId!.Value), ("@changes", WriteChanges(changes)));
        write.ExecuteNonQuery();
    }

    private static string WriteChanges(IReadOnlyList<AuditChange> changes) =>
        JsonSerializer.Serialize(changes.Take(MaxChanges).Select(c => AuditChange.Of(c.Field, c.Old, c.New)).ToList(), AuditJson.Default.ListAuditChange);

    private static IReadOnlyList<AuditChange> ReadChanges(string json) =>
        JsonSerializer.Deserialize(json, AuditJson.Default.ListAuditChange) ?? [];

    /// <summary>The exhibitor of a target as it is in the transaction, or null.</summary>
    private protected static Exhibitor? ReadExhibitor(DbConnection connection, DbTransaction transaction, string targetId)
    {
        using var command = Sql(connection, transaction, $"SELECT {ExhibitorColumns.Select} FROM exhibitors e WHERE e.target_id = @target", ("@target", targetId));
        using var reader = command.ExecuteReader();
        return reader.Read() ? new ExhibitorColumns(reader).Read(reader) : null;
    }

    /// <summary>A product of a target as it is in the transaction, with its place, or null.</summary>
    private protected static Product? ReadProduct(DbConnection connection, DbTransaction transaction, string targetId, string productId)
    {
        using var command = Sql(connection, transaction, """
            SELECT p.product_id, p.picture, p.name, p.status, p.sort_order FROM products p JOIN exhibitors e ON e.id = p.exhibitor_id
            WHERE e.target_id = @target AND p.product_id = @product
            """, ("@target", targetId), ("@product", productId));
        using var reader = command.ExecuteReader();
        return reader.Read() ? new Product(reader.GetString(0), reader.GetString(1), reader.GetString(2), reader.GetInt32(3), reader.GetInt32(4)) : null;
    }
}
