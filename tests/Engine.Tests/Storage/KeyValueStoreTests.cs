/*
 * Checks that the key-value store keeps integers across restarts, stays apart from the persistent
 * data folder and recovers from a damaged file. Some tests go through a whole Runtime, others
 * build a KeyValueStore directly on a chosen path. A restart is imitated by opening a second
 * runtime or store on the same location and reading the values back.
 */
using Feria.Engine.Hosting;
using Feria.Engine.Logging;
using Feria.Engine.Storage;

namespace Feria.Engine.Tests.Storage;

public class KeyValueStoreTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("feria-store-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Uses the same folders on each call within a test, so a second runtime finds what the first
    /// one stored.
    /// </summary>
    private Runtime Start() => new(new RuntimeOptions
    {
        DataFolder = Path.Combine(_folder, "data"),
        AssetsFolder = Path.Combine(_folder, "assets"),
        LogToConsole = false,
    });

    [Fact]
    public void Values_survive_a_restart_and_absent_keys_read_as_zero()
    {
        using (var first = Start())
        {
            Assert.Equal(0, first.Store.GetInt("Line"));
            first.Store.SetInt("Line", 1);
            first.Store.SetInt("Other", -7);
            first.Store.DeleteKey("Other");
        }
        using var second = Start();
        Assert.Equal(1, second.Store.GetInt("Line"));
        Assert.True(second.Store.HasKey("Line"));
        Assert.False(second.Store.HasKey("Other"));
        // The fallback 5 comes back only if the key is really absent; a surviving entry would give
        // -7.
        Assert.Equal(5, second.Store.GetInt("Other", 5));
    }

    [Fact]
    public void The_store_file_lies_outside_the_persistent_data_folder()
    {
        using var runtime = Start();
        runtime.Store.SetInt("Line", 0);
        Assert.True(File.Exists(runtime.Store.FilePath));
        // The added separator keeps a sibling folder such as "data-old" from counting as inside
        // "data".
        Assert.False(runtime.Store.FilePath.StartsWith(runtime.Data.Path + "/", StringComparison.Ordinal));
        // Clearing everything the app keeps in its folder leaves the setting alone.
        Directory.Delete(runtime.Data.Path, recursive: true);
        using var again = Start();
        // The stored value is 0, so the fallback is 9 to tell a kept value from a missing one.
        Assert.Equal(0, again.Store.GetInt("Line", 9));
    }

    [Fact]
    public void Writes_leave_only_the_store_file_behind()
    {
        var file = Path.Combine(_folder, "settings", "store.json");
        var store = new KeyValueStore(file, new Log { ToConsole = false });
        // Rewrites three keys in turn; k0 gets 0, 3, 6 and so on up to 18, the value expected
        // below.
        for (var i = 0; i < 20; i++) store.SetInt("k" + i % 3, i);
        Assert.Equal(["store.json"], Directory.GetFiles(Path.GetDirectoryName(file)!).Select(Path.GetFileName));
        Assert.Equal(18, new KeyValueStore(file, new Log { ToConsole = false }).GetInt("k0"));
    }

    [Theory]
    [InlineData("{\"Line\": 1")]
    [InlineData("[1, 2]")]
    [InlineData("{\"Line\": \"one\"}")]
    [InlineData("")]
    public void A_damaged_file_is_reported_and_the_store_starts_empty_and_writes_anew(string damaged)
    {
        var file = Path.Combine(_folder, "store.json");
        File.WriteAllText(file, damaged);
        var log = new Log { ToConsole = false };
        var warnings = new List<string>();
        // Collects the text of log lines of any level, so the check below searches for the one
        // that names the file.
        log.LineWritten += l => warnings.Add(l.Text);
        var store = new KeyValueStore(file, log);
        Assert.Equal(0, store.GetInt("Line"));
        Assert.Contains(warnings, w => w.Contains(file) && w.Contains("could not be read"));
        store.SetInt("Line", 1);
        // A second store reads the file from disk, which shows that the damaged content was
        // replaced by a readable one.
        Assert.Equal(1, new KeyValueStore(file, log).GetInt("Line"));
    }
}
