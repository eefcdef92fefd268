using System.Net;
using Feria.Portal.Tests.Support;
using Feria.Server.Hosting;
using Feria.Server.Storage;
using Feria.Server.Tests.Support;

namespace Feria.Portal.Tests;

/// <summary>
/// `feria-server move-to-postgres` carries a small fair's data folder into an empty PostgreSQL database: the catalogue,
/// pictures and accounts, ids that go on where they stopped, and the portal's keys, so that someone signed in on the
/// folder's service stays signed in on the instances on PostgreSQL given the fair's key secret.
/// </summary>
public sealed class MoveToPostgresTests : IDisposable
{
    private const string FairSecret = "el secreto de la feria en postgres";
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public async Task A_data_folder_moved_to_postgres_keeps_its_catalogue_accounts_and_sign_ins()
    {
        var data = Path.Combine(_folder.Path, "data");
        var database = PostgresCluster.Instance.NewDatabase();
        string cookie;
        IReadOnlyList<ExhibitorSummary> exhibitors;
        IReadOnlySet<string> pictures;
        await using (var before = await ContentServer.StartAsync(new ContentServerOptions { DataFolder = data }))
        {
            cookie = await KeyRotationTests.SignInCookie(before.BaseAddress, ["--data", data], "mudanza@feria.example");
            exhibitors = before.Store.ListExhibitors();
            pictures = before.Store.StoredPictureNames();
        }

        using (var move = ServerProcess.Start(_folder.Path, ["move-to-postgres", "--data", data, "--database", database], ["Feria__PortalKeySecret=" + FairSecret]))
        {
            Assert.True(await move.ExitAsync() == 0, move.Error);
            Assert.StartsWith("Moved ", move.Output, StringComparison.Ordinal);
        }

        await using var after = await ContentServer.StartAsync(new ContentServerOptions { Database = database, PortalKeySecret = FairSecret, InstallDemoCatalogue = false });
        Assert.Equal(exhibitors, after.Store.ListExhibitors());
        Assert.Equal(pictures.Order(), after.Store.StoredPictureNames().Order());
        Assert.Equal(HttpStatusCode.OK, await KeyRotationTests.StatusWith(after.BaseAddress, cookie));
        // Ids go on past the ones carried over: a new account and a new sign-in on PostgreSQL.
        var another = await KeyRotationTests.SignInCookie(after.BaseAddress, ["--database", database], "nueva@feria.example");
        Assert.Equal(HttpStatusCode.OK, await KeyRotationTests.StatusWith(after.BaseAddress, another));
        Assert.Equal(2, after.Store.ListAccounts().Count);

        // A database that holds a catalogue is never moved into.
        using var again = ServerProcess.Start(_folder.Path, ["move-to-postgres", "--data", data, "--database", database], ["Feria__PortalKeySecret=" + FairSecret]);
        Assert.Equal(1, await again.ExitAsync());
        Assert.StartsWith("feria-server: the database already holds", again.Error, StringComparison.Ordinal);
    }
}
