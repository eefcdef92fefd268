/*
 * Turns the exhibitors' and products' files into stored catalogue entries in three passes: check,
 * accept, store. RunAsync reads both files whole, then checks rows in parallel, where
 * CheckExhibitor and CheckProduct look at one row alone and take in its pictures. AcceptTargets
 * and AcceptProducts then go through the survivors one by one in line order, comparing them with
 * each other and with the store. Exhibitors must be accepted and stored before products, because a
 * product needs its stand. The passes share one bag of refusals, which ends up sorted in the
 * outcome.
 */
using System.Collections.Concurrent;
using System.Globalization;
using Feria.Server.Catalogue;
using Feria.Server.Media;
using Feria.Server.Storage;

namespace Feria.Server.Import;

/// <summary>
/// Bulk import of exhibitors and products from the exchange files: every row is checked by the catalogue's rules
/// (its pictures taken in as an upload's are) before anything is stored; a refused row is named by its line with its
/// reason and the others go in, or, when all or nothing is asked for, nothing does. One bad row never stops the rest.
/// </summary>
public static class CatalogueImport
{
    /// <summary>
    /// Both names also travel in each refusal as its file, and Sorted compares with this one to put
    /// the exhibitors' refusals first.
    /// </summary>
    public const string ExhibitorsFile = "expositores";
    public const string ProductsFile = "productos";

    /// <summary>
    /// Target is null when the row left it out; the exhibitor then carries an empty TargetId until
    /// a target is found while storing.
    /// </summary>
    private sealed record ExhibitorEntry(int Line, string? Target, Exhibitor Exhibitor, StoredPicture[] Pictures);

    /// <summary>
    /// When OrderGiven is false, the product's Order of 0 only holds the place until the store
    /// gives the next one.
    /// </summary>
    private sealed record ProductEntry(int Line, string Target, Product Product, StoredPicture Picture, bool OrderGiven);

    /// <summary>
    /// A faulty header or an unreadable file throws InvalidDataException instead of becoming a
    /// refusal. The picture source is not disposed here: that stays with the caller.
    /// </summary>
    public static async Task<ImportOutcome> RunAsync(IContentStore store, TextReader exhibitors, TextReader? products, IPictureSource pictures,
        PictureIntake intake, bool allOrNothing, IProgress<ImportProgress>? progress = null, CancellationToken cancellation = default)
    {
        var refusals = new ConcurrentBag<ImportRefusal>();
        // CsvRows.Read is lazy, so ToList is what runs it: header faults in either file come out
        // here, before a picture is decoded or a row stored, and the total for the progress is
        // known.
        var exhibitorRows = CsvRows.Read(exhibitors, ExhibitorsFile, CatalogueColumns.Exhibitor, ["name"]).ToList();
        var productRows = products is null ? [] : CsvRows.Read(products, ProductsFile, CatalogueColumns.Product, CatalogueColumns.ProductRequired).ToList();
        var total = exhibitorRows.Count + productRows.Count;
        var checkedRows = 0;
        // Called from parallel bodies, hence the interlocked count; reports may reach the listener
        // out of order.
        void Checked() => progress?.Report(new ImportProgress("checking", Interlocked.Increment(ref checkedRows), total));

        // Pictures are decoded across the processor's cores, within the intake's memory budget.
        var parallel = new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount, CancellationToken = cancellation };
        // Rows finish checking in no fixed order, so entries are kept by line and sorted
        // afterwards; without that, which of two rows with the same target wins would depend on
        // timing.
        var exhibitorEntries = new ConcurrentDictionary<int, ExhibitorEntry>();
        await Parallel.ForEachAsync(exhibitorRows, parallel, async (row, token) =>
        {
            var (entry, refusal) = await CheckExhibitor(row, pictures, intake, token);
            if (refusal is not null) refusals.Add(refusal);
            else exhibitorEntries[row.Line] = entry!;
            Checked();
        });
        // Runs only once the parallel pass has ended, since it compares rows with each other.
        var accepted = AcceptTargets(exhibitorEntries.Values.OrderBy(e => e.Line), store, refusals);

        var productEntries = new ConcurrentDictionary<int, ProductEntry>();
        await Parallel.ForEachAsync(productRows, parallel, async (row, token) =>
        {
            var (entry, refusal) = await CheckProduct(row, pictures, intake, token);
            if (refusal is not null) refusals.Add(refusal);
            else productEntries[row.Line] = entry!;
            Checked();
        });
        // Needs the accepted exhibitors, because a product may name a stand that so far exists
        // only in the file.
        var acceptedProducts = AcceptProducts(productEntries.Values.OrderBy(p => p.Line), accepted, exhibitorRows, store, refusals);

        // The last point at which nothing has been stored: both files are fully checked by now, so
        // one refusal in either is enough to return with zero counts.
        if (allOrNothing && !refusals.IsEmpty) return new ImportOutcome(0, 0, Sorted(refusals), Stored: false);

        // One entry in the audit trail for the whole import, its counts kept up to date by each row stored.
        using var audit = AuditScope.BeginBatch(new AuditBatch(AuditKinds.CatalogueImported,
            [AuditChange.Of("refused", null, refusals.Count.ToString(CultureInfo.InvariantCulture))]));
        var toStore = accepted.Count + acceptedProducts.Count;
        var stored = 0;
        var targets = new Dictionary<int, string>();
        var exhibitorsAdded = 0;
        foreach (var entry in accepted)
        {
            // Cancelling takes effect between two rows and leaves by an exception, so no outcome
            // is returned, and this loop takes back none of the rows it stored before.
            cancellation.ThrowIfCancellationRequested();
            // Without a target, AddUnder gets the name and a callback that tries to store the
            // exhibitor under the target it is handed. With one, a false from AddExhibitor becomes
            // null and so a refusal: the target was free in AcceptTargets, but another writer may
            // have used it since.
            var target = entry.Target is null
                ? TargetIdentifiers.AddUnder(entry.Exhibitor.Name, t => store.AddExhibitor(entry.Exhibitor with { TargetId = t }, entry.Pictures))
                : store.AddExhibitor(entry.Exhibitor, entry.Pictures) ? entry.Target : null;
            if (target is null)
                refusals.Add(Refusal(ExhibitorsFile, entry.Line, $"target '{entry.Target}' was taken by another exhibitor meanwhile",
                    $"otro expositor ha tomado entretanto el identificador «{entry.Target}»"));
            else
            {
                targets[entry.Line] = target;
                exhibitorsAdded++;
            }
            // Refused rows count as done too, so the progress still reaches its total.
            progress?.Report(new ImportProgress("storing", ++stored, toStore));
        }
        var productsAdded = 0;
        foreach (var entry in acceptedProducts)
        {
            cancellation.ThrowIfCancellationRequested();
            // The next order is asked for row by row, just before storing, so that it can take
            // account of the products this loop has already added to the stand.
            var product = entry.OrderGiven ? entry.Product : entry.Product with { Order = store.NextProductOrder(entry.Target) };
            var outcome = store.AddProduct(entry.Target, product, entry.Picture);
            // The store has the last word, as the stand may have changed since AcceptProducts
            // looked. AnotherProduct is called with the maximum itself only to obtain the wording
            // for a full stand, which relies on it returning a problem at that count.
            if (outcome == ProductAddOutcome.Added) productsAdded++;
            else refusals.Add(outcome switch
            {
                ProductAddOutcome.DuplicateProduct => Refusal(ProductsFile, entry.Line, $"target '{entry.Target}' already has a product '{product.ProductId}'",
                    $"el stand «{entry.Target}» ya tiene un producto «{product.ProductId}»"),
                ProductAddOutcome.TooManyProducts => Refusal(ProductsFile, entry.Line, CatalogueRules.AnotherProduct(CatalogueRules.MaxProducts)!.Reason,
                    CatalogueRules.AnotherProduct(CatalogueRules.MaxProducts)!.SpanishReason),
                _ => Refusal(ProductsFile, entry.Line, $"there is no exhibitor with target '{entry.Target}'", $"no hay ningún expositor «{entry.Target}»"),
            });
            progress?.Report(new ImportProgress("storing", ++stored, toStore));
        }
        // Stored is false when no row went in, which includes two files with headers and no rows,
        // even though nothing was refused.
        return new ImportOutcome(exhibitorsAdded, productsAdded, Sorted(refusals), Stored: exhibitorsAdded + productsAdded > 0);
    }

    /// <summary>
    /// Returns either an entry or a refusal, the other being null. The text rules come before the
    /// pictures, so no decoding is spent on a row that its text already refuses.
    /// </summary>
    private static async Task<(ExhibitorEntry?, ImportRefusal?)> CheckExhibitor(CsvRows.Row row, IPictureSource pictures, PictureIntake intake, CancellationToken token)
    {
        if (row.Problem is not null) return (null, Refusal(ExhibitorsFile, row.Line, row.Problem, Spanish(row.Problem)));
        // A column the header leaves out reads as empty, the same as an empty field.
        string Value(string column) => row.Values.TryGetValue(column, out var v) ? v : "";
        var target = Value("target").Trim();
        var metadata = row.Values.TryGetValue("metadata", out var m) && m.Length > 0 ? m : null;
        var exhibitor = new Exhibitor(target, Value("name"), metadata, "", "", Value("map"), Value("twitter"), Value("facebook"),
            Value("video"), Value("youtube"), Value("web"), Value("email"), Value("phone"));
        // The order of this list decides which reason is reported, since only the first problem is
        // kept. An empty target passes, as one is made from the name later.
        var problems = new List<CatalogueProblem?>
        {
            target.Length == 0 ? null : CatalogueRules.TargetId(target), CatalogueRules.Name(exhibitor.Name), CatalogueRules.Metadata(metadata),
            CatalogueRules.WebAddress("map", exhibitor.UrlMap), CatalogueRules.WebAddress("twitter", exhibitor.UrlTwitter),
            CatalogueRules.WebAddress("facebook", exhibitor.UrlFacebook), CatalogueRules.WebAddress("video", exhibitor.UrlVideo),
            CatalogueRules.WebAddress("youtube", exhibitor.UrlYouTube), CatalogueRules.WebAddress("web", exhibitor.UrlWeb),
            CatalogueRules.Email(exhibitor.Email), CatalogueRules.Phone(exhibitor.Phone),
        };
        if (problems.FirstOrDefault(p => p is not null) is { } problem) return (null, Refusal(ExhibitorsFile, row.Line, problem));
        var stored = new List<StoredPicture>();
        foreach (var (column, use) in new[] { ("logo", PictureUse.Logo), ("stand", PictureUse.Stand) })
        {
            var name = Value(column).Trim();
            if (name.Length == 0) continue;
            var (picture, refusal) = await TakePicture(ExhibitorsFile, row.Line, column, name, use, pictures, intake, token);
            if (refusal is not null) return (null, refusal);
            stored.Add(picture!);
            exhibitor = column == "logo" ? exhibitor with { Logo = picture!.Name } : exhibitor with { StandPicture = picture!.Name };
        }
        // If logo and stand picture come back from the intake under the same stored name, the
        // picture is handed to the store once.
        return (new ExhibitorEntry(row.Line, target.Length == 0 ? null : target, exhibitor, [.. stored.DistinctBy(p => p.Name)]), null);
    }

    private static async Task<(ProductEntry?, ImportRefusal?)> CheckProduct(CsvRows.Row row, IPictureSource pictures, PictureIntake intake, CancellationToken token)
    {
        if (row.Problem is not null) return (null, Refusal(ProductsFile, row.Line, row.Problem, Spanish(row.Problem)));
        string Value(string column) => row.Values.TryGetValue(column, out var v) ? v : "";
        var target = Value("target").Trim();
        var id = Value("id").Trim();
        var name = Value("name");
        if (new[] { CatalogueRules.TargetId(target), CatalogueRules.ProductId(id), CatalogueRules.Name(name) }.FirstOrDefault(p => p is not null) is { } problem)
            return (null, Refusal(ProductsFile, row.Line, problem));
        // An empty field passes as null, which the defaults below fill in; only text that is not a
        // whole number refuses the row.
        if (!WholeNumber(Value("order"), out var order) || !WholeNumber(Value("status"), out var status))
            return (null, Refusal(ProductsFile, row.Line, "order and status must be whole numbers", "el orden y el estado deben ser números enteros"));
        // A product is shown by its picture: an empty field is a missing picture, not a file name.
        var pictureName = Value("picture").Trim();
        if (pictureName.Length == 0)
            return (null, Refusal(ProductsFile, row.Line, "picture: a product needs a picture", "picture: un producto necesita una imagen"));
        var (picture, refusal) = await TakePicture(ProductsFile, row.Line, "picture", pictureName, PictureUse.Product, pictures, intake, token);
        if (refusal is not null) return (null, refusal);
        // An empty order gives Order 0 with OrderGiven false, so it is replaced when storing; a
        // written "0" gives OrderGiven true and is kept. An empty status becomes 1.
        var product = new Product(id, picture!.Name, name, status ?? 1, order ?? 0);
        return (new ProductEntry(row.Line, target, product, picture, order is not null), null);
    }

    /// <summary>
    /// A reading problem is plain text and gets the column put before it here; the intake's refusal
    /// is a CatalogueProblem that brings its own field.
    /// </summary>
    private static async Task<(StoredPicture?, ImportRefusal?)> TakePicture(string file, int line, string column, string name, PictureUse use,
        IPictureSource pictures, PictureIntake intake, CancellationToken token)
    {
        var (bytes, problem) = pictures.Read(name);
        if (problem is not null) return (null, Refusal(file, line, $"{column}: {problem}", $"{column}: {Spanish(problem)}"));
        var (picture, refused) = await intake.TakeAsync(use, column, bytes!, token);
        return refused is null ? (picture, null) : (null, Refusal(file, line, refused));
    }

    // The first row of a target wins; a target already in the fair is refused (an import adds, it never overwrites).
    private static List<ExhibitorEntry> AcceptTargets(IEnumerable<ExhibitorEntry> entries, IContentStore store, ConcurrentBag<ImportRefusal> refusals)
    {
        var firstLine = new Dictionary<string, int>(StringComparer.Ordinal);
        var existing = store.ListExhibitors().Select(e => e.TargetId).ToHashSet(StringComparer.Ordinal);
        var accepted = new List<ExhibitorEntry>();
        foreach (var entry in entries)
        {
            if (entry.Target is { } target)
            {
                if (firstLine.TryGetValue(target, out var line))
                {
                    refusals.Add(Refusal(ExhibitorsFile, entry.Line, $"target '{target}' is given on line {line} already",
                        $"el identificador «{target}» ya está en la línea {line}"));
                    continue;
                }
                firstLine[target] = entry.Line;
                if (existing.Contains(target))
                {
                    refusals.Add(Refusal(ExhibitorsFile, entry.Line, $"target '{target}' already has an exhibitor in the fair",
                        $"ya hay un expositor con el identificador «{target}» en la feria"));
                    continue;
                }
            }
            accepted.Add(entry);
        }
        return accepted;
    }

    // A product belongs to a stand of the file (taken) or of the fair; at most the bound of products a stand.
    private static List<ProductEntry> AcceptProducts(IEnumerable<ProductEntry> entries, List<ExhibitorEntry> accepted, List<CsvRows.Row> exhibitorRows,
        IContentStore store, ConcurrentBag<ImportRefusal> refusals)
    {
        // Products accepted so far by target, starting at 0 for the file's new stands. Exhibitors
        // without a target are left out, since theirs is not known until they are stored.
        // AcceptTargets has made the targets unique, without which ToDictionary would throw.
        var counts = accepted.Where(e => e.Target is not null).ToDictionary(e => e.Target!, _ => 0, StringComparer.Ordinal);
        // Holds the first line of each target in the file, accepted ones included. It is consulted
        // only for a target that is neither accepted nor in the fair, and then that row must have
        // been refused. The trimming has to match CheckExhibitor's.
        var refusedTargets = exhibitorRows.Where(r => r.Values.TryGetValue("target", out var t) && t.Trim().Length > 0)
            .GroupBy(r => r.Values["target"].Trim()).ToDictionary(g => g.Key, g => g.First().Line, StringComparer.Ordinal);
        var ids = new Dictionary<(string, string), int>();
        var result = new List<ProductEntry>();
        foreach (var entry in entries)
        {
            if (!counts.TryGetValue(entry.Target, out var count))
            {
                // A stand of the fair takes new products even if its exhibitor row was refused as
                // already there. Its target enters counts only with the first accepted product, so
                // until then each row reads the stand again, and the zeros set here cannot
                // overwrite a line.
                if (store.FindStand(entry.Target) is { } stand)
                {
                    count = stand.Products.Count;
                    foreach (var p in stand.Products) ids[(entry.Target, p.ProductId)] = 0;
                }
                else
                {
                    refusals.Add(refusedTargets.TryGetValue(entry.Target, out var line)
                        ? Refusal(ProductsFile, entry.Line, $"its exhibitor's row (line {line} of the exhibitors) was refused",
                            $"la fila de su expositor (línea {line} de los expositores) no se aceptó")
                        : Refusal(ProductsFile, entry.Line, $"there is no exhibitor with target '{entry.Target}' in the file or the fair",
                            $"no hay ningún expositor «{entry.Target}» en el archivo ni en la feria"));
                    continue;
                }
            }
            if (ids.TryGetValue((entry.Target, entry.Product.ProductId), out var earlier))
            {
                refusals.Add(Refusal(ProductsFile, entry.Line,
                    earlier > 0 ? $"product '{entry.Product.ProductId}' of target '{entry.Target}' is given on line {earlier} already" : $"target '{entry.Target}' already has a product '{entry.Product.ProductId}'",
                    earlier > 0 ? $"el producto «{entry.Product.ProductId}» del stand «{entry.Target}» ya está en la línea {earlier}" : $"el stand «{entry.Target}» ya tiene un producto «{entry.Product.ProductId}»"));
                continue;
            }
            // The count is what the stand holds before this product; null means there is room for
            // one more.
            if (CatalogueRules.AnotherProduct(count) is { } full)
            {
                refusals.Add(Refusal(ProductsFile, entry.Line, full));
                continue;
            }
            // Only an accepted row claims its id and a place. With 3 products in the stand, count
            // is 3 and becomes 4 for the next row; a refused row changes neither.
            ids[(entry.Target, entry.Product.ProductId)] = entry.Line;
            counts[entry.Target] = count + 1;
            result.Add(entry);
        }
        return result;
    }

    /// <summary>
    /// False means unreadable text; empty text is true with a null value. "-3" and "+3" pass, while
    /// "1.5", "1,000" and numbers beyond an int fail.
    /// </summary>
    private static bool WholeNumber(string text, out int? value)
    {
        value = null;
        if (text.Trim().Length == 0) return true;
        if (!int.TryParse(text.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var number)) return false;
        value = number;
        return true;
    }

    private static ImportRefusal Refusal(string file, int line, CatalogueProblem problem) =>
        new(file, line, problem.ToString(), $"{problem.Field}: {problem.SpanishReason}");

    private static ImportRefusal Refusal(string file, int line, string reason, string spanish) => new(file, line, reason, spanish);

    // The few reasons of the file's own reading, for the portal's exhibitors, naming the file a row gave.
    private static string Spanish(string reason)
    {
        // Recognises the English wording of CsvRows and the picture sources, so a reason reworded
        // there falls through to the last, general text. For example "there is no picture 'a.png'
        // in the zip" gives «a.png» and the first case.
        var quoted = System.Text.RegularExpressions.Regex.Match(reason, "'([^']*)'");
        var name = quoted.Success ? $"«{quoted.Groups[1].Value}»" : "la imagen";
        return reason.StartsWith("there is no picture", StringComparison.Ordinal) ? $"{name} no está entre las imágenes enviadas"
            : reason.StartsWith("no pictures were given", StringComparison.Ordinal) || reason.StartsWith("no zip of pictures", StringComparison.Ordinal)
                ? $"no se enviaron imágenes, así que falta {name}"
            : reason.Contains("not a plain file name", StringComparison.Ordinal) ? $"{name} no es un nombre de archivo simple (sin carpetas)"
            : reason.Contains("fields where the header", StringComparison.Ordinal) ? "no tiene tantos campos como columnas nombra la cabecera"
            : reason.Contains("quote in the middle", StringComparison.Ordinal) ? "tiene comillas en medio de un campo; pon el campo entero entre comillas dobles"
            : reason.Contains("bytes", StringComparison.Ordinal) ? $"{name} es demasiado grande: una imagen puede tener 16 MB como mucho"
            : $"{name} no se puede leer";
    }

    /// <summary>
    /// The bag keeps no useful order, so the refusals are put in the order a reader meets the rows:
    /// exhibitors first, then by line.
    /// </summary>
    private static List<ImportRefusal> Sorted(IEnumerable<ImportRefusal> refusals) =>
        [.. refusals.OrderBy(r => r.File == ExhibitorsFile ? 0 : 1).ThenBy(r => r.Line)];
}
