using System.IO.Compression;
using System.Net;
using System.Security.Claims;
using System.Text.Encodings.Web;
using System.Text.Unicode;
using Feria.Server.Storage;
using Microsoft.AspNetCore.Antiforgery;
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Authentication.Cookies;
using Microsoft.AspNetCore.DataProtection;
using Microsoft.AspNetCore.Identity;
using Microsoft.AspNetCore.ResponseCompression;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.WebEncoders;

namespace Feria.Server.Portal;

/// <summary>The portal's services: cookie sign-in, roles, antiforgery, the password hasher, the keys that protect cookies.</summary>
public static class PortalSetup
{
    public const string OrganiserPolicy = "organiser";
    public const string CookieName = "feria_portal";
    public const string AntiforgeryCookieName = "feria_portal_af";
    public const string AntiforgeryField = "__af";

    /// <summary>
    /// The keys that sign and encrypt the portal's cookies live in the store, so that a sign-in outlives a restart and
    /// holds on every instance of a fair behind a load balancer.
    /// </summary>
    public static IServiceCollection AddPortal(this IServiceCollection services)
    {
        services.AddStoreKeyRing();
        services.AddAuthentication(CookieAuthenticationDefaults.AuthenticationScheme).AddCookie(cookie =>
        {
            cookie.Cookie.Name = CookieName;
            cookie.Cookie.HttpOnly = true;
            cookie.Cookie.SameSite = SameSiteMode.Strict;
            cookie.Cookie.Path = PortalPaths.Root;
            // Secure everywhere but a plain-HTTP connection from this machine (the embedded service, tests); decided per sign-in below.
            cookie.Cookie.SecurePolicy = CookieSecurePolicy.SameAsRequest;
            cookie.LoginPath = PortalPaths.SignIn;
            cookie.ReturnUrlParameter = PortalPaths.ReturnParameter;
            cookie.ExpireTimeSpan = TimeSpan.FromHours(8);
            cookie.SlidingExpiration = true;
            cookie.Events = new CookieAuthenticationEvents
            {
                OnValidatePrincipal = ValidatePrincipalAsync,
                OnRedirectToAccessDenied = context => WriteForbiddenAsync(context.HttpContext),
                // A form sent after the sign-in ran out comes back, once signed in again, to the page it was sent from,
                // not to its own address, which only takes forms.
                // What was typed into the stand editor is kept for the account to find there again (FormDrafts).
                OnRedirectToLogin = async context =>
                {
                    var request = context.Request;
                    var back = HttpMethods.IsGet(request.Method) || HttpMethods.IsHead(request.Method)
                        ? request.PathBase + request.Path + request.QueryString
                        : PortalPaths.PageOf(request.Path);
                    await context.HttpContext.RequestServices.GetRequiredService<FormDrafts>().KeepAsync(context);
                    context.Response.Redirect($"{PortalPaths.SignIn}?{PortalPaths.ReturnParameter}={Uri.EscapeDataString(back)}");
                },
                OnSigningIn = context =>
                {
                    context.CookieOptions.Secure = NeedsSecureCookie(context.HttpContext);
                    return Task.CompletedTask;
                },
            };
        });
        // The sign-in's time is the service's (tests move it to let a sign-in run out).
        services.AddOptions<CookieAuthenticationOptions>(CookieAuthenticationDefaults.AuthenticationScheme)
            .Configure<TimeProvider>((cookie, time) => cookie.TimeProvider = time);
        services.AddSingleton<FormDrafts>();
        services.AddAuthorizationBuilder()
            .AddPolicy(OrganiserPolicy, policy => policy.RequireAuthenticatedUser().RequireRole(PortalUser.OrganiserRole));
        services.AddAntiforgery(antiforgery =>
        {
            antiforgery.Cookie.Name = AntiforgeryCookieName;
            antiforgery.Cookie.Path = PortalPaths.Root;
            antiforgery.Cookie.SameSite = SameSiteMode.Strict;
            antiforgery.Cookie.SecurePolicy = CookieSecurePolicy.SameAsRequest;
            antiforgery.FormFieldName = AntiforgeryField;
        });
        // Pages are components rendered on the server, without a circuit; letters of every script stay as they are
        // (pages are UTF-8), what matters to HTML is escaped.
        services.Configure<WebEncoderOptions>(encoders => encoders.TextEncoderSettings = new TextEncoderSettings(UnicodeRanges.All));
        services.AddRazorComponents();
        // Pages go compressed, over HTTPS too: the secrets they hold (antiforgery tokens) are encrypted afresh for each
        // page, so a page's compressed size tells nothing about them. Fastest: a page is compressed once, when sent.
        services.AddResponseCompression(compression => compression.EnableForHttps = true);
        services.Configure<BrotliCompressionProviderOptions>(brotli => brotli.Level = CompressionLevel.Fastest);
        services.Configure<GzipCompressionProviderOptions>(gzip => gzip.Level = CompressionLevel.Fastest);
        services.AddSingleton<IPasswordHasher<Account>, PasswordHasher<Account>>();
        services.TryAddSingleton(new SignInThrottle());
        services.AddSingleton<PortalSignIn>();
        services.AddHostedService<LogoReportJob>();
        return services;
    }

    /// <summary>
    /// Data protection on the key ring in the store, sealed under the <see cref="PortalKeySecret"/>: what the service and
    /// the admin commands both seal with (cookies, the mail server's password). Needs the store and the secret registered.
    /// </summary>
    public static IServiceCollection AddStoreKeyRing(this IServiceCollection services)
    {
        services.AddSingleton<StoreKeyRing>();
        services.AddDataProtection().SetApplicationName("feria-server");
        services.AddOptions<Microsoft.AspNetCore.DataProtection.KeyManagement.KeyManagementOptions>()
            .Configure<StoreKeyRing, PortalKeySecret>((keys, ring, secret) =>
            {
                keys.XmlRepository = ring;
                keys.XmlEncryptor = new KeyRingEncryptor(secret);
            });
        return services;
    }

    /// <summary>A cookie may travel without TLS only over plain HTTP to a client on this machine.</summary>
    public static bool NeedsSecureCookie(HttpContext context) =>
        context.Request.IsHttps || context.Connection.RemoteIpAddress is not { } remote || !IPAddress.IsLoopback(remote);

    // A signed-in cookie stays good only while its account exists with the same role, exhibitor and session stamp.
    // The account is read from the store on every request, not cached: a sign-out, a new password or a removal on
    // any instance of the fair refuses the cookie from the next request on, on every instance.
    private static async Task ValidatePrincipalAsync(CookieValidatePrincipalContext context)
    {
        var store = context.HttpContext.RequestServices.GetRequiredService<IContentStore>();
        var user = PortalUser.From(context.Principal);
        var account = user is null ? null : store.FindAccount(user.Id);
        if (account is null || account.Role != user!.Role || account.TargetId != user.TargetId || account.Email != user.Email
            || !string.Equals(account.SessionStamp, user.SessionStamp, StringComparison.Ordinal))
        {
            context.RejectPrincipal();
            await context.HttpContext.SignOutAsync(CookieAuthenticationDefaults.AuthenticationScheme);
        }
    }

    private static Task WriteForbiddenAsync(HttpContext context) =>
        PortalResults.Error(PortalUser.From(context.User), "Acceso denegado", "Esta página es solo para los organizadores de la feria.",
            StatusCodes.Status403Forbidden).ExecuteAsync(context);

    /// <summary>The claims a sign-in cookie carries: the account and what it may do.</summary>
    public static ClaimsPrincipal PrincipalOf(Account account)
    {
        List<Claim> claims =
        [
            new(ClaimTypes.NameIdentifier, account.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)),
            new(ClaimTypes.Email, account.Email),
            new(ClaimTypes.Role, account.Role == AccountRole.Organiser ? PortalUser.OrganiserRole : PortalUser.ExhibitorRole),
        ];
        claims.Add(new Claim(PortalUser.SessionClaim, account.SessionStamp));
        if (account.TargetId is not null) claims.Add(new Claim(PortalUser.TargetClaim, account.TargetId));
        return new ClaimsPrincipal(new ClaimsIdentity(claims, CookieAuthenticationDefaults.AuthenticationScheme));
    }
}
