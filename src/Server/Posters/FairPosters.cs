using Feria.Server.Storage;

namespace Feria.Server.Posters;

/// <summary>The posters of one stand or of the whole fair, made from the store into a PDF stream.</summary>
public static class FairPosters
{
    /// <summary>
    /// Writes the posters of <paramref name="targets"/> (every exhibitor, by name, when null) to <paramref name="output"/>;
    /// a stand without a logo, or whose logo does not decode, is left out and named to <paramref name="skipped"/>.
    /// <paramref name="progress"/> hears (done, of) after every poster. Returns the pages written.
    /// </summary>
    public static int Write(IContentStore store, IReadOnlyList<string>? targets, PosterSize size, Stream output,
        Action<string, string> skipped, Action<int, int>? progress = null)
    {
        var list = targets ?? store.ListExhibitors().OrderBy(e => e.Name, StringComparer.Ordinal).Select(e => e.TargetId).ToList();
        using var document = new PosterDocument(output, size, targets is { Count: 1 } ? "Cartel" : "Carteles de la feria")
        {
            FairName = store.ReadFairSettings().Name,
        };
        for (var i = 0; i < list.Count; i++)
        {
            // One stand at a time: its logo's bytes are let go once its page is written.
            if (store.FindStand(list[i]) is not { } stand) skipped(list[i], "no such exhibitor");
            else if (stand.Exhibitor.Logo.Length == 0 || store.FindPicture(stand.Exhibitor.Logo) is not { } logo) skipped(list[i], "it has no logo");
            else if (!document.Add(stand.Exhibitor, logo.Bytes)) skipped(list[i], "its logo does not decode");
            progress?.Invoke(i + 1, list.Count);
        }
        document.Close();
        return document.Pages;
    }
}
