/*
 * Runs the bulk import of exhibitors and products against a real store and checks both the
 * refusals it returns and what the store then holds. The tests stand in an abstract class that
 * takes a StoreKind; the two sealed classes at the end run them once on SQLite and once on
 * PostgreSQL. A test opens its store from the kind, builds its CSV text and pictures, and goes
 * through the Import helper, which wraps CatalogueImport.RunAsync. Folder and Logo make the
 * pictures, while Without and AssertSamePicture compare exhibitors whose pictures were taken in
 * again under other names.
 */
using System.IO.Compression;
using Feria.Server.Catalogue;
using Feria.Server.Import;
using Feria.Server.Media;
using Feria.Server.Storage;
using Feria.Server.Tests.Storage;
using Feria.Server.Tests.Support;
using SkiaSharp;

namespace Feria.Server.Tests.Import;

/// <summary>
/// The catalogue's bulk import and export on each store: a fair goes out and back in unchanged; every refused row is
/// named by its line with its reason while the rest go in (or nothing, when all or nothing is asked); at a real fair's
/// size of 2,000 exhibitors with a zip of their logos.
/// </summary>
public abstract class CatalogueImportTests(StoreKind kind) : IDisposable
{
    private readonly TempFolder _folder = new();

    /// <summary>
    /// Runs after the test method has ended, when its `using` declarations have already closed the
    /// stores and zips that live in the folder and the kind.
    /// </summary>
    public void Dispose()
    {
        _folder.Dispose();
        kind.Dispose();
    }

    [Fact]
    public async Task A_fair_exported_and_imported_into_an_empty_one_is_the_same_catalogue()
    {
        // The source is SQLite for both kinds, so on PostgreSQL this test also carries a fair from
        // one sort of store to the other.
        using var source = SqliteContentStore.Open(_folder.File("source.db"));
        DemoCatalogue.Install(source);
        var pictures = _folder.File("pictures.zip");
        var (exhibitors, products) = (new StringWriter(), new StringWriter());
        CatalogueExport.Write(source, exhibitors, products, pictures);

        using var target = kind.Open();
        using var zip = PictureSources.Open(pictures);
        var outcome = await Import(target, exhibitors.ToString(), products.ToString(), zip);

        // Checked first, since a refused row would otherwise show up below as a missing stand,
        // without its reason.
        Assert.Empty(outcome.Refusals);
        Assert.Equal(source.ListExhibitors().Select(e => e.TargetId), target.ListExhibitors().Select(e => e.TargetId));
        foreach (var e in source.ListExhibitors())
        {
            var (before, after) = (source.FindStand(e.TargetId)!, target.FindStand(e.TargetId)!);
            // Pictures are taken in anew; what they show stays.
            Assert.Equal(Without(before.Exhibitor, source), Without(after.Exhibitor, target));
            // Compares the products in order as well as by value, which also proves the two lists
            // equally long. The Zip below relies on that, as it stops at the shorter list without
            // a word.
            Assert.Equal(before.Products.Select(p => (p.ProductId, p.Name, p.Order, p.Status)), after.Products.Select(p => (p.ProductId, p.Name, p.Order, p.Status)));
            AssertSamePicture(source, before.Exhibitor.Logo, target, after.Exhibitor.Logo);
            foreach (var (p, q) in before.Products.Zip(after.Products)) AssertSamePicture(source, p.Picture, target, q.Picture);
        }
    }

    [Fact]
    public async Task Each_refused_row_is_named_by_its_line_and_reason_and_the_other_rows_go_in()
    {
        using var store = kind.Open();
        var pictures = Folder(("logo.png", Logo(1)), ("../logo.png", null), ("product.png", Logo(2)));
        // Line 3 holds a field over two lines, so the rows after it start one line later than their count says.
        const string exhibitors = """
            name,target,web,logo,metadata
            Café Uno,cafe-uno,https://uno.example,logo.png,stand=uno
            "Dos, con coma",dos,,,"stand=dos
            segunda línea"
            Tres,cafe-uno,,,
            Cuatro,cuatro,ftp://cuatro.example,,
            Cinco,cinco,,nada.png,
            Seis,seis,,../logo.png,
            Siete,siete,,
            Ocho,ocho,,,"un ""campo"" bien"
            Nu"eve,nueve,,,
            ,diez,,,
            """;
        const string products = """
            target,id,name,picture,order
            cafe-uno,P1,Taza,product.png,2
            cafe-uno,P1,Otra taza,product.png,3
            cuatro,P2,Plato,product.png,
            nadie,P3,Vaso,product.png,
            dos,P4,Jarra,product.png,x
            dos,P5,Cuenco,,
            """;

        var outcome = await Import(store, exhibitors, products, pictures);

        Assert.Equal(
        [
            "expositores line 5: target 'cafe-uno' is given on line 2 already",
            "expositores line 6: web: 'ftp://cuatro.example' is not a full http:// or https:// address",
            "expositores line 7: logo: there is no picture 'nada.png' among the pictures",
            "expositores line 8: logo: '../logo.png' is not a plain file name",
            "expositores line 9: it has 4 fields where the header names 5 columns",
            "expositores line 11: a quote in the middle of a field (\"Nu\"eve\"); put the whole field in double quotes and double the quotes inside it",
            "expositores line 12: name: a name is required and cannot be blank",
            "productos line 3: product 'P1' of target 'cafe-uno' is given on line 2 already",
            "productos line 4: its exhibitor's row (line 6 of the exhibitors) was refused",
            "productos line 5: there is no exhibitor with target 'nadie' in the file or the fair",
            "productos line 6: order and status must be whole numbers",
            "productos line 7: picture: a product needs a picture",
        ], outcome.Refusals.Select(r => r.ToString()).ToList(), new Lines());
        // Sorted here by ordinal value, so that the check does not hang on the order in which a
        // store lists its exhibitors.
        Assert.Equal(["cafe-uno", "dos", "ocho"], store.ListExhibitors().Select(e => e.TargetId).Order(StringComparer.Ordinal));
        Assert.Equal("Dos, con coma", store.FindStand("dos")!.Exhibitor.Name);
        // The line break inside the quotes belongs to the value and is stored with it.
        Assert.Equal("stand=dos\nsegunda línea", store.FindStand("dos")!.Exhibitor.Metadata);
        Assert.Equal("un \"campo\" bien", store.FindStand("ocho")!.Exhibitor.Metadata);
        var uno = store.FindStand("cafe-uno")!;
        Assert.Equal("https://uno.example", uno.Exhibitor.UrlWeb);
        // The first P1 row stays as it was: the refused second one, 'Otra taza' with order 3, has
        // not written over it.
        Assert.Equal([("P1", "Taza", 2)], uno.Products.Select(p => (p.ProductId, p.Name, p.Order)));
        Assert.NotNull(store.FindPicture(uno.Exhibitor.Logo));
    }

    [Fact]
    public async Task All_or_nothing_stores_nothing_when_a_row_is_refused()
    {
        using var store = kind.Open();

        var outcome = await Import(store, "name,target\nUno,uno\nDos,\nTres,tr es\n", null, Folder(), allOrNothing: true);

        Assert.StartsWith("expositores line 4: target: 'tr es' is not a target identifier", Assert.Single(outcome.Refusals).ToString());
        Assert.False(outcome.Stored);
        Assert.Empty(store.ListExhibitors());
    }

    /// <summary>
    /// Four headers that leave the rows without a clear meaning: an unknown column, a missing
    /// required one, a column given twice, and no header at all.
    /// </summary>
    [Theory]
    [InlineData("name,colour\nUno,rojo\n", "the expositores file's header names a column 'colour' that there is none of")]
    [InlineData("target,web\nuno,https://a.example\n", "the expositores file's header has no column 'name', which is needed")]
    [InlineData("name,name\nUno,Dos\n", "the expositores file's header names the column 'name' twice")]
    [InlineData("", "the expositores file is empty")]
    public async Task A_header_the_import_cannot_read_refuses_the_whole_file(string exhibitors, string message)
    {
        using var store = kind.Open();

        // A file that cannot be read throws, where a bad row is returned as a refusal in the
        // outcome; callers have to handle both.
        var failure = await Assert.ThrowsAsync<InvalidDataException>(() => Import(store, exhibitors, null, Folder()));

        Assert.StartsWith(message, failure.Message);
        Assert.Empty(store.ListExhibitors());
    }

    [Fact]
    public async Task Two_thousand_exhibitors_with_three_broken_rows_and_a_zip_of_logos_give_the_other_1997()
    {
        using var store = kind.Open();
        var zipPath = _folder.File("logos.zip");
        var rows = new System.Text.StringBuilder("target,name,logo,web\n");
        // The archive has to be disposed before it is opened for reading below, because its
        // directory is written at that point.
        using (var zip = ZipFile.Open(zipPath, ZipArchiveMode.Create))
            for (var i = 0; i < 2000; i++)
            {
                // Closed before the next round, as an archive being created allows one open entry
                // at a time. The entry lies under `logos/` while the rows give the bare file name,
                // so the lookup has to find it without its folder.
                using (var entry = zip.CreateEntry($"logos/logo-{i}.png", CompressionLevel.NoCompression).Open())
                    entry.Write(Logo(i, 160, 120));
                // Three rows are broken in different ways: an address that is none, a logo missing
                // from the zip, and a target that row 5 has already taken.
                var (target, logo, web) = i switch
                {
                    100 => ("stand-100", "logo-100.png", "no es una dirección"),
                    1000 => ("stand-1000", "falta.png", ""),
                    1999 => ("stand-5", "logo-1999.png", ""),
                    _ => ($"stand-{i}", $"logo-{i}.png", $"https://stand{i}.example"),
                };
                rows.Append($"{target},Expositor {i},{logo},{web}\n");
            }
        using var pictures = PictureSources.Open(zipPath);
        var progress = new List<ImportProgress>();

        var outcome = await Import(store, rows.ToString(), null, pictures, progress: new Recorded(progress));

        // Row i stands on line i + 2, as lines count from 1 and the header is the first: rows 100,
        // 1000 and 1999 give 102, 1002 and 2001.
        Assert.Equal([102, 1002, 2001], outcome.Refusals.Select(r => r.Line));
        Assert.Equal(1997, outcome.ExhibitorsAdded);
        Assert.Equal(1997, store.ListExhibitors().Count);
        Assert.All(store.ListLogos(), l => Assert.True(l.Logo.Length > 0));
        // The total counts the rows that are stored, 1997, and not the 2000 that were read.
        Assert.Contains(new ImportProgress("storing", 1997, 1997), progress);
        // The whole import is one entry of the audit trail, with its counts.
        var audited = Assert.Single(store.ListAuditEntries(new AuditQuery(Limit: 100)));
        // The changes are compared in their order, refusals before exhibitors. With no products
        // file, the entry has no count of products.
        Assert.Equal((AuditKinds.CatalogueImported, "refused:3 exhibitors:1997"), (audited.Kind, string.Join(" ", audited.Changes.Select(c => $"{c.Field}:{c.New}"))));
    }

    /// <summary>
    /// Null for products means that no products file is given, which differs from an empty one.
    /// Each call gets a decode budget of its own, so no import waits for another's pictures.
    /// </summary>
    private static async Task<ImportOutcome> Import(IContentStore store, string exhibitors, string? products, IPictureSource pictures,
        bool allOrNothing = false, IProgress<ImportProgress>? progress = null) =>
        await CatalogueImport.RunAsync(store, new StringReader(exhibitors), products is null ? null : new StringReader(products), pictures,
            new PictureIntake(new DecodeBudget()), allOrNothing, progress);

    private IPictureSource Folder(params (string Name, byte[]? Bytes)[] files)
    {
        // A fresh name for each call, so that a test may ask for more than one folder without
        // mixing their files.
        var folder = Path.Combine(_folder.Path, "pictures-" + Guid.NewGuid().ToString("N")[..6]);
        Directory.CreateDirectory(folder);
        foreach (var (name, bytes) in files)
            if (bytes is not null) File.WriteAllBytes(Path.Combine(folder, name), bytes);
        // A picture beside the folder, which a row's "../" must not reach.
        File.WriteAllBytes(Path.Combine(_folder.Path, "logo.png"), Logo(9));
        return PictureSources.Open(folder);
    }

    /// <summary>
    /// The default size suits the tests with a few pictures; the one with two thousand asks for 160
    /// by 120 to keep its zip small.
    /// </summary>
    private static byte[] Logo(int seed, int width = 480, int height = 360) => Feria.Vision.Pictures.LogoPainter.Paint(seed, width, height).EncodePng();

    // The pictures' names aside; one the store lacks is no picture (the export leaves it out).
    private static Exhibitor Without(Exhibitor e, IContentStore store) => e with
    {
        Logo = store.FindPicture(e.Logo) is null ? "" : "logo", StandPicture = store.FindPicture(e.StandPicture) is null ? "" : "stand",
    };

    /// <summary>
    /// Both names must be empty or both must name a picture in their store. Sizes have to match
    /// exactly, while colours are compared by their mean difference, because encoding a JPEG again
    /// shifts single pixels a little.
    /// </summary>
    private static void AssertSamePicture(IContentStore a, string nameA, IContentStore b, string nameB)
    {
        if (nameA.Length == 0)
        {
            Assert.Equal("", nameB);
            return;
        }
        using var first = SKBitmap.Decode(a.FindPicture(nameA)!.Bytes);
        using var second = SKBitmap.Decode(b.FindPicture(nameB)!.Bytes);
        Assert.Equal((first.Width, first.Height), (second.Width, second.Height));
        // Taken in again, a picture may be written anew; its pixels stay within JPEG's rounding.
        var difference = 0L;
        // Looks at every seventh pixel in both directions, about one in 49, which is enough for a
        // mean and spares most of the slow GetPixel calls.
        for (var y = 0; y < first.Height; y += 7)
            for (var x = 0; x < first.Width; x += 7)
            {
                var (p, q) = (first.GetPixel(x, y), second.GetPixel(x, y));
                difference += Math.Abs(p.Red - q.Red) + Math.Abs(p.Green - q.Green) + Math.Abs(p.Blue - q.Blue);
            }
        // Adding 6 before dividing by 7 rounds up, to match the pixels the loops visit. A picture
        // of 480 by 360 gives 69 columns and 52 rows, so 3588 pixels and, with three channels
        // each, 10764 samples.
        var samples = (first.Height + 6) / 7 * ((first.Width + 6) / 7) * 3;
        // The limit is a mean of 4 steps out of 255 for a channel, so a few pixels that are far
        // off do not fail the test, but another picture would.
        Assert.True(difference / (double)samples < 4, $"{nameA} and {nameB} differ by {difference / (double)samples:0.0} a channel");
    }

    // Compared line by line, so that a failure shows the whole of the line that differs.
    private sealed class Lines : IEqualityComparer<IEnumerable<string>>
    {
        /// <summary>
        /// Never returns false: a difference throws from the inner Assert, whose message shows the
        /// joined text, before xUnit can print its own shortened view of the lists.
        /// </summary>
        public bool Equals(IEnumerable<string>? x, IEnumerable<string>? y)
        {
            Assert.Equal(string.Join("\n", x!), string.Join("\n", y!));
            return true;
        }

        /// <summary>
        /// One constant for all keeps the rule that equal values have equal hashes; Assert.Equal on
        /// the two lists has no need of a good spread.
        /// </summary>
        public int GetHashCode(IEnumerable<string> obj) => 0;
    }

    /// <summary>
    /// Adds each report before Report returns. Progress&lt;T&gt; would hand it to the thread pool
    /// or a context, and the last one could still be missing when the test looks at the list.
    /// </summary>
    private sealed class Recorded(List<ImportProgress> seen) : IProgress<ImportProgress>
    {
        public void Report(ImportProgress value)
        {
            // A List takes no concurrent writes, so the lock keeps it whole should reports come
            // from more than one thread.
            lock (seen) seen.Add(value);
        }
    }
}

/// <summary>
/// Inherits all its tests from the base class. Each test gets a new instance and with it a new
/// store kind, which the base class disposes.
/// </summary>
public sealed class CatalogueImportOnSqliteTests() : CatalogueImportTests(new SqliteStoreKind());

public sealed class CatalogueImportOnPostgresTests() : CatalogueImportTests(new PostgresStoreKind());
