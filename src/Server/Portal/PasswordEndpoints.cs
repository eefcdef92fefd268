using Feria.Server.Storage;
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Authentication.Cookies;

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
            ? ChoosePage(token, link, null)
            : PortalResults.Error(null, "Enlace no válido", Gone, StatusCodes.Status410Gone);

    public static async Task<IResult> Choose(string token, HttpContext context, AccountLinks links, PortalSignIn signIn, IContentStore store)
    {
        var (form, problem, status) = await PortalForm.ReadAsync(context);
        if (form is null) return PortalResults.Refused(context, null, problem!, status);
        if (links.FindOpen(token) is not { } link)
            return PortalResults.Error(null, "Enlace no válido", Gone, StatusCodes.Status410Gone);
        var password = form.Password("password");
        var (hash, passwordProblem) = signIn.HashNew(password);
        if (passwordProblem is null && password != form.Password("repeat")) passwordProblem = "Las dos contraseñas no coinciden.";
        if (passwordProblem is not null) return ChoosePage(token, link, passwordProblem, StatusCodes.Status400BadRequest);
        var (outcome, _) = links.Use(token, hash!);
        switch (outcome)
        {
            case AccountLinkOutcome.AddressTaken:
                return PortalResults.Error(null, "Ya tienes cuenta",
                    $"Ya hay una cuenta con «{link.Email}»: entra con su contraseña o pide a la organización un enlace para elegir otra.", StatusCodes.Status409Conflict);
            case AccountLinkOutcome.Done when store.FindAccount(link.Email) is { } account:
                await context.SignInAsync(CookieAuthenticationDefaults.AuthenticationScheme, PortalSetup.PrincipalOf(account));
                return TypedResults.Redirect(account.Role == AccountRole.Organiser ? PortalPaths.Exhibitors : PortalPaths.Stand(account.TargetId!));
            default:
                return PortalResults.Error(null, "Enlace no válido", Gone, StatusCodes.Status410Gone);
        }
    }

    public static IResult ForgotForm(PortalMail mail) => ForgotPage(mail, sent: false);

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
            // Not in the request's context: the mail is sent after the request has ended, its settings read anew.
            using (ExecutionContext.SuppressFlow()) _ = Task.Run(() => SendResetAsync(store, links, mail, clock, log, email, linkBase));
        }
        return ForgotPage(mail, sent: true);
    }

    public static readonly TimeSpan ResendAfter = TimeSpan.FromMinutes(5);

    public static IResult OwnAccount(HttpContext context) => OwnAccountPage(context, new Dictionary<string, string>());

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
        if (fields.Count > 0) return OwnAccountPage(context, fields, StatusCodes.Status400BadRequest);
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

    private static IResult ChoosePage(string token, AccountLink link, string? problem, int status = StatusCodes.Status200OK) =>
        PortalResults.Component<Components.ChoosePasswordPage>(new()
        {
            ["Action"] = AccountLinks.RoutePrefix + token,
            ["Email"] = link.Email,
            ["Invitation"] = link.Purpose == AccountLinkPurpose.Invitation,
            ["Problem"] = problem,
        }, status);

    private static IResult ForgotPage(PortalMail mail, bool sent) =>
        PortalResults.Component<Components.ForgotPasswordPage>(new() { ["MailConfigured"] = mail.IsConfigured, ["Sent"] = sent });

    private static IResult OwnAccountPage(HttpContext context, IReadOnlyDictionary<string, string> problems, int status = StatusCodes.Status200OK) =>
        PortalResults.Component<Components.OwnAccountPage>(new()
        {
            ["User"] = PortalUser.From(context.User)!,
            ["Done"] = PortalResults.DoneNotice(context.Request),
            ["Problems"] = problems,
        }, status);
}
