using Feria.Server.Storage;
using Feria.Server.Tests.Support;

namespace Feria.Server.Tests.Storage;

public sealed class PostRecorderTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public async Task Posts_queued_at_once_are_each_answered_for_their_own_target()
    {
        using var store = SqliteContentStore.Open(_folder.File("feria.db"));
        foreach (var target in new[] { "a", "b", "c" })
            store.AddExhibitor(new Exhibitor(target, target, null, "", "", "", "", "", "", "", "", "", ""));
        await using (var recorder = new PostRecorder(store))
        {
            var posts = Enumerable.Range(0, 2000).Select(i =>
            {
                var target = (i % 4) switch { 0 => "a", 1 => "b", 2 => "c", _ => "unknown" };
                return (Key: $"client:{i}", Target: target, Known: recorder.RecordAsync(new PostRecord([$"client:{i}"], target, "n", DateTimeOffset.UtcNow)));
            }).ToList();
            await Task.WhenAll(posts.Select(p => p.Known));
            foreach (var post in posts)
            {
                Assert.Equal(post.Target != "unknown", await post.Known);
                Assert.Equal(post.Target == "unknown" ? null : post.Target, store.FindPostedStand(post.Key)?.Exhibitor.TargetId);
            }
        }
    }

    [Fact]
    public async Task A_stopped_recorder_takes_no_more_posts()
    {
        using var store = SqliteContentStore.Open(_folder.File("feria.db"));
        var recorder = new PostRecorder(store);
        await recorder.DisposeAsync();
        await Assert.ThrowsAnyAsync<InvalidOperationException>(() => recorder.RecordAsync(new PostRecord(["k"], "t", "n", DateTimeOffset.UtcNow)));
    }
}
