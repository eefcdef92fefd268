using Feria.Engine.Web;
using Feria.Vision.Live.Cloud;
using Feria.Vision.Service;

namespace Feria.Vision.Live.Hall;

/// <summary>
/// The posters of the virtual hall as the recognition service knows its exhibitors: one per registered target, with
/// the logo picture it was registered with, ordered by name (then identifier) so that the hall keeps its order from
/// one start to the next and a new exhibitor gets a place of its own. Pictures that do not come or do not decode
/// are left out, each said in the log; the rest hang.
/// </summary>
public static class ServicePosters
{
    /// <summary>The most posters a hall hangs: the service's list is outside input.</summary>
    public const int MaxPosters = 200;

    /// <summary>The most a poster's picture may hold.</summary>
    public const int MaxPictureBytes = 16 * 1024 * 1024;

    /// <exception cref="RecognitionServiceException">The service's list of targets could not be had.</exception>
    public static async Task<IReadOnlyList<HallPoster>> LoadAsync(RecognitionServiceClient client, Action<string>? warn = null, CancellationToken cancel = default) =>
        await LoadAsync(client, await client.TargetsAsync(cancel).ConfigureAwait(false), warn, cancel).ConfigureAwait(false);

    /// <summary>The posters of the targets of <paramref name="list"/>, as the service listed them.</summary>
    public static async Task<IReadOnlyList<HallPoster>> LoadAsync(RecognitionServiceClient client, TargetList list, Action<string>? warn = null, CancellationToken cancel = default)
    {
        var targets = list.Targets
            .Where(t => t is { UniqueTargetId.Length: > 0 })
            .DistinctBy(t => t.UniqueTargetId)
            .OrderBy(t => t.Name ?? "", StringComparer.Ordinal).ThenBy(t => t.UniqueTargetId, StringComparer.Ordinal)
            .ToList();
        if (targets.Count > MaxPosters)
        {
            warn?.Invoke($"The hall hangs the first {MaxPosters} of the service's {targets.Count} targets.");
            targets = targets[..MaxPosters];
        }
        var pictures = await Task.WhenAll(targets.Select(async t =>
        {
            try
            {
                return await client.TargetPictureAsync(t.UniqueTargetId, cancel).ConfigureAwait(false);
            }
            catch (RecognitionServiceException e)
            {
                warn?.Invoke($"No poster for '{t.Name}': {e.Message}");
                return null;
            }
        })).ConfigureAwait(false);
        var posters = new List<HallPoster>(targets.Count);
        for (var i = 0; i < targets.Count; i++)
        {
            var (target, picture) = (targets[i], pictures[i]);
            if (picture is null) continue;
            var refusal = picture.Length > MaxPictureBytes ? $"more than {MaxPictureBytes / (1024 * 1024)} MB" : WebRequest.PictureRefusal(picture);
            if (refusal is null)
            {
                try
                {
                    HallPictures.Decode(picture).Dispose();
                }
                catch (FormatException e)
                {
                    refusal = e.Message;
                }
            }
            if (refusal is not null)
            {
                warn?.Invoke($"No poster for '{target.Name}': its picture is refused: {refusal}");
                continue;
            }
            posters.Add(new HallPoster(target.Name ?? target.UniqueTargetId, picture));
        }
        return posters;
    }

    /// <summary>
    /// What of a target list the hall shows: its targets' identifiers, names and pictures (by their size and features),
    /// in a text that changes when one of them does.
    /// </summary>
    public static string Signature(TargetList list) => string.Join('\n', list.Targets
        .Select(t => $"{t.UniqueTargetId}\t{t.Name}\t{t.PictureWidth}x{t.PictureHeight}\t{t.Features}\t{t.TrackingRating}")
        .Order(StringComparer.Ordinal));
}
