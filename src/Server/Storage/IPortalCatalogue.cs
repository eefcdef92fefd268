namespace Feria.Server.Storage;

/// <summary>
/// The catalogue as the portal's pages read it: one page of stands at a time, searched, filtered and sorted in the
/// store, and the fair's totals computed there. Async, so that no portal request holds a thread while the store answers.
/// </summary>
public interface IPortalCatalogue
{
    /// <summary>One page of the stands that match <paramref name="query"/>, with their scans from <paramref name="since"/> on.</summary>
    Task<ExhibitorPage> FindExhibitorsAsync(ExhibitorQuery query, DateTimeOffset since, CancellationToken cancellation = default);

    /// <summary>How many stands, blank stands and accounts the fair has, and its scans from <paramref name="since"/> on.</summary>
    Task<FairSummary> SummariseFairAsync(DateTimeOffset since, CancellationToken cancellation = default);

    /// <summary>The whole fair's scans per hour from <paramref name="since"/> on, every target together.</summary>
    Task<IReadOnlyList<HourCount>> FairScansAsync(DateTimeOffset since, CancellationToken cancellation = default);

    /// <summary>One target's scans per hour from <paramref name="since"/> on.</summary>
    Task<IReadOnlyList<HourCount>> StandScansAsync(string targetId, DateTimeOffset since, CancellationToken cancellation = default);

    /// <summary>One stand's scans from <paramref name="since"/> on.</summary>
    Task<int> StandScanTotalAsync(string targetId, DateTimeOffset since, CancellationToken cancellation = default);

    /// <summary>The <paramref name="count"/> exhibitors with most scans from <paramref name="since"/> on, most first, then by name.</summary>
    Task<IReadOnlyList<StandTotal>> TopStandsAsync(DateTimeOffset since, int count, CancellationToken cancellation = default);

    /// <summary>The thumbnail derived from a stored picture, or null when none has been derived yet.</summary>
    Task<byte[]?> FindThumbnailAsync(string picture, CancellationToken cancellation = default);

    /// <summary>Keeps a picture's thumbnail beside it (a thumbnail already there stays: it is the same); false when the picture is gone.</summary>
    Task<bool> SaveThumbnailAsync(string picture, byte[] thumbnail, CancellationToken cancellation = default);

    /// <summary>
    /// Changes a stand's name, metadata and links and nothing else, so that a details form never writes back a picture
    /// another session changed meanwhile; false when there is no such exhibitor.
    /// </summary>
    bool SaveStandDetails(string targetId, StandDetails details);

    /// <summary>
    /// Saves the stand editor's one form in one change: the details, and each picture given a new one or taken away
    /// (null); the pictures not named stay as they are. False when there is no such exhibitor.
    /// </summary>
    bool SaveStand(string targetId, StandDetails details, IReadOnlyDictionary<StandPictureKind, StoredPicture?> pictures);

    /// <summary>Gives a stand a new logo or stand picture (stored in the same change), or takes it away (null); nothing else changes.</summary>
    bool SetStandPicture(string targetId, StandPictureKind kind, StoredPicture? picture);

    /// <summary>Up to <paramref name="count"/> stands whose logo (as it is now) has no report yet.</summary>
    IReadOnlyList<LogoToRate> LogosToRate(int count);

    /// <summary>
    /// Keeps a logo's report, and its confusions both ways (a stand it is confused with shows it too), while the stand
    /// still has that logo; false when the logo changed meanwhile (its report is then made again).
    /// </summary>
    bool SaveLogoReport(LogoReportRecord report);

    /// <summary>The report of the stand's logo as it is now, or null while it is being made (or there is no logo).</summary>
    Task<StandLogoReport?> FindLogoReportAsync(string targetId, CancellationToken cancellation = default);
}
