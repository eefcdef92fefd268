/*
 * Answers the portal's home, sign-in and sign-out requests. SignIn reads the posted form, has
 * PortalSignIn check the credentials, and then either shows the sign-in page again with the reason
 * or issues the cookie and redirects. The path to return to travels from the query, through the
 * page, into the posted form. Without one, an organiser starts at the exhibitors and an exhibitor
 * at their own stand.
 */
using Feria.Server.Storage;
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Authentication.Cookies;

namespace Feria.Server.Portal;

/// <summary>Signing in and out of the portal, and its home page, which sends each account to its own start.</summary>
public static class SignInEndpoints
{
    public static IResult Home(HttpContext context)
    {
        var user = PortalUser.From(context.User);
        if (user is null) return TypedResults.Redirect(PortalPaths.SignIn);
        // TargetId is set here for a non-organiser: PortalUser.From returns null for an exhibitor
        // without a target claim.
        return TypedResults.Redirect(user.IsOrganiser ? PortalPaths.Exhibitors : PortalPaths.Stand(user.TargetId!));
    }

    public static IResult Form(HttpContext context) =>
        SignInPage(context, "", null, context.Request.Query[PortalPaths.ReturnParameter]);

    public static async Task<IResult> SignIn(HttpContext context, PortalSignIn signIn)
    {
        var (form, problem, status) = await PortalForm.ReadAsync(context);
        if (form is null) return SignInPage(context, "", problem, null, status);
        var email = form.Text("email");
        // A form without a password field is checked with an empty password, so the refusal still
        // comes from Check.
        var (account, refusal) = signIn.Check(email, form.Has("password") ? RawPassword(form) : "", context.Connection.RemoteIpAddress);
        // The e-mail and the return path go back into the page, so a retry loses neither; the
        // password does not.
        if (account is null) return SignInPage(context, email, refusal, form.Text(PortalPaths.ReturnParameter), StatusCodes.Status401Unauthorized);
        await context.SignInAsync(CookieAuthenticationDefaults.AuthenticationScheme, PortalSetup.PrincipalOf(account));
        var back = PortalPaths.LocalReturn(form.Text(PortalPaths.ReturnParameter));
        // Home would only redirect again by role, so that second trip is skipped here.
        return TypedResults.Redirect(back == PortalPaths.Home ? (account.Role == AccountRole.Organiser ? PortalPaths.Exhibitors : PortalPaths.Stand(account.TargetId!)) : back);
    }

    /// <summary>Ends the account's sessions in the store, so that a copy of the cookie taken before is refused too, on every instance.</summary>
    public static async Task<IResult> SignOut(HttpContext context, IContentStore store)
    {
        var user = PortalUser.From(context.User);
        var (form, problem, status) = await PortalForm.ReadAsync(context);
        if (form is null) return PortalResults.Refused(context, user, problem!, status);
        if (user is not null) store.EndSessions(user.Id);
        await context.SignOutAsync(CookieAuthenticationDefaults.AuthenticationScheme);
        return TypedResults.Redirect(PortalPaths.SignIn + "?salida=1");
    }

    // Passwords are compared as typed: no trimming.
    private static string RawPassword(PortalForm form) => form.Password("password");

    /// <summary>
    /// The signed-out notice needs the "salida" query that SignOut adds, and gives way to a
    /// problem.
    /// </summary>
    private static IResult SignInPage(HttpContext context, string email, string? problem, string? back, int status = StatusCodes.Status200OK) =>
        PortalResults.Component<Components.SignInPage>(new()
        {
            ["Email"] = email,
            ["Problem"] = problem,
            ["Back"] = back,
            ["SignedOut"] = problem is null && context.Request.Query.ContainsKey("salida"),
        }, status);
}
