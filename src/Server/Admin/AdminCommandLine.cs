using System.Runtime.InteropServices;
using Feria.Server.Apis;
using Feria.Server.Catalogue;
using Feria.Server.Content;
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

        feria-server serve [--urls URLS] [--data DIR] [--public-url URL] [--no-demo] [--log LEVEL]
            Runs the service. URLS: addresses separated by ';' (default http://127.0.0.1:8080).
            --public-url: scheme and host that clients reach the service by, for picture addresses.
            --no-demo: do not install the demo catalogue on a new data folder.
            LEVEL: Trace, Debug, Information (default), Warning, Error.

        feria-server exhibitor list [--data DIR]
        feria-server exhibitor show --target ID [--data DIR]
        feria-server exhibitor add --target ID --name NAME [--metadata TEXT] [--logo FILE] [--stand FILE]
                                   [--map URL] [--twitter URL] [--facebook URL] [--video URL] [--youtube URL]
                                   [--web URL] [--email ADDRESS] [--phone NUMBER] [--data DIR]
        feria-server exhibitor edit --target ID [--name NAME] [--metadata TEXT | --no-metadata] [--logo FILE] [--stand FILE]
                                    [--map URL] [--twitter URL] [--facebook URL] [--video URL] [--youtube URL]
                                    [--web URL] [--email ADDRESS] [--phone NUMBER] [--data DIR]
            Changes only what is given; an empty value ("") clears a link.
        feria-server exhibitor remove --target ID [--data DIR]
        feria-server product add --target ID --id PRODUCT --name NAME --picture FILE [--status N] [--order N] [--data DIR]
        feria-server product remove --target ID --id PRODUCT [--data DIR]
        feria-server account add --email ADDRESS --role organiser|exhibitor [--target ID] [--data DIR]
            Adds a portal account; the password is read from standard input (one line, at least 10 characters).
        feria-server account list [--data DIR]
            Pictures are PNG or JPEG files. DIR defaults to the folder feria's embedded service uses (Feria/server
            under the user's local data folder).
        """;

    private static readonly string[] ExhibitorAddOptions =
        ["data", "target", "name", "metadata", "logo", "stand", "map", "twitter", "facebook", "video", "youtube", "web", "email", "phone"];

    /// <summary>Runs one command line; returns the exit status (0 done, 1 failed, 2 bad command line).</summary>
    public static Task<int> RunAsync(string[] args, TextWriter output, TextWriter error) => RunAsync(args, Console.In, output, error);

    /// <summary>The same, with the standard input that `account add` reads the password from.</summary>
    public static async Task<int> RunAsync(string[] args, TextReader input, TextWriter output, TextWriter error)
    {
        try
        {
            return args switch
            {
                [] => Fail(error, Usage, 2),
                ["help" or "--help" or "-h", ..] => Print(output, Usage),
                ["serve", .. var rest] => await ServeAsync(rest, output),
                ["exhibitor", "list", .. var rest] => ExhibitorList(rest, output, error),
                ["exhibitor", "show", .. var rest] => ExhibitorShow(rest, output, error),
                ["exhibitor", "add", .. var rest] => ExhibitorAdd(rest, output, error),
                ["exhibitor", "edit", .. var rest] => ExhibitorEdit(rest, output, error),
                ["exhibitor", "remove", .. var rest] => ExhibitorRemove(rest, output, error),
                ["account", "add", .. var rest] => AccountAdd(rest, input, output, error),
                ["account", "list", .. var rest] => AccountList(rest, output),
                ["product", "add", .. var rest] => ProductAdd(rest, output, error),
                ["product", "remove", .. var rest] => ProductRemove(rest, output, error),
                ["exhibitor" or "product" or "account", ..] => throw new UsageException(
                    $"{args[0]}: say what to do: {args[0] switch { "exhibitor" => "list, show, add, edit or remove", "account" => "add or list", _ => "add or remove" }}."),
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
        var a = new CommandArguments("serve", args, ["urls", "data", "public-url", "log"], ["no-demo"]);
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
            Urls = urls,
            PublicBaseAddress = publicUrl,
            InstallDemoCatalogue = !a.Flag("no-demo"),
            LogLevel = level,
        };
        await using var server = await ContentServer.StartAsync(options);
        output.WriteLine($"Data folder: {server.Data.Root}");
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

    private static int ExhibitorList(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        var a = new CommandArguments("exhibitor list", args, ["data"], []);
        using var store = OpenStore(a, out _);
        var exhibitors = store.ListExhibitors();
        if (exhibitors.Count == 0)
        {
            output.WriteLine("No exhibitors.");
            return 0;
        }
        output.WriteLine($"{"TARGET",-34} {"PRODUCTS",8}  NAME");
        foreach (var e in exhibitors)
            output.WriteLine($"{e.TargetId,-34} {e.ProductCount,8}  {e.Name}");
        WarnBlank(store, exhibitors.Select(e => e.TargetId), error);
        return 0;
    }

    private static int ExhibitorShow(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        var a = new CommandArguments("exhibitor show", args, ["data", "target"], []);
        using var store = OpenStore(a, out _);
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

        using var store = OpenStore(a, out var data, mayCreate: true);
        if (store.FindStand(target) is not null) return Fail(error, $"feria-server: target '{target}' already has an exhibitor; remove it first.", 1);
        var media = new MediaLibrary(data.MediaPath);
        var logo = logoBytes is null ? "" : media.Save("logo", logoBytes);
        var standPicture = standBytes is null ? "" : media.Save("stand", standBytes);
        if (!store.AddExhibitor(new Exhibitor(target, name, metadata, standPicture, logo, map, twitter, facebook, video, youtube, web, email, phone)))
            return Fail(error, $"feria-server: target '{target}' already has an exhibitor; remove it first.", 1);
        output.WriteLine($"Added exhibitor '{name}' (target {target}).");
        WarnBlank(store, [target], error);
        return 0;
    }

    private static int ExhibitorEdit(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        var a = new CommandArguments("exhibitor edit", args, ExhibitorAddOptions, ["no-metadata"]);
        var target = a.Required("target");
        if (a.Flag("no-metadata") && a.Optional("metadata") is not null)
            throw new UsageException("exhibitor edit: give --metadata or --no-metadata, not both.");
        var logoBytes = a.Optional("logo") is { Length: > 0 } logoPath ? ReadPicture("logo", logoPath) : null;
        var standBytes = a.Optional("stand") is { Length: > 0 } standPath ? ReadPicture("stand", standPath) : null;
        using var store = OpenStore(a, out var data);
        if (store.FindStand(target) is not { } stand) return Fail(error, $"feria-server: no exhibitor with target '{target}'.", 1);
        var e = stand.Exhibitor;
        string Link(string option, string current, string? mustContain = null) =>
            a.Optional(option) is { } value ? LinkRules.WebAddress(option, value, mustContain) : current;
        var media = new MediaLibrary(data.MediaPath);
        var edited = e with
        {
            Name = a.Optional("name") is { } name ? LinkRules.Text("name", name.Length > 0 ? name : throw new UsageException("exhibitor edit: --name cannot be empty."), TargetForm.MaxNameLength) : e.Name,
            Metadata = a.Flag("no-metadata") ? null : a.Optional("metadata") ?? e.Metadata,
            UrlMap = Link("map", e.UrlMap),
            UrlTwitter = Link("twitter", e.UrlTwitter, "twitter"),
            UrlFacebook = Link("facebook", e.UrlFacebook, "facebook"),
            UrlVideo = Link("video", e.UrlVideo),
            UrlYouTube = Link("youtube", e.UrlYouTube, "youtube"),
            UrlWeb = Link("web", e.UrlWeb),
            Email = a.Optional("email") is { } email ? LinkRules.Email(email) : e.Email,
            Phone = a.Optional("phone") is { } phone ? LinkRules.Phone(phone) : e.Phone,
            Logo = logoBytes is null ? e.Logo : media.Save("logo", logoBytes),
            StandPicture = standBytes is null ? e.StandPicture : media.Save("stand", standBytes),
        };
        if (!store.UpdateExhibitor(edited)) return Fail(error, $"feria-server: no exhibitor with target '{target}'.", 1);
        media.DeleteUnused(store.PicturesInUse());
        output.WriteLine($"Edited exhibitor '{edited.Name}' (target {target}).");
        WarnBlank(store, [target], error);
        return 0;
    }

    private static int AccountAdd(IReadOnlyList<string> args, TextReader input, TextWriter output, TextWriter error)
    {
        var a = new CommandArguments("account add", args, ["data", "email", "role", "target"], []);
        var email = a.Required("email");
        if (Portal.OrganiserEndpoints.EmailProblem(ContentStore.NormalEmail(email)) is not null)
            throw new UsageException($"account add: --email: '{email}' is not an e-mail address (name@domain).");
        var role = a.Required("role") switch
        {
            "organiser" => AccountRole.Organiser,
            "exhibitor" => AccountRole.Exhibitor,
            var other => throw new UsageException($"account add: --role is organiser or exhibitor, not '{other}'."),
        };
        var target = a.Optional("target");
        if (role == AccountRole.Exhibitor && target is null) throw new UsageException("account add: an exhibitor's account needs --target.");
        if (role == AccountRole.Organiser && target is not null) throw new UsageException("account add: an organiser's account takes no --target.");
        using var store = OpenStore(a, out _, mayCreate: true);
        if (target is not null && store.FindStand(target) is null) return Fail(error, $"feria-server: no exhibitor with target '{target}'.", 1);
        if (store.FindAccount(email) is not null) return Fail(error, $"feria-server: there is already an account for '{ContentStore.NormalEmail(email)}'.", 1);
        var password = PasswordInput.Read(input, error);
        if (string.IsNullOrEmpty(password)) return Fail(error, "feria-server: account add: give the password on standard input (one line).", 2);
        if (Portal.PortalSignIn.PasswordProblem(password) is not null)
            return Fail(error, $"feria-server: account add: the password needs {Portal.PortalSignIn.MinPasswordLength} to {Portal.PortalSignIn.MaxPasswordLength} characters, no control characters.", 2);
        var hash = new Microsoft.AspNetCore.Identity.PasswordHasher<Account>().HashPassword(null!, password);
        if (!store.AddAccount(email, hash, role, target, DateTimeOffset.UtcNow))
            return Fail(error, $"feria-server: there is already an account for '{ContentStore.NormalEmail(email)}'.", 1);
        output.WriteLine($"Added {(role == AccountRole.Organiser ? "organiser" : "exhibitor")} account {ContentStore.NormalEmail(email)}{(target is null ? "" : $" for target {target}")}.");
        return 0;
    }

    private static int AccountList(IReadOnlyList<string> args, TextWriter output)
    {
        var a = new CommandArguments("account list", args, ["data"], []);
        using var store = OpenStore(a, out _);
        var accounts = store.ListAccounts();
        if (accounts.Count == 0)
        {
            output.WriteLine("No accounts.");
            return 0;
        }
        foreach (var account in accounts)
            output.WriteLine($"{account.Email,-40} {(account.Role == AccountRole.Organiser ? "organiser" : "exhibitor"),-10} {account.TargetId}");
        return 0;
    }

    // The app shows a stand blank when its target has no metadata or it has no products; say so where the stand is changed.
    private static void WarnBlank(ContentStore store, IEnumerable<string> targets, TextWriter error)
    {
        foreach (var target in targets)
            if (store.FindStand(target) is { } stand && BlankStand.Warning(target, stand.Exhibitor.Metadata, stand.Products.Count) is { } warning)
                error.WriteLine(warning);
    }

    private static int ExhibitorRemove(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        var a = new CommandArguments("exhibitor remove", args, ["data", "target"], []);
        var target = a.Required("target");
        using var store = OpenStore(a, out var data);
        if (!store.RemoveExhibitor(target)) return Fail(error, $"feria-server: no exhibitor with target '{target}'.", 1);
        var deleted = new MediaLibrary(data.MediaPath).DeleteUnused(store.PicturesInUse());
        output.WriteLine($"Removed exhibitor with target {target} and {deleted} picture file(s) no one else uses.");
        return 0;
    }

    private static int ProductAdd(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        var a = new CommandArguments("product add", args, ["data", "target", "id", "name", "picture", "status", "order"], []);
        var target = a.Required("target");
        var productId = LinkRules.Text("id", a.Required("id"), 64);
        var name = LinkRules.Text("name", a.Required("name"), 256);
        var status = a.Integer("status", 1);
        var pictureBytes = ReadPicture("picture", a.Required("picture"));
        using var store = OpenStore(a, out var data);
        if (store.FindStand(target) is null) return Fail(error, $"feria-server: no exhibitor with target '{target}'.", 1);
        var order = a.Integer("order", store.NextProductOrder(target));
        var picture = new MediaLibrary(data.MediaPath).Save("product", pictureBytes);
        return store.AddProduct(target, new Product(productId, picture, name, status, order)) switch
        {
            ProductAddOutcome.Added => Print(output, $"Added product '{name}' ({productId}) to target {target}.") + Warned(store, target, error),
            ProductAddOutcome.DuplicateProduct => Fail(error, $"feria-server: target '{target}' already has a product '{productId}'.", 1),
            _ => Fail(error, $"feria-server: no exhibitor with target '{target}'.", 1),
        };
    }

    private static int ProductRemove(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        var a = new CommandArguments("product remove", args, ["data", "target", "id"], []);
        var target = a.Required("target");
        var productId = a.Required("id");
        using var store = OpenStore(a, out var data);
        if (!store.RemoveProduct(target, productId))
            return Fail(error, $"feria-server: target '{target}' has no product '{productId}'.", 1);
        new MediaLibrary(data.MediaPath).DeleteUnused(store.PicturesInUse());
        output.WriteLine($"Removed product {productId} from target {target}.");
        WarnBlank(store, [target], error);
        return 0;
    }

    // Only adding an exhibitor may start a new data folder: a mistyped --data for any other command
    // is an error, not a new empty catalogue.
    private static ContentStore OpenStore(CommandArguments a, out DataFolder data, bool mayCreate = false)
    {
        var path = a.Optional("data") ?? DataFolder.DefaultPath;
        if (!mayCreate && !File.Exists(Path.Combine(path, DataFolder.DatabaseFileName)))
            throw new UsageException($"there is no catalogue in '{Path.GetFullPath(path)}' (no feria.db); check --data.");
        data = new DataFolder(path);
        return ContentStore.Open(data.DatabasePath);
    }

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

    private static int Warned(ContentStore store, string target, TextWriter error)
    {
        WarnBlank(store, [target], error);
        return 0;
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
