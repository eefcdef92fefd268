using System.Text;
using Feria.Server.Storage;
using static Feria.Server.Portal.Html;

namespace Feria.Server.Portal;

/// <summary>The organisers' accounts page: who may sign in to the portal, new accounts, removing one. Organisers only (checked by the route group's policy).</summary>
public static class AccountEndpoints
{
    public static IResult AccountsPage(HttpContext context, IContentStore store) =>
        PortalResults.Page(Accounts(context, store, [], new Dictionary<string, string>()));

    public static async Task<IResult> AddAccount(HttpContext context, IContentStore store, PortalSignIn signIn, TimeProvider clock)
    {
        var user = PortalUser.From(context.User);
        var (form, problem, status) = await PortalForm.ReadAsync(context);
        if (form is null) return PortalResults.Page(Accounts(context, store, [problem!], new Dictionary<string, string>()), status);
        var values = new[] { "email", "role", "target" }.ToDictionary(n => n, form.Text);
        var problems = new Dictionary<string, string>();
        var email = values["email"];
        if (EmailProblem(email) is { } emailProblem) problems["email"] = emailProblem;
        else if (store.FindAccount(email) is not null) problems["email"] = $"Correo: ya hay una cuenta con «{email}».";
        var role = values["role"] switch { "organiser" => AccountRole.Organiser, "exhibitor" => (AccountRole?)AccountRole.Exhibitor, _ => null };
        if (role is null) problems["role"] = "Rol: elige organización o expositor.";
        string? target = null;
        if (role == AccountRole.Exhibitor)
        {
            target = values["target"];
            if (store.FindStand(target) is null) problems["target"] = "Expositor: elige el stand de esta cuenta.";
        }
        var (hash, passwordProblem) = signIn.HashNew(form.Password("password"));
        if (passwordProblem is not null) problems["password"] = passwordProblem;
        if (problems.Count > 0) return PortalResults.Page(Accounts(context, store, [.. problems.Values], values, problems), StatusCodes.Status400BadRequest);
        if (!store.AddAccount(email, hash!, role!.Value, target, clock.GetUtcNow()))
            return PortalResults.Page(Accounts(context, store, [$"Correo: ya hay una cuenta con «{email}»."], values), StatusCodes.Status409Conflict);
        return PortalResults.After(PortalPaths.Accounts, "cuenta");
    }

    /// <summary>Asks before an account goes: whoever signs in with it can no longer enter (the stand stays).</summary>
    public static IResult RemoveAccountForm(long id, HttpContext context, IContentStore store)
    {
        var user = PortalUser.From(context.User)!;
        if (id == user.Id)
            return PortalResults.Page(Accounts(context, store, ["No puedes quitar tu propia cuenta."], new Dictionary<string, string>()), StatusCodes.Status409Conflict);
        if (store.FindAccount(id) is not { } account) return PortalResults.NotFound(context, user);
        var stand = account.TargetId is { } target && store.FindStand(target) is { } s ? $" Su stand, «{E(s.Exhibitor.Name)}», sigue en la feria." : "";
        var body = $"""
            <section class="card narrow" id="remove-account">
            <h1>Quitar la cuenta {E(account.Email)}</h1>
            <p>Con esta cuenta ya no se podrá entrar al portal.{stand} No se puede deshacer.</p>
            <div class="actions">{PostButton($"{PortalPaths.Accounts}/{id}/quitar", PortalSetup.FormToken(context), "Quitar cuenta", "button danger")}
            <a class="button quiet" href="{PortalPaths.Accounts}">Cancelar</a></div>
            </section>
            """;
        return PortalResults.Page(PortalLayout.Page(context, "Quitar cuenta", user, body, PortalPaths.Accounts));
    }

    public static async Task<IResult> RemoveAccount(long id, HttpContext context, IContentStore store)
    {
        var user = PortalUser.From(context.User)!;
        var (form, problem, status) = await PortalForm.ReadAsync(context);
        if (form is null) return PortalResults.Refused(context, user, problem!, status);
        if (id == user.Id)
            return PortalResults.Page(Accounts(context, store, ["No puedes quitar tu propia cuenta."], new Dictionary<string, string>()), StatusCodes.Status409Conflict);
        if (!store.RemoveAccount(id)) return PortalResults.NotFound(context, user);
        return PortalResults.After(PortalPaths.Accounts, "cuenta-quitada");
    }

    /// <summary>Why an address cannot sign in to the portal, in Spanish; null when it can.</summary>
    public static string? EmailProblem(string email)
    {
        var at = email.IndexOf('@');
        if (email.Length is 0 or > 254 || at <= 0 || at != email.LastIndexOf('@') || at == email.Length - 1
            || email.Any(c => char.IsWhiteSpace(c) || char.IsControl(c)))
            return $"Correo: «{email}» no es una dirección de correo (nombre@dominio).";
        return null;
    }

    /// <summary>One account: its state, a new role or stand, a password link, the end of a wait, removal.</summary>
    public static IResult AccountPage(long id, HttpContext context, IContentStore store, PortalSignIn signIn) =>
        store.FindAccount(id) is { } account
            ? PortalResults.Page(OneAccount(context, store, signIn, account, [], null))
            : PortalResults.NotFound(context, PortalUser.From(context.User));

    /// <summary>Gives an account another role or stand; its sessions end, so the next page it opens asks it to sign in again.</summary>
    public static async Task<IResult> ChangeAccount(long id, HttpContext context, IContentStore store, PortalSignIn signIn)
    {
        var user = PortalUser.From(context.User)!;
        var (form, problem, status) = await PortalForm.ReadAsync(context);
        if (form is null) return PortalResults.Refused(context, user, problem!, status);
        if (store.FindAccount(id) is not { } account) return PortalResults.NotFound(context, user);
        if (id == user.Id)
            return PortalResults.Page(OneAccount(context, store, signIn, account, ["No puedes cambiar el rol ni el stand de tu propia cuenta."], null), StatusCodes.Status409Conflict);
        var role = Account.RoleOf(form.Text("role"));
        var target = role == AccountRole.Exhibitor ? form.Text("target") : null;
        if (role is null || (target is not null && store.FindStand(target) is null))
            return PortalResults.Page(OneAccount(context, store, signIn, account, [role is null ? "Rol: elige organización o expositor." : "Expositor: elige el stand de esta cuenta."], null),
                StatusCodes.Status400BadRequest);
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
        var address = links.Address(context, links.Create(AccountLinkPurpose.Reset, account.Email, account.Role, account.TargetId));
        var sent = mail.IsConfigured && await AccountMail.SendReset(mail, account.Email, address, links.ResetLifetime, context.RequestAborted);
        return PortalResults.Page(OneAccount(context, store, signIn, account, [], new LinkMade(address, sent, mail.IsConfigured)));
    }

    /// <summary>Invites someone by e-mail: a one-time link to choose the password of a new account with the role and stand given.</summary>
    public static async Task<IResult> Invite(HttpContext context, IContentStore store, AccountLinks links, PortalMail mail)
    {
        var (form, problem, status) = await PortalForm.ReadAsync(context);
        if (form is null) return PortalResults.Page(Accounts(context, store, [problem!], new Dictionary<string, string>()), status);
        var values = new[] { "email", "role", "target" }.ToDictionary(n => n, form.Text);
        var problems = new Dictionary<string, string>();
        var email = Account.NormalEmail(values["email"]);
        if (EmailProblem(email) is { } emailProblem) problems["email"] = emailProblem;
        else if (store.FindAccount(email) is not null) problems["email"] = $"Correo: ya hay una cuenta con «{email}».";
        var role = Account.RoleOf(values["role"]);
        if (role is null) problems["role"] = "Rol: elige organización o expositor.";
        string? target = null;
        if (role == AccountRole.Exhibitor)
        {
            target = values["target"];
            if (store.FindStand(target) is null) problems["target"] = "Expositor: elige el stand de esta cuenta.";
        }
        if (problems.Count > 0)
            return PortalResults.Page(Accounts(context, store, [.. problems.Values], values, problems, invite: true), StatusCodes.Status400BadRequest);
        var address = links.Address(context, links.Create(AccountLinkPurpose.Invitation, email, role!.Value, target));
        var standName = target is null ? null : store.FindStand(target)?.Exhibitor.Name;
        var sent = mail.IsConfigured && await AccountMail.SendInvitation(mail, email, standName, address, links.InvitationLifetime, context.RequestAborted);
        return PortalResults.Page(Accounts(context, store, [], new Dictionary<string, string>(), made: (email, new LinkMade(address, sent, mail.IsConfigured))));
    }

    private sealed record LinkMade(string Address, bool Sent, bool MailConfigured);

    private static string LinkNotice(string email, LinkMade made, string what)
    {
        var state = made.Sent ? $"Se ha enviado por correo a {E(email)}. También puedes copiarlo:"
            : made.MailConfigured ? $"No se pudo enviar el correo a {E(email)}. Copia el enlace y envíaselo tú:"
            : "No hay servidor de correo configurado: copia el enlace y envíaselo por un canal seguro.";
        return $"""
            <div class="notice {(made.Sent ? "done" : "problem")}" role="status" id="link-made"><strong>{E(what)}</strong> {state}
            <input type="text" id="made-link" readonly value="{E(made.Address)}" aria-label="Enlace de un solo uso"></div>
            """;
    }

    private static string When(DateTimeOffset? at) => at is { } t ? t.UtcDateTime.ToString("yyyy-MM-dd HH:mm 'UTC'", System.Globalization.CultureInfo.InvariantCulture) : "Nunca";

    private static string OneAccount(HttpContext context, IContentStore store, PortalSignIn signIn, Account account, IReadOnlyList<string> problems, LinkMade? made)
    {
        var user = PortalUser.From(context.User)!;
        var token = PortalSetup.FormToken(context);
        var names = store.ListExhibitors().ToDictionary(s => s.TargetId, s => s.Name);
        var path = $"{PortalPaths.Accounts}/{account.Id}";
        var waits = signIn.ThrottledUntil(account.Email) is { } until && until > DateTimeOffset.UtcNow ? until : (DateTimeOffset?)null;
        var options = string.Concat(names.OrderBy(n => n.Value, StringComparer.CurrentCulture).Select(n =>
            $"""<option value="{E(n.Key)}"{(account.TargetId == n.Key ? " selected" : "")}>{E(n.Value)}</option>"""));
        var own = account.Id == user.Id;
        var organiser = account.Role == AccountRole.Organiser;
        var change = own ? """<p class="hint">Es tu cuenta: su rol y su stand no se cambian desde aquí.</p>""" : $"""
            <form method="post" action="{E(path)}/cambiar">
            {Token(token)}
            <label for="f-role">Rol</label>
            <select id="f-role" name="role"><option value="exhibitor"{(organiser ? "" : " selected")}>Expositor</option><option value="organiser"{(organiser ? " selected" : "")}>Organización</option></select>
            <label for="f-target">Stand (para un expositor)</label><select id="f-target" name="target">{options}</select>
            <span class="hint">Al cambiarlos se cierran las sesiones abiertas de la cuenta.</span>
            <div class="actions"><button type="submit">Guardar cambios</button></div>
            </form>
            """;
        var body = $"""
            <h1>Cuenta {E(account.Email)}</h1>
            {PortalLayout.Notice(PortalResults.DoneNotice(context.Request))}{string.Concat(problems.Select(p => PortalLayout.Notice(p, problem: true)))}
            {(made is null ? "" : LinkNotice(account.Email, made, "Enlace para elegir una contraseña nueva."))}
            <div class="cols">
            <section class="card" id="account-state"><h2>Estado</h2>
            <dl class="facts">
            <dt>Rol</dt><dd>{PortalLayout.RoleName(account.Role)}</dd>
            <dt>Stand</dt><dd>{E(account.TargetId is null ? "Toda la feria" : names.GetValueOrDefault(account.TargetId, account.TargetId))}</dd>
            <dt>Creada</dt><dd>{When(account.CreatedAt)}</dd>
            <dt>Última entrada</dt><dd>{When(account.LastSignIn)}</dd>
            <dt>Entrada</dt><dd id="throttle-state">{(waits is { } w ? $"En espera hasta {When(w)} por contraseñas equivocadas" : "Sin espera")}</dd>
            </dl>
            <div class="actions">
            {(waits is null ? "" : PostButton($"{path}/quitar-espera", token, "Quitar la espera", "button small"))}
            {PostButton($"{path}/enlace", token, "Crear enlace de contraseña nueva", "button quiet small")}
            {(own ? "" : LinkButton($"{path}/quitar", "Quitar cuenta", "button danger small"))}
            </div></section>
            <section class="card"><h2>Rol y stand</h2>{change}</section>
            </div>
            <p><a href="{PortalPaths.Accounts}">Todas las cuentas</a></p>
            """;
        return PortalLayout.Page(context, "Cuenta", user, body, PortalPaths.Accounts);
    }

    private static string Accounts(HttpContext context, IContentStore store, IReadOnlyList<string> problems, IReadOnlyDictionary<string, string> values,
        IReadOnlyDictionary<string, string>? fieldProblems = null, bool invite = false, (string Email, LinkMade Link)? made = null)
    {
        fieldProblems ??= new Dictionary<string, string>();
        string Invalid(string field) => Html.Invalid(fieldProblems, field);
        string Reason(string field) => Html.Reason(fieldProblems, field);
        var user = PortalUser.From(context.User)!;
        var token = PortalSetup.FormToken(context);
        var signIn = context.RequestServices.GetRequiredService<PortalSignIn>();
        var names = store.ListExhibitors().ToDictionary(s => s.TargetId, s => s.Name);
        var rows = new StringBuilder();
        foreach (var a in store.ListAccounts())
        {
            var stand = a.TargetId is null ? "Toda la feria" : names.GetValueOrDefault(a.TargetId, a.TargetId);
            var remove = a.Id == user.Id ? """<span class="hint">Tu cuenta</span>"""
                : LinkButton($"{PortalPaths.Accounts}/{a.Id}/quitar", "Quitar", "button danger small", $"Quitar la cuenta {a.Email}");
            var waits = signIn.ThrottledUntil(a.Email) is { } until && until > DateTimeOffset.UtcNow
                ? """<span class="pill warn">En espera</span>""" : "";
            rows.Append($"""
                <tr data-account="{a.Id}"><td><a href="{PortalPaths.Accounts}/{a.Id}">{E(a.Email)}</a> {waits}</td><td>{PortalLayout.RoleName(a.Role)}</td><td>{E(stand)}</td>
                <td>{When(a.CreatedAt)}</td><td>{When(a.LastSignIn)}</td><td class="num">{remove}</td></tr>
                """);
        }
        var options = string.Concat(names.OrderBy(n => n.Value, StringComparer.CurrentCulture).Select(n =>
            $"""<option value="{E(n.Key)}"{(values.GetValueOrDefault("target") == n.Key ? " selected" : "")}>{E(n.Value)}</option>"""));
        var organiserChosen = values.GetValueOrDefault("role") == "organiser";
        string Fields(string prefix, bool typed) => $"""
            <label for="{prefix}-email">Correo electrónico</label><input type="email" id="{prefix}-email" name="email" value="{(typed ? E(values.GetValueOrDefault("email", "")) : "")}" required autocomplete="off"{(typed ? Invalid("email") : "")}>{(typed ? Reason("email") : "")}
            <label for="{prefix}-role">Rol</label>
            <select id="{prefix}-role" name="role"{(typed ? Invalid("role") : "")}><option value="exhibitor"{(typed && organiserChosen ? "" : " selected")}>Expositor</option><option value="organiser"{(typed && organiserChosen ? " selected" : "")}>Organización</option></select>{(typed ? Reason("role") : "")}
            <label for="{prefix}-target">Stand (para un expositor)</label><select id="{prefix}-target" name="target"{(typed ? Invalid("target") : "")}>{options}</select>{(typed ? Reason("target") : "")}
            """;
        var days = (int)context.RequestServices.GetRequiredService<AccountLinks>().InvitationLifetime.TotalDays;
        var body = $"""
            <h1>Cuentas</h1>
            <p class="lead">Quién puede entrar al portal. Un expositor solo ve y edita su propio stand.</p>
            {PortalLayout.Notice(PortalResults.DoneNotice(context.Request))}{string.Concat(problems.Select(p => PortalLayout.Notice(p, problem: true)))}
            {(made is { } m ? LinkNotice(m.Email, m.Link, $"Invitación para {m.Email} creada.") : "")}
            <section class="card"><h2>Cuentas existentes</h2>
            <div class="table-scroll"><table id="accounts"><thead><tr><th>Correo</th><th>Rol</th><th>Stand</th><th>Creada</th><th>Última entrada</th><th><span class="visually-hidden">Acciones</span></th></tr></thead><tbody>{rows}</tbody></table></div></section>
            <div class="cols">
            <section class="card" id="invite"><h2>Invitar por correo</h2>
            <p class="hint">Quien recibe la invitación elige su propia contraseña con un enlace de un solo uso, válido {days} días.</p>
            <form method="post" action="{PortalPaths.Accounts}/invitar">
            {Token(token)}
            {Fields("i", invite)}
            <div class="actions"><button type="submit">Invitar</button></div>
            </form></section>
            <section class="card" id="new-account"><h2>Nueva cuenta con contraseña</h2>
            <form method="post" action="{PortalPaths.Accounts}">
            {Token(token)}
            {Fields("f", !invite)}
            <label for="f-password">Contraseña inicial</label><input type="password" id="f-password" name="password" required autocomplete="new-password"{(invite ? "" : Invalid("password"))}>{(invite ? "" : Reason("password"))}
            <span class="hint">Al menos {PortalSignIn.MinPasswordLength} caracteres. Entrégasela por un canal seguro.</span>
            <div class="actions"><button type="submit">Crear cuenta</button></div>
            </form></section>
            </div>
            """;
        return PortalLayout.Page(context, "Cuentas", user, body, PortalPaths.Accounts);
    }
}
