/*
 * Loads and saves the fair's settings and fetches its logo. ReadFairSettings returns the logo's
 * name without its bytes, which FindFairLogo reads. SaveFairSettings reads the old row, writes the
 * new one and audits the difference in one transaction. The SMTP password passes through in its
 * sealed form and is neither sealed nor opened here.
 */
using System.Data;
using System.Data.Common;
using System.Globalization;

namespace Feria.Server.Storage;

// The fair's settings: one row (id 1), read on every portal request, so that a change made on any instance holds on
// every instance from the next request on. The logo's bytes are read only when the logo itself is asked for.
public abstract partial class SqlContentStore
{
    /// <summary>
    /// Dates are stored as text in this form and parsed back exactly, so changing it would make
    /// dates already stored fail to parse.
    /// </summary>
    private const string DateFormat = "yyyy-MM-dd";

    public FairSettings ReadFairSettings()
    {
        using var connection = Connect();
        return ReadFairSettings(connection, null);
    }

    /// <summary>
    /// SaveFairSettings passes its transaction so that the old values come from the one it writes
    /// in; a plain read passes null.
    /// </summary>
    private static FairSettings ReadFairSettings(DbConnection connection, DbTransaction? transaction)
    {
        using var command = Sql(connection, transaction, """
            SELECT name, starts, ends, time_zone, colour, logo_name, smtp_host, smtp_port, smtp_user, smtp_sender, smtp_password
            FROM fair_settings WHERE id = 1
            """);
        using var reader = command.ExecuteReader();
        // Until settings are first saved there is no row, and None stands for that.
        if (!reader.Read()) return FairSettings.None;
        string? Text(int i) => reader.IsDBNull(i) ? null : reader.GetString(i);
        DateOnly? Date(int i) => Text(i) is { } text ? DateOnly.ParseExact(text, DateFormat, CultureInfo.InvariantCulture) : null;
        // The indexes follow the SELECT's column order. The port goes through Convert because
        // providers may return an integer as 32 or 64 bits.
        return new FairSettings
        {
            Name = Text(0), Starts = Date(1), Ends = Date(2), TimeZone = Text(3), Colour = Text(4), Logo = Text(5),
            SmtpHost = Text(6), SmtpPort = reader.IsDBNull(7) ? null : Convert.ToInt32(reader.GetValue(7), CultureInfo.InvariantCulture),
            SmtpUser = Text(8), SmtpSender = Text(9), SealedSmtpPassword = Text(10),
        };
    }

    /// <summary>
    /// Replaces every setting, so a null clears its column and callers must pass the full set. The
    /// logo has three cases: no name in the settings removes the bytes, a newLogo replaces them,
    /// and a name without a newLogo keeps those stored.
    /// </summary>
    public void SaveFairSettings(FairSettings settings, StoredPicture? newLogo)
    {
        if (newLogo is not null && newLogo.Name != settings.Logo)
            throw new ArgumentException("the new logo must be the one the settings name", nameof(newLogo));
        using var connection = Connect();
        using var transaction = connection.BeginTransaction();
        var before = ReadFairSettings(connection, transaction);
        using var command = Sql(connection, transaction, """
            INSERT INTO fair_settings (id, name, starts, ends, time_zone, colour, logo_name, logo, smtp_host, smtp_port, smtp_user, smtp_sender, smtp_password)
            VALUES (1, @name, @starts, @ends, @zone, @colour, @logoName, @logo, @host, @port, @user, @sender, @password)
            ON CONFLICT (id) DO UPDATE SET
                name = excluded.name, starts = excluded.starts, ends = excluded.ends, time_zone = excluded.time_zone,
                colour = excluded.colour, logo_name = excluded.logo_name,
                logo = CASE WHEN excluded.logo_name IS NULL THEN NULL WHEN @newLogo = 1 THEN excluded.logo ELSE fair_settings.logo END,
                smtp_host = excluded.smtp_host, smtp_port = excluded.smtp_port, smtp_user = excluded.smtp_user,
                smtp_sender = excluded.smtp_sender, smtp_password = excluded.smtp_password
            """,
            ("@name", settings.Name), ("@starts", settings.Starts?.ToString(DateFormat, CultureInfo.InvariantCulture)),
            ("@ends", settings.Ends?.ToString(DateFormat, CultureInfo.InvariantCulture)), ("@zone", settings.TimeZone),
            ("@colour", settings.Colour), ("@logoName", settings.Logo), ("@host", settings.SmtpHost), ("@user", settings.SmtpUser),
            ("@sender", settings.SmtpSender), ("@password", settings.SealedSmtpPassword), ("@newLogo", newLogo is null ? 0 : 1));
        // Both values may be null, and neither is text, so they are bound with their types.
        Typed(command, "@logo", newLogo?.Bytes, DbType.Binary);
        Typed(command, "@port", settings.SmtpPort, DbType.Int32);
        command.ExecuteNonQuery();
        // Saving the same settings again still writes the row but leaves no audit entry.
        if (AuditChanges.Of(before, settings) is { Count: > 0 } changes) Audit(connection, transaction, AuditKinds.FairChanged, null, null, changes);
        transaction.Commit();
    }

    /// <summary>
    /// Null when no settings or no logo are stored. The name can be read without a null check
    /// because SaveFairSettings drops the bytes whenever the name is null.
    /// </summary>
    public StoredPicture? FindFairLogo()
    {
        using var connection = Connect();
        using var command = Sql(connection, null, "SELECT logo_name, logo FROM fair_settings WHERE id = 1 AND logo IS NOT NULL");
        using var reader = command.ExecuteReader();
        return reader.Read() ? new StoredPicture(reader.GetString(0), (byte[])reader.GetValue(1)) : null;
    }

    // A parameter whose null is not a text: PostgreSQL must be told its type.
    private static void Typed(DbCommand command, string name, object? value, DbType type)
    {
        var parameter = command.CreateParameter();
        parameter.ParameterName = name;
        parameter.DbType = type;
        parameter.Value = value ?? DBNull.Value;
        command.Parameters.Add(parameter);
    }
}
