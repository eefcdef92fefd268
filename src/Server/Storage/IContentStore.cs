namespace Feria.Server.Storage;

/// <summary>
/// The content service's data: exhibitors with their products and pictures, the link from each client to the
/// target it posted last, and a few settings. Two stores keep it: SQLite in a data folder (one machine) and
/// PostgreSQL (a fair on several machines), with the same schema versions. Every change of the catalogue
/// (exhibitors, products, their pictures) happens in one transaction with the cleanup of the pictures it
/// leaves unused, and counts up the catalogue version, which instances watch to stay in step.
/// </summary>
public interface IContentStore : IPortalStore, IDisposable
{
    /// <summary>The schema version the database is at.</summary>
    int ReadSchemaVersion();

    /// <summary>A number that grows with every change of the catalogue, in any process on this store.</summary>
    long ReadCatalogueVersion();

    /// <summary>Throws when the database does not answer; for readiness checks.</summary>
    void Ping();

    /// <summary>Adds an exhibitor with the pictures it names; false (and nothing stored) when its target is taken.</summary>
    bool AddExhibitor(Exhibitor exhibitor, IReadOnlyList<StoredPicture> pictures);

    /// <summary>Replaces an exhibitor's fields (not its products), storing the pictures it names now; false when there is none with its target.</summary>
    bool UpdateExhibitor(Exhibitor exhibitor, IReadOnlyList<StoredPicture> pictures);

    /// <summary>
    /// Gives a stand another target identifier in one transaction: its products, pictures, accounts, open invitations,
    /// scan counts, logo report and audit trail go with it, and the old identifier names no stand any more.
    /// </summary>
    TargetRenameOutcome RenameTarget(string oldId, string newId);

    /// <summary>Removes an exhibitor with its products and the pictures no one else names; null when there is none with that target, else how many pictures went.</summary>
    int? RemoveExhibitor(string targetId);

    IReadOnlyList<ExhibitorSummary> ListExhibitors();

    /// <summary>The exhibitor with its products, or null when there is none with that target.</summary>
    StandContent? FindStand(string targetId);

    /// <summary>Every exhibitor whose logo is stored, with the logo's bytes, in target order.</summary>
    IReadOnlyList<ExhibitorLogo> ListLogos();

    /// <summary>Adds a product with its picture (stored in the same transaction).</summary>
    ProductAddOutcome AddProduct(string targetId, Product product, StoredPicture? picture);

    /// <summary>Removes a product and the pictures no one names any more; false when there is no such product.</summary>
    bool RemoveProduct(string targetId, string productId);

    /// <summary>The next free gallery place of an exhibitor (one past the last).</summary>
    int NextProductOrder(string targetId);

    /// <summary>A stored picture by name, or null.</summary>
    StoredPicture? FindPicture(string name);

    /// <summary>As <see cref="FindPicture"/>, without holding a thread where the store is across the network.</summary>
    ValueTask<StoredPicture?> FindPictureAsync(string name, CancellationToken cancellation = default);

    /// <summary>As <see cref="FindStand"/>, without holding a thread where the store is across the network.</summary>
    ValueTask<StandContent?> FindStandAsync(string targetId, CancellationToken cancellation = default);

    /// <summary>Every picture name that an exhibitor or product names.</summary>
    IReadOnlySet<string> PicturesInUse();

    /// <summary>The names of the stored pictures.</summary>
    IReadOnlySet<string> StoredPictureNames();

    /// <summary>
    /// Records several posts, in order, under each of their clients' keys; for each, whether its target is
    /// known (an unknown target records nothing).
    /// </summary>
    IReadOnlyList<bool> RecordPosts(IReadOnlyList<PostRecord> posts);

    /// <summary>The stand of the target that the client posted last, or null when it posted none (or the exhibitor is gone).</summary>
    StandContent? FindPostedStand(string clientKey);

    /// <summary>
    /// The target that the client posted last, when its exhibitor is still there; else null. The hot path of a
    /// document request: one lookup by key, without waiting on a thread where the store is across the network.
    /// </summary>
    ValueTask<string?> FindPostedTargetAsync(string clientKey, CancellationToken cancellation = default);

    /// <summary>Forgets links posted before <paramref name="before"/>; returns how many went.</summary>
    int PurgePostLinks(DateTimeOffset before);

    /// <summary>
    /// Every exhibitor that names a logo, in catalogue order, with whether the logo is stored, its size, and its features
    /// when kept for <paramref name="pipeline"/>: one query, without the logos' bytes.
    /// </summary>
    IReadOnlyList<LogoEntry> ListLogoEntries(string pipeline);

    /// <summary>Keeps a picture's recognition features made by <paramref name="pipeline"/>, while the picture is stored.</summary>
    void SaveTargetFeatures(string picture, string pipeline, byte[] features);

    /// <summary>The portal's cookie keys, as their XML, in the order they were added.</summary>
    IReadOnlyList<(string Name, string Xml)> ListPortalKeys();

    /// <summary>Adds a portal key; false when one of that name is there already. Keys are only ever added.</summary>
    bool AddPortalKey(string name, string xml);

    /// <summary>Writes one small row and commits it: throws when the store cannot take writes; for readiness checks.</summary>
    void ProbeWrite(DateTimeOffset now);

    string? GetSetting(string key);

    void SetSetting(string key, string value);
}
