using System.Runtime.InteropServices;
using Feria.Server.Apis;
using Feria.Server.Catalogue;
using Feria.Server.Hosting;
using Feria.Server.Media;
using Feria.Server.Storage;

namespace Feria.Server.Admin;

/// <summary>
/// The program's command line: `serve` runs the service; `exhibitor` and `product` manage the
/// catalogue in a data folder (also while a service runs on it).
/// </summary>
public static class AdminCommandLine
{
    public const string Usage = """
        feria-server: the fair's content service and its catalogue.

        feria-server serve [--urls URLS] [--data DIR | --database CONNECTION] [--public-url URL] [--proxy ADDRESSES] [--no-demo] [--log LEVEL]
            Runs the service. URLS: addresses separated by ';' (default http://127.0.0.1:8080).
            --database: a PostgreSQL (Npgsql) connection string; also read from FERIA_DATABASE, so that no password
            sits on a command line. Without it the store is the SQLite database in DIR.
            --proxy: addresses of reverse proxies, separated by ';', whose X-Forwarded-For names the client.
            --public-url: scheme and host that clients reach the service by, for picture addresses.
            --no-demo: do not install the demo catalogue on a new data folder.
            LEVEL: Trace, Debug, Information (default), Warning, Error.

        feria-server exhibitor list [--data DIR]
        feria-server exhibitor show --target ID [--data DIR]
        feria-server exhibitor add --target ID --name NAME [--metadata TEXT] [--logo FILE] [--stand FILE]
                                   [--map URL] [--twitter URL] [--facebook URL] [--video URL] [--youtube URL]
                                   [--web URL] [--email ADDRESS] [--phone NUMBER] [--data DIR]
        feria-server exhibitor remove --target ID [--data DIR]
        feria-server product add --target ID --id PRODUCT --name NAME --picture FILE [--status N] [--order N] [--data DIR]
        feria-server product remove --target ID --id PRODUCT [--data DIR]
            Pictures are PNG or JPEG files. DIR defaults to the user's local data folder (feria/server).
            Every command takes --database CONNECTION (or FERIA_DATABASE) instead of --data to work on PostgreSQL.
        """;

    private static readonly string[] ExhibitorAddOptions =
        ["data", "database", "target", "name", "metadata", "logo", "stand", "map", "twitter", "facebook", "video", "youtube", "web", "email", "phone"];

    /// <summary>Runs one command line; returns the exit status (0 done, 1 failed, 2 bad command line).</summary>
    public static async Task<int> RunAsync(string[] args, TextWriter output, TextWriter error)
    {
        try
        {
            return args switch
            {
                [] => Fail(error, Usage, 2),
                ["help" or "--help" or "-h", ..] => Print(output, Usage),
                ["serve", .. var rest] => await ServeAsync(rest, output),
                ["exhibitor", "list", .. var rest] => ExhibitorList(rest, output),
                ["exhibitor", "show", .. var rest] => ExhibitorShow(rest, output, error),
                ["exhibitor", "add", .. var rest] => ExhibitorAdd(rest, output, error),
                ["exhibitor", "remove", .. var rest] => ExhibitorRemove(rest, output, error),
                ["product", "add", .. var rest] => ProductAdd(rest, output, error),
                ["product", "remove", .. var rest] => ProductRemove(rest, output, error),
                ["exhibitor" or "product", ..] => throw new UsageException(
                    $"{args[0]}: say what to do: {(args[0] == "exhibitor" ? "list, show, add or remove" : "add or remove")}."),
                _ => throw new UsageException($"unknown command '{args[0]}'. Run 'feria-server help' for the commands."),
            };
        }
        catch (UsageException e)
        {
            return Fail(error, "feria-server: " + e.Message, 2);
        }
    }

    private static async Task<int> ServeAsync(IReadOnlyList<string> args, TextWriter output)
    {
        var a = new CommandArguments("serve", args, ["urls", "data", "database", "public-url", "proxy", "log"], ["no-demo"]);
        var urls = (a.Optional("urls") ?? "http://127.0.0.1:8080").Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (urls.Length == 0) throw new UsageException("serve: --urls names no address.");
        foreach (var url in urls)
            if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
                throw new UsageException($"serve: '{url}' is not an http:// or https:// address to listen on.");
        var publicUrl = a.Optional("public-url") is { } p ? LinkRules.WebAddress("public-url", p) : null;
        var level = a.Optional("log") is { } l
            ? Enum.TryParse<LogLevel>(l, ignoreCase: true, out var parsed) ? parsed : throw new UsageException($"serve: --log: no level '{l}'.")
            : LogLevel.Information;
        var options = new ContentServerOptions
        {
            DataFolder = a.Optional("data") ?? DataFolder.DefaultPath,
            Database = ContentStores.DatabaseOrEnvironment(a.Optional("database")),
            TrustedProxies = Proxies(a.Optional("proxy")),
            Urls = urls,
            PublicBaseAddress = publicUrl,
            InstallDemoCatalogue = !a.Flag("no-demo"),
            LogLevel = level,
        };
        await using var server = await ContentServer.StartAsync(options);
        if (server.Data is not null) output.WriteLine($"Data folder: {server.Data.Root}");
        else output.WriteLine($"Database: {PostgresContentStore.Describe(options.Database!)}");
        foreach (var address in server.Addresses) output.WriteLine($"Listening on {address}");
        output.Flush();
        using var stop = new CancellationTokenSource();
        void Stop(PosixSignalContext context)
        {
            context.Cancel = true;
            stop.Cancel();
        }
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
        try
        {
            await server.WaitForShutdownAsync(stop.Token);
        }
        catch (OperationCanceledException)
        {
        }
        await server.StopAsync();
        output.WriteLine("Stopped.");
        return 0;
    }

    private static IReadOnlyList<string> Proxies(string? option)
    {
        if (option is null) return [];
        var proxies = option.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        foreach (var proxy in proxies)
            if (!System.Net.IPAddress.TryParse(proxy, out _)) throw new UsageException($"serve: --proxy: '{proxy}' is not an IP address.");
        return proxies;
    }

    private static int ExhibitorList(IReadOnlyList<string> args, TextWriter output)
    {
        var a = new CommandArguments("exhibitor list", args, ["data", "database"], []);
        using var store = OpenStore(a);
        var exhibitors = store.ListExhibitors();
        if (exhibitors.Count == 0)
        {
            output.WriteLine("No exhibitors.");
            return 0;
        }
        output.WriteLine($"{"TARGET",-34} {"PRODUCTS",8}  NAME");
        foreach (var e in exhibitors)
            output.WriteLine($"{e.TargetId,-34} {e.ProductCount,8}  {e.Name}");
        return 0;
    }

    private static int ExhibitorShow(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        var a = new CommandArguments("exhibitor show", args, ["data", "database", "target"], []);
        using var store = OpenStore(a);
        var target = a.Required("target");
        if (store.FindStand(target) is not { } stand) return Fail(error, $"feria-server: no exhibitor with target '{target}'.", 1);
        var e = stand.Exhibitor;
        foreach (var (label, value) in new[]
        {
            ("Target", e.TargetId), ("Name", e.Name), ("Metadata", e.Metadata ?? "(none)"),
            ("Stand", e.StandPicture), ("Logo", e.Logo), ("Map", e.UrlMap), ("Twitter", e.UrlTwitter),
            ("Facebook", e.UrlFacebook), ("Video", e.UrlVideo), ("YouTube", e.UrlYouTube), ("Web", e.UrlWeb),
            ("Email", e.Email), ("Phone", e.Phone),
        })
            output.WriteLine($"{label + ":",-10} {value}");
        output.WriteLine($"Products: {stand.Products.Count}");
        foreach (var p in stand.Products)
            output.WriteLine($"  {p.Order,3}  {p.ProductId}  {p.Name}  (status {p.Status}, picture {p.Picture})");
        return 0;
    }

    private static int ExhibitorAdd(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        var a = new CommandArguments("exhibitor add", args, ExhibitorAddOptions, []);
        var target = LinkRules.Text("target", a.Required("target"), TargetForm.MaxIdLength);
        var name = LinkRules.Text("name", a.Required("name"), TargetForm.MaxNameLength);
        var metadata = a.Optional("metadata");
        var map = LinkRules.WebAddress("map", a.Optional("map"));
        var twitter = LinkRules.WebAddress("twitter", a.Optional("twitter"), "twitter");
        var facebook = LinkRules.WebAddress("facebook", a.Optional("facebook"), "facebook");
        var video = LinkRules.WebAddress("video", a.Optional("video"));
        var youtube = LinkRules.WebAddress("youtube", a.Optional("youtube"), "youtube");
        var web = LinkRules.WebAddress("web", a.Optional("web"));
        var email = LinkRules.Email(a.Optional("email"));
        var phone = LinkRules.Phone(a.Optional("phone"));
        var logoBytes = a.Optional("logo") is { } logoPath ? ReadPicture("logo", logoPath) : null;
        var standBytes = a.Optional("stand") is { } standPath ? ReadPicture("stand", standPath) : null;

        using var store = OpenStore(a, mayCreate: true);
        if (store.FindStand(target) is not null) return Fail(error, $"feria-server: target '{target}' already has an exhibitor; remove it first.", 1);
        var logo = logoBytes is null ? null : MediaLibrary.Prepare("logo", logoBytes);
        var standPicture = standBytes is null ? null : MediaLibrary.Prepare("stand", standBytes);
        var exhibitor = new Exhibitor(target, name, metadata, standPicture?.Name ?? "", logo?.Name ?? "", map, twitter, facebook, video, youtube, web, email, phone);
        // The exhibitor and its pictures go in together, in one transaction.
        if (!store.AddExhibitor(exhibitor, [.. new[] { logo, standPicture }.OfType<StoredPicture>()]))
            return Fail(error, $"feria-server: target '{target}' already has an exhibitor; remove it first.", 1);
        output.WriteLine($"Added exhibitor '{name}' (target {target}).");
        return 0;
    }

    private static int ExhibitorRemove(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        var a = new CommandArguments("exhibitor remove", args, ["data", "database", "target"], []);
        var target = a.Required("target");
        using var store = OpenStore(a);
        if (store.RemoveExhibitor(target) is not { } deleted) return Fail(error, $"feria-server: no exhibitor with target '{target}'.", 1);
        output.WriteLine($"Removed exhibitor with target {target} and {deleted} picture file(s) no one else uses.");
        return 0;
    }

    private static int ProductAdd(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        var a = new CommandArguments("product add", args, ["data", "database", "target", "id", "name", "picture", "status", "order"], []);
        var target = a.Required("target");
        var productId = LinkRules.Text("id", a.Required("id"), 64);
        var name = LinkRules.Text("name", a.Required("name"), 256);
        var status = a.Integer("status", 1);
        var pictureBytes = ReadPicture("picture", a.Required("picture"));
        using var store = OpenStore(a);
        if (store.FindStand(target) is null) return Fail(error, $"feria-server: no exhibitor with target '{target}'.", 1);
        var order = a.Integer("order", store.NextProductOrder(target));
        var picture = MediaLibrary.Prepare("product", pictureBytes);
        return store.AddProduct(target, new Product(productId, picture.Name, name, status, order), picture) switch
        {
            ProductAddOutcome.Added => Print(output, $"Added product '{name}' ({productId}) to target {target}."),
            ProductAddOutcome.DuplicateProduct => Fail(error, $"feria-server: target '{target}' already has a product '{productId}'.", 1),
            _ => Fail(error, $"feria-server: no exhibitor with target '{target}'.", 1),
        };
    }

    private static int ProductRemove(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        var a = new CommandArguments("product remove", args, ["data", "database", "target", "id"], []);
        var target = a.Required("target");
        var productId = a.Required("id");
        using var store = OpenStore(a);
        if (!store.RemoveProduct(target, productId))
            return Fail(error, $"feria-server: target '{target}' has no product '{productId}'.", 1);
        output.WriteLine($"Removed product {productId} from target {target}.");
        return 0;
    }

    private static IContentStore OpenStore(CommandArguments a, bool mayCreate = false) =>
        CatalogueStore.Open(a.Optional("data"), a.Optional("database"), mayCreate);

    private static byte[] ReadPicture(string option, string path)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new UsageException($"--{option}: cannot read '{path}': {e.Message}");
        }
        try
        {
            PictureCheck.Inspect(bytes);
        }
        catch (InvalidDataException e)
        {
            throw new UsageException($"--{option}: '{path}' is no usable picture: {e.Message}.");
        }
        return bytes;
    }

    private static int Print(TextWriter output, string text)
    {
        output.WriteLine(text);
        return 0;
    }

    private static int Fail(TextWriter error, string text, int status)
    {
        error.WriteLine(text);
        return status;
    }
}
