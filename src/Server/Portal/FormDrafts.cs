using System.Collections.Concurrent;
using System.Security.Claims;
using Feria.Server.Storage;
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Authentication.Cookies;

namespace Feria.Server.Portal;

/// <summary>
/// What was typed into the stand editor's form when it was sent after the sign-in had run out: kept for its account and
/// page until that account signs in again and opens the page, which shows it back once. Kept only for a form that
/// passes the antiforgery check under the account its expired sign-in names, while that account is still signed in
/// under the same session stamp (a sign-out or a new password leaves nothing to keep); a few kilobytes of text, never
/// files, for an hour at most, a bounded number in all, and on this instance only.
/// </summary>
public sealed class FormDrafts(TimeProvider clock)
{
    public static readonly TimeSpan Lifetime = TimeSpan.FromHours(1);
    public const int MaxDrafts = 2000;
    public const int MaxFieldLength = 2048;

    private readonly ConcurrentDictionary<(long Account, string Page), (IReadOnlyDictionary<string, string> Values, DateTimeOffset At)> _drafts = new();

    /// <summary>Keeps the stand form's text of a post whose sign-in ran out, when it may be kept.</summary>
    public async Task KeepAsync(RedirectContext<CookieAuthenticationOptions> redirect)
    {
        var context = redirect.HttpContext;
        var page = PortalPaths.PageOf(context.Request.Path);
        if (!HttpMethods.IsPost(context.Request.Method) || context.Request.Path != page + "/datos" || !page.StartsWith(PortalPaths.Root + "/stands/", StringComparison.Ordinal))
            return;
        if (SignedInAs(redirect) is not { } principal || PortalUser.From(principal) is not { } user) return;
        if (!user.MayEdit(Uri.UnescapeDataString(page[(PortalPaths.Root + "/stands/").Length..]))) return;
        var store = context.RequestServices.GetRequiredService<IContentStore>();
        if (store.FindAccount(user.Id) is not { } account || account.Email != user.Email
            || !string.Equals(account.SessionStamp, user.SessionStamp, StringComparison.Ordinal))
            return;
        var anonymous = context.User;
        context.User = principal;
        try
        {
            var (form, _, _) = await PortalForm.ReadAsync(context, limit: StandEndpoints.StandFormBytes);
            if (form is null) return;
            var values = StandEditorView.FieldNames.ToDictionary(name => name, name => Bounded(form.Text(name)));
            Forget(clock.GetUtcNow());
            if (_drafts.Count < MaxDrafts) _drafts[(user.Id, page)] = (values, clock.GetUtcNow());
        }
        finally
        {
            context.User = anonymous;
        }
    }

    /// <summary>The text kept for this account and page, once; null when there is none (or it is too old).</summary>
    public IReadOnlyDictionary<string, string>? Take(long account, string page) =>
        _drafts.TryRemove((account, page), out var draft) && clock.GetUtcNow() - draft.At <= Lifetime ? draft.Values : null;

    private void Forget(DateTimeOffset now)
    {
        foreach (var (key, draft) in _drafts)
            if (now - draft.At > Lifetime) _drafts.TryRemove(key, out _);
    }

    private static string Bounded(string text) => text.Length <= MaxFieldLength ? text : text[..MaxFieldLength];

    // The account the request's sign-in cookie names, though that sign-in has run out.
    private static ClaimsPrincipal? SignedInAs(RedirectContext<CookieAuthenticationOptions> redirect)
    {
        var options = redirect.Options;
        var cookie = options.CookieManager.GetRequestCookie(redirect.HttpContext, options.Cookie.Name!);
        return string.IsNullOrEmpty(cookie) ? null : options.TicketDataFormat.Unprotect(cookie)?.Principal;
    }
}
