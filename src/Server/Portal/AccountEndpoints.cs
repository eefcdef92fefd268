/*
 * Builds the organisers' account pages and carries out the actions sent from them. The handlers
 * that change something read the form first and stop there if it can't be read; only then do they
 * look at accounts or write to the store. A refused request shows a page again with the reason and
 * a matching status. A plain change ends in PortalResults.After, while a new link is drawn
 * straight into the response, because its address has to be shown. Accounts and OneAccount
 * assemble the two main pages for these handlers, and ReadAccountFields checks the fields that
 * adding and inviting share. The class holds no state: what it needs comes from its parameters or
 * the request's services.
 */
using System.Globalization;
using Feria.Server.Storage;

namespace Feria.Server.Portal;

/// <summary>
/// The organisers' accounts pages: who may sign in to the portal, invitations, new accounts, one account's state,
/// role, stand, wait and password link, removing one. Organisers only (checked by the route group's policy).
/// </summary>
public static class AccountEndpoints
{
    /// <summary>How many pending invitations the accounts page lists, newest first (the command lists them all).</summary>
    public const int InvitationsShown = 200;

    public static IResult AccountsPage(HttpContext context, IContentStore store) => Accounts(context, store, []);

    /// <summary>
    /// Makes an account with a password chosen by the organiser. Field and password problems are
    /// gathered before anything is refused, so one answer names them all.
    /// </summary>
    public static async Task<IResult> AddAccount(HttpContext context, IContentStore store, PortalSignIn signIn, TimeProvider clock)
    {
        var (form, problem, status) = await PortalForm.ReadAsync(context);
        if (form is null) return Accounts(context, store, [problem!], status: status);
        var (values, problems, role, target) = ReadAccountFields(form, store);
        // The hash may be null only together with a problem, and the check on the problem count
        // below returns first in that case. The same check covers a null role, so both can be used
        // unguarded in the store call.
        var (hash, passwordProblem) = signIn.HashNew(form.Password("password"));
        if (passwordProblem is not null) problems["password"] = passwordProblem;
        if (problems.Count > 0) return Accounts(context, store, [.. problems.Values], values, problems, status: StatusCodes.Status400BadRequest);
        // ReadAccountFields has already looked for this address, but another request can add it
        // between that look and this write. The store's own answer decides, and a false becomes a
        // conflict with the typed values kept.
        if (!store.AddAccount(values["email"], hash!, role!.Value, target, clock.GetUtcNow()))
            return Accounts(context, store, [$"Correo: ya hay una cuenta con «{values["email"]}»."], values, status: StatusCodes.Status409Conflict);
        return PortalResults.After(PortalPaths.Accounts, "cuenta");
    }

    /// <summary>Invites someone by e-mail: a one-time link to choose the password of a new account with the role and stand given.</summary>
    public static async Task<IResult> Invite(HttpContext context, IContentStore store, AccountLinks links, PortalMail mail)
    {
        var (form, problem, status) = await PortalForm.ReadAsync(context);
        if (form is null) return Accounts(context, store, [problem!], status: status);
        var (values, problems, role, target) = ReadAccountFields(form, store);
        if (problems.Count > 0) return Accounts(context, store, [.. problems.Values], values, problems, invite: true, status: StatusCodes.Status400BadRequest);
        var email = values["email"];
        // The link is made before any mail is tried, so a failed sending still leaves an address
        // the organiser can copy from the page.
        var address = links.Address(context, links.Create(AccountLinkPurpose.Invitation, email, role!.Value, target));
        var standName = target is null ? null : store.FindStand(target)?.Exhibitor.Name;
        // Without a mail server the sending is skipped and sent stays false. LinkMade gets both
        // flags, so "not sent" and "no mail server" can be told apart.
        var sent = mail.IsConfigured && await AccountMail.SendInvitation(mail, email, standName, address, links.InvitationLifetime, context.RequestAborted);
        return Accounts(context, store, [], made: new LinkMade($"Invitación para {email} creada.", email, address, sent, mail.IsConfigured));
    }

    /// <summary>Revokes an invitation not yet used: its link is refused from now on, on every instance.</summary>
    public static async Task<IResult> RevokeInvitation(long id, HttpContext context, IContentStore store, TimeProvider clock)
    {
        var user = PortalUser.From(context.User)!;
        var (form, problem, status) = await PortalForm.ReadAsync(context);
        // An unreadable form gets the general refusal here, not the accounts page that adding and
        // inviting show again: there are no typed fields to give back.
        if (form is null) return PortalResults.Refused(context, user, problem!, status);
        // Used, expired or already revoked: there is nothing left to revoke, and the page says so.
        if (!store.RevokeInvitation(id, clock.GetUtcNow()))
            return Accounts(context, store, ["Esa invitación ya no está pendiente: se usó, caducó o ya se revocó."], status: StatusCodes.Status409Conflict);
        return PortalResults.After(PortalPaths.Accounts, "invitacion-revocada");
    }

    /// <summary>Asks before an account goes: whoever signs in with it can no longer enter (the stand stays).</summary>
    public static IResult RemoveAccountForm(long id, HttpContext context, IContentStore store)
    {
        var user = PortalUser.From(context.User)!;
        // The own-account check comes before the lookup and answers with the accounts page, so no
        // confirmation is offered for a removal that RemoveAccount would refuse.
        if (id == user.Id) return Accounts(context, store, ["No puedes quitar tu propia cuenta."], status: StatusCodes.Status409Conflict);
        if (store.FindAccount(id) is not { } account) return PortalResults.NotFound(context, user);
        // The name is null for an account without a stand, and also when the stand it points to is
        // no longer found.
        var standName = account.TargetId is { } target ? store.FindStand(target)?.Exhibitor.Name : null;
        return PortalResults.Component<Components.RemoveAccountPage>(new()
        {
            ["User"] = user, ["Id"] = id, ["Email"] = account.Email, ["StandName"] = standName,
        });
    }

    /// <summary>
    /// Removes the account once confirmed. It repeats the own-account check because a request can
    /// arrive without passing through the confirmation page.
    /// </summary>
    public static async Task<IResult> RemoveAccount(long id, HttpContext context, IContentStore store)
    {
        var user = PortalUser.From(context.User)!;
        var (form, problem, status) = await PortalForm.ReadAsync(context);
        if (form is null) return PortalResults.Refused(context, user, problem!, status);
        if (id == user.Id) return Accounts(context, store, ["No puedes quitar tu propia cuenta."], status: StatusCodes.Status409Conflict);
        // False means there was no such account to remove, for example when a second organiser
        // removed it while the confirmation was open; that is answered as not found.
        if (!store.RemoveAccount(id)) return PortalResults.NotFound(context, user);
        return PortalResults.After(PortalPaths.Accounts, "cuenta-quitada");
    }

    /// <summary>One account: its state, a new role or stand, a password link, the end of a wait, removal.</summary>
    public static IResult AccountPage(long id, HttpContext context, IContentStore store, PortalSignIn signIn) =>
        store.FindAccount(id) is { } account
            ? OneAccount(context, store, signIn, account, [])
            : PortalResults.NotFound(context, PortalUser.From(context.User));

    /// <summary>Gives an account another role or stand; its sessions end, so the next page it opens asks it to sign in again.</summary>
    public static async Task<IResult> ChangeAccount(long id, HttpContext context, IContentStore store, PortalSignIn signIn)
    {
        var user = PortalUser.From(context.User)!;
        var (form, problem, status) = await PortalForm.ReadAsync(context);
        if (form is null) return PortalResults.Refused(context, user, problem!, status);
        if (store.FindAccount(id) is not { } account) return PortalResults.NotFound(context, user);
        // Organisers can't change their own role here, so this action can't take away the access
        // of the person using it.
        if (id == user.Id)
            return OneAccount(context, store, signIn, account, ["No puedes cambiar el rol ni el stand de tu propia cuenta."], status: StatusCodes.Status409Conflict);
        var role = Account.RoleOf(form.Text("role"));
        // The stand is read only for an exhibitor. If the form sends the organiser role along with
        // a stand, target is null and the account is saved without one.
        var target = role == AccountRole.Exhibitor ? form.Text("target") : null;
        // A null role also leaves target null, so the second test matters only for exhibitors, and
        // the message can be chosen by the role alone.
        if (role is null || (target is not null && store.FindStand(target) is null))
            return OneAccount(context, store, signIn, account, [role is null ? "Rol: elige organización o expositor." : "Expositor: elige el stand de esta cuenta."],
                status: StatusCodes.Status400BadRequest);
        if (!store.ChangeAccount(id, role.Value, target)) return PortalResults.NotFound(context, user);
        return PortalResults.After($"{PortalPaths.Accounts}/{id}", "cuenta-cambiada");
    }

    /// <summary>Ends an account's wait after wrong passwords at once.</summary>
    public static async Task<IResult> Unthrottle(long id, HttpContext context, IContentStore store, PortalSignIn signIn)
    {
        var user = PortalUser.From(context.User)!;
        var (form, problem, status) = await PortalForm.ReadAsync(context);
        if (form is null) return PortalResults.Refused(context, user, problem!, status);
        if (store.FindAccount(id) is not { } account) return PortalResults.NotFound(context, user);
        // Waits are kept by e-mail address, not by account id, which is why the account is looked
        // up first.
        signIn.Unthrottle(account.Email);
        return PortalResults.After($"{PortalPaths.Accounts}/{id}", "espera-quitada");
    }

    /// <summary>Makes a one-time link for the account to choose a new password: mailed when there is a mail server, shown to copy always.</summary>
    public static async Task<IResult> ResetLink(long id, HttpContext context, IContentStore store, PortalSignIn signIn, AccountLinks links, PortalMail mail)
    {
        var user = PortalUser.From(context.User)!;
        var (form, problem, status) = await PortalForm.ReadAsync(context);
        if (form is null) return PortalResults.Refused(context, user, problem!, status);
        if (store.FindAccount(id) is not { } account) return PortalResults.NotFound(context, user);
        // The link carries the role and stand the account has now, read from the store and not
        // from the form.
        var address = links.Address(context, links.Create(AccountLinkPurpose.Reset, account.Email, account.Role, account.TargetId));
        var sent = mail.IsConfigured && await AccountMail.SendReset(mail, account.Email, address, links.ResetLifetime, context.RequestAborted);
        return OneAccount(context, store, signIn, account, [], new LinkMade("Enlace para elegir una contraseña nueva.", account.Email, address, sent, mail.IsConfigured));
    }

    /// <summary>Why an address cannot sign in to the portal, in Spanish; null when it can.</summary>
    public static string? EmailProblem(string email)
    {
        // IndexOf gives -1 without an @ and 0 when it comes first, so at <= 0 refuses both.
        // "a@b@c" fails because the first @ is at 1 and the last at 3, and "ana@" because its @ is
        // the final character. "a@b" passes: no dot is asked for in the domain.
        var at = email.IndexOf('@');
        if (email.Length is 0 or > 254 || at <= 0 || at != email.LastIndexOf('@') || at == email.Length - 1
            || email.Any(c => char.IsWhiteSpace(c) || char.IsControl(c)))
            return $"Correo: «{email}» no es una dirección de correo (nombre@dominio).";
        return null;
    }

    // The address, role and stand of an account to make, with the reason for each one refused.
    private static (Dictionary<string, string> Values, Dictionary<string, string> Problems, AccountRole? Role, string? Target) ReadAccountFields(
        PortalForm form, IContentStore store)
    {
        // All three keys are filled here, so callers can index the values without checking. The
        // address is then put in its normal form before it is checked, looked up, stored or shown
        // again.
        var values = new[] { "email", "role", "target" }.ToDictionary(n => n, form.Text);
        values["email"] = Account.NormalEmail(values["email"]);
        var problems = new Dictionary<string, string>();
        var email = values["email"];
        // The store is asked about the address only when its form is valid, so the field gets at
        // most one problem.
        if (EmailProblem(email) is { } emailProblem) problems["email"] = emailProblem;
        else if (store.FindAccount(email) is not null) problems["email"] = $"Correo: ya hay una cuenta con «{email}».";
        var role = Account.RoleOf(values["role"]);
        if (role is null) problems["role"] = "Rol: elige organización o expositor.";
        string? target = null;
        if (role == AccountRole.Exhibitor)
        {
            // The target is returned even when no stand matches it; callers must look at the
            // problems before using it. For an organiser it stays null, whatever the form sent.
            target = values["target"];
            if (store.FindStand(target) is null) problems["target"] = "Expositor: elige el stand de esta cuenta.";
        }
        return (values, problems, role, target);
    }

    /// <summary>
    /// Converts to UTC before formatting, so 10:30 at +02:00 reads 08:30 UTC. The invariant culture
    /// keeps the separators and calendar the same whatever culture the server runs under.
    /// </summary>
    private static string When(DateTimeOffset? at) =>
        at is { } t ? t.UtcDateTime.ToString("yyyy-MM-dd HH:mm 'UTC'", CultureInfo.InvariantCulture) : "Nunca";

    private static List<(string TargetId, string Name)> Stands(IContentStore store) =>
        [.. store.ListExhibitors().OrderBy(s => s.Name, StringComparer.CurrentCulture).Select(s => (s.TargetId, s.Name))];

    /// <summary>
    /// A wait whose end has already passed counts as none, so the page doesn't show an expired one.
    /// </summary>
    private static DateTimeOffset? WaitsUntil(PortalSignIn signIn, TimeProvider clock, string email) =>
        signIn.ThrottledUntil(email) is { } until && until > clock.GetUtcNow() ? until : null;

    private static IResult OneAccount(HttpContext context, IContentStore store, PortalSignIn signIn, Account account, IReadOnlyList<string> problems,
        LinkMade? made = null, int status = StatusCodes.Status200OK)
    {
        var user = PortalUser.From(context.User)!;
        var clock = context.RequestServices.GetRequiredService<TimeProvider>();
        var stands = Stands(store);
        // When no stand matches, FirstOrDefault gives a tuple of nulls, not null itself, so Name
        // is null and the raw target id is shown instead.
        var stand = account.TargetId is null ? "Toda la feria" : stands.FirstOrDefault(s => s.TargetId == account.TargetId).Name ?? account.TargetId;
        var waits = WaitsUntil(signIn, clock, account.Email);
        // A missing wait is passed as null and not through When, which would turn it into "Nunca".
        var view = new AccountView(user, PortalResults.DoneNotice(context.Request), problems, account.Id, account.Email, account.Role == AccountRole.Organiser,
            account.TargetId, stand, When(account.CreatedAt), When(account.LastSignIn), waits is null ? null : When(waits), account.Id == user.Id, made, stands);
        return PortalResults.Component<Components.AccountPage>(new() { ["View"] = view }, status);
    }

    private static IResult Accounts(HttpContext context, IContentStore store, IReadOnlyList<string> problems,
        IReadOnlyDictionary<string, string>? values = null, IReadOnlyDictionary<string, string>? fieldProblems = null, bool invite = false,
        LinkMade? made = null, int status = StatusCodes.Status200OK)
    {
        var user = PortalUser.From(context.User)!;
        var signIn = context.RequestServices.GetRequiredService<PortalSignIn>();
        var clock = context.RequestServices.GetRequiredService<TimeProvider>();
        var stands = Stands(store);
        // ToDictionary throws on a repeated key, so the page relies on the store listing each
        // target id once.
        var names = stands.ToDictionary(s => s.TargetId, s => s.Name);
        var accounts = store.ListAccounts();
        // The waits are asked for all listed addresses in one call, and the rows below only test
        // membership.
        var waiting = signIn.Throttled(accounts.Select(a => a.Email), clock.GetUtcNow());
        var rows = accounts.Select(a => new AccountRow(a.Id, a.Email, PortalNavigation.RoleName(a.Role),
            a.TargetId is null ? "Toda la feria" : names.GetValueOrDefault(a.TargetId, a.TargetId), When(a.CreatedAt), When(a.LastSignIn),
            waiting.Contains(a.Email), a.Id == user.Id)).ToList();
        // The cast drops part days: a lifetime of 36 hours would be shown as 1.
        var days = (int)context.RequestServices.GetRequiredService<AccountLinks>().InvitationLifetime.TotalDays;
        // One more than is shown is asked for, to learn whether the list was cut without counting
        // them all. If 201 come back, 200 are listed and the last argument of the view is true;
        // with exactly 200 it is false.
        var open = store.ListOpenInvitations(clock.GetUtcNow(), InvitationsShown + 1);
        var invitations = open.Take(InvitationsShown).Select(i => new InvitationRow(i.Id, i.Email,
            i.TargetId is null ? "Toda la feria" : names.GetValueOrDefault(i.TargetId, i.TargetId), i.CreatedBy, When(i.ExpiresAt))).ToList();
        var view = new AccountsView(user, PortalResults.DoneNotice(context.Request), problems, values ?? new Dictionary<string, string>(),
            fieldProblems ?? new Dictionary<string, string>(), invite, made, rows, stands, days, invitations, open.Count > InvitationsShown);
        return PortalResults.Component<Components.AccountsPage>(new() { ["View"] = view }, status);
    }
}
