/*
 * Checks that recognition features are stored once and reused, on SQLite and on PostgreSQL through
 * the two sealed classes. The tests add exhibitors with painted logos and let
 * CatalogueTargets.Read make and keep the features, then change the stored rows with raw SQL or
 * remove a stand. A second Read, or a count of the entries that have features, shows what was
 * kept.
 */
using Feria.Server.Media;
using Feria.Server.Recognition;
using Feria.Server.Storage;
using Feria.Server.Tests.Storage;
using Feria.Server.Tests.Support;
using Feria.Vision.Pictures;
using Feria.Vision.Recognition;
using Feria.Vision.Service;

namespace Feria.Server.Tests.Operations;

public sealed class TargetFeaturesOnSqliteTests() : TargetFeatureTests(new SqliteStoreKind());

public sealed class TargetFeaturesOnPostgresTests() : TargetFeatureTests(new PostgresStoreKind());

/// <summary>
/// The logos' recognition features, kept in the store by the first sync that makes them: a later start reads them
/// instead of decoding and describing every logo again, and they go with their picture.
/// </summary>
public abstract class TargetFeatureTests(StoreKind kind) : OnEachStore(kind)
{
    /// <summary>
    /// The stand refers to its logo by the stored picture's name, so the same picture has to be
    /// handed to AddExhibitor with it.
    /// </summary>
    private static Exhibitor Exhibitor(string target, StoredPicture logo) => new(target, "Nombre " + target, null, "", logo.Name, "", "", "", "", "", "", "", "");

    private static StoredPicture Logo(int seed) => MediaLibrary.Prepare("logo", LogoPainter.Paint(seed).EncodePng());

    [Fact]
    public void A_later_start_reads_the_kept_features_and_does_not_decode_the_logo_again()
    {
        var store = Store();
        var logo = Logo(11);
        store.AddExhibitor(Exhibitor("uno", logo), [logo]);
        var first = new CatalogueTargets(store, new ListLogger<CatalogueTargets>()).Read();
        var made = Assert.Single(first);
        // Reading the targets has also written the features to the store; the rest of the test
        // depends on that.
        Assert.NotNull(Assert.Single(store.ListLogoEntries(FeaturePipeline.Version)).Features);

        // The picture's bytes are no picture any more: only kept features can make the target now.
        Execute($"UPDATE pictures SET bytes = {Bytes("no picture at all"u8.ToArray())} WHERE name = '{logo.Name}'");
        // A logger of its own, so that the emptiness checked below speaks of the second read
        // alone.
        var log = new ListLogger<CatalogueTargets>();
        var again = Assert.Single(new CatalogueTargets(Store(), log).Read());
        Assert.Empty(log.Lines);
        // The picture's bytes are unusable by now, so equal figures can only have come from the
        // kept features.
        Assert.Equal((made.Width, made.Height, made.FeatureCount, made.TrackingRating), (again.Width, again.Height, again.FeatureCount, again.TrackingRating));
    }

    [Fact]
    public void Features_made_from_the_kept_ones_recognise_the_logo_as_those_made_from_the_picture()
    {
        var store = Store();
        var logos = Enumerable.Range(30, 6).Select(Logo).ToList();
        foreach (var (logo, i) in logos.Select((l, i) => (l, i))) store.AddExhibitor(Exhibitor($"t{i}", logo), [logo]);
        // Called for its side effect: the targets it returns are dropped, and the features it
        // stores are what the next Read works from.
        new CatalogueTargets(store, new ListLogger<CatalogueTargets>()).Read();

        var service = new RecognitionService();
        service.Change([], new CatalogueTargets(Store(), new ListLogger<CatalogueTargets>()).Read());
        // The logos' original bytes are the queries; stand t0 has the first logo, t1 the second
        // and so on, so a mix-up between the six would show.
        for (var i = 0; i < logos.Count; i++)
            Assert.Equal($"t{i}", service.Query(logos[i].Bytes).Match?.UniqueTargetId);
    }

    [Fact]
    public void Kept_features_that_are_cut_short_are_made_again_from_the_picture()
    {
        var store = Store();
        var logo = Logo(12);
        store.AddExhibitor(Exhibitor("uno", logo), [logo]);
        var made = Assert.Single(new CatalogueTargets(store, new ListLogger<CatalogueTargets>()).Read());
        // Overwrites the kept features with a few bytes that cannot be read back as whole. The
        // picture is untouched, so the next Read can describe it anew and must reach the same
        // feature count.
        Execute($"UPDATE target_features SET features = {Bytes([0x46, 0x52, 0x46, 0x32, 16, 0, 0, 0, 16, 0, 0, 0, 9, 0, 0, 0, 1, 2, 3])}");

        var again = Assert.Single(new CatalogueTargets(Store(), new ListLogger<CatalogueTargets>()).Read());
        Assert.Equal(made.FeatureCount, again.FeatureCount);
    }

    [Fact]
    public void Features_go_with_their_picture()
    {
        var store = Store();
        var (kept, gone) = (Logo(13), Logo(14));
        store.AddExhibitor(Exhibitor("uno", kept), [kept]);
        store.AddExhibitor(Exhibitor("dos", gone), [gone]);
        new CatalogueTargets(store, new ListLogger<CatalogueTargets>()).Read();
        store.RemoveExhibitor("dos");

        // Two logos had features; removing "dos" leaves those of "uno".
        Assert.Equal(1, Count(store));
        // A picture that is not stored takes no features.
        store.SaveTargetFeatures(gone.Name, FeaturePipeline.Version, [1, 2, 3]);
        // Still one: the save for the removed picture's name neither threw nor added an entry with
        // features.
        Assert.Equal(1, Count(store));
    }

    /// <summary>
    /// Counts logo entries that have features of the current pipeline version; a logo without them
    /// is listed with null.
    /// </summary>
    private static int Count(IContentStore store) =>
        store.ListLogoEntries(FeaturePipeline.Version).Count(e => e.Features is not null);

    // A bytes literal in the store's own SQL.
    private string Bytes(byte[] bytes) => Store() is PostgresContentStore
        ? $"decode('{Convert.ToHexString(bytes)}', 'hex')"
        : $"X'{Convert.ToHexString(bytes)}'";
}
