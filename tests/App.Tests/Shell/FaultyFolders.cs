using Feria.App.Platform;

namespace Feria.App.Tests.Shell;

/// <summary>
/// Folders on the disk with every deletion recorded and chosen deletions failing. With <see cref="PrivateIsAlias"/>,
/// "/private" followed by a path names that same path, as on systems whose folders live under /private.
/// </summary>
internal sealed class FaultyFolders : IFolders
{
    public List<string> Deletions { get; } = [];

    /// <summary>Deletions of these paths fail, each once, with the exception made for it.</summary>
    public Dictionary<string, Func<Exception>> FailOnce { get; } = [];

    public bool PrivateIsAlias { get; init; }

    public bool Exists(string path) => Directory.Exists(path);

    public void Delete(string path)
    {
        Deletions.Add(path);
        if (FailOnce.Remove(path, out var failure)) throw failure();
        Directory.Delete(PrivateIsAlias && path.StartsWith("/private/", StringComparison.Ordinal) ? path["/private".Length..] : path, recursive: true);
    }
}
