using System.IO.Compression;
using Feria.Server.Catalogue;

namespace Feria.Server.Import;

/// <summary>The import's picture sources, and the bounded reading both share.</summary>
public static class PictureSources
{
    /// <summary>A folder, or a zip file, by its path.</summary>
    public static IPictureSource Open(string path) =>
        Directory.Exists(path) ? new Folder(path)
        : File.Exists(path) ? new Zip(ZipFile.OpenRead(path))
        : throw new FileNotFoundException($"'{path}' is neither a folder nor a zip file.", path);

    /// <summary>No pictures at all: every name a row gives is refused, <paramref name="why"/> saying why there are none.</summary>
    public static IPictureSource None(string why) => new Nothing(why);

    /// <summary>A zip given as a stream (an upload); the stream is the source's from then on.</summary>
    public static IPictureSource OpenZip(Stream zip) => new Zip(new ZipArchive(zip, ZipArchiveMode.Read));

    // A row names a file, never a path: nothing outside the folder or the zip's top level can be reached by a name.
    private static string? NameProblem(string name) =>
        name.Length == 0 || name.Length > 255 || name is "." or ".." || name.IndexOfAny(['/', '\\', '\0']) >= 0
            ? $"'{name}' is not a plain file name"
            : null;

    // Reads at most one byte past the bound, whatever length the source claims.
    private static (byte[]? Bytes, string? Problem) ReadBounded(Stream stream, string name)
    {
        using var buffer = new MemoryStream();
        var chunk = new byte[81920];
        int read;
        while ((read = stream.Read(chunk, 0, chunk.Length)) > 0)
        {
            buffer.Write(chunk, 0, read);
            if (buffer.Length > CatalogueRules.MaxPictureBytes)
                return (null, $"'{name}' has more than the {CatalogueRules.MaxPictureBytes} bytes a picture may have");
        }
        return (buffer.ToArray(), null);
    }

    private sealed class Nothing(string why) : IPictureSource
    {
        public (byte[]? Bytes, string? Problem) Read(string name) => (null, $"{why}, so there is no '{name}'");

        public void Dispose()
        {
        }
    }

    private sealed class Folder(string path) : IPictureSource
    {
        private readonly string _root = Path.GetFullPath(path);

        public (byte[]? Bytes, string? Problem) Read(string name)
        {
            if (NameProblem(name) is { } problem) return (null, problem);
            var file = Path.Combine(_root, name);
            if (!File.Exists(file)) return (null, $"there is no picture '{name}' among the pictures");
            try
            {
                using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1, FileOptions.SequentialScan);
                return ReadBounded(stream, name);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return (null, $"'{name}' cannot be read: {e.Message}");
            }
        }

        public void Dispose()
        {
        }
    }

    private sealed class Zip(ZipArchive archive) : IPictureSource
    {
        private readonly Lock _gate = new();
        private readonly Dictionary<string, ZipArchiveEntry> _entries = IndexOf(archive);

        public (byte[]? Bytes, string? Problem) Read(string name)
        {
            if (NameProblem(name) is { } problem) return (null, problem);
            if (!_entries.TryGetValue(name, out var entry)) return (null, $"there is no picture '{name}' in the zip");
            if (entry.Length > CatalogueRules.MaxPictureBytes)
                return (null, $"'{name}' has {entry.Length} bytes, more than the {CatalogueRules.MaxPictureBytes} a picture may have");
            // A zip's entries are read one at a time.
            lock (_gate)
            {
                try
                {
                    using var stream = entry.Open();
                    return ReadBounded(stream, name);
                }
                catch (InvalidDataException e)
                {
                    return (null, $"'{name}' cannot be read from the zip: {e.Message}");
                }
            }
        }

        public void Dispose() => archive.Dispose();

        // Pictures by their plain name, from the top level or any folder of the zip (a zip made of a folder holds it).
        private static Dictionary<string, ZipArchiveEntry> IndexOf(ZipArchive archive)
        {
            var entries = new Dictionary<string, ZipArchiveEntry>(StringComparer.Ordinal);
            foreach (var entry in archive.Entries)
                if (entry.Name.Length > 0) entries.TryAdd(entry.Name, entry);
            return entries;
        }
    }
}
