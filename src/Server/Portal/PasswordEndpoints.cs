using Feria.Server.Storage;
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Authentication.Cookies;
using static Feria.Server.Portal.Html;

namespace Feria.Server.Portal;

/// <summary>
/// Passwords chosen by their owners: through a one-time link (an invitation or a reset), after "forgot my password",
/// and by whoever is signed in, for their own account.
/// </summary>
public static class PasswordEndpoints
{
    private const string Gone = "Este enlace ya se usó o ha caducado. Pide otro a la organización de la feria.";

    public static IResult ChooseForm(string token, HttpContext context, AccountLinks links) =>
        links.FindOpen(token) is { } link
            ? PortalResults.Page(ChoosePage(context, token, link, []))
            : PortalResults.Page(PortalLayout.ErrorPage(context, "Enlace no válido", Gone, null), StatusCodes.Status410Gone);

    public static async Task<IResult> Choose(string token, HttpContext context, AccountLinks links, PortalSignIn signIn, IContentStore store)
    {
        var (form, problem, status) = await PortalForm.ReadAsync(context);
        if (form is null) return PortalResults.Refused(context, null, problem!, status);
        if (links.FindOpen(token) is not { } link)
            return PortalResults.Page(PortalLayout.ErrorPage(context, "Enlace no válido", Gone, null), StatusCodes.Status410Gone);
        var password = form.Password("password");
        var (hash, passwordProblem) = signIn.HashNew(password);
        if (passwordProblem is null && password != form.Password("repeat")) passwordProblem = "Las dos contraseñas no coinciden.";
        if (passwordProblem is not null) return PortalResults.Page(ChoosePage(context, token, link, [passwordProblem]), StatusCodes.Status400BadRequest);
        var (outcome, _) = links.Use(token, hash!);
        switch (outcome)
        {
            case AccountLinkOutcome.AddressTaken:
                return PortalResults.Page(PortalLayout.ErrorPage(context, "Ya tienes cuenta",
                    $"Ya hay una cuenta con «{link.Email}»: entra con su contraseña o pide a la organización un enlace para elegir otra.", null), StatusCodes.Status409Conflict);
            case AccountLinkOutcome.Done when store.FindAccount(link.Email) is { } account:
                await context.SignInAsync(CookieAuthenticationDefaults.AuthenticationScheme, PortalSetup.PrincipalOf(account));
                return TypedResults.Redirect(account.Role == AccountRole.Organiser ? PortalPaths.Exhibitors : PortalPaths.Stand(account.TargetId!));
            default:
                return PortalResults.Page(PortalLayout.ErrorPage(context, "Enlace no válido", Gone, null), StatusCodes.Status410Gone);
        }
    }

    public static IResult ForgotForm(HttpContext context, PortalMail mail) => PortalResults.Page(ForgotPage(context, mail, sent: false));

    /// <summary>
    /// Always the same answer at once, whether the address has an account or not; the link is made and mailed
    /// afterwards, apart from the request, so that neither the answer nor its time tells. At most one mail per
    /// address in <see cref="ResendAfter"/>, so that the form cannot be used to flood someone's mailbox.
    /// </summary>
    public static async Task<IResult> Forgot(HttpContext context, PortalMail mail, IContentStore store, AccountLinks links, TimeProvider clock, ILogger<AccountLinks> log)
    {
        var (form, problem, status) = await PortalForm.ReadAsync(context);
        if (form is null) return PortalResults.Refused(context, null, problem!, status);
        var email = Account.NormalEmail(form.Text("email"));
        if (mail.IsConfigured && AccountEndpoints.EmailProblem(email) is null)
        {
            var linkBase = links.Address(context, "");
            _ = Task.Run(() => SendResetAsync(store, links, mail, clock, log, email, linkBase));
        }
        return PortalResults.Page(ForgotPage(context, mail, sent: true));
    }

    public static readonly TimeSpan ResendAfter = TimeSpan.FromMinutes(5);

    public static IResult OwnAccount(HttpContext context) => PortalResults.Page(OwnAccountPage(context, [], null));

    /// <summary>A new password for one's own account: the current one first. Every other session of the account ends; this one goes on.</summary>
    public static async Task<IResult> ChangePassword(HttpContext context, IContentStore store, PortalSignIn signIn)
    {
        var user = PortalUser.From(context.User)!;
        var (form, problem, status) = await PortalForm.ReadAsync(context);
        if (form is null) return PortalResults.Refused(context, user, problem!, status);
        var fields = new Dictionary<string, string>();
        // The current password is checked as a sign-in is, waits and all: a session left open is not a way to guess it.
        var (account, currentProblem) = signIn.Check(user.Email, form.Password("current"), context.Connection.RemoteIpAddress);
        if (account is null) fields["current"] = currentProblem == PortalSignIn.WrongPassword ? "La contraseña actual no es correcta." : currentProblem!;
        var password = form.Password("password");
        var (hash, passwordProblem) = signIn.HashNew(password);
        if (passwordProblem is null && password != form.Password("repeat")) passwordProblem = "Las dos contraseñas nuevas no coinciden.";
        if (passwordProblem is not null) fields["password"] = passwordProblem;
        if (fields.Count > 0) return PortalResults.Page(OwnAccountPage(context, [.. fields.Values], fields), StatusCodes.Status400BadRequest);
        if (!store.SetPassword(account!.Id, hash!) || store.FindAccount(account.Id) is not { } changed)
            return PortalResults.NotFound(context, user);
        await context.SignInAsync(CookieAuthenticationDefaults.AuthenticationScheme, PortalSetup.PrincipalOf(changed));
        return PortalResults.After(PortalPaths.OwnAccount, "clave");
    }

    private static async Task SendResetAsync(IContentStore store, AccountLinks links, PortalMail mail, TimeProvider clock, ILogger log, string email, string linkBase)
    {
        try
        {
            if (store.FindAccount(email) is not { } account) return;
            var now = clock.GetUtcNow();
            if (store.ListOpenAccountLinks(now).Any(l => l.Email == account.Email && l.Purpose == AccountLinkPurpose.Reset && now - l.CreatedAt < ResendAfter)) return;
            var token = links.Create(AccountLinkPurpose.Reset, account.Email, account.Role, account.TargetId);
            await AccountMail.SendReset(mail, account.Email, linkBase + token, links.ResetLifetime, CancellationToken.None);
        }
        catch (Exception e)
        {
            log.LogWarning("Portal: a password link for {Email} could not be made: {Reason}", email, e.Message);
        }
    }

    private static string ChoosePage(HttpContext context, string token, AccountLink link, IReadOnlyList<string> problems)
    {
        var invitation = link.Purpose == AccountLinkPurpose.Invitation;
        var body = $"""
            <section class="card signin" id="choose-password">
            <h1>{(invitation ? "Elige tu contraseña" : "Elige una contraseña nueva")}</h1>
            <p class="lead">{(invitation ? "Con ella entrarás al portal de la feria" : "Para la cuenta")} con el correo <strong>{E(link.Email)}</strong>.</p>
            {string.Concat(problems.Select(p => PortalLayout.Notice(p, problem: true)))}
            <form method="post" action="{E(AccountLinks.RoutePrefix + token)}">
            {Token(PortalSetup.FormToken(context))}
            <input type="hidden" name="username" value="{E(link.Email)}" autocomplete="username">
            <label for="password">Contraseña</label>
            <input type="password" id="password" name="password" autocomplete="new-password" required minlength="{PortalSignIn.MinPasswordLength}" autofocus>
            <span class="hint">Al menos {PortalSignIn.MinPasswordLength} caracteres.</span>
            <label for="repeat">Repite la contraseña</label>
            <input type="password" id="repeat" name="repeat" autocomplete="new-password" required>
            <button type="submit">Guardar y entrar</button>
            </form>
            </section>
            """;
        return PortalLayout.Page(context, invitation ? "Elige tu contraseña" : "Contraseña nueva", null, body);
    }

    private static string ForgotPage(HttpContext context, PortalMail mail, bool sent)
    {
        var content = !mail.IsConfigured
            ? """<p>Pide a la organización de la feria un enlace para elegir una contraseña nueva.</p>"""
            : sent
                ? PortalLayout.Notice("Si hay una cuenta con ese correo, te hemos enviado un enlace para elegir una contraseña nueva. Llega en unos minutos.")
                : $"""
                    <p>Escribe el correo de tu cuenta y te enviaremos un enlace para elegir una contraseña nueva.</p>
                    <form method="post" action="{PortalPaths.Forgot}">
                    {Token(PortalSetup.FormToken(context))}
                    <label for="email">Correo electrónico</label>
                    <input type="email" id="email" name="email" autocomplete="username" required autofocus>
                    <button type="submit">Enviar enlace</button>
                    </form>
                    """;
        return PortalLayout.Page(context, "Contraseña olvidada", null, $"""
            <section class="card signin" id="forgot">
            <h1>¿Olvidaste tu contraseña?</h1>
            {content}
            <p><a href="{PortalPaths.SignIn}">Volver a entrar</a></p>
            </section>
            """);
    }

    private static string OwnAccountPage(HttpContext context, IReadOnlyList<string> problems, IReadOnlyDictionary<string, string>? fields)
    {
        fields ??= new Dictionary<string, string>();
        var user = PortalUser.From(context.User)!;
        var body = $"""
            <h1>Mi cuenta</h1>
            <p class="lead">{E(user.Email)} · {PortalLayout.RoleName(user.Role)}</p>
            {PortalLayout.Notice(PortalResults.DoneNotice(context.Request))}{string.Concat(problems.Select(p => PortalLayout.Notice(p, problem: true)))}
            <section class="card narrow" id="change-password"><h2>Cambiar la contraseña</h2>
            <form method="post" action="{PortalPaths.OwnAccount}/clave">
            {Token(PortalSetup.FormToken(context))}
            <input type="hidden" name="username" value="{E(user.Email)}" autocomplete="username">
            <label for="current">Contraseña actual</label>
            <input type="password" id="current" name="current" autocomplete="current-password" required{Invalid(fields, "current")}>{Reason(fields, "current")}
            <label for="password">Contraseña nueva</label>
            <input type="password" id="password" name="password" autocomplete="new-password" required minlength="{PortalSignIn.MinPasswordLength}"{Invalid(fields, "password")}>{Reason(fields, "password")}
            <label for="repeat">Repite la contraseña nueva</label>
            <input type="password" id="repeat" name="repeat" autocomplete="new-password" required>
            <span class="hint">Al cambiarla se cierran las demás sesiones abiertas de tu cuenta.</span>
            <div class="actions"><button type="submit">Cambiar contraseña</button></div>
            </form></section>
            """;
        return PortalLayout.Page(context, "Mi cuenta", user, body, PortalPaths.OwnAccount);
    }
}
