/*
 * Drives the backup, restore and migrate commands in this process and compares stores before and
 * after. The round trip fills a source store by starting the service on it once, adds an account,
 * backs it up, and restores the file into an empty target. Everything then turns both stores into
 * text, so that one comparison covers stands, pictures and accounts. The migration test uses a new
 * data folder and starts the service with Migrate off, before and after the command.
 */
using System.Text.Json;
using Feria.Server.Admin;
using Feria.Server.Hosting;
using Feria.Server.Storage;
using Feria.Server.Tests.Support;

namespace Feria.Server.Tests.Operations;

/// <summary>
/// `backup` and `restore` of a data folder (SQLite's online backup) and of a PostgreSQL database (pg_dump, pg_restore):
/// restored into an empty store, every stand, picture and account is as it was; a store that holds a catalogue is
/// never restored over. And `migrate`, for instances told not to migrate at start.
/// </summary>
public sealed class BackupTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Theory]
    [InlineData("SQLite")]
    [InlineData("PostgreSQL")]
    public async Task A_store_restored_from_its_backup_into_an_empty_one_holds_every_stand_picture_and_account(string kind)
    {
        var postgres = kind == "PostgreSQL";
        // Holds an option and its value, in the form the commands take. Index 1 is then the folder
        // or the database for the options below, and the spread adds both to a command's
        // arguments.
        string[] source = postgres ? ["--database", PostgresCluster.Instance.NewDatabase()] : ["--data", Path.Combine(_folder.Path, "source")];
        string[] target = postgres ? ["--database", PostgresCluster.Instance.NewDatabase()] : ["--data", Path.Combine(_folder.Path, "target")];
        // Starting the service creates the schema and a catalogue to back up; it is disposed at
        // once, so it no longer runs while the commands work on the store.
        await using (await ContentServer.StartAsync(postgres ? new ContentServerOptions { Database = source[1] } : new ContentServerOptions { DataFolder = source[1] })) { }
        // The password goes in as a line of standard input, not as an argument.
        Assert.Equal(0, (await Run(["account", "add", "--email", "org@feria.example", "--role", "organiser", .. source], "una clave larga de prueba\n")).Status);
        var file = Path.Combine(_folder.Path, "feria.backup");

        var backup = await Run(["backup", "--to", file, .. source]);
        Assert.True(backup.Status == 0, backup.Error);
        var restore = await Run(["restore", "--from", file, .. target]);
        Assert.True(restore.Status == 0, restore.Error);

        using (var before = CatalogueStore.Open(Option(source, "--data"), Option(source, "--database")))
        using (var after = CatalogueStore.Open(Option(target, "--data"), Option(target, "--database")))
        {
            // Without this, two empty stores would compare as equal and the test would pass
            // without having restored anything.
            Assert.NotEmpty(before.ListExhibitors());
            Assert.Equal(Everything(before), Everything(after));
        }
        // Restoring again would write over a catalogue: refused, in one line.
        var again = await Run(["restore", "--from", file, .. target]);
        // The target is no longer empty after the first restore, so the very same command that
        // succeeded must now fail.
        Assert.Equal(1, again.Status);
        Assert.StartsWith("feria-server: the ", Assert.Single(again.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries)), StringComparison.Ordinal);
    }

    [Fact]
    public async Task An_instance_that_does_not_migrate_refuses_an_older_schema_until_migrate_has_run()
    {
        var data = Path.Combine(_folder.Path, "data");
        // The folder is new and holds no schema at all, which counts as an older one.
        var refused = await Assert.ThrowsAsync<OlderSchemaException>(() => ContentServer.StartAsync(new ContentServerOptions { DataFolder = data, Migrate = false }));
        Assert.Contains("run 'feria-server migrate' first", refused.Message, StringComparison.Ordinal);

        var migrated = await Run(["migrate", "--data", data]);
        Assert.Equal(0, migrated.Status);
        Assert.Equal($"Schema at version {SqliteContentStore.SchemaVersion}.\n", migrated.Output);
        // The same options that were refused above now start the service, so the command alone
        // made the difference.
        await using var server = await ContentServer.StartAsync(new ContentServerOptions { DataFolder = data, Migrate = false });
        Assert.Equal(SqliteContentStore.SchemaVersion, server.Store.ReadSchemaVersion());
    }

    // Every stand with its products, every stored picture's bytes, every account, as text to compare.
    private static string Everything(IContentStore store) => JsonSerializer.Serialize(new
    {
        Stands = store.ListExhibitors().Select(e => store.FindStand(e.TargetId)).Select(s => new { s!.Exhibitor, Products = s.Products.ToList() }).ToList(),
        Pictures = store.StoredPictureNames().Order(StringComparer.Ordinal).Select(n => n + ":" + Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(store.FindPicture(n)!.Bytes))).ToList(),
        Accounts = store.ListAccounts().Select(a => $"{a.Email} {a.Role} {a.TargetId} {a.PasswordHash}").ToList(),
    });

    /// <summary>
    /// Gives the value if the pair is for this option and null if not, so that CatalogueStore.Open
    /// gets one of its two places filled. Expects an array of at least two, as built above.
    /// </summary>
    private static string? Option(string[] args, string name) => args[0] == name ? args[1] : null;

    /// <summary>
    /// Calls the command line directly with writers in place of the console, so that a test can
    /// give it input and read output and errors apart.
    /// </summary>
    private static async Task<CommandRun> Run(string[] args, string input = "")
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var status = await AdminCommandLine.RunAsync(args, new StringReader(input), output, error);
        return new CommandRun(status, output.ToString(), error.ToString());
    }
}
