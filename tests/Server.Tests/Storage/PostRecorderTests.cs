/*
 * Checks that a recorder refuses a post once it has been disposed, with a SQLite store in a
 * temporary folder beneath it.
 */
using Feria.Server.Storage;
using Feria.Server.Tests.Support;

namespace Feria.Server.Tests.Storage;

public sealed class PostRecorderTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public async Task A_stopped_recorder_takes_no_more_posts()
    {
        using var store = SqliteContentStore.Open(_folder.File("feria.db"));
        var recorder = new PostRecorder(store);
        await recorder.DisposeAsync();
        // ThrowsAny also accepts derived types, such as ObjectDisposedException.
        await Assert.ThrowsAnyAsync<InvalidOperationException>(() => recorder.RecordAsync(new PostRecord(["k"], "t", "n", DateTimeOffset.UtcNow)));
    }
}
