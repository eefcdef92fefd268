/*
 * Parses one command line, refuses it with status 2 if it is faulty, and otherwise runs the action
 * of the command it names, whose return value becomes the exit status. Each factory method builds
 * a command with its options and sets an action that closes over those option objects, so nothing
 * is read or opened until the parsed command is invoked. The catalogue actions follow one order:
 * check the input, open the store, change it, report on the output, warn on the error writer.
 * Exceptions from any action come back to RunAsync, which turns them into a message and a status.
 */
using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Invocation;
using System.Runtime.InteropServices;
using Feria.Server.Apis;
using Feria.Server.Catalogue;
using Feria.Server.Content;
using Feria.Server.Hosting;
using Feria.Server.Media;
using Feria.Server.Storage;
using static Feria.Server.Admin.CommandOptions;

namespace Feria.Server.Admin;

/// <summary>
/// The program's command line: `serve` runs the service; `exhibitor` and `product` manage the
/// catalogue in a data folder or a PostgreSQL database (also while services run on it); `account` the portal's
/// sign-ins. Exit status: 0 done, 1 failed, 2 bad command line.
/// </summary>
public static partial class AdminCommandLine
{
    /// <summary>
    /// Has to stay a constant, because Description is a constant interpolated from it. The hint
    /// printed after a usage fault starts with it too, so both tell the user the same thing to
    /// type.
    /// </summary>
    public const string Launcher = "./feria-server";

    private const string Description = $"""
        feria-server: the fair's content service and its catalogue. From a checkout, run it as {Launcher}
        (it builds first when needed); '{Launcher} COMMAND --help' tells a command's options.

        Exit status: 0 done, 1 failed (the message says why), 2 a bad command line.
        """;

    /// <summary>Runs one command line; returns the exit status (0 done, 1 failed, 2 bad command line).</summary>
    public static Task<int> RunAsync(string[] args, TextWriter output, TextWriter error) => RunAsync(args, Console.In, output, error);

    /// <summary>The same, with the standard input that `account add` reads the password from.</summary>
    public static async Task<int> RunAsync(string[] args, TextReader input, TextWriter output, TextWriter error)
    {
        // "feria-server help exhibitor add" is "feria-server exhibitor add --help".
        if (args is ["help", .. var about]) args = [.. about, "--help"];
        // The tree is built anew for each run, since the account and fair commands capture this
        // run's input reader. The help and version options come back with it so that the next
        // lines can compare their actions with the parsed one; the comparison works because they
        // are the very objects added to this root.
        var (root, help, version) = Commands(input);
        var result = root.Parse(args);
        // Help and version are told whatever else the line holds, as the parser does.
        var faults = result.Action == help.Action || result.Action == version.Action ? [] : UsageErrors.Of(result);
        // All faults are told at once, one line each, and nothing is invoked when there is one: a
        // bad command line never opens a store or starts the service.
        if (faults.Count > 0)
        {
            foreach (var fault in faults) error.WriteLine("feria-server: " + fault);
            // Empty parts are dropped before joining, so that a command path of no length gives
            // './feria-server --help' with one space, while a fault in 'exhibitor add' points to
            // that command's own options.
            error.WriteLine($"Run '{string.Join(' ', new[] { Launcher, CommandPath(result), "--help" }.Where(p => p.Length > 0))}' for the options.");
            return 2;
        }
        // What a command changes is recorded in the audit trail as an admin command's, with the system's user; the service
        // itself records each change under the account that makes it.
        using var author = result.CommandResult.Command.Name == "serve" ? null : AuditScope.Begin(AuditActor.AdminCommand(Environment.UserName));
        // The audit scope begun above is open while the action runs and is disposed when this
        // method returns or throws, so an action must make its changes before its task completes.
        // For serve the scope is null, and using accepts null.
        try
        {
            // The writers are handed over here, and actions must print through
            // InvocationConfiguration rather than Console, or a caller's own writers would miss
            // the text. With the library's exception handler switched off, what an action throws
            // reaches the catch clauses below; with it on, they would not see it and the statuses
            // 1 and 2 could not be told apart.
            return await result.InvokeAsync(new InvocationConfiguration
            {
                Output = output,
                Error = error,
                EnableDefaultExceptionHandler = false,
                // serve stops on SIGINT and SIGTERM itself, after closing its connections.
                ProcessTerminationTimeout = null,
            });
        }
        catch (UsageException e)
        {
            // Actions throw UsageException for faults the parser can't see, such as two options
            // that exclude each other, and end with the same status as a parse fault. This clause
            // must stand before the general one, which would otherwise take these too.
            return Fail(error, "feria-server: " + e.Message, 2);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // FailureReport both writes the message and supplies the status. Running out of memory
            // is left to pass through to the caller, as reporting it would need memory as well.
            return FailureReport.Write(error, e, DetailLevel(result));
        }
    }

    // The level a failure's details are told at: serve's --log, else the setting Logging:LogLevel:Default.
    private static LogLevel DetailLevel(ParseResult result)
    {
        // Looks among the options of the command that was parsed, so a command without --log gives
        // null here. The raw token is read instead of a typed value because this method doesn't
        // hold the option object, which is local to Serve.
        var given = result.CommandResult.Children.OfType<System.CommandLine.Parsing.OptionResult>()
            .FirstOrDefault(o => o.Option.Name == "--log")?.Tokens.FirstOrDefault()?.Value;
        // Reads the settings with no overrides, as --log is already dealt with by the left side.
        // It is reached after a failure, and is evaluated only when no --log was given.
        var text = given ?? ServeConfiguration.Read(new Dictionary<string, string?>(), Directory.GetCurrentDirectory())[ServeConfiguration.LogLevelKey];
        // Case doesn't matter: 'warning' gives Warning. A missing setting or a word that is no
        // level falls back to Information instead of failing, so that a wrong level can't hide the
        // failure being reported.
        return Enum.TryParse<LogLevel>(text, ignoreCase: true, out var level) ? level : LogLevel.Information;
    }

    /// <summary>
    /// Puts the whole command tree together. The input reader goes to the commands that may need
    /// standard input; the others are built without it. A new command has to be added here to be
    /// reachable at all.
    /// </summary>
    private static (Command Root, HelpOption Help, VersionOption Version) Commands(TextReader input)
    {
        // A root named as the program is known, whatever the assembly is called; help and version as a RootCommand has them.
        var help = new HelpOption();
        var version = new VersionOption();
        var root = new Command("feria-server", Description) { help, version, Serve() };
        var exhibitor = new Command("exhibitor", "Lists, shows, adds, edits, removes, renames the targets of, imports and exports exhibitors.")
        {
            ExhibitorList(), ExhibitorShow(), ExhibitorAdd(), ExhibitorEdit(), ExhibitorRemove(), RenameTargetCommand.Create(), ImportCommands.Import(), ImportCommands.Export(),
        };
        var product = new Command("product", "Adds and removes an exhibitor's products.") { ProductAdd(), ProductRemove() };
        var account = new Command("account", "Adds, lists, changes, removes and invites the portal's accounts (organisers and exhibitors).")
        {
            AccountAdd(input), AccountList(), AccountChange(), AccountRemove(), AccountPassword(input), AccountInvite(), AccountInvitations(), AccountReset(),
            AccountUnlock(),
        };
        root.Subcommands.Add(exhibitor);
        root.Subcommands.Add(product);
        root.Subcommands.Add(account);
        root.Subcommands.Add(FairCommand.Create(input));
        root.Subcommands.Add(PosterCommand.Create());
        root.Subcommands.Add(AuditCommand.Create());
        root.Subcommands.Add(Migrate());
        root.Subcommands.Add(Backup());
        root.Subcommands.Add(Restore());
        root.Subcommands.Add(MoveToPostgres());
        // Stays after the last Add, so that it is handed the complete tree; a subcommand added
        // later would not be under the root when this runs.
        UsageErrors.LeaveStraysToUs(root);
        return (root, help, version);
    }

    /// <summary>
    /// Turns the options into setting overrides and leaves their meaning to ServeConfiguration, so
    /// that an option and the setting of the same purpose go through the same reading and checks.
    /// </summary>
    private static Command Serve()
    {
        var urls = Text("--urls", "URLS", $"Addresses to listen on, separated by ';' (default {ServeConfiguration.DefaultUrl}; setting urls, ASPNETCORE_URLS).");
        var data = Data();
        var database = Database();
        var proxy = Text("--proxy", "ADDRESSES", "Addresses of reverse proxies, separated by ';', whose X-Forwarded-For names the client (setting Feria:Proxies).");
        var publicUrl = Text("--public-url", "URL", "Scheme and host that clients reach the service by, for picture addresses (setting Feria:PublicUrl).");
        var noDemo = Flag("--no-demo", "Does not install the demo catalogue on a new data folder (setting Feria:NoDemo).");
        var log = Text("--log", "LEVEL", "Trace, Debug, Information (default), Warning or Error (setting Logging:LogLevel:Default).");
        var command = new Command("serve", """
            Runs the service. Settings as in an ASP.NET Core app, later ones winning: DOTNET_ and ASPNETCORE_ environment
            variables, appsettings.json and appsettings.{Environment}.json in the current folder, other environment
            variables (Feria__Data), then these options. Data folder: setting Feria:Data. PostgreSQL instead of the data
            folder: --database, setting Feria:Database or the environment variable FERIA_DATABASE (no password on a command line).
            Limits, under Feria:Limits: MaxConnections (default: from the open-file limit), ConnectionsPerAddress (default: a
            quarter of them), KeepAliveSeconds (30), RequestHeadersSeconds (10), PostsPerMinute per visitor session (600; 0: no
            limit), PostBurst (100), PostsPerMinutePerAddress (30000), PostBurstPerAddress (3000). Operation: Feria:PortalKeySecret
            (required on PostgreSQL) and Feria:PortalKeySecretPrevious while rotating it, Feria:DatabaseWaitSeconds (30),
            Feria:DrainSeconds (0), Feria:MetricsUrl (Prometheus, on a port of its own), Logging:Console:FormatterName (json).
            """) { urls, data, database, publicUrl, proxy, noDemo, log };
        // An option enters the dictionary just when it was given, because an entry here wins over
        // the variables and the appsettings files. Adding a null or default value for an absent
        // option would blot out what the operator set there. The action's own cancellation token
        // is ignored, as ServeAsync listens for the signals itself.
        command.SetAction(async (parsed, _) =>
        {
            var given = new Dictionary<string, string?>();
            if (parsed.GetValue(urls) is { } u) given[ServeConfiguration.UrlsKey] = u;
            if (parsed.GetValue(data) is { } d) given[ServeConfiguration.DataKey] = d;
            if (parsed.GetValue(database) is { } db) given[ServeConfiguration.DatabaseKey] = db;
            if (parsed.GetValue(proxy) is { } x) given[ServeConfiguration.ProxiesKey] = x;
            if (parsed.GetValue(publicUrl) is { } p) given[ServeConfiguration.PublicUrlKey] = p;
            // A flag that is absent reads as false, which must not be written: a 'false' here
            // would override Feria:NoDemo set to true in a settings file. So the option can switch
            // the demo catalogue off but never back on.
            if (parsed.GetValue(noDemo)) given[ServeConfiguration.NoDemoKey] = "true";
            if (parsed.GetValue(log) is { } l) given[ServeConfiguration.LogLevelKey] = l;
            var options = ServeConfiguration.Options(ServeConfiguration.Read(given, Directory.GetCurrentDirectory()));
            return await ServeAsync(options, parsed.InvocationConfiguration.Output);
        });
        return command;
    }

    /// <summary>
    /// Starts the server, tells where it listens, then waits for a signal or for the server to end,
    /// and drains it. The status is 0 for either ending; a failed start leaves by exception and
    /// gets its status in RunAsync.
    /// </summary>
    private static async Task<int> ServeAsync(ContentServerOptions options, TextWriter output)
    {
        // Each instance making a secret of its own would sign people in on that instance only: refused before the
        // database is waited for, since no wait makes a missing secret appear.
        if (options.Database is not null && options.PortalKeySecret is null)
            throw new StartRefusedException(
                $"an instance on PostgreSQL needs the portal's key secret, the same on every instance: set {ServeConfiguration.PortalKeySecretKey} "
                + "(environment Feria__PortalKeySecret, at least 16 characters) and start again");
        // Nothing is printed until the start has completed, so a 'Listening on' line means that
        // the server is up. The await using disposes the server after StopAsync, and also when
        // something in between throws.
        await using var server = await ContentServer.StartAsync(options);
        output.WriteLine($"feria-server {ServiceVersion.Described}");
        // A server without a data folder is taken to run on a database, which is what the
        // null-forgiving operator on options.Database rests on. The address is printed through
        // Describe rather than as the raw connection string, which may hold a password.
        if (server.Data is not null) output.WriteLine($"Data folder: {server.Data.Root}");
        else output.WriteLine($"Database: {PostgresContentStore.Describe(options.Database!)}");
        foreach (var address in server.Addresses) output.WriteLine($"Listening on {address}");
        // The trailing slash is trimmed so that a metrics address given with or without one is
        // shown with a single slash before 'metrics'.
        if (options.MetricsUrl is { } metrics) output.WriteLine($"Metrics on {metrics.TrimEnd('/')}/metrics");
        // Output that goes to a file or a pipe may be buffered. Without the flush, a script
        // waiting for the 'Listening on' line could wait as long as the service runs.
        output.Flush();
        using var stop = new CancellationTokenSource();
        // Serves both signals. Setting Cancel keeps the runtime from ending the process at once,
        // which would cut off the draining below; cancelling the source then ends the wait. A
        // second signal cancels a source that is already cancelled, which does nothing, so it
        // doesn't shorten the drain.
        void Stop(PosixSignalContext context)
        {
            context.Cancel = true;
            stop.Cancel();
        }
        // The registrations are declared after the token source and are therefore disposed before
        // it, so the handlers are taken back while the source they cancel still exists. Keep this
        // order.
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
        try
        {
            // Returns when the server shuts down by itself and throws OperationCanceledException
            // when a signal cancels the token. That exception is the normal way to stop and is
            // swallowed, so both ways go on to StopAsync.
            await server.WaitForShutdownAsync(stop.Token);
        }
        catch (OperationCanceledException)
        {
        }
        await server.StopAsync(options.DrainTime);
        output.WriteLine("Stopped.");
        return 0;
    }

    /// <summary>
    /// The action has no migrating step of its own: opening the store is what brings the schema up,
    /// and the version printed is read back from the store afterwards. With mayCreate it may also
    /// begin a new store.
    /// </summary>
    private static Command Migrate()
    {
        var data = Data();
        var database = Database();
        var command = new Command("migrate", "Brings the store's schema up to this program's version, what serve does at start unless Feria:Migrate is false.")
        {
            data, database,
        };
        command.SetAction(parsed =>
        {
            using var store = OpenStore(parsed.GetValue(data), parsed.GetValue(database), mayCreate: true);
            parsed.InvocationConfiguration.Output.WriteLine($"Schema at version {store.ReadSchemaVersion()}.");
            return 0;
        });
        return command;
    }

    /// <summary>
    /// Picks the kind of copy by what StoreDatabase returns: a connection string means PostgreSQL,
    /// null means the data folder, at its default path when --data is absent.
    /// </summary>
    private static Command Backup()
    {
        var data = Data();
        var database = Database();
        var to = Text("--to", "FILE", "The backup file to write: a SQLite database for a data folder, pg_dump's custom format for PostgreSQL.", required: true);
        var command = new Command("backup", "Writes a consistent copy of the store, also while services run on it.") { to, data, database };
        command.SetAction(parsed =>
        {
            var file = parsed.GetRequiredValue(to);
            // Refused before the store is touched, so that an earlier backup is not written over.
            // As a UsageException it ends with status 2, unlike a failure of the copying itself.
            if (File.Exists(file)) throw new UsageException($"--to: '{file}' exists; give a new file.");
            if (StoreDatabase(parsed.GetValue(data), parsed.GetValue(database)) is { } connection) StoreCopy.BackUpDatabase(connection, file);
            else StoreCopy.BackUpFolder(parsed.GetValue(data) ?? DataFolder.DefaultPath, file);
            parsed.InvocationConfiguration.Output.WriteLine($"Backed up to {file}.");
            return 0;
        });
        return command;
    }

    /// <summary>
    /// Mirrors Backup, with the same choice between database and folder. The kind of store comes
    /// from the options and not from the file, so the user has to name the kind that the backup was
    /// taken from.
    /// </summary>
    private static Command Restore()
    {
        var data = Data();
        var database = Database();
        var from = Text("--from", "FILE", "A file written by 'backup'.", required: true);
        var command = new Command("restore", "Restores a backup into an empty data folder or an empty PostgreSQL database.") { from, data, database };
        command.SetAction(parsed =>
        {
            var file = parsed.GetRequiredValue(from);
            // Checked first, so that a mistyped file name is told as a bad command line before
            // either restore begins.
            if (!File.Exists(file)) throw new UsageException($"--from: there is no file '{file}'.");
            if (StoreDatabase(parsed.GetValue(data), parsed.GetValue(database)) is { } connection) StoreCopy.RestoreDatabase(file, connection);
            else StoreCopy.RestoreFolder(file, parsed.GetValue(data) ?? DataFolder.DefaultPath);
            parsed.InvocationConfiguration.Output.WriteLine($"Restored from {file}.");
            return 0;
        });
        return command;
    }

    /// <summary>
    /// Needs a source folder and a target database together, which is why it doesn't go through
    /// StoreDatabase: that method refuses the pair.
    /// </summary>
    private static Command MoveToPostgres()
    {
        var data = Data();
        var database = Database();
        var command = new Command("move-to-postgres", """
            Moves a data folder's store (catalogue, pictures, accounts, scan figures, portal keys) into an empty PostgreSQL
            database. The portal's keys are sealed again under the key secret the instances on PostgreSQL will be given:
            the environment variable Feria__PortalKeySecret (at least 16 characters), so that sign-ins hold.
            """) { data, database };
        command.SetAction(parsed =>
        {
            // The folder falls back to the default path, but the database has no default: it comes
            // from --database or the environment, or the command ends as a usage fault before
            // anything is moved.
            var folder = parsed.GetValue(data) ?? DataFolder.DefaultPath;
            var connection = ContentStores.DatabaseOrEnvironment(parsed.GetValue(database))
                ?? throw new UsageException("move-to-postgres: give the PostgreSQL database with --database (or FERIA_DATABASE).");
            // Read from the environment, which keeps the secret off the command line. An unset
            // variable and one of 15 characters both fail the pattern and are refused, 16 pass.
            // The check comes before the move, since the keys can't be sealed again without the
            // secret.
            var secret = Environment.GetEnvironmentVariable("Feria__PortalKeySecret") is { Length: >= 16 } s ? s
                : throw new StartRefusedException("set Feria__PortalKeySecret (at least 16 characters) to the key secret the instances on PostgreSQL will have, and run again");
            var (tables, rows, keys) = StoreMove.Move(folder, connection, secret);
            parsed.InvocationConfiguration.Output.WriteLine($"Moved {rows} rows of {tables} tables and {keys} portal keys to {PostgresContentStore.Describe(connection)}.");
            return 0;
        });
        return command;
    }

    // The PostgreSQL database a command names (--database, else FERIA_DATABASE unless --data is given), or null for a data folder.
    private static string? StoreDatabase(string? data, string? database)
    {
        // Null is what tells the callers to use a folder. With FERIA_DATABASE set, '--data fair'
        // still gives null and so the folder, while no option at all gives the database; with
        // neither options nor variable the callers take the default folder.
        if (data is not null && database is not null) throw new UsageException("give --data or --database, not both.");
        return data is null ? ContentStores.DatabaseOrEnvironment(database) : null;
    }

    /// <summary>
    /// An empty catalogue gets a sentence in place of a bare heading, and still status 0.
    /// </summary>
    private static Command ExhibitorList()
    {
        var data = Data();
        var database = Database();
        var command = new Command("list", "Lists the exhibitors with their targets and product counts.") { data, database };
        command.SetAction(parsed =>
        {
            var output = parsed.InvocationConfiguration.Output;
            using var store = OpenStore(parsed.GetValue(data), parsed.GetValue(database));
            var exhibitors = store.ListExhibitors();
            if (exhibitors.Count == 0)
            {
                output.WriteLine("No exhibitors.");
                return 0;
            }
            // The heading and the rows share the same widths: the target left-aligned in 34
            // columns, the count right-aligned in 8. They must be changed together. A longer
            // target is not cut; it pushes its row to the right.
            output.WriteLine($"{"TARGET",-34} {"PRODUCTS",8}  NAME");
            foreach (var e in exhibitors)
                output.WriteLine($"{e.TargetId,-34} {e.ProductCount,8}  {e.Name}");
            // Warnings go to the error writer after the table, so that redirected output holds the
            // table alone. Each exhibitor costs one more lookup in the store, because the list
            // doesn't carry the metadata that the check needs.
            WarnBlank(store, exhibitors.Select(e => e.TargetId), parsed.InvocationConfiguration.Error);
            return 0;
        });
        return command;
    }

    private static Command ExhibitorShow()
    {
        var data = Data();
        var targetOption = Text("--target", "ID", "The exhibitor's target identifier.", required: true);
        var database = Database();
        var command = new Command("show", "Shows an exhibitor's links, pictures and products.") { targetOption, data, database };
        command.SetAction(parsed =>
        {
            var (output, error) = (parsed.InvocationConfiguration.Output, parsed.InvocationConfiguration.Error);
            using var store = OpenStore(parsed.GetValue(data), parsed.GetValue(database));
            var target = parsed.GetRequiredValue(targetOption);
            // An unknown target is a failure with status 1 and not a usage fault, since the
            // command line itself was well formed. FindStand brings the exhibitor and its products
            // in one answer, used for all that follows.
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
        });
        return command;
    }

    /// <summary>
    /// Adds the exhibitor under the given target, or under one made from the name when --target is
    /// absent.
    /// </summary>
    private static Command ExhibitorAdd()
    {
        var data = Data();
        var targetOption = Text("--target", "ID", $"The target identifier the app posts: at most {CatalogueRules.MaxTargetIdLength} letters, digits, '-', '_' or '.'; default: made from the name (\"cafe-montana-azul\", with a number when taken).");
        var nameOption = Text("--name", "NAME", $"The exhibitor's name, the target name the app posts (at most {CatalogueRules.MaxNameLength} characters).", required: true);
        var metadataOption = Text("--metadata", "TEXT", $"The target's metadata (at most {CatalogueRules.MaxMetadataLength} characters).");
        var logoOption = Text("--logo", "FILE", $"The logo picture (PNG or JPEG, at most {CatalogueRules.MaxPictureSide} pixels a side); also the recognition target.");
        var standOption = Text("--stand", "FILE", "The stand picture (PNG or JPEG).");
        var mapOption = Text("--map", "URL", "The map location's address.");
        var twitterOption = Text("--twitter", "URL", "The Twitter page (an address containing \"twitter\").");
        var facebookOption = Text("--facebook", "URL", "The Facebook page (an address containing \"facebook\").");
        var videoOption = Text("--video", "URL", "The video's address.");
        var youtubeOption = Text("--youtube", "URL", "The YouTube page (an address containing \"youtube\").");
        var webOption = Text("--web", "URL", "The web site's address.");
        var emailOption = Text("--email", "ADDRESS", "The mail address (without \"mailto:\").");
        var phoneOption = Text("--phone", "NUMBER", "The phone number (without \"tel://\").");
        var database = Database();
        var command = new Command("add", "Adds an exhibitor; this command may start a new data folder (without the demo catalogue).")
        {
            targetOption, nameOption, metadataOption, logoOption, standOption, mapOption, twitterOption, facebookOption,
            videoOption, youtubeOption, webOption, emailOption, phoneOption, data, database,
        };
        command.SetAction(parsed =>
        {
            var (output, error) = (parsed.InvocationConfiguration.Output, parsed.InvocationConfiguration.Error);
            var given = parsed.GetValue(targetOption);
            // Null is kept apart from a given target, as it later selects the branch that
            // generates an identifier.
            var target = given is null ? null : CatalogueInput.TargetId(given);
            var name = CatalogueInput.Name(parsed.GetRequiredValue(nameOption), "name");
            var metadata = CatalogueInput.Metadata(parsed.GetValue(metadataOption));
            var map = CatalogueInput.WebAddress("map", parsed.GetValue(mapOption));
            var twitter = CatalogueInput.WebAddress("twitter", parsed.GetValue(twitterOption));
            var facebook = CatalogueInput.WebAddress("facebook", parsed.GetValue(facebookOption));
            var video = CatalogueInput.WebAddress("video", parsed.GetValue(videoOption));
            var youtube = CatalogueInput.WebAddress("youtube", parsed.GetValue(youtubeOption));
            var web = CatalogueInput.WebAddress("web", parsed.GetValue(webOption));
            var email = CatalogueInput.Email(parsed.GetValue(emailOption));
            var phone = CatalogueInput.Phone(parsed.GetValue(phoneOption));
            // Pictures are read and checked here, before the store is opened. A path that wasn't
            // given leaves null, which becomes an empty picture name in the record.
            var logo = parsed.GetValue(logoOption) is { } logoPath ? CatalogueInput.Picture("logo", logoPath, PictureUse.Logo) : null;
            var standPicture = parsed.GetValue(standOption) is { } standPath ? CatalogueInput.Picture("stand", standPath, PictureUse.Stand) : null;

            // Comes after every check of the input, because this opening may create a data folder:
            // a bad address or picture must not leave a new, empty one behind.
            using var store = OpenStore(parsed.GetValue(data), parsed.GetValue(database), mayCreate: true);
            // Gives the plain refusal early, but doesn't settle the matter: another process may
            // add the same target between this lookup and the insert. AddExhibitor's own false
            // answer covers that case below, with the same message.
            if (target is not null && store.FindStand(target) is not null) return Fail(error, $"feria-server: target '{target}' already has an exhibitor; remove it first.", 1);
            // The empty target is a placeholder for the generated case. AddUnder calls back with
            // candidate identifiers, and each try stores a copy of this record with the candidate
            // in place, so the empty value itself is never stored.
            var exhibitor = new Exhibitor(target ?? "", name, metadata, standPicture?.Name ?? "", logo?.Name ?? "", map, twitter, facebook, video, youtube, web, email, phone);
            // OfType drops the nulls, so the array holds none, one or two pictures according to
            // the options given.
            StoredPicture[] pictures = [.. new[] { logo, standPicture }.OfType<StoredPicture>()];
            // The exhibitor and its pictures go in together, in one transaction.
            if (target is null)
                target = TargetIdentifiers.AddUnder(name, t => store.AddExhibitor(exhibitor with { TargetId = t }, pictures))
                    ?? throw new InvalidOperationException("no free target identifier is left for this name");
            else if (!store.AddExhibitor(exhibitor, pictures))
                return Fail(error, $"feria-server: target '{target}' already has an exhibitor; remove it first.", 1);
            output.WriteLine($"Added exhibitor '{name}' (target {target}).");
            // Told after the exhibitor is stored: the warnings inform the user and neither undo
            // the addition nor change the status 0.
            WarnLookalike(store, target, name, error);
            WarnBlank(store, [target], error);
            return 0;
        });
        return command;
    }

    /// <summary>
    /// Throughout this command null means 'not given, keep the old value', while an empty string is
    /// a given value. Only null falls through the ?? operators below, which is how \"\" can take a
    /// link, mail address or phone number away.
    /// </summary>
    private static Command ExhibitorEdit()
    {
        var data = Data();
        var targetOption = Text("--target", "ID", "The exhibitor's target identifier.", required: true);
        var nameOption = Text("--name", "NAME", $"A new name, the target name the app posts (at most {CatalogueRules.MaxNameLength} characters).");
        var metadataOption = Text("--metadata", "TEXT", "New metadata for the target.");
        var noMetadataOption = Flag("--no-metadata", "Takes the target's metadata away (the app then shows the stand blank).");
        var logoOption = Text("--logo", "FILE", "A new logo picture (PNG or JPEG); also the recognition target.");
        var standOption = Text("--stand", "FILE", "A new stand picture (PNG or JPEG).");
        // The order of this list is a contract: the action picks the links by position, 0 map, 1
        // twitter, 2 facebook, 3 video, 4 youtube, 5 web. An entry put in the middle would store
        // addresses in the wrong fields without an error, so add new ones at the end.
        var linkOptions = new (string Name, string Help)[]
        {
            ("--map", "The map location's address"), ("--twitter", "The Twitter page (an address containing \"twitter\")"),
            ("--facebook", "The Facebook page (an address containing \"facebook\")"), ("--video", "The video's address"),
            ("--youtube", "The YouTube page (an address containing \"youtube\")"), ("--web", "The web site's address"),
        }.Select(o => Text(o.Name, "URL", o.Help + "; \"\" takes it away.")).ToArray();
        var emailOption = Text("--email", "ADDRESS", "The mail address (without \"mailto:\"); \"\" takes it away.");
        var phoneOption = Text("--phone", "NUMBER", "The phone number (without \"tel://\"); \"\" takes it away.");
        var database = Database();
        var command = new Command("edit", "Changes what is given of an exhibitor and keeps the rest.")
        {
            targetOption, nameOption, metadataOption, noMetadataOption, logoOption, standOption, emailOption, phoneOption, data, database,
        };
        foreach (var option in linkOptions) command.Options.Add(option);
        command.SetAction(parsed =>
        {
            var (output, error) = (parsed.InvocationConfiguration.Output, parsed.InvocationConfiguration.Error);
            var target = parsed.GetRequiredValue(targetOption);
            // Metadata needs a flag for its removal because null already means 'keep'. Giving both
            // would be contradictory, so it is refused before the store is opened.
            if (parsed.GetValue(noMetadataOption) && parsed.GetValue(metadataOption) is not null)
                throw new UsageException("exhibitor edit: give --metadata or --no-metadata, not both.");
            var name = parsed.GetValue(nameOption) is { } n ? CatalogueInput.Name(n, "name") : null;
            var metadata = CatalogueInput.Metadata(parsed.GetValue(metadataOption));
            // The field name for messages is cut from the option's name, '--map' giving 'map'. The
            // array keeps the order of linkOptions, with null for each option not given.
            var links = linkOptions.Select(o => parsed.GetValue(o) is { } v ? CatalogueInput.WebAddress(o.Name[2..], v) : null).ToArray();
            var email = parsed.GetValue(emailOption) is { } m ? CatalogueInput.Email(m) : null;
            var phone = parsed.GetValue(phoneOption) is { } t ? CatalogueInput.Phone(t) : null;
            var logo = parsed.GetValue(logoOption) is { } logoPath ? CatalogueInput.Picture("logo", logoPath, PictureUse.Logo) : null;
            var standPicture = parsed.GetValue(standOption) is { } standPath ? CatalogueInput.Picture("stand", standPath, PictureUse.Stand) : null;

            // Opened without mayCreate, as there is nothing to edit in a store that doesn't exist
            // yet.
            using var store = OpenStore(parsed.GetValue(data), parsed.GetValue(database));
            if (store.FindStand(target) is not { } stand) return Fail(error, $"feria-server: no exhibitor with target '{target}'.", 1);
            var e = stand.Exhibitor;
            // Copies the stored record and replaces what was given. The target is not among the
            // changes, so the update finds the same exhibitor; should it be removed by another
            // process after the lookup, UpdateExhibitor answers false and the command fails with
            // status 1.
            var edited = e with
            {
                Name = name ?? e.Name,
                Metadata = parsed.GetValue(noMetadataOption) ? null : metadata ?? e.Metadata,
                UrlMap = links[0] ?? e.UrlMap, UrlTwitter = links[1] ?? e.UrlTwitter, UrlFacebook = links[2] ?? e.UrlFacebook,
                UrlVideo = links[3] ?? e.UrlVideo, UrlYouTube = links[4] ?? e.UrlYouTube, UrlWeb = links[5] ?? e.UrlWeb,
                Email = email ?? e.Email,
                Phone = phone ?? e.Phone,
                Logo = logo?.Name ?? e.Logo,
                StandPicture = standPicture?.Name ?? e.StandPicture,
            };
            // The changes and the new pictures go in together; pictures no one names any more go in the same transaction.
            if (!store.UpdateExhibitor(edited, [.. new[] { logo, standPicture }.OfType<StoredPicture>()]))
                return Fail(error, $"feria-server: no exhibitor with target '{target}'.", 1);
            output.WriteLine($"Edited exhibitor '{edited.Name}' (target {target}).");
            // The old record e is still at hand here, so giving the name the exhibitor already has
            // brings no repeated warning.
            if (name is not null && name != e.Name) WarnLookalike(store, target, name, error);
            WarnBlank(store, [target], error);
            return 0;
        });
        return command;
    }

    // A name that looks like another exhibitor's (Unicode's confusable skeletons) may be made to pass for it: say so.
    private static void WarnLookalike(IContentStore store, string target, string name, TextWriter error)
    {
        // The exhibitor itself is left out, because by now it is stored under this name and would
        // be found as its own lookalike.
        var others = store.ListExhibitors().Where(e => e.TargetId != target).ToList();
        // First relies on LookalikeOf answering with one of the names it was handed, unchanged. If
        // several exhibitors share that name, the target of the first in the list is told.
        if (CatalogueRules.LookalikeOf(name, others.Select(e => e.Name)) is { } lookalike)
            error.WriteLine($"feria-server: warning: the name '{name}' looks like that of exhibitor '{lookalike}' (target {others.First(e => e.Name == lookalike).TargetId}); visitors may take one for the other.");
    }

    // The app shows a stand blank when its target has no metadata or it has no products; say so wherever a stand changes.
    private static void WarnBlank(IContentStore store, IEnumerable<string> targets, TextWriter error)
    {
        // A target that has no stand is passed over in silence, so callers needn't check again
        // that it still exists.
        foreach (var target in targets)
            if (store.FindStand(target) is { } stand && BlankStand.Warning(target, stand.Exhibitor.Metadata, stand.Products.Count) is { } warning)
                error.WriteLine(warning);
    }

    private static Command ExhibitorRemove()
    {
        var data = Data();
        var targetOption = Text("--target", "ID", "The exhibitor's target identifier.", required: true);
        var database = Database();
        var command = new Command("remove", "Removes an exhibitor, its products and the pictures no one else uses.") { targetOption, data, database };
        command.SetAction(parsed =>
        {
            var (output, error) = (parsed.InvocationConfiguration.Output, parsed.InvocationConfiguration.Error);
            var target = parsed.GetRequiredValue(targetOption);
            using var store = OpenStore(parsed.GetValue(data), parsed.GetValue(database));
            // The answer is a count or null. Null means that there was no such exhibitor; 0 is a
            // success in which no picture was deleted, for instance because others still use them.
            if (store.RemoveExhibitor(target) is not { } deleted) return Fail(error, $"feria-server: no exhibitor with target '{target}'.", 1);
            output.WriteLine($"Removed exhibitor with target {target} and {deleted} picture file(s) no one else uses.");
            return 0;
        });
        return command;
    }

    /// <summary>
    /// The limits are checked twice: here for a clear message, and by the store when it adds, whose
    /// outcome decides.
    /// </summary>
    private static Command ProductAdd()
    {
        var data = Data();
        var targetOption = Text("--target", "ID", "The exhibitor's target identifier.", required: true);
        var idOption = Text("--id", "PRODUCT", $"The product's identifier: at most {CatalogueRules.MaxProductIdLength} letters, digits, '-', '_' or '.'.", required: true);
        var nameOption = Text("--name", "NAME", $"The product's name (at most {CatalogueRules.MaxNameLength} characters).", required: true);
        var pictureOption = Text("--picture", "FILE", "The product's picture (PNG or JPEG).", required: true);
        var statusOption = WholeNumber("--status", "The product's status (default 1).");
        var orderOption = WholeNumber("--order", "Its place in the gallery (default: after the others).");
        var database = Database();
        var command = new Command("add", "Adds a product to an exhibitor's gallery.")
        {
            targetOption, idOption, nameOption, pictureOption, statusOption, orderOption, data, database,
        };
        command.SetAction(parsed =>
        {
            var (output, error) = (parsed.InvocationConfiguration.Output, parsed.InvocationConfiguration.Error);
            var target = parsed.GetRequiredValue(targetOption);
            var productId = CatalogueInput.ProductId(parsed.GetRequiredValue(idOption), "id");
            var name = CatalogueInput.Name(parsed.GetRequiredValue(nameOption), "name");
            // The option's value is nullable, so an explicit 0 is kept and just an absent option
            // becomes 1. The same holds for the order below.
            var status = parsed.GetValue(statusOption) ?? 1;
            var picture = CatalogueInput.Picture("picture", parsed.GetRequiredValue(pictureOption), PictureUse.Product);
            using var store = OpenStore(parsed.GetValue(data), parsed.GetValue(database));
            if (store.FindStand(target) is not { } stand) return Fail(error, $"feria-server: no exhibitor with target '{target}'.", 1);
            // Null from the rule means there is room for one more; otherwise it carries the
            // reason. Asking before the order is worked out spares the rest of the work for a full
            // gallery.
            if (CatalogueRules.AnotherProduct(stand.Products.Count) is { } full) return Fail(error, $"feria-server: target '{target}': {full.Reason}.", 1);
            var order = parsed.GetValue(orderOption) ?? store.NextProductOrder(target);
            // Other processes may change the stand after the checks above, so each outcome has its
            // own answer. TooManyProducts asks the rule again with the maximum as the count, to
            // get the same wording; that relies on the rule refusing at exactly that count. The
            // last arm answers for the exhibitor being gone.
            return store.AddProduct(target, new Product(productId, picture.Name, name, status, order), picture) switch
            {
                ProductAddOutcome.Added => Print(output, $"Added product '{name}' ({productId}) to target {target}."),
                ProductAddOutcome.DuplicateProduct => Fail(error, $"feria-server: target '{target}' already has a product '{productId}'.", 1),
                ProductAddOutcome.TooManyProducts => Fail(error, $"feria-server: target '{target}': {CatalogueRules.AnotherProduct(CatalogueRules.MaxProducts)!.Reason}.", 1),
                _ => Fail(error, $"feria-server: no exhibitor with target '{target}'.", 1),
            };
        });
        return command;
    }

    private static Command ProductRemove()
    {
        var data = Data();
        var targetOption = Text("--target", "ID", "The exhibitor's target identifier.", required: true);
        var idOption = Text("--id", "PRODUCT", "The product's identifier.", required: true);
        var database = Database();
        var command = new Command("remove", "Removes a product and its picture when no one else uses it.") { targetOption, idOption, data, database };
        command.SetAction(parsed =>
        {
            var (output, error) = (parsed.InvocationConfiguration.Output, parsed.InvocationConfiguration.Error);
            var target = parsed.GetRequiredValue(targetOption);
            var productId = parsed.GetRequiredValue(idOption);
            using var store = OpenStore(parsed.GetValue(data), parsed.GetValue(database));
            // The exhibitor is not looked up first, unlike in ProductAdd, so a false answer gets
            // this one message whatever was missing.
            if (!store.RemoveProduct(target, productId))
                return Fail(error, $"feria-server: target '{target}' has no product '{productId}'.", 1);
            output.WriteLine($"Removed product {productId} from target {target}.");
            // Taking away the last product can leave the stand blank in the app, so the check runs
            // on the stand as it is after the removal.
            WarnBlank(store, [target], error);
            return 0;
        });
        return command;
    }

    /// <summary>
    /// Creating a store has to be asked for, so that a mistyped --data in a listing or a removal
    /// doesn't make a new one. The caller owns the store and disposes it.
    /// </summary>
    private static IContentStore OpenStore(string? folder, string? database, bool mayCreate = false) =>
        CatalogueStore.Open(folder, database, mayCreate);

    /// <summary>
    /// Returns the success status so that a message and its result fit into one switch arm, as Fail
    /// does for failures.
    /// </summary>
    private static int Print(TextWriter output, string text)
    {
        output.WriteLine(text);
        return 0;
    }

    /// <summary>
    /// Writes the text as it is, so callers put the 'feria-server: ' prefix in themselves. It
    /// doesn't throw or exit: the caller must return its result, or the command would go on.
    /// </summary>
    private static int Fail(TextWriter error, string text, int status)
    {
        error.WriteLine(text);
        return status;
    }
}
