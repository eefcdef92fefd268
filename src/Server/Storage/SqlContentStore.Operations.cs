/*
 * Serves the logo matcher's data, the portal's stored keys and a write check, all in SQL run
 * through the class's shared connection and command helpers. Logo entries are read per pipeline,
 * and features saved for a picture under the same pipeline name come back in the next listing.
 * Keys are only added and listed here, in the order of their ids. None of these methods goes
 * through ChangeCatalogue, and each opens and disposes its own connection.
 */
using System.Data.Common;

namespace Feria.Server.Storage;

/// <summary>What the stores keep for running the service: the logos' recognition features, the portal's keys, the write probe.</summary>
public abstract partial class SqlContentStore
{
    private const string WriteProbeSetting = "write_probe";

    /// <summary>
    /// Lists the exhibitors that name a logo, even when its picture or its features are missing,
    /// because both joins are LEFT JOINs. The pipeline test sits in the join and not in WHERE, so a
    /// logo with features only for another pipeline still appears, with null features.
    /// </summary>
    public IReadOnlyList<LogoEntry> ListLogoEntries(string pipeline)
    {
        using var connection = Connect();
        // length() of a picture, not its bytes: only the features of each logo come over.
        using var command = Sql(connection, null, $"""
            SELECT {ExhibitorColumns.Select}, CASE WHEN pic.name IS NULL THEN 0 ELSE 1 END AS logo_stored,
                   COALESCE(length(pic.bytes), 0) AS logo_length, f.features
            FROM exhibitors e
            LEFT JOIN pictures pic ON pic.name = e.logo
            LEFT JOIN target_features f ON f.picture = e.logo AND f.pipeline = @pipeline
            WHERE e.logo <> ''
            ORDER BY e.name COLLATE {ByteOrder}, e.target_id COLLATE {ByteOrder}
            """, ("@pipeline", pipeline));
        using var reader = command.ExecuteReader();
        var columns = new ExhibitorColumns(reader);
        var (stored, length, features) = (reader.GetOrdinal("logo_stored"), reader.GetOrdinal("logo_length"), reader.GetOrdinal("features"));
        var list = new List<LogoEntry>();
        // A logo name without a picture row gives false and length 0, while a stored but empty
        // picture gives true and 0.
        while (reader.Read())
            list.Add(new LogoEntry(columns.Read(reader), Convert.ToInt64(reader.GetValue(stored)) == 1, Convert.ToInt64(reader.GetValue(length)),
                reader.IsDBNull(features) ? null : reader.GetFieldValue<byte[]>(features)));
        return list;
    }

    public void SaveTargetFeatures(string picture, string pipeline, byte[] features)
    {
        using var connection = Connect();
        // Only while the picture is stored (it goes with it); another instance may have saved the same features first.
        using var command = Sql(connection, null, """
            INSERT INTO target_features (picture, pipeline, features)
            SELECT name, @pipeline, @features FROM pictures WHERE name = @picture
            ON CONFLICT (picture, pipeline) DO NOTHING
            """, ("@picture", picture), ("@pipeline", pipeline), ("@features", features));
        command.ExecuteNonQuery();
    }

    public IReadOnlyList<(string Name, string Xml)> ListPortalKeys()
    {
        using var connection = Connect();
        using var command = Sql(connection, null, "SELECT name, xml FROM portal_keys ORDER BY id");
        using var reader = command.ExecuteReader();
        var keys = new List<(string, string)>();
        while (reader.Read()) keys.Add((reader.GetString(0), reader.GetString(1)));
        return keys;
    }

    /// <summary>
    /// A name already present makes the insert touch no row, so the result is false and the stored
    /// xml stays as it was.
    /// </summary>
    public bool AddPortalKey(string name, string xml)
    {
        using var connection = Connect();
        using var command = Sql(connection, null, "INSERT INTO portal_keys (name, xml) VALUES (@name, @xml) ON CONFLICT (name) DO NOTHING",
            ("@name", name), ("@xml", xml));
        return command.ExecuteNonQuery() == 1;
    }

    /// <summary>
    /// Succeeds only if a real write commits; a database failure reaches the caller as an
    /// exception. The same settings row is overwritten on every call, so probing adds no rows over
    /// time.
    /// </summary>
    public void ProbeWrite(DateTimeOffset now)
    {
        using var connection = Connect();
        using var transaction = connection.BeginTransaction();
        using var command = Sql(connection, transaction,
            "INSERT INTO settings (key, value) VALUES (@key, @value) ON CONFLICT (key) DO UPDATE SET value = excluded.value",
            ("@key", WriteProbeSetting), ("@value", now.ToString("O", System.Globalization.CultureInfo.InvariantCulture)));
        command.ExecuteNonQuery();
        transaction.Commit();
    }

}
