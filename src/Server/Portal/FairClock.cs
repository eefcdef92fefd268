namespace Feria.Server.Portal;

/// <summary>
/// The fair's own time: its time zone (the fair's settings, else the setting Feria:TimeZone, an IANA name such as
/// America/Mexico_City; the machine's when neither is set), in which the scan figures' days, "today" and hours are told.
/// </summary>
public sealed class FairClock(Func<TimeZoneInfo> zone, TimeProvider time)
{
    public FairClock(TimeZoneInfo zone, TimeProvider time)
        : this(() => zone, time)
    {
    }

    /// <summary>The zone as the fair's settings have it now.</summary>
    public TimeZoneInfo Zone => zone();

    public DateTimeOffset UtcNow => time.GetUtcNow();

    /// <summary>The time zone a setting names: the machine's when empty; a clear error when it names none.</summary>
    public static TimeZoneInfo ZoneOf(string? name)
    {
        if (string.IsNullOrWhiteSpace(name)) return TimeZoneInfo.Local;
        try
        {
            return TimeZoneInfo.FindSystemTimeZoneById(name.Trim());
        }
        catch (Exception e) when (e is TimeZoneNotFoundException or InvalidTimeZoneException)
        {
            throw new ArgumentException($"Feria:TimeZone: '{name}' is not a time zone this machine knows (for example America/Mexico_City).", e);
        }
    }
}
