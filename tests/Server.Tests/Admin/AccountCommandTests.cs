using Feria.Server.Admin;
using Feria.Server.Portal;
using Feria.Server.Storage;
using Feria.Server.Tests.Support;
using Microsoft.AspNetCore.Identity;

namespace Feria.Server.Tests.Admin;

/// <summary>The admin command's account work beyond adding: a new password from standard input, invitations and reset links, ending a wait.</summary>
public sealed class AccountCommandTests : IDisposable
{
    private readonly TempFolder _data = new();

    public void Dispose() => _data.Dispose();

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
        using (var store = SqliteContentStore.Open(new DataFolder(_data.Path).DatabasePath))
        {
            var before = store.FindAccount("org@feria.example")!;
            var changed = await Run("la-segunda-clave\n", "account", "password", "--email", "ORG@feria.example");
            Assert.True(changed.Status == 0, changed.Error);
            Assert.Equal("New password for org@feria.example; its sessions have ended.\n", changed.Output);
            var after = store.FindAccount("org@feria.example")!;
            Assert.NotEqual(before.SessionStamp, after.SessionStamp);
            var hasher = new PasswordHasher<Account>();
            Assert.Equal(PasswordVerificationResult.Failed, hasher.VerifyHashedPassword(after, after.PasswordHash, "la-primera-clave"));
            Assert.NotEqual(PasswordVerificationResult.Failed, hasher.VerifyHashedPassword(after, after.PasswordHash, "la-segunda-clave"));
        }
        var (status, _, error) = await Run("corta\n", "account", "password", "--email", "org@feria.example");
        Assert.Equal((2, "feria-server: the password needs 10 to 256 characters and no control characters.\n"), (status, error));
        (status, _, error) = await Run("", "account", "password", "--email", "org@feria.example");
        Assert.Equal((2, "feria-server: give the account's password on standard input (one line).\n"), (status, error));
        (status, _, error) = await Run("otra-clave-larga\n", "account", "password", "--email", "nadie@feria.example");
        Assert.Equal((1, "feria-server: no account for 'nadie@feria.example'.\n"), (status, error));
    }

    [Fact]
    public async Task Invitations_and_reset_links_are_printed_under_the_portals_address_and_kept_as_digests()
    {
        Assert.Equal(0, (await Run("la-primera-clave\n", "account", "add", "--email", "org@feria.example", "--role", "organiser")).Status);
        var invite = await Run("", "account", "invite", "--email", "nueva@feria.example", "--role", "organiser", "--url", "https://feria.example/");
        Assert.True(invite.Status == 0, invite.Error);
        Assert.Matches(@"^Invitation for nueva@feria\.example: https://feria\.example/portal/clave/[A-Za-z0-9_-]{43}\n$", invite.Output);
        var reset = await Run("", "account", "reset", "--email", "org@feria.example", "--url", "https://feria.example");
        Assert.Matches(@"^Password link for org@feria\.example: https://feria\.example/portal/clave/[A-Za-z0-9_-]{43}\n$", reset.Output);

        using var store = SqliteContentStore.Open(new DataFolder(_data.Path).DatabasePath);
        var links = store.ListOpenAccountLinks(DateTimeOffset.UtcNow);
        Assert.Equal([(AccountLinkPurpose.Invitation, "nueva@feria.example"), (AccountLinkPurpose.Reset, "org@feria.example")],
            links.Select(l => (l.Purpose, l.Email)).Order());
        var invitation = links.Single(l => l.Purpose == AccountLinkPurpose.Invitation);
        Assert.Equal(TimeSpan.FromDays(7), invitation.ExpiresAt - invitation.CreatedAt);
        var token = invite.Output.Trim()[^43..];
        Assert.NotNull(store.FindAccountLink(AccountLinks.Digest(token)));
        Assert.Null(store.FindAccountLink(token));

        var taken = await Run("", "account", "invite", "--email", "org@feria.example", "--role", "organiser", "--url", "https://feria.example");
        Assert.Equal((1, "feria-server: there is already an account for 'org@feria.example'.\n"), (taken.Status, taken.Error));
        var noTarget = await Run("", "account", "invite", "--email", "expo@feria.example", "--role", "exhibitor", "--url", "https://feria.example");
        Assert.Equal(2, noTarget.Status);
        Assert.Contains("--target", noTarget.Error);
    }

    [Fact]
    public async Task Unlock_forgets_the_wrong_passwords_counted_for_an_address()
    {
        Assert.Equal(0, (await Run("la-primera-clave\n", "account", "add", "--email", "org@feria.example", "--role", "organiser")).Status);
        using (var store = SqliteContentStore.Open(new DataFolder(_data.Path).DatabasePath))
            for (var i = 0; i < 8; i++) store.RecordSignInFailure(PortalSignIn.EmailKey("org@feria.example"), DateTimeOffset.UtcNow, DateTimeOffset.UtcNow.AddDays(-1));
        var unlocked = await Run("", "account", "unlock", "--email", "Org@Feria.example");
        Assert.Equal("Wrong passwords for org@feria.example forgotten: it can sign in at once.\n", unlocked.Output);
        using (var store = SqliteContentStore.Open(new DataFolder(_data.Path).DatabasePath))
            Assert.Null(store.FindSignInFailure(PortalSignIn.EmailKey("org@feria.example")));
        Assert.Equal("No wrong passwords counted for org@feria.example.\n", (await Run("", "account", "unlock", "--email", "org@feria.example")).Output);
    }
}
