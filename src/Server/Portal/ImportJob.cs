using System.Text.Json;
using Feria.Server.Import;
using Feria.Server.Storage;

namespace Feria.Server.Portal;

/// <summary>
/// An import started from the portal, as every instance can read it: kept in the store's settings while it runs and
/// after, so that its page shows its progress and its refusals whichever instance answers the page.
/// </summary>
public sealed record ImportJob(string Id, string By, DateTimeOffset Started, DateTimeOffset Updated, string Step, int Done, int Of,
    bool Finished, int ExhibitorsAdded, int ProductsAdded, bool Stored, string? Failure, IReadOnlyList<ImportRefusal> Refusals)
{
    /// <summary>A job that has not moved for this long was cut off (its instance stopped).</summary>
    public static readonly TimeSpan Stale = TimeSpan.FromMinutes(2);

    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    private static string Key(string id) => "portal.import." + id;

    public static ImportJob? Find(IContentStore store, string id) =>
        id.Length is > 0 and <= 32 && id.All(char.IsAsciiLetterOrDigit) && store.GetSetting(Key(id)) is { } json
            ? JsonSerializer.Deserialize<ImportJob>(json, Json)
            : null;

    public void Save(IContentStore store) => store.SetSetting(Key(Id), JsonSerializer.Serialize(this, Json));

    public bool CutOff(DateTimeOffset now) => !Finished && now - Updated > Stale;
}
