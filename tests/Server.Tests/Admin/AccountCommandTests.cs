/*
 * Runs the admin command in process against a new data folder and checks its status, its words and
 * what the SQLite store then holds. Run adds the folder to the arguments and hands over standard
 * input; a test then opens the same database with SqliteContentStore to see past the printed text.
 * The folder begins empty, so each test first adds the accounts and stands it needs. Status 0
 * means done, 2 that the arguments or the password given cannot be used, and 1 that the accounts
 * or stands on record rule the command out.
 */
using Feria.Server.Admin;
using Feria.Server.Portal;
using Feria.Server.Storage;
using Feria.Server.Tests.Support;
using Microsoft.AspNetCore.Identity;

namespace Feria.Server.Tests.Admin;

/// <summary>The admin command's account work beyond adding: a new password from standard input, invitations and reset links, ending a wait.</summary>
public sealed class AccountCommandTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so no account or link carries over
    /// from one test to the next.
    /// </summary>
    private readonly TempFolder _data = new();

    public void Dispose() => _data.Dispose();

    /// <summary>
    /// The input is the whole of standard input: "" stands for a command given no line at all, and
    /// a password needs its line. Output and errors go to separate writers, so a test can hold
    /// either one to its exact text.
    /// </summary>
    private async Task<CommandRun> Run(string input, params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var status = await AdminCommandLine.RunAsync([.. args, "--data", _data.Path], new StringReader(input), output, error);
        return new CommandRun(status, output.ToString(), error.ToString());
    }

    [Fact]
    public async Task A_new_password_from_standard_input_replaces_the_old_one_and_ends_the_sessions()
    {
        Assert.Equal(0, (await Run("la-primera-clave\n", "account", "add", "--email", "org@feria.example", "--role", "organiser")).Status);
        // The store stays open while the command changes the account through its own access to the
        // file, so the second FindAccount also shows that an open store sees the change.
        using (var store = SqliteContentStore.Open(new DataFolder(_data.Path).DatabasePath))
        {
            var before = store.FindAccount("org@feria.example")!;
            // The address is given in capitals where the account has small letters: the command
            // must find the same account and name it in its stored form.
            var changed = await Run("la-segunda-clave\n", "account", "password", "--email", "ORG@feria.example");
            Assert.True(changed.Status == 0, changed.Error);
            Assert.Equal("New password for org@feria.example; its sessions have ended.\n", changed.Output);
            var after = store.FindAccount("org@feria.example")!;
            // A changed stamp is how the test knows the old sessions have ended: a session that
            // carries the earlier one no longer matches the account.
            Assert.NotEqual(before.SessionStamp, after.SessionStamp);
            var hasher = new PasswordHasher<Account>();
            Assert.Equal(PasswordVerificationResult.Failed, hasher.VerifyHashedPassword(after, after.PasswordHash, "la-primera-clave"));
            // Compared with Failed and not with Success, because the hasher may also answer
            // SuccessRehashNeeded for a right password.
            Assert.NotEqual(PasswordVerificationResult.Failed, hasher.VerifyHashedPassword(after, after.PasswordHash, "la-segunda-clave"));
        }
        // Five characters, under the least of ten. The account exists, so only the password can be
        // the reason for the refusal.
        var (status, _, error) = await Run("corta\n", "account", "password", "--email", "org@feria.example");
        Assert.Equal((2, "feria-server: the password needs 10 to 256 characters and no control characters.\n"), (status, error));
        (status, _, error) = await Run("", "account", "password", "--email", "org@feria.example");
        Assert.Equal((2, "feria-server: give the account's password on standard input (one line).\n"), (status, error));
        (status, _, error) = await Run("otra-clave-larga\n", "account", "password", "--email", "nadie@feria.example");
        // This password is long enough, so the command gets as far as looking for the account:
        // status 1, not 2.
        Assert.Equal((1, "feria-server: no account for 'nadie@feria.example'.\n"), (status, error));
    }

    [Fact]
    public async Task Invitations_and_reset_links_are_printed_under_the_portals_address_and_kept_as_digests()
    {
        Assert.Equal(0, (await Run("la-primera-clave\n", "account", "add", "--email", "org@feria.example", "--role", "organiser")).Status);
        // This address ends in a slash and the one for the reset link below does not; both
        // patterns allow exactly one slash before "portal".
        var invite = await Run("", "account", "invite", "--email", "nueva@feria.example", "--role", "organiser", "--url", "https://feria.example/");
        Assert.True(invite.Status == 0, invite.Error);
        Assert.Matches(@"^Invitation for nueva@feria\.example: https://feria\.example/portal/clave/[A-Za-z0-9_-]{43}\n$", invite.Output);
        var reset = await Run("", "account", "reset", "--email", "org@feria.example", "--url", "https://feria.example");
        Assert.Matches(@"^Password link for org@feria\.example: https://feria\.example/portal/clave/[A-Za-z0-9_-]{43}\n$", reset.Output);

        using var store = SqliteContentStore.Open(new DataFolder(_data.Path).DatabasePath);
        var links = store.ListOpenAccountLinks(DateTimeOffset.UtcNow);
        // Order sorts the pairs by purpose first and then by address, so the check does not depend
        // on the order in which the store lists the links.
        Assert.Equal([(AccountLinkPurpose.Invitation, "nueva@feria.example"), (AccountLinkPurpose.Reset, "org@feria.example")],
            links.Select(l => (l.Purpose, l.Email)).Order());
        var invitation = links.Single(l => l.Purpose == AccountLinkPurpose.Invitation);
        // Both times come from the link itself, so the seven days can be compared exactly,
        // whatever the clock did during the test.
        Assert.Equal(TimeSpan.FromDays(7), invitation.ExpiresAt - invitation.CreatedAt);
        // The token is the last 43 characters once the line end is trimmed, the length the pattern
        // above holds it to. A different token length means changing both places.
        var token = invite.Output.Trim()[^43..];
        Assert.NotNull(store.FindAccountLink(AccountLinks.Digest(token)));
        // Looking up the printed token itself finds nothing: the link is filed under its digest,
        // so the database alone does not give a link that can be used.
        Assert.Null(store.FindAccountLink(token));

        var taken = await Run("", "account", "invite", "--email", "org@feria.example", "--role", "organiser", "--url", "https://feria.example");
        Assert.Equal((1, "feria-server: there is already an account for 'org@feria.example'.\n"), (taken.Status, taken.Error));
        // An exhibitor's account belongs to a stand, so an invitation for that role without a
        // target is a fault in the command line (2), unlike the taken address above (1).
        var noTarget = await Run("", "account", "invite", "--email", "expo@feria.example", "--role", "exhibitor", "--url", "https://feria.example");
        Assert.Equal(2, noTarget.Status);
        Assert.Contains("--target", noTarget.Error);
    }

    [Fact]
    public async Task Unlock_forgets_the_wrong_passwords_counted_for_an_address()
    {
        Assert.Equal(0, (await Run("la-primera-clave\n", "account", "add", "--email", "org@feria.example", "--role", "organiser")).Status);
        // The failures are written straight into the store under the key the portal's sign-in
        // uses, which spares the test a running portal. The store is closed again before the
        // command runs.
        using (var store = SqliteContentStore.Open(new DataFolder(_data.Path).DatabasePath))
            for (var i = 0; i < 8; i++) store.RecordSignInFailure(PortalSignIn.EmailKey("org@feria.example"), DateTimeOffset.UtcNow, DateTimeOffset.UtcNow.AddDays(-1));
        // Capitals again: the command must arrive at the same key as the small-letter address the
        // failures were counted under, or it would clear nothing.
        var unlocked = await Run("", "account", "unlock", "--email", "Org@Feria.example");
        Assert.Equal("Wrong passwords for org@feria.example forgotten: it can sign in at once.\n", unlocked.Output);
        using (var store = SqliteContentStore.Open(new DataFolder(_data.Path).DatabasePath))
            Assert.Null(store.FindSignInFailure(PortalSignIn.EmailKey("org@feria.example")));
        // A second unlock finds no count left and says so, in words other than those for a count
        // it has cleared.
        Assert.Equal("No wrong passwords counted for org@feria.example.\n", (await Run("", "account", "unlock", "--email", "org@feria.example")).Output);
    }

    [Fact]
    public async Task Change_gives_an_account_another_role_or_stand_and_remove_takes_it_away_each_ending_its_sessions_and_in_the_trail()
    {
        // The stands come first, because an exhibitor's account can only be given a target that
        // has an exhibitor; the first refusal below shows the same rule.
        Assert.Equal(0, (await Run("", "exhibitor", "add", "--target", "stand-uno", "--name", "Stand Uno")).Status);
        Assert.Equal(0, (await Run("", "exhibitor", "add", "--target", "stand-dos", "--name", "Stand Dos")).Status);
        Assert.Equal(0, (await Run("la-primera-clave\n", "account", "add", "--email", "expo@feria.example", "--role", "exhibitor", "--target", "stand-uno")).Status);
        string stamp;
        // The stamp is read before the change and kept outside the block, to be compared with the
        // one found afterwards.
        using (var store = SqliteContentStore.Open(new DataFolder(_data.Path).DatabasePath))
            stamp = store.FindAccount("expo@feria.example")!.SessionStamp;

        var moved = await Run("", "account", "change", "--email", "Expo@feria.example", "--role", "exhibitor", "--target", "stand-dos");
        Assert.True(moved.Status == 0, moved.Error);
        Assert.Equal("expo@feria.example is now the exhibitor of target stand-dos; it signs in again.\n", moved.Output);
        using (var store = SqliteContentStore.Open(new DataFolder(_data.Path).DatabasePath))
        {
            var account = store.FindAccount("expo@feria.example")!;
            Assert.Equal((AccountRole.Exhibitor, "stand-dos"), (account.Role, account.TargetId));
            Assert.NotEqual(stamp, account.SessionStamp);
        }
        // Refused with a reason, changing nothing: an unknown stand or account, a role without its stand, an organiser with one.
        foreach (var (args, status, reason) in new[]
        {
            (new[] { "--role", "exhibitor", "--target", "no-such-stand" }, 1, "no exhibitor with target 'no-such-stand'"),
            (["--role", "exhibitor"], 2, "an exhibitor's account needs the target"),
            (["--role", "organiser", "--target", "stand-uno"], 2, "give no target"),
            (["--role", "jefe"], 2, "organiser or exhibitor, not 'jefe'"),
        })
        {
            // The account exists throughout the loop, so each refusal comes from the role and
            // target given: 1 where the stand is not on record, 2 where the options do not fit
            // together.
            var refused = await Run("", ["account", "change", "--email", "expo@feria.example", .. args]);
            Assert.Equal(status, refused.Status);
            Assert.Contains(reason, refused.Error, StringComparison.Ordinal);
        }
        Assert.Contains("no account for 'nadie@feria.example'", (await Run("", "account", "change", "--email", "nadie@feria.example", "--role", "organiser")).Error, StringComparison.Ordinal);

        var removed = await Run("", "account", "remove", "--email", "expo@feria.example");
        Assert.True(removed.Status == 0, removed.Error);
        Assert.Equal("Removed the account expo@feria.example.\n", removed.Output);
        // Removing it again gives 1: the command reports an account that is not there and does not
        // count it as done.
        Assert.Equal(1, (await Run("", "account", "remove", "--email", "expo@feria.example")).Status);
        using (var store = SqliteContentStore.Open(new DataFolder(_data.Path).DatabasePath))
        {
            Assert.Null(store.FindAccount("expo@feria.example"));
            // Asking only for this actor also checks that the entries were recorded under the name
            // of the system user who ran the command.
            var trail = store.ListAuditEntries(new AuditQuery(Actor: AuditActor.AdminCommand(Environment.UserName)));
            Assert.Equal(AuditKinds.AccountRemoved, trail[0].Kind);
            // The newest entry comes first: the removal at 0, the move from stand-uno to stand-dos
            // at 1. The refused changes ran between those two, so an entry from any of them under
            // this actor would push the move further down.
            Assert.Equal((AuditKinds.AccountChanged, "target", "stand-uno", "stand-dos"), (trail[1].Kind, trail[1].Changes[0].Field, trail[1].Changes[0].Old, trail[1].Changes[0].New));
        }
    }
}
