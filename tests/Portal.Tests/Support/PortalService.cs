using Feria.Server.Admin;
using Feria.Server.Hosting;

namespace Feria.Portal.Tests.Support;

/// <summary>
/// The real content service on 127.0.0.1 with a new data folder (demo catalogue installed) and a first organiser,
/// made the way an operator makes one: `account add` with the password on standard input.
/// </summary>
public sealed class PortalService : IAsyncLifetime
{
    public const string OrganiserEmail = "organizacion@feria.example";
    public const string OrganiserPassword = "clave-de-organizacion-1";
    private readonly TempFolder _folder = new();

    public ContentServer Server { get; private set; } = null!;
    public Uri BaseAddress => Server.BaseAddress;
    public string DataFolder => _folder.Path;

    public async Task InitializeAsync()
    {
        Server = await ContentServer.StartLocalAsync(_folder.Path);
        var status = await Admin(["account", "add", "--email", OrganiserEmail, "--role", "organiser", "--data", DataFolder], OrganiserPassword + "\n");
        if (status.Status != 0) throw new InvalidOperationException("account add failed: " + status.Error);
    }

    public async Task DisposeAsync()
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
