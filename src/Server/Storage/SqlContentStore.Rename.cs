using System.Data.Common;

namespace Feria.Server.Storage;

// A stand's target identifier changed after it was made, in one catalogue change: everything kept under the old
// identifier goes to the new one, and the old one then names no stand at all.
public abstract partial class SqlContentStore
{
    // Kept under the target identifier besides the exhibitor's row; the tables that refer to it by a foreign key are
    // moved while both rows exist, so that no reference is ever left dangling.
    private static readonly string[] MovedWithTarget =
    [
        "UPDATE accounts SET target_id = @new WHERE target_id = @old",
        "UPDATE account_links SET target_id = @new WHERE target_id = @old",
        "UPDATE logo_reports SET target_id = @new WHERE target_id = @old",
        "UPDATE logo_confusions SET target_id = @new WHERE target_id = @old",
        "UPDATE logo_confusions SET other_id = @new WHERE other_id = @old",
        "UPDATE scan_counts SET target_id = @new WHERE target_id = @old",
        "UPDATE scan_days SET target_id = @new WHERE target_id = @old",
        "UPDATE audit_entries SET target_id = @new WHERE target_id = @old",
    ];

    // Counts left under the new identifier by an exhibitor removed long ago are not this stand's.
    private static readonly string[] LeftUnderNewTarget =
    [
        "DELETE FROM scan_counts WHERE target_id = @new",
        "DELETE FROM scan_days WHERE target_id = @new",
    ];

    public TargetRenameOutcome RenameTarget(string oldId, string newId) => ChangeCatalogue((connection, transaction) =>
    {
        if (!ExhibitorExists(connection, transaction, oldId)) return TargetRenameOutcome.NoSuchTarget;
        if (ExhibitorExists(connection, transaction, newId)) return TargetRenameOutcome.Taken;
        (string, object?)[] ids = [("@old", oldId), ("@new", newId)];
        Run(connection, transaction, """
            INSERT INTO exhibitors (target_id, name, name_key, metadata, stand_picture, logo, url_map, url_twitter, url_facebook,
                                    url_video, url_youtube, url_web, email, phone)
            SELECT @new, name, name_key, metadata, stand_picture, logo, url_map, url_twitter, url_facebook,
                   url_video, url_youtube, url_web, email, phone
            FROM exhibitors WHERE target_id = @old
            """, ids);
        Run(connection, transaction, """
            UPDATE products SET exhibitor_id = (SELECT id FROM exhibitors WHERE target_id = @new)
            WHERE exhibitor_id = (SELECT id FROM exhibitors WHERE target_id = @old)
            """, ids);
        foreach (var sql in LeftUnderNewTarget) Run(connection, transaction, sql, ids);
        foreach (var sql in MovedWithTarget) Run(connection, transaction, sql, ids);
        Run(connection, transaction, "DELETE FROM exhibitors WHERE target_id = @old", ids);
        Audit(connection, transaction, AuditKinds.ExhibitorEdited, newId, null, [AuditChange.Of("target", oldId, newId)]);
        return TargetRenameOutcome.Renamed;
    }).Result;

    private static void Run(DbConnection connection, DbTransaction transaction, string sql, (string, object?)[] parameters)
    {
        using var command = Sql(connection, transaction, sql, parameters);
        command.ExecuteNonQuery();
    }
}
