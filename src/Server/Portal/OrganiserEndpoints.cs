using System.Security.Cryptography;
using System.Text;
using Feria.Server.Catalogue;
using Feria.Server.Content;
using Feria.Server.Recognition;
using Feria.Server.Storage;
using static Feria.Server.Portal.Html;

namespace Feria.Server.Portal;

/// <summary>The organisers' pages: every exhibitor with its state, new exhibitors, the accounts. Organisers only (checked by the route group's policy).</summary>
public static class OrganiserEndpoints
{
    public static async Task<IResult> Exhibitors(HttpContext context, IPortalCatalogue catalogue, FairClock clock)
    {
        var query = ExhibitorListQuery.From(context.Request.Query);
        var since = ScanFigures.Since(clock.UtcNow, clock.Zone);
        var fair = await catalogue.SummariseFairAsync(since, context.RequestAborted);
        var page = await catalogue.FindExhibitorsAsync(query, since, context.RequestAborted);
        var view = new ExhibitorListView(PortalUser.From(context.User)!, PortalResults.DoneNotice(context.Request), fair, query, page);
        return PortalResults.Component<Components.ExhibitorsPage>(new() { ["View"] = view });
    }

    public static IResult NewExhibitorForm(HttpContext context) =>
        PortalResults.Page(NewExhibitorPage(context, [], new Dictionary<string, string>()));

    public static async Task<IResult> AddExhibitor(HttpContext context, IContentStore store, PortalSignIn signIn, RecognitionTargets targets, TimeProvider clock)
    {
        var user = PortalUser.From(context.User);
        var (form, problem, status) = await PortalForm.ReadAsync(context);
        if (form is null) return PortalResults.Page(NewExhibitorPage(context, [problem!], new Dictionary<string, string>()), status);
        var values = new[] { "name", "metadata", "email" }.ToDictionary(n => n, form.Text);
        var password = form.Password("password");
        var problems = new Dictionary<string, string>();
        var name = values["name"];
        if (CatalogueRules.Name(name) is { } nameProblem) problems["name"] = "Nombre: " + nameProblem.SpanishReason + ".";
        var metadata = values["metadata"];
        if (CatalogueRules.Metadata(metadata) is { } metadataProblem) problems["metadata"] = "Metadatos: " + metadataProblem.SpanishReason + ".";
        string? hash = null;
        var email = values["email"];
        if (email.Length > 0 || password.Length > 0)
        {
            if (AccountEndpoints.EmailProblem(email) is { } emailProblem) problems["email"] = emailProblem;
            else if (store.FindAccount(email) is not null) problems["email"] = $"Correo: ya hay una cuenta con «{email}».";
            (hash, var passwordProblem) = signIn.HashNew(password);
            if (passwordProblem is not null) problems["password"] = passwordProblem;
        }
        if (problems.Count > 0) return PortalResults.Page(NewExhibitorPage(context, [PortalResults.FieldsRefused(problems.Count)], values, problems), StatusCodes.Status400BadRequest);
        // A name that looks like another exhibitor's goes in only once the organiser has seen the warning and confirmed it.
        if (!form.Has(LookalikeConfirmed) && CatalogueRules.LookalikeOf(name, store.ListExhibitors().Select(e => e.Name)) is { } lookalike)
            return PortalResults.Page(NewExhibitorPage(context, [], values, new Dictionary<string, string>(), lookalike), StatusCodes.Status409Conflict);
        var exhibitor = new Exhibitor("", name, metadata.Length == 0 ? null : metadata, "", "", "", "", "", "", "", "", "", "");
        var target = TargetIdentifiers.AddUnder(name, t => store.AddExhibitor(exhibitor with { TargetId = t }))
            ?? throw new InvalidOperationException("no free target identifier is left for this name");
        if (hash is not null && !store.AddAccount(email, hash, AccountRole.Exhibitor, target, clock.GetUtcNow()))
            return PortalResults.Page(NewExhibitorPage(context, [$"Correo: ya hay una cuenta con «{email}». El expositor se creó sin cuenta."], values), StatusCodes.Status409Conflict);
        targets.Changed();
        return PortalResults.After(PortalPaths.Stand(target), "expositor");
    }

    /// <summary>Asks before an exhibitor goes: what goes with it (products, accounts, scan figures stay).</summary>
    public static IResult RemoveExhibitorForm(string target, HttpContext context, IContentStore store)
    {
        var user = PortalUser.From(context.User)!;
        if (store.FindStand(target) is not { } stand) return PortalResults.NotFound(context, user);
        var accounts = store.ListAccounts().Where(a => a.TargetId == target).Select(a => a.Email).ToList();
        var goes = new List<string>();
        if (stand.Products.Count > 0) goes.Add(stand.Products.Count == 1 ? "su producto" : $"sus {stand.Products.Count} productos");
        if (accounts.Count > 0) goes.Add((accounts.Count == 1 ? "la cuenta " : "las cuentas ") + string.Join(", ", accounts));
        var body = $"""
            <section class="card narrow" id="remove-exhibitor">
            <h1>Quitar a {E(stand.Exhibitor.Name)}</h1>
            <p>El stand desaparece de la app y del reconocimiento: el logotipo deja de reconocerse.{(goes.Count == 0 ? "" : " Se quitan también " + E(string.Join(" y ", goes)) + ".")} No se puede deshacer.</p>
            <div class="actions">{PostButton(PortalPaths.StandPart(target, "quitar"), PortalSetup.FormToken(context), "Quitar expositor", "button danger")}
            <a class="button quiet" href="{E(PortalPaths.Stand(target))}">Cancelar</a></div>
            </section>
            """;
        return PortalResults.Page(PortalLayout.Page(context, "Quitar expositor", user, body, PortalPaths.Exhibitors));
    }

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

    private const string LookalikeConfirmed = "parecido-confirmado";

    private static string NewExhibitorPage(HttpContext context, IReadOnlyList<string> problems, IReadOnlyDictionary<string, string> values,
        IReadOnlyDictionary<string, string>? fieldProblems = null, string? lookalike = null)
    {
        fieldProblems ??= new Dictionary<string, string>();
        string Invalid(string field) => Html.Invalid(fieldProblems, field);
        string Reason(string field) => Html.Reason(fieldProblems, field);
        string V(string name) => E(values.GetValueOrDefault(name, ""));
        var body = $"""
            <h1>Nuevo expositor</h1>
            <p class="lead">Crea el stand y, si quieres, la cuenta con la que el expositor lo editará.</p>
            {string.Concat(problems.Select(p => PortalLayout.Notice(p, problem: true)))}
            <section class="card">
            <form method="post" action="{PortalPaths.Exhibitors}">
            {Token(PortalSetup.FormToken(context))}
            <h2>Stand</h2>
            <div class="field-row">
            <div><label for="f-name">Nombre del expositor</label><input type="text" id="f-name" name="name" value="{V("name")}" required maxlength="256"{Invalid("name")}>{Reason("name")}</div>
            <div><label for="f-metadata">Metadatos</label><input type="text" id="f-metadata" name="metadata" value="{V("metadata")}" maxlength="1024"{Invalid("metadata")}>
            {Reason("metadata")}<span class="hint">Por ejemplo stand=nombre-del-expositor. Sin metadatos la app muestra el stand en blanco.</span></div>
            </div>
            <h2>Cuenta del expositor (opcional)</h2>
            <div class="field-row">
            <div><label for="f-email">Correo electrónico</label><input type="email" id="f-email" name="email" value="{V("email")}" autocomplete="off"{Invalid("email")}>{Reason("email")}</div>
            <div><label for="f-password">Contraseña inicial</label><input type="password" id="f-password" name="password" autocomplete="new-password"{Invalid("password")}>
            {Reason("password")}<span class="hint">Al menos {PortalSignIn.MinPasswordLength} caracteres. Entrégasela al expositor por un canal seguro.</span></div>
            </div>
            {(lookalike is null ? "" : $"""
                <div class="notice problem" role="alert" id="lookalike">El nombre «{E(values.GetValueOrDefault("name", ""))}» se parece a «{E(lookalike)}», que ya está en la feria: los visitantes podrían confundirlos.
                <label class="check"><input type="checkbox" name="{LookalikeConfirmed}" value="1" required> Es otro expositor: crearlo con este nombre.</label></div>
                """)}
            <div class="actions"><button type="submit">Crear expositor</button><a class="button quiet" href="{PortalPaths.Exhibitors}">Cancelar</a></div>
            </form>
            </section>
            """;
        return PortalLayout.Page(context, "Nuevo expositor", PortalUser.From(context.User), body, PortalPaths.Exhibitors);
    }
}
