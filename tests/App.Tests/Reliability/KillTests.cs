using Feria.App.Tests.Support;
using Feria.Engine.Logging;
using Feria.Engine.Storage;
using Feria.Reliability.Child;
using Feria.TestFaultServer;
using Xunit.Abstractions;

namespace Feria.App.Tests.Reliability;

/// <summary>
/// The app killed with SIGKILL in the middle of its work, as a phone kills an app: in a large picture download, and
/// at random moments of stored writes. What it keeps afterwards is whole: the old content or the new, never a part.
/// </summary>
public sealed class KillTests(ITestOutputHelper output) : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    private readonly string _folder = Directory.CreateTempSubdirectory("feria-kill-").FullName;

    [Fact]
    public void Killed_in_the_middle_of_a_large_download_it_keeps_nothing_and_after_a_restart_shows_the_picture_whole()
    {
        using var server = new FaultServer();
        var picture = TestPictures.Png(1600, 1200, 5);
        const string target = "/media/stand_grande.png";
        server.Trickle(target, picture, piece: picture.Length / 80, pause: TimeSpan.FromMilliseconds(40));
        var data = Path.Combine(_folder, "data");
        var store = Path.Combine(_folder, "store.json");
        var images = Path.Combine(data, "Images");

        using (var child = new ChildProcess("download", data, store, server.Url(target)))
        {
            child.WaitFor(l => l.StartsWith("read-out ", StringComparison.Ordinal) && Percent(l) is >= 20 and < 90, Patience);
            child.KillNow();
        }
        var sent = server.BodyBytesSent;
        output.WriteLine($"Killed after {sent:N0} of {picture.Length:N0} bytes were sent.");
        Assert.InRange(sent, 1, picture.Length - 1);
        Assert.Empty(Directory.GetFiles(images));
        // No outcome was written: at most the empty text the tracking handler writes when it starts.
        Assert.Equal("", File.Exists(Path.Combine(data, "ServerMessage")) ? File.ReadAllText(Path.Combine(data, "ServerMessage")) : "");

        server.Serve(target, picture);
        using var again = new ChildProcess("download", data, store, server.Url(target));
        var lines = again.ReadToEnd(Patience);
        Assert.Equal(0, again.ExitCode);
        // The whole picture, decoded at the largest size a frame shows (1920 x 1080 at most).
        Assert.Contains("shown 1440x1080", lines);
        Assert.Contains("status Ok", lines);
        Assert.DoesNotContain(lines, l => l.StartsWith("failure ", StringComparison.Ordinal));
        Assert.Equal([Path.Combine(images, "stand_grande.png")], Directory.GetFiles(images));
        Assert.Equal(picture, File.ReadAllBytes(Path.Combine(images, "stand_grande.png")));
        Assert.Equal(2, server.RequestsFor(target));
    }

    [Fact]
    public void Writes_killed_at_random_moments_leave_every_stored_file_old_or_new_and_the_store_readable()
    {
        const int kills = 60;
        var seed = Environment.TickCount;
        var random = new Random(seed);
        var folder = Path.Combine(_folder, "writes");
        long next = 1;
        long lastWhole = 0;
        var midRound = 0;
        for (var kill = 0; kill < kills; kill++)
        {
            List<string> lines;
            using (var child = new ChildProcess("writes", folder, next.ToString(System.Globalization.CultureInfo.InvariantCulture)))
            {
                child.WaitFor(l => l == "ready", Patience);
                Thread.Sleep(random.Next(0, 150));
                child.KillNow();
                lines = child.ReadToEnd(Patience);
            }
            // Every round reported whole was written whole and stays; the round cut off may have reached any of its
            // writes, and a child killed before its first whole round may leave the rounds cut off before it.
            var wrote = lines.Where(l => l.StartsWith("wrote ", StringComparison.Ordinal))
                .Select(l => long.Parse(l[6..], System.Globalization.CultureInfo.InvariantCulture)).ToList();
            if (wrote.Count > 0) lastWhole = wrote.Max();
            var highest = wrote.Count > 0 ? wrote.Max() + 1 : next;
            bool Allowed(long v) => v >= lastWhole && v <= highest;

            var warnings = new List<string>();
            var log = new Log { ToConsole = false };
            log.LineWritten += l => { if (l.Level != LogLevel.Info) warnings.Add(l.Text); };
            var storeFile = Path.Combine(folder, "store.json");
            var store = new KeyValueStore(storeFile, log);
            Assert.Empty(warnings);
            var versions = new List<long>();
            if (File.Exists(storeFile))
            {
                var v = store.GetInt("version");
                Assert.True(Allowed(v), $"The store holds version {v}, after round {lastWhole} was written whole.");
                // The two keys are two writes: the second may still hold the value of a round before.
                Assert.InRange(-store.GetInt("negative"), lastWhole, v);
                versions.Add(v);
            }
            var picturePath = Path.Combine(folder, "picture.png");
            if (File.Exists(picturePath))
            {
                var bytes = File.ReadAllBytes(picturePath);
                var v = VersionedContent.VersionOf(bytes);
                Assert.NotNull(v);
                Assert.Equal(VersionedContent.Picture(v.Value), bytes);
                Assert.True(Allowed(v.Value), $"The picture holds version {v}, after round {lastWhole} was written whole.");
                versions.Add(v.Value);
            }
            var statusPath = Path.Combine(folder, "ServerMessage");
            if (File.Exists(statusPath))
            {
                var v = VersionedContent.VersionOfStatus(File.ReadAllText(statusPath));
                Assert.NotNull(v);
                Assert.True(Allowed(v!.Value), $"The status file holds version {v}, after round {lastWhole} was written whole.");
                versions.Add(v.Value);
            }
            Assert.True(lastWhole == 0 || versions.Count == 3, "A round reported whole left a file missing.");
            if (versions.Distinct().Count() > 1) midRound++;
            next = versions.DefaultIfEmpty(next - 1).Max() + 1;
        }
        var leftovers = Directory.GetFiles(folder, ".*.tmp");
        output.WriteLine($"Seed {seed}: {kills} kills, {midRound} between two writes of one round, {next - 1} rounds in all, {leftovers.Length} temporary files left by cut-off writes.");
        Assert.True(next > kills / 2, "Too few rounds were written for the kills to land in writes.");

        // The temporary files of cut-off writes are never read; once a while old, the next write of their target removes them.
        foreach (var file in leftovers) File.SetLastWriteTimeUtc(file, DateTime.UtcNow - AtomicFile.StaleAfter - TimeSpan.FromSeconds(1));
        using (var last = new ChildProcess("writes", folder, next.ToString(System.Globalization.CultureInfo.InvariantCulture)))
        {
            last.WaitFor(l => l.StartsWith("wrote ", StringComparison.Ordinal), Patience);
            last.KillNow();
        }
        Assert.DoesNotContain(leftovers, File.Exists);
    }

    private static int Percent(string readOut) =>
        int.TryParse(readOut["read-out ".Length..].TrimEnd('%'), out var p) ? p : -1;

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }
}
