using Feria.Server.Admin;
using Feria.Server.Hosting;
using Feria.Server.Tests.Support;

namespace Feria.Portal.Tests.Support;

/// <summary>
/// The real content service on 127.0.0.1 with a new store (demo catalogue installed) and a first organiser,
/// made the way an operator makes one: `account add` with the password on standard input.
/// </summary>
public class PortalService : IAsyncLifetime
{
    public const string OrganiserEmail = "organizacion@feria.example";
    public const string OrganiserPassword = "clave-de-organizacion-1";
    private readonly TempFolder _folder = new();

    public ContentServer Server { get; private set; } = null!;
    public Uri BaseAddress => Server.BaseAddress;
    public string DataFolder => _folder.Path;

    /// <summary>The admin command's options that name this service's store.</summary>
    public virtual string[] StoreOptions => ["--data", DataFolder];

    protected virtual ContentServerOptions Options() => new() { DataFolder = DataFolder };

    public async Task InitializeAsync()
    {
        Server = await ContentServer.StartAsync(Options());
        var status = await Admin(["account", "add", "--email", OrganiserEmail, "--role", "organiser", .. StoreOptions], OrganiserPassword + "\n");
        if (status.Status != 0) throw new InvalidOperationException("account add failed: " + status.Error);
        await PrepareAsync();
    }

    /// <summary>What a fixture adds to the store once the service runs.</summary>
    protected virtual Task PrepareAsync() => Task.CompletedTask;

    public virtual async Task DisposeAsync()
    {
        await Server.StopAsync();
        _folder.Dispose();
    }

    public static async Task<(int Status, string Output, string Error)> Admin(string[] args, string input)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var status = await AdminCommandLine.RunAsync(args, new StringReader(input), output, error);
        return (status, output.ToString(), error.ToString());
    }
}

/// <summary>The same service on a new database of the test run's PostgreSQL cluster.</summary>
public class PostgresPortalService : PortalService
{
    private readonly string _database = PostgresCluster.Instance.NewDatabase();

    public override string[] StoreOptions => ["--database", _database];

    protected override ContentServerOptions Options() => new() { Database = _database };
}
