/*
 * Runs admin commands in-process through `AdminCommandLine` on a temporary data folder and checks
 * what `audit list` and `account invitations` print about them. xUnit builds a new instance for
 * each test case, so the trail starts empty and exact counts and orders can be asserted. `Ok` is
 * for steps that must succeed, and `Run` hands back status and output for the test to judge.
 * Expected rows follow the order of the commands before them, newest first, so adding or moving a
 * command changes them.
 */
using Feria.Pictures;
using Feria.Server.Admin;
using Feria.Server.Storage;
using Feria.Server.Tests.Support;

namespace Feria.Server.Tests.Admin;

/// <summary>
/// What the admin commands change is in the audit trail as an admin command's, with the system's user; `audit list`
/// reads it back filtered, and `account invitations` lists the invitations still open.
/// </summary>
public sealed class AuditCommandTests : IDisposable
{
    private readonly TempFolder _data = new();
    /// <summary>
    /// Pictures to be imported lie outside the data folder, so a command gets them as outside files
    /// by path.
    /// </summary>
    private readonly TempFolder _files = new();

    public void Dispose()
    {
        _data.Dispose();
        _files.Dispose();
    }

    /// <summary>
    /// Built with the server's own `AuditActor`, so the tests follow its format and hold on a
    /// machine with another user name.
    /// </summary>
    private static string Actor => AuditActor.AdminCommand(Environment.UserName);

    /// <summary>
    /// `input` stands in for standard input, from which the account commands read a password.
    /// `--data` is appended last, so callers leave it out. The status is returned unasserted
    /// because some tests expect a failure.
    /// </summary>
    private async Task<CommandRun> Run(string input, params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var status = await AdminCommandLine.RunAsync([.. args, "--data", _data.Path], new StringReader(input), output, error);
        return new CommandRun(status, output.ToString(), error.ToString());
    }

    /// <summary>
    /// Fails at the step that broke and shows the command with its error text, instead of letting a
    /// later assertion fail for an unclear reason.
    /// </summary>
    private async Task Ok(string input, params string[] args)
    {
        var run = await Run(input, args);
        Assert.True(run.Status == 0, $"{string.Join(' ', args)}: {run.Error}");
    }

    [Fact]
    public async Task Every_command_that_changes_something_is_listed_as_an_admin_commands_with_what_it_changed()
    {
        var logo = TestPictures.WritePng(_files, "logo.png", Rgba.White, Rgba.FromHex("#aa2200"));
        var otherLogo = TestPictures.WritePng(_files, "otro.png", Rgba.White, Rgba.FromHex("#0022aa"));
        var bread = TestPictures.WriteJpeg(_files, "bread.jpg", Rgba.White, Rgba.FromHex("#884400"));
        // Seven changing commands follow, each leaving one entry. The exhibitor comes first
        // because the later ones name it by its target.
        await Ok("", "exhibitor", "add", "--target", "panaderia", "--name", "Panadería Ñu", "--logo", logo);
        await Ok("", "exhibitor", "edit", "--target", "panaderia", "--name", "Panadería Nueva", "--logo", otherLogo, "--metadata", "línea uno\nlínea dos");
        await Ok("", "product", "add", "--target", "panaderia", "--id", "pan", "--name", "Pan", "--picture", bread);
        await Ok("la-clave-del-expositor\n", "account", "add", "--email", "expo@panaderia.example", "--role", "exhibitor", "--target", "panaderia");
        await Ok("otra-clave-del-expositor\n", "account", "password", "--email", "expo@panaderia.example");
        await Ok("", "account", "invite", "--email", "nueva@panaderia.example", "--role", "exhibitor", "--target", "panaderia", "--url", "https://feria.example");
        await Ok("", "product", "remove", "--target", "panaderia", "--id", "pan");

        var listed = await Run("", "audit", "list", "--target", "panaderia");
        Assert.Equal(0, listed.Status);
        // The last line break is trimmed first, or the split would yield an empty extra row.
        // Columns are 0 time, 1 actor, 2 kind, 3 target, 4 the product or account concerned ('-'
        // if none) and 5 the details.
        var lines = listed.Output.TrimEnd('\n').Split('\n').Select(l => l.Split('\t')).ToList();
        Assert.All(lines, l => Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\dZ$", l[0]));
        Assert.All(lines, l => Assert.Equal(Actor, l[1]));
        // Newest first, so `lines[1]` is the invitation, the last command but one. Its expiry
        // depends on the clock and is therefore taken from the output itself; the rest of the row
        // is compared literally.
        Assert.Equal(
        [
            "product.removed\tpanaderia\tpan\tname: was 'Pan'; picture removed",
            "account.invited\tpanaderia\tnueva@panaderia.example\trole: 'exhibitor'; expires: '" + lines[1][5].Split("expires: '")[1],
            "password.changed\tpanaderia\texpo@panaderia.example\t-",
            "account.created\tpanaderia\texpo@panaderia.example\trole: 'exhibitor'",
            "product.added\tpanaderia\tpan\tname: 'Pan'; picture added",
            // A line break in a value is printed as its code: one entry stays one line.
            "exhibitor.edited\tpanaderia\t-\tname: 'Panadería Ñu' -> 'Panadería Nueva'; metadata: 'línea uno\\nlínea dos'; logo replaced",
            "exhibitor.added\tpanaderia\t-\tname: 'Panadería Ñu'; logo added",
        ], lines.Select(l => string.Join('\t', l[2..])));
        // Both passwords given above contain "clave", so one search covers the two of them.
        Assert.DoesNotContain("clave", listed.Output);

        // The limit counts from the newest entry: 2 of 7 leaves the removal and the invitation.
        var limited = await Run("", "audit", "list", "--limit", "2");
        Assert.Equal(["product.removed", "account.invited"], limited.Output.TrimEnd('\n').Split('\n').Select(l => l.Split('\t')[2]));
        // A start one day ahead lies after all entries, and an empty result prints a sentence
        // instead of nothing.
        Assert.Equal("No entries.\n", (await Run("", "audit", "list", "--since", DateTimeOffset.UtcNow.AddDays(1).ToString("yyyy-MM-dd"))).Output);
        // Still seven: the `audit list` runs in between have added no entries of their own.
        Assert.Equal(7, (await Run("", "audit", "list", "--since", "2020-01-01")).Output.TrimEnd('\n').Split('\n').Length);
        Assert.Equal(["account.created"], (await Run("", "audit", "list", "--kind", "account.created")).Output.TrimEnd('\n').Split('\n').Select(l => l.Split('\t')[2]));

        // The entry sums up what went with the exhibitor. Products is '0' because "pan" was
        // removed earlier, and accounts names just expo@, since nueva@ was invited but has no
        // account yet.
        await Ok("", "exhibitor", "remove", "--target", "panaderia");
        // Not trimmed, so the last field keeps the line break that the expected text ends with.
        var removed = (await Run("", "audit", "list", "--limit", "1")).Output.Split('\t');
        Assert.Equal(["exhibitor.removed", "panaderia", "-", "name: was 'Panadería Nueva'; products: was '0'; accounts: was 'expo@panaderia.example'\n"], removed[2..]);
    }

    [Theory]
    [InlineData(new[] { "--limit", "0" }, "feria-server: --limit: between 1 and 10000, not 0.\n")]
    [InlineData(new[] { "--since", "ayer" }, "feria-server: --since: a date (2027-03-01) or a time (2027-03-01T09:30:00Z), not 'ayer'.\n")]
    [InlineData(new[] { "--kind", "exhibitor.exploded" }, "feria-server: --kind: one of exhibitor.added, exhibitor.edited, exhibitor.removed, product.added, product.edited, product.moved, product.removed, catalogue.imported, account.created, account.invited, account.changed, account.removed, account.unlocked, password.changed, password.link, password.reset, invitation.revoked, fair.changed, not 'exhibitor.exploded'.\n")]
    public async Task A_bad_filter_is_a_usage_error_that_says_what_it_takes(string[] filter, string message)
    {
        // A command that succeeds on this folder first, so the status 2 below comes from the
        // filter.
        await Ok("la-primera-clave\n", "account", "add", "--email", "org@feria.example", "--role", "organiser");
        var run = await Run("", ["audit", "list", .. filter]);
        // Compared as a pair, so a mismatch shows status and message together; the message must be
        // the whole error output.
        Assert.Equal((2, message), (run.Status, run.Error));
    }

    [Fact]
    public async Task Open_invitations_are_listed_with_their_stand_maker_and_expiry_and_a_revoked_one_is_not()
    {
        await Ok("", "exhibitor", "add", "--target", "panaderia", "--name", "Panadería Ñu");
        Assert.Equal("No open invitations.\n", (await Run("", "account", "invitations")).Output);
        await Ok("", "account", "invite", "--email", "expo@panaderia.example", "--role", "exhibitor", "--target", "panaderia", "--url", "https://feria.example");
        await Ok("", "account", "invite", "--email", "org2@feria.example", "--role", "organiser", "--url", "https://feria.example");
        // Taken after both invitations were made, so their real expiry, seven days from creation,
        // is slightly earlier than this.
        var expires = DateTimeOffset.UtcNow.AddDays(7);

        var listed = (await Run("", "account", "invitations")).Output.TrimEnd('\n').Split('\n');
        Assert.Equal(2, listed.Length);
        // An organiser has no stand, so the role fills that column. Newest first puts org2@ on
        // top. The actor is escaped because a user name may hold characters with a meaning in a
        // pattern, and doubled braces stand for single ones in the interpolated string.
        Assert.Matches($@"^org2@feria\.example +organiser +{System.Text.RegularExpressions.Regex.Escape(Actor)} +expires \d{{4}}-\d\d-\d\d \d\d:\d\d UTC$", listed[0]);
        Assert.Matches($@"^expo@panaderia\.example +panaderia +{System.Text.RegularExpressions.Regex.Escape(Actor)} +expires ", listed[1]);
        // "Z" in place of " UTC" gives the parser an offset of zero, as in "2027-03-08 09:30Z".
        var shown = DateTimeOffset.Parse(listed[1].Split("expires ")[1].Replace(" UTC", "Z"), System.Globalization.CultureInfo.InvariantCulture);
        // The list shows whole minutes: an expiry at 09:30:45 reads 09:30, up to a minute early.
        // The lower bound leaves room for that and for a slow run.
        Assert.InRange(shown, expires.AddMinutes(-30), expires.AddMinutes(1));

        // Revoked through the store itself. `Single` throws unless exactly one open invitation has
        // that address, and the `using` closes the database before the next command opens it.
        using (var store = SqliteContentStore.Open(new DataFolder(_data.Path).DatabasePath))
            Assert.True(store.RevokeInvitation(store.ListOpenInvitations(DateTimeOffset.UtcNow, 10).Single(l => l.Email == "org2@feria.example").Id, DateTimeOffset.UtcNow));
        // The address is the first word of a row, so this compares who is left.
        Assert.Equal(["expo@panaderia.example"], (await Run("", "account", "invitations")).Output.TrimEnd('\n').Split('\n').Select(l => l.Split(' ')[0]));
    }
}
