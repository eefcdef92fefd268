using System.Collections.Concurrent;
using Feria.Engine.Web;
using Feria.Vision.Recognition;

namespace Feria.Vision.Live.Cloud;

/// <summary>
/// Target pictures fetched from the recognition service and prepared for tracking off the main thread, each once;
/// a fetch that failed is tried again after <see cref="RetryAfter"/>.
/// </summary>
public sealed class ServiceTargetPictures(RecognitionServiceClient client) : ITargetPictures
{
    public static readonly TimeSpan RetryAfter = TimeSpan.FromSeconds(3);

    private readonly ConcurrentDictionary<string, Fetch> _fetches = new();

    /// <summary>Why the last fetch of a target failed, or null.</summary>
    public string? ProblemOf(string uniqueTargetId) => _fetches.TryGetValue(uniqueTargetId, out var fetch) ? fetch.Problem : null;

    public RegisteredTarget? Get(string uniqueTargetId)
    {
        var fetch = _fetches.GetOrAdd(uniqueTargetId, id => new Fetch(Load(id)));
        if (!fetch.Loading.IsCompleted) return null;
        if (fetch.Loading.IsCompletedSuccessfully) return fetch.Loading.Result;
        if (DateTime.UtcNow - fetch.FailedAt > RetryAfter) _fetches.TryUpdate(uniqueTargetId, new Fetch(Load(uniqueTargetId)), fetch);
        return null;
    }

    /// <summary>Lets go of a target's picture, so that the next ask fetches it again (its logo changed, or it went).</summary>
    public void Forget(string uniqueTargetId) => _fetches.TryRemove(uniqueTargetId, out _);

    /// <summary>Starts fetching a target's picture now, ahead of the tracker asking for it.</summary>
    public void Prefetch(string uniqueTargetId) => Get(uniqueTargetId);

    private Task<RegisteredTarget?> Load(string id) => Task.Run(async () =>
    {
        var picture = await client.TargetPictureAsync(id).ConfigureAwait(false)
            ?? throw new RecognitionServiceException($"The recognition service has no target '{id}'.", 404);
        if (WebRequest.PictureRefusal(picture) is { } refusal) throw new RecognitionServiceException($"The picture of target '{id}' is refused: {refusal}", null);
        return (RegisteredTarget?)RegisteredTarget.Create(new RecognitionTarget(id, id, null, picture), keepPicture: true);
    });

    private sealed class Fetch(Task<RegisteredTarget?> loading)
    {
        public Task<RegisteredTarget?> Loading { get; } = loading;

        public DateTime FailedAt => Loading.IsFaulted ? _failedAt ??= DateTime.UtcNow : DateTime.MaxValue;

        public string? Problem => Loading.Exception?.InnerException?.Message;

        private DateTime? _failedAt;
    }
}
