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

    private static string Accounts(HttpContext context, IContentStore store, IReadOnlyList<string> problems, IReadOnlyDictionary<string, string> values,
        IReadOnlyDictionary<string, string>? fieldProblems = null)
    {
        fieldProblems ??= new Dictionary<string, string>();
        string Invalid(string field) => Html.Invalid(fieldProblems, field);
        string Reason(string field) => Html.Reason(fieldProblems, field);
        var user = PortalUser.From(context.User)!;
        var token = PortalSetup.FormToken(context);
        var names = store.ListExhibitors().ToDictionary(s => s.TargetId, s => s.Name);
        var rows = new StringBuilder();
        foreach (var a in store.ListAccounts())
        {
            var stand = a.TargetId is null ? "Toda la feria" : names.GetValueOrDefault(a.TargetId, a.TargetId);
            var remove = a.Id == user.Id ? """<span class="hint">Tu cuenta</span>"""
                : LinkButton($"{PortalPaths.Accounts}/{a.Id}/quitar", "Quitar", "button danger small", $"Quitar la cuenta {a.Email}");
            rows.Append($"""<tr><td>{E(a.Email)}</td><td>{PortalLayout.RoleName(a.Role)}</td><td>{E(stand)}</td><td class="num">{remove}</td></tr>""");
        }
        var options = string.Concat(names.OrderBy(n => n.Value, StringComparer.CurrentCulture).Select(n =>
            $"""<option value="{E(n.Key)}"{(values.GetValueOrDefault("target") == n.Key ? " selected" : "")}>{E(n.Value)}</option>"""));
        var organiserChosen = values.GetValueOrDefault("role") == "organiser";
        var body = $"""
            <h1>Cuentas</h1>
            <p class="lead">Quién puede entrar al portal. Un expositor solo ve y edita su propio stand.</p>
            {PortalLayout.Notice(PortalResults.DoneNotice(context.Request))}{string.Concat(problems.Select(p => PortalLayout.Notice(p, problem: true)))}
            <div class="cols">
            <section class="card"><h2>Cuentas existentes</h2>
            <div class="table-scroll"><table id="accounts"><thead><tr><th>Correo</th><th>Rol</th><th>Stand</th><th><span class="visually-hidden">Acciones</span></th></tr></thead><tbody>{rows}</tbody></table></div></section>
            <section class="card"><h2>Nueva cuenta</h2>
            <form method="post" action="{PortalPaths.Accounts}">
            {Token(token)}
            <label for="f-email">Correo electrónico</label><input type="email" id="f-email" name="email" value="{E(values.GetValueOrDefault("email", ""))}" required autocomplete="off"{Invalid("email")}>{Reason("email")}
            <label for="f-role">Rol</label>
            <select id="f-role" name="role"{Invalid("role")}><option value="exhibitor"{(organiserChosen ? "" : " selected")}>Expositor</option><option value="organiser"{(organiserChosen ? " selected" : "")}>Organización</option></select>{Reason("role")}
            <label for="f-target">Stand (para un expositor)</label><select id="f-target" name="target"{Invalid("target")}>{options}</select>{Reason("target")}
            <label for="f-password">Contraseña inicial</label><input type="password" id="f-password" name="password" required autocomplete="new-password"{Invalid("password")}>{Reason("password")}
            <span class="hint">Al menos {PortalSignIn.MinPasswordLength} caracteres.</span>
            <div class="actions"><button type="submit">Crear cuenta</button></div>
            </form></section>
            </div>
            """;
        return PortalLayout.Page(context, "Cuentas", user, body, PortalPaths.Accounts);
    }
}
