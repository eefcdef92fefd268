/*
 * Lists the fair's exhibitors for the organisers and serves the forms that add and remove one.
 * Nothing is kept here between requests: handlers read and write the store and build their answers
 * through PortalResults. Both posting handlers read the form first and stop if it cannot be read,
 * before anything is written. A completed add or removal then calls RecognitionTargets.Changed and
 * ends in PortalResults.After with a notice code. Whatever is wrong with a new exhibitor comes
 * back through NewExhibitorPage, which also draws the blank form.
 */
using System.Security.Cryptography;
using Feria.Server.Catalogue;
using Feria.Server.Content;
using Feria.Server.Recognition;
using Feria.Server.Storage;

namespace Feria.Server.Portal;

/// <summary>The organisers' pages: every exhibitor with its state, new exhibitors, the accounts. Organisers only (checked by the route group's policy).</summary>
public static class OrganiserEndpoints
{
    public static async Task<IResult> Exhibitors(HttpContext context, IPortalCatalogue catalogue, FairClock clock)
    {
        var query = ExhibitorListQuery.From(context.Request.Query);
        // Worked out once and given to both queries, so that the fair's summary and the list count
        // from the same moment.
        var since = ScanFigures.Since(clock.UtcNow, clock.Zone);
        var fair = await catalogue.SummariseFairAsync(since, context.RequestAborted);
        var page = await catalogue.FindExhibitorsAsync(query, since, context.RequestAborted);
        var view = new ExhibitorListView(PortalUser.From(context.User)!, PortalResults.DoneNotice(context.Request), fair, query, page);
        return PortalResults.Component<Components.ExhibitorsPage>(new() { ["View"] = view });
    }

    public static IResult NewExhibitorForm(HttpContext context) => NewExhibitorPage(context, [], new Dictionary<string, string>());

    /// <summary>
    /// Checks run before writes: field problems first, then the lookalike question, then the
    /// exhibitor and last its account, which needs the target identifier the exhibitor was stored
    /// under.
    /// </summary>
    public static async Task<IResult> AddExhibitor(HttpContext context, IContentStore store, PortalSignIn signIn, RecognitionTargets targets, TimeProvider clock)
    {
        var user = PortalUser.From(context.User);
        var (form, problem, status) = await PortalForm.ReadAsync(context);
        if (form is null) return NewExhibitorPage(context, [problem!], new Dictionary<string, string>(), status: status);
        // Kept by field name so that a refused form can be shown again as typed. The password is
        // left out and is not handed back to the page.
        var values = new[] { "name", "metadata", "email" }.ToDictionary(n => n, form.Text);
        var password = form.Password("password");
        var problems = new Dictionary<string, string>();
        var name = values["name"];
        if (CatalogueRules.Name(name) is { } nameProblem) problems["name"] = "Nombre: " + nameProblem.SpanishReason + ".";
        var metadata = values["metadata"];
        if (CatalogueRules.Metadata(metadata) is { } metadataProblem) problems["metadata"] = "Metadatos: " + metadataProblem.SpanishReason + ".";
        string? hash = null;
        var email = values["email"];
        // The account is optional: with both fields empty the hash stays null and none is made.
        // Filling in just one of them still puts both through their checks.
        if (email.Length > 0 || password.Length > 0)
        {
            if (AccountEndpoints.EmailProblem(email) is { } emailProblem) problems["email"] = emailProblem;
            else if (store.FindAccount(email) is not null) problems["email"] = $"Correo: ya hay una cuenta con «{email}».";
            (hash, var passwordProblem) = signIn.HashNew(password);
            if (passwordProblem is not null) problems["password"] = passwordProblem;
        }
        // Problems are gathered and told together: a refused name and a taken email give a count
        // of 2 and a message at each field.
        if (problems.Count > 0) return NewExhibitorPage(context, [PortalResults.FieldsRefused(problems.Count)], values, problems, status: StatusCodes.Status400BadRequest);
        // A name that looks like another exhibitor's goes in only once the organiser has seen the warning and confirmed it.
        if (!form.Has(LookalikeConfirmed) && CatalogueRules.LookalikeOf(name, store.ListExhibitors().Select(e => e.Name)) is { } lookalike)
            return NewExhibitorPage(context, [], values, new Dictionary<string, string>(), lookalike, StatusCodes.Status409Conflict);
        // The empty target identifier is only a placeholder; the callback below stores a copy
        // carrying the identifier it is handed.
        var exhibitor = new Exhibitor("", name, metadata.Length == 0 ? null : metadata, "", "", "", "", "", "", "", "", "", "");
        var target = TargetIdentifiers.AddUnder(name, t => store.AddExhibitor(exhibitor with { TargetId = t }))
            ?? throw new InvalidOperationException("no free target identifier is left for this name");
        // The email was free when checked above, but another request may have taken it since. The
        // exhibitor is already stored by now and is not taken back.
        if (hash is not null && !store.AddAccount(email, hash, AccountRole.Exhibitor, target, clock.GetUtcNow()))
            return NewExhibitorPage(context, [$"Correo: ya hay una cuenta con «{email}». El expositor se creó sin cuenta."], values, status: StatusCodes.Status409Conflict);
        targets.Changed();
        return PortalResults.After(PortalPaths.Stand(target), "expositor");
    }

    /// <summary>Asks before an exhibitor goes: what goes with it (products, accounts, scan figures stay).</summary>
    public static IResult RemoveExhibitorForm(string target, HttpContext context, IContentStore store)
    {
        var user = PortalUser.From(context.User)!;
        if (store.FindStand(target) is not { } stand) return PortalResults.NotFound(context, user);
        var accounts = store.ListAccounts().Where(a => a.TargetId == target).Select(a => a.Email).ToList();
        // With three products and one account this holds "sus 3 productos" and "la cuenta " with
        // its email; it stays empty when the stand has neither.
        var goes = new List<string>();
        if (stand.Products.Count > 0) goes.Add(stand.Products.Count == 1 ? "su producto" : $"sus {stand.Products.Count} productos");
        if (accounts.Count > 0) goes.Add((accounts.Count == 1 ? "la cuenta " : "las cuentas ") + string.Join(", ", accounts));
        return PortalResults.Component<Components.RemoveExhibitorPage>(new()
        {
            ["User"] = user, ["Target"] = target, ["Name"] = stand.Exhibitor.Name, ["Goes"] = goes,
        });
    }

    /// <summary>
    /// A null from the store means there was no such exhibitor, so sending the confirmation twice
    /// ends in not found the second time.
    /// </summary>
    public static async Task<IResult> RemoveExhibitor(string target, HttpContext context, IContentStore store, RecognitionTargets targets)
    {
        var user = PortalUser.From(context.User)!;
        var (form, problem, status) = await PortalForm.ReadAsync(context);
        if (form is null) return PortalResults.Refused(context, user, problem!, status);
        // The store takes its accounts away with it.
        if (store.RemoveExhibitor(target) is null) return PortalResults.NotFound(context, user);
        targets.Changed();
        return PortalResults.After(PortalPaths.Exhibitors, "expositor-quitado");
    }

    /// <summary>
    /// Name of the form field that carries the confirmation: the page receives it as LookalikeField
    /// and AddExhibitor looks for it in the next post, so both must use this constant.
    /// </summary>
    private const string LookalikeConfirmed = "parecido-confirmado";

    private static IResult NewExhibitorPage(HttpContext context, IReadOnlyList<string> problems, IReadOnlyDictionary<string, string> values,
        IReadOnlyDictionary<string, string>? fieldProblems = null, string? lookalike = null, int status = StatusCodes.Status200OK) =>
        PortalResults.Component<Components.NewExhibitorPage>(new()
        {
            ["User"] = PortalUser.From(context.User), ["Problems"] = problems, ["Values"] = values,
            ["FieldProblems"] = fieldProblems ?? new Dictionary<string, string>(), ["Lookalike"] = lookalike, ["LookalikeField"] = LookalikeConfirmed,
        }, status);
}
