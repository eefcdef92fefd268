using System.Globalization;
using System.IO.Compression;
using CsvHelper;
using CsvHelper.Configuration;
using Feria.Server.Storage;

namespace Feria.Server.Import;

/// <summary>
/// The fair's catalogue in the exchange files that the import reads: the exhibitors' file, the products' file and
/// their pictures (a folder or a zip, each picture once, by its stored name), so that a catalogue goes out and back in.
/// </summary>
public static class CatalogueExport
{
    /// <summary>What the export wrote.</summary>
    public sealed record Outcome(int Exhibitors, int Products, int Pictures);

    /// <summary>
    /// Fields a spreadsheet would take for a formula (starting with =, +, -, @) get a leading ' when written; the import
    /// takes it away again. So an exhibitor's name cannot run as a formula on the organiser's machine.
    /// </summary>
    public static CsvConfiguration Format() => new(CultureInfo.InvariantCulture)
    {
        InjectionOptions = InjectionOptions.Escape,
        InjectionEscapeCharacter = '\'',
        NewLine = "\n",
    };

    /// <summary>
    /// Writes the files; a picture an entry names but the store lacks (written by hand, or lost) leaves its column
    /// empty and is told to <paramref name="missing"/>, so that the files can be imported again.
    /// </summary>
    public static Outcome Write(IContentStore store, TextWriter exhibitors, TextWriter? products, string? picturesPath,
        Action<string>? missing = null, Action<int, int>? progress = null)
    {
        using var pictures = picturesPath is null ? null : PictureSink.Open(picturesPath);
        using var exhibitorCsv = new CsvWriter(exhibitors, Format(), leaveOpen: true);
        using var productCsv = products is null ? null : new CsvWriter(products, Format(), leaveOpen: true);
        foreach (var column in CatalogueColumns.Exhibitor) exhibitorCsv.WriteField(column);
        exhibitorCsv.NextRecord();
        if (productCsv is not null)
        {
            foreach (var column in CatalogueColumns.Product) productCsv.WriteField(column);
            productCsv.NextRecord();
        }
        var list = store.ListExhibitors();
        var storedNames = store.StoredPictureNames();
        var productCount = 0;
        for (var i = 0; i < list.Count; i++)
        {
            if (store.FindStand(list[i].TargetId) is not { } stand) continue;
            var e = stand.Exhibitor;
            var logo = Present(storedNames, e.Logo, $"target {e.TargetId}'s logo", missing);
            var standPicture = Present(storedNames, e.StandPicture, $"target {e.TargetId}'s stand picture", missing);
            foreach (var value in new[] { e.TargetId, e.Name, e.Metadata ?? "", e.UrlMap, e.UrlTwitter, e.UrlFacebook, e.UrlVideo, e.UrlYouTube, e.UrlWeb, e.Email, e.Phone, logo, standPicture })
                exhibitorCsv.WriteField(value);
            exhibitorCsv.NextRecord();
            pictures?.Add(store, logo);
            pictures?.Add(store, standPicture);
            if (productCsv is not null)
                foreach (var p in stand.Products)
                {
                    if (Present(storedNames, p.Picture, $"product {p.ProductId} of target {e.TargetId}", missing).Length == 0) continue;
                    foreach (var value in new[] { e.TargetId, p.ProductId, p.Name, p.Picture, p.Order.ToString(CultureInfo.InvariantCulture), p.Status.ToString(CultureInfo.InvariantCulture) })
                        productCsv.WriteField(value);
                    productCsv.NextRecord();
                    pictures?.Add(store, p.Picture);
                    productCount++;
                }
            progress?.Invoke(i + 1, list.Count);
        }
        return new Outcome(list.Count, productCount, pictures?.Count ?? 0);
    }

    private static string Present(IReadOnlySet<string> stored, string name, string what, Action<string>? missing)
    {
        if (name.Length == 0 || stored.Contains(name)) return name;
        missing?.Invoke($"{what} names the picture '{name}', which is not in the store; it is left out");
        return "";
    }

    // Pictures written once each, as they are stored.
    private sealed class PictureSink : IDisposable
    {
        private readonly string? _folder;
        private readonly ZipArchive? _zip;
        private readonly HashSet<string> _written = new(StringComparer.Ordinal);

        private PictureSink(string? folder, ZipArchive? zip)
        {
            _folder = folder;
            _zip = zip;
        }

        public int Count => _written.Count;

        public static PictureSink Open(string path)
        {
            if (path.EndsWith(".zip", StringComparison.OrdinalIgnoreCase))
                return new PictureSink(null, ZipFile.Open(path, ZipArchiveMode.Create));
            Directory.CreateDirectory(path);
            return new PictureSink(path, null);
        }

        public void Add(IContentStore store, string name)
        {
            if (name.Length == 0 || !_written.Add(name) || store.FindPicture(name) is not { } picture) return;
            if (_zip is not null)
            {
                // Pictures are compressed already.
                using var entry = _zip.CreateEntry(name, CompressionLevel.NoCompression).Open();
                entry.Write(picture.Bytes);
            }
            else
            {
                File.WriteAllBytes(Path.Combine(_folder!, name), picture.Bytes);
            }
        }

        public void Dispose() => _zip?.Dispose();
    }
}
