/*
 * Builds the `account` subcommands, one method per command. Each method makes its own option
 * objects, puts them in a Command, and sets an action that captures those same objects to read the
 * parsed values. The actions share an order: normalise the address, reject bad argument
 * combinations with UsageException, and only then open the store, look things up, write, and
 * print. The returned number is the exit code: 0 for success, 1 when the store's contents or the
 * mail server stand in the way, 2 for an unusable password. The store is opened per action and
 * disposed when the action ends, so the only state shared between commands is what the store
 * keeps.
 */
using System.CommandLine;
using Feria.Server.Hosting;
using Feria.Server.Portal;
using Feria.Server.Storage;
using static Feria.Server.Admin.CommandOptions;

namespace Feria.Server.Admin;

// The portal's accounts: added with a password from standard input, listed, given a new password, invited, sent a
// reset link, let in again after wrong passwords.
public static partial class AdminCommandLine
{
    /// <summary>
    /// Checks run from cheapest to most demanding: arguments, then the stand and the address in the
    /// store, and the password last, so nobody is asked to type a password for an account that
    /// can't be added.
    /// </summary>
    private static Command AccountAdd(TextReader input)
    {
        var data = Data();
        var emailOption = Text("--email", "ADDRESS", "The address the account signs in with.", required: true);
        var roleOption = Text("--role", "ROLE", "organiser (every stand, every account) or exhibitor (one stand).", required: true);
        var targetOption = Text("--target", "ID", "For an exhibitor's account: the target of their stand.");
        var database = Database();
        // An option has to be in this list for the parser to know it, and has to be the same
        // object that the action passes to GetValue. A new option therefore needs both places.
        var command = new Command("add", $"""
            Adds a portal account. The password is read from standard input (one line, {Portal.PortalSignIn.MinPasswordLength} to
            {Portal.PortalSignIn.MaxPasswordLength} characters; typed without echo at a terminal). The first organiser is made this way.
            """) { emailOption, roleOption, targetOption, data, database };
        command.SetAction(parsed =>
        {
            // Output goes to the writers of the invocation, not straight to Console, so a caller
            // that sets its own writers receives everything the action prints.
            var (output, error) = (parsed.InvocationConfiguration.Output, parsed.InvocationConfiguration.Error);
            // From here on the normalised address is what gets checked, looked up, stored and
            // printed; the raw option text is not used again.
            var email = Account.NormalEmail(parsed.GetRequiredValue(emailOption));
            if (Portal.AccountEndpoints.EmailProblem(email) is not null)
                throw new UsageException($"--email: '{email}' is not an e-mail address (name@domain).");
            // The match is exact and case-sensitive: "organiser" is accepted, "Organiser" lands in
            // the last arm and is quoted back in the usage error.
            var role = parsed.GetRequiredValue(roleOption) switch
            {
                "organiser" => AccountRole.Organiser,
                "exhibitor" => AccountRole.Exhibitor,
                var other => throw new UsageException($"--role: organiser or exhibitor, not '{other}'."),
            };
            var target = parsed.GetValue(targetOption);
            // Role and target must agree: an exhibitor has a target, an organiser has none. These
            // two lines refuse both mismatches, so below them a non-null target means an
            // exhibitor.
            if (role == AccountRole.Exhibitor && target is null) throw new UsageException("--target: an exhibitor's account needs the target of their stand.");
            if (role == AccountRole.Organiser && target is not null) throw new UsageException("--target: an organiser's account is for every stand; give no target.");
            // Only an organiser's account may start a new store. An exhibitor's stand has to be
            // found in the store on the next line, so for that role mayCreate is false.
            using var store = OpenStore(parsed.GetValue(data), parsed.GetValue(database), mayCreate: role == AccountRole.Organiser);
            if (target is not null && store.FindStand(target) is null) return Fail(error, $"feria-server: no exhibitor with target '{target}'.", 1);
            // This early look spares the user typing a password in vain; it doesn't replace the
            // test of AddAccount's result below.
            if (store.FindAccount(email) is not null) return Fail(error, $"feria-server: there is already an account for '{email}'.", 1);
            var password = PasswordInput.Read(input, error);
            if (string.IsNullOrEmpty(password)) return Fail(error, "feria-server: give the account's password on standard input (one line).", 2);
            // Only whether there is a problem matters here; the message is composed from the two
            // length constants, so it follows them if they change.
            if (Portal.PortalSignIn.PasswordProblem(password) is not null)
                return Fail(error, $"feria-server: the password needs {Portal.PortalSignIn.MinPasswordLength} to {Portal.PortalSignIn.MaxPasswordLength} characters and no control characters.", 2);
            // The standard hasher does not use its user argument, so null! will do while there is
            // no account yet. Each call draws a new salt, so hashing one password twice gives two
            // different texts; hashes can't be compared for equality.
            var hash = new Microsoft.AspNetCore.Identity.PasswordHasher<Account>().HashPassword(null!, password);
            // False is reported as a duplicate address. That covers an account added by another
            // process after the lookup above, for instance while the password was being typed.
            if (!store.AddAccount(email, hash, role, target, DateTimeOffset.UtcNow))
                return Fail(error, $"feria-server: there is already an account for '{email}'.", 1);
            output.WriteLine($"Added {(role == AccountRole.Organiser ? "organiser" : "exhibitor")} account {email}{(target is null ? "" : $" for target {target}")}.");
            return 0;
        });
        return command;
    }

    private static Command AccountList()
    {
        var data = Data();
        var database = Database();
        var command = new Command("list", "Lists the portal's accounts: address, role, stand (never a password).") { data, database };
        command.SetAction(parsed =>
        {
            var output = parsed.InvocationConfiguration.Output;
            using var store = OpenStore(parsed.GetValue(data), parsed.GetValue(database));
            var accounts = store.ListAccounts();
            // An empty list is a normal result: the message is printed, the loop has nothing to
            // do, and the exit code stays 0.
            if (accounts.Count == 0) output.WriteLine("No accounts.");
            // The columns are padded, not cut. Both role names have 9 letters, so they fill to 10,
            // while an address longer than 40 characters pushes the rest of its line to the right.
            // A null TargetId prints as nothing.
            foreach (var a in accounts)
                output.WriteLine($"{a.Email,-40} {(a.Role == AccountRole.Organiser ? "organiser" : "exhibitor"),-10} {a.TargetId}");
            return 0;
        });
        return command;
    }

    private static Command AccountPassword(TextReader input)
    {
        var data = Data();
        var emailOption = Text("--email", "ADDRESS", "The account's address.", required: true);
        var database = Database();
        var command = new Command("password", $"""
            Gives an account a new password, read from standard input as `account add` reads it; every session of the
            account ends.
            """) { emailOption, data, database };
        command.SetAction(parsed =>
        {
            var (output, error) = (parsed.InvocationConfiguration.Output, parsed.InvocationConfiguration.Error);
            var email = Account.NormalEmail(parsed.GetRequiredValue(emailOption));
            using var store = OpenStore(parsed.GetValue(data), parsed.GetValue(database));
            // The account is looked up before the password is read, so a mistyped address fails
            // without a prompt.
            if (store.FindAccount(email) is not { } account) return Fail(error, $"feria-server: no account for '{email}'.", 1);
            // ReadNewPassword has already written the reason when it returns null, so this returns
            // the code alone; going through Fail would print a second message.
            if (ReadNewPassword(input, error) is not { } hash) return 2;
            // False here means the account went away after the lookup. The action makes no
            // separate call to end sessions: the message below relies on SetPassword for that.
            if (!store.SetPassword(account.Id, hash)) return Fail(error, $"feria-server: no account for '{email}'.", 1);
            output.WriteLine($"New password for {email}; its sessions have ended.");
            return 0;
        });
        return command;
    }

    /// <summary>
    /// Adds no account itself. The address, role and target go into an invitation link, which is
    /// printed before any mail is tried, so a failed mail still leaves the operator with a link to
    /// pass on.
    /// </summary>
    private static Command AccountInvite()
    {
        var data = Data();
        var emailOption = Text("--email", "ADDRESS", "The address to invite.", required: true);
        var roleOption = Text("--role", "ROLE", "organiser or exhibitor.", required: true);
        var targetOption = Text("--target", "ID", "For an exhibitor: the target of their stand.");
        var urlOption = Text("--url", "URL", $"The portal's public address for the link (default: setting {ServeConfiguration.PublicUrlKey}).");
        var database = Database();
        var command = new Command("invite", """
            Invites someone to the portal: prints a one-time link (valid 7 days) to choose the password of a new account
            with that role and stand, and mails it when the fair's settings or Feria:Smtp:Host name a mail server.
            """) { emailOption, roleOption, targetOption, urlOption, data, database };
        command.SetAction(async (parsed, cancellation) =>
        {
            var (output, error) = (parsed.InvocationConfiguration.Output, parsed.InvocationConfiguration.Error);
            var email = Account.NormalEmail(parsed.GetRequiredValue(emailOption));
            if (AccountEndpoints.EmailProblem(email) is not null) throw new UsageException($"--email: '{email}' is not an e-mail address (name@domain).");
            // RoleOf gives null for a text it doesn't know, which becomes a usage error quoting
            // what was typed.
            var role = Account.RoleOf(parsed.GetRequiredValue(roleOption)) ?? throw new UsageException($"--role: organiser or exhibitor, not '{parsed.GetRequiredValue(roleOption)}'.");
            var target = parsed.GetValue(targetOption);
            if (role == AccountRole.Exhibitor && target is null) throw new UsageException("--target: an exhibitor's account needs the target of their stand.");
            if (role == AccountRole.Organiser && target is not null) throw new UsageException("--target: an organiser's account is for every stand; give no target.");
            // Settled before the store is opened and the token is made, so a missing public
            // address can't leave behind an invitation whose link was never shown.
            var (baseAddress, smtp) = LinkSettings(parsed.GetValue(urlOption));
            using var store = OpenStore(parsed.GetValue(data), parsed.GetValue(database));
            if (target is not null && store.FindStand(target) is null) return Fail(error, $"feria-server: no exhibitor with target '{target}'.", 1);
            if (store.FindAccount(email) is not null) return Fail(error, $"feria-server: there is already an account for '{email}'.", 1);
            // These are the defaults of the options class, not values from the settings that
            // LinkSettings reads. The "7 days" in the help above is plain text, so a change to the
            // default lifetime has to be made there too.
            var options = new ContentServerOptions();
            var token = new AccountLinks(store, options, TimeProvider.System).Create(AccountLinkPurpose.Invitation, email, role, target);
            var link = AccountLinks.AddressFrom(baseAddress, token);
            output.WriteLine($"Invitation for {email}: {link}");
            // The server found by LinkSettings goes in, and the one to use comes back now that the
            // store is open. Null means there is no mail server: the printed link is then the
            // whole result, and the command succeeds.
            smtp = FairCommand.Smtp(store, parsed.GetValue(data), parsed.GetValue(database), smtp);
            if (smtp is null) return 0;
            var fairName = FairSettingsSource.NameOf(store.ReadFairSettings());
            // The null logger discards whatever PortalMail logs, so the only sign of a failed mail
            // is the false tested below.
            var mail = new PortalMail(() => smtp, () => fairName, Microsoft.Extensions.Logging.Abstractions.NullLogger<PortalMail>.Instance);
            // Null for an organiser, who has no stand, and also if the stand has gone since the
            // check above.
            var standName = target is null ? null : store.FindStand(target)?.Exhibitor.Name;
            // Exit code 1 here concerns the mail alone: this action does not withdraw the
            // invitation.
            if (!await AccountMail.SendInvitation(mail, email, standName, link, options.InvitationLifetime, cancellation))
                return Fail(error, $"feria-server: the mail to {email} could not be sent through {smtp}; give them the link yourself.", 1);
            output.WriteLine($"Mailed to {email}.");
            return 0;
        });
        return command;
    }

    private static Command AccountInvitations()
    {
        var data = Data();
        var database = Database();
        var command = new Command("invitations", """
            Lists the invitations not yet used and not expired, newest first: address, stand (or "organiser"), who made it,
            when it expires (UTC). The portal's accounts page lists them too, and revokes them.
            """) { data, database };
        command.SetAction(parsed =>
        {
            var output = parsed.InvocationConfiguration.Output;
            using var store = OpenStore(parsed.GetValue(data), parsed.GetValue(database));
            // The current time is passed in to separate open invitations from expired ones, and
            // int.MaxValue as the limit means the list is in practice not cut short.
            var invitations = store.ListOpenInvitations(DateTimeOffset.UtcNow, int.MaxValue);
            if (invitations.Count == 0) output.WriteLine("No open invitations.");
            foreach (var i in invitations)
                output.WriteLine($"{i.Email,-40} {i.TargetId ?? "organiser",-24} {(i.CreatedBy.Length == 0 ? "-" : i.CreatedBy),-32} expires {i.ExpiresAt.UtcDateTime.ToString("yyyy-MM-dd HH:mm", System.Globalization.CultureInfo.InvariantCulture)} UTC");
            return 0;
        });
        return command;
    }

    /// <summary>
    /// The counterpart of AccountInvite for an address that already has an account: there an
    /// existing account is an error, here a missing one is. The action doesn't call SetPassword; it
    /// only hands out the link.
    /// </summary>
    private static Command AccountReset()
    {
        var data = Data();
        var emailOption = Text("--email", "ADDRESS", "The account's address.", required: true);
        var urlOption = Text("--url", "URL", $"The portal's public address for the link (default: setting {ServeConfiguration.PublicUrlKey}).");
        var database = Database();
        var command = new Command("reset", """
            Prints a one-time link (valid 24 hours) for the account to choose a new password, and mails it when the
            fair's settings or Feria:Smtp:Host name a mail server.
            """) { emailOption, urlOption, data, database };
        command.SetAction(async (parsed, cancellation) =>
        {
            var (output, error) = (parsed.InvocationConfiguration.Output, parsed.InvocationConfiguration.Error);
            var email = Account.NormalEmail(parsed.GetRequiredValue(emailOption));
            var (baseAddress, smtp) = LinkSettings(parsed.GetValue(urlOption));
            using var store = OpenStore(parsed.GetValue(data), parsed.GetValue(database));
            if (store.FindAccount(email) is not { } account) return Fail(error, $"feria-server: no account for '{email}'.", 1);
            // One options object serves both AccountLinks and the lifetime stated in the mail, so
            // the two come from the same source. The "24 hours" in the help is separate text.
            var options = new ContentServerOptions();
            // Role and target are copied from the stored account, not taken from the command line,
            // so a reset offers no way to change them.
            var token = new AccountLinks(store, options, TimeProvider.System).Create(AccountLinkPurpose.Reset, account.Email, account.Role, account.TargetId);
            var link = AccountLinks.AddressFrom(baseAddress, token);
            output.WriteLine($"Password link for {email}: {link}");
            smtp = FairCommand.Smtp(store, parsed.GetValue(data), parsed.GetValue(database), smtp);
            if (smtp is null) return 0;
            var fairName = FairSettingsSource.NameOf(store.ReadFairSettings());
            var mail = new PortalMail(() => smtp, () => fairName, Microsoft.Extensions.Logging.Abstractions.NullLogger<PortalMail>.Instance);
            if (!await AccountMail.SendReset(mail, email, link, options.ResetLinkLifetime, cancellation))
                return Fail(error, $"feria-server: the mail to {email} could not be sent through {smtp}; give them the link yourself.", 1);
            output.WriteLine($"Mailed to {email}.");
            return 0;
        });
        return command;
    }

    /// <summary>
    /// Role and target are replaced together, and nothing is carried over from the old account.
    /// Moving an exhibitor to another stand therefore still needs --role exhibitor along with the
    /// new --target.
    /// </summary>
    private static Command AccountChange()
    {
        var data = Data();
        var emailOption = Text("--email", "ADDRESS", "The account's address.", required: true);
        var roleOption = Text("--role", "ROLE", "organiser or exhibitor.", required: true);
        var targetOption = Text("--target", "ID", "For an exhibitor's account: the target of their stand.");
        var database = Database();
        var command = new Command("change", "Changes an account's role or stand; it is signed out everywhere.") { emailOption, roleOption, targetOption, data, database };
        command.SetAction(parsed =>
        {
            var (output, error) = (parsed.InvocationConfiguration.Output, parsed.InvocationConfiguration.Error);
            var email = Account.NormalEmail(parsed.GetRequiredValue(emailOption));
            var role = Account.RoleOf(parsed.GetRequiredValue(roleOption))
                ?? throw new UsageException($"--role: organiser or exhibitor, not '{parsed.GetRequiredValue(roleOption)}'.");
            var target = parsed.GetValue(targetOption);
            if (role == AccountRole.Exhibitor && target is null) throw new UsageException("--target: an exhibitor's account needs the target of their stand.");
            if (role == AccountRole.Organiser && target is not null) throw new UsageException("--target: an organiser's account is for every stand; give no target.");
            using var store = OpenStore(parsed.GetValue(data), parsed.GetValue(database));
            if (store.FindAccount(email) is not { } account) return Fail(error, $"feria-server: no account for '{email}'.", 1);
            if (target is not null && store.FindStand(target) is null) return Fail(error, $"feria-server: no exhibitor with target '{target}'.", 1);
            // Both lookups succeeded a moment ago, so false means that the account or the stand
            // disappeared in between; the result doesn't tell which, hence the wording.
            if (!store.ChangeAccount(account.Id, role, target)) return Fail(error, $"feria-server: the account for '{email}' or the stand '{target}' is gone.", 1);
            output.WriteLine($"{email} is now {(role == AccountRole.Organiser ? "an organiser" : $"the exhibitor of target {target}")}; it signs in again.");
            return 0;
        });
        return command;
    }

    private static Command AccountRemove()
    {
        var data = Data();
        var emailOption = Text("--email", "ADDRESS", "The account's address.", required: true);
        var database = Database();
        var command = new Command("remove", "Removes an account; it is signed out everywhere at once.") { emailOption, data, database };
        command.SetAction(parsed =>
        {
            var (output, error) = (parsed.InvocationConfiguration.Output, parsed.InvocationConfiguration.Error);
            var email = Account.NormalEmail(parsed.GetRequiredValue(emailOption));
            using var store = OpenStore(parsed.GetValue(data), parsed.GetValue(database));
            // RemoveAccount runs only if the lookup found an account. Not found, and removed by
            // someone else just before, end in the same message and exit code 1.
            if (store.FindAccount(email) is not { } account || !store.RemoveAccount(account.Id)) return Fail(error, $"feria-server: no account for '{email}'.", 1);
            output.WriteLine($"Removed the account {email}.");
            return 0;
        });
        return command;
    }

    /// <summary>
    /// Works on the address alone and never looks up the account, so an address without one is no
    /// error.
    /// </summary>
    private static Command AccountUnlock()
    {
        var data = Data();
        var emailOption = Text("--email", "ADDRESS", "The account's address.", required: true);
        var database = Database();
        var command = new Command("unlock", "Ends the wait that wrong passwords put on signing in with an address.") { emailOption, data, database };
        command.SetAction(parsed =>
        {
            var output = parsed.InvocationConfiguration.Output;
            var email = Account.NormalEmail(parsed.GetRequiredValue(emailOption));
            using var store = OpenStore(parsed.GetValue(data), parsed.GetValue(database));
            // Both outcomes exit with 0, so a script can run this repeatedly; only the text tells
            // whether there was anything to forget.
            output.WriteLine(store.UnlockAccount(email, PortalSignIn.EmailKey(email))
                ? $"Wrong passwords for {email} forgotten: it can sign in at once."
                : $"No wrong passwords counted for {email}.");
            return 0;
        });
        return command;
    }

    // The password on standard input, as `account add` takes it; its hash, or null after saying what is wrong.
    private static string? ReadNewPassword(TextReader input, TextWriter error)
    {
        var password = PasswordInput.Read(input, error);
        // End of input (null) and an empty line are treated alike. The null returned here and
        // below is what AccountPassword turns into exit code 2.
        if (string.IsNullOrEmpty(password))
        {
            error.WriteLine("feria-server: give the account's password on standard input (one line).");
            return null;
        }
        if (PortalSignIn.PasswordProblem(password) is not null)
        {
            error.WriteLine($"feria-server: the password needs {PortalSignIn.MinPasswordLength} to {PortalSignIn.MaxPasswordLength} characters and no control characters.");
            return null;
        }
        // Only the hash leaves this method, never the password. The user argument is null for the
        // same reason as in AccountAdd.
        return new Microsoft.AspNetCore.Identity.PasswordHasher<Account>().HashPassword(null!, password);
    }

    // Where links point and how they are mailed: --url, else the settings `serve` reads (appsettings.json, environment).
    private static (string BaseAddress, SmtpSettings? Smtp) LinkSettings(string? url)
    {
        // The empty dictionary means no overrides are given. The folder is the one the command is
        // run from, not the one named by --data, so running it elsewhere can yield a different
        // address and mail server.
        var settings = ServeConfiguration.Read(new Dictionary<string, string?>(), Directory.GetCurrentDirectory());
        // The fallback is on null only: an empty --url counts as given and does not fall back to
        // the setting.
        var baseAddress = url ?? settings[ServeConfiguration.PublicUrlKey]
            ?? throw new UsageException($"--url: give the portal's public address for the link (or set {ServeConfiguration.PublicUrlKey}).");
        // An address from either source goes through WebAddress under the name "url". The mail
        // settings may be null, which the callers accept, whereas a missing address has already
        // thrown.
        return (CatalogueInput.WebAddress("url", baseAddress), ServeConfiguration.Smtp(settings));
    }
}
