using System.Text;

namespace Feria.Engine.Storage;

/// <summary>
/// Writes files whole through a temporary file in the same folder that is then renamed over the target, so that
/// a crash or a full disk leaves either the old content or the new one, never a part.
/// </summary>
public static class AtomicFile
{
    private static readonly UTF8Encoding Utf8WithoutMark = new(encoderShouldEmitUTF8Identifier: false);

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        // A span cannot be captured by the writing callback; small files are copied once.
        var copy = bytes.ToArray();
        WriteAllBytes(path, copy);
    }

    /// <summary>Writes the array as it is, without a copy: a downloaded picture can hold 64 MB.</summary>
    public static void WriteAllBytes(string path, byte[] bytes) => Write(path, stream => stream.Write(bytes));

    /// <summary>
    /// Writes the file whole from what <paramref name="write"/> puts into the stream. When it throws, the file keeps
    /// its old content (or stays absent) and the failure goes on to the caller.
    /// </summary>
    public static void Write(string path, Action<Stream> write)
    {
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full)!;
        var temporary = Path.Combine(folder, TemporaryPrefix(full) + Guid.NewGuid().ToString("N")[..8] + TemporarySuffix);
        RemoveStaleTemporaries(folder, full);
        try
        {
            using (var stream = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None, 4096, FileOptions.WriteThrough))
            {
                write(stream);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temporary, full, overwrite: true);
        }
        catch
        {
            TryDelete(temporary);
            throw;
        }
    }

    /// <summary>Writes text as UTF-8 without a byte-order mark.</summary>
    public static void WriteAllText(string path, string text) => WriteAllBytes(path, Utf8WithoutMark.GetBytes(text));

    /// <summary>How long a temporary file of a target stays untouched before it counts as left by a write that was cut off.</summary>
    public static readonly TimeSpan StaleAfter = TimeSpan.FromMinutes(1);

    /// <summary>How the names of the temporary files end; a stored file of another kind should not end so.</summary>
    public const string TemporarySuffix = ".tmp";

    private static string TemporaryPrefix(string full) => "." + Path.GetFileName(full) + ".";

    // A process killed in the middle of a write leaves its temporary file behind. It is never read as content, but
    // it would stay for good; the next write of the same target removes those that no write has touched for a while,
    // so that one still being written by someone else is left alone.
    private static void RemoveStaleTemporaries(string folder, string full)
    {
        var prefix = TemporaryPrefix(full);
        IEnumerable<string> candidates;
        try
        {
            candidates = Directory.EnumerateFiles(folder, ".*" + TemporarySuffix).ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return;
        }
        var now = DateTime.UtcNow;
        foreach (var candidate in candidates)
        {
            var name = Path.GetFileName(candidate);
            if (name.Length != prefix.Length + 8 + TemporarySuffix.Length || !name.StartsWith(prefix, StringComparison.Ordinal)) continue;
            if (name.AsSpan(prefix.Length, 8).ContainsAnyExcept("0123456789abcdef")) continue;
            try
            {
                if (now - File.GetLastWriteTimeUtc(candidate) >= StaleAfter) File.Delete(candidate);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Another writer may be removing it too; the next write tries again.
            }
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Nothing more can be done; the name is hidden and never read as content.
        }
    }
}
