/*
 * Holds one table of portal routes with the status expected for each kind of visitor, and checks
 * the service against it in three ways. One test requests each row as no one, as an exhibitor and
 * as an organiser; another compares the table with the routes the service really registers; the
 * third posts the forms without their token. The tests share one service and store per derived
 * class, and the first really removes a stand, an account and products. The others must therefore
 * work whether they run before or after it, which is why accounts are added only when missing.
 */
using System.Net;
using Feria.Portal.Tests.Support;
using Feria.Server.Catalogue;
using Feria.Server.Storage;

namespace Feria.Portal.Tests;

/// <summary>
/// Every portal route against every kind of visitor, over HTTP: no one signed in is sent to sign in, an exhibitor
/// gets 403 on the organisers' pages and 404 on another exhibitor's stand (and changes nothing there), an
/// organiser reaches everything. A form with a valid token but empty fields shows that the check let it through
/// (400 from the form's own checks) or stopped it (403, 404).
/// </summary>
public abstract class RouteAccessTests
{
    // SignIn: a redirect to the sign-in page; Redirect: one anywhere else (the page after a change, the account's start).
    private const int SignIn = -302, Ok = 200, Redirect = 302, Refused = 400, Unauthorized = 401, Forbidden = 403, NotFound = 404, Conflict = 409, Gone = 410;
    /// <summary>
    /// This account belongs to the stand Own and the next one to Other. The second never signs in
    /// here: it is the account that the organisers' account pages act on.
    /// </summary>
    private const string ExhibitorEmail = "cafe@montana.example";
    private const string OtherEmail = "telar@xochitl.example";
    private const string Password = "clave-del-expositor-1";
    private readonly PortalService _service;

    /// <summary>
    /// xUnit runs the inherited tests once for each derived class, with the service that class's
    /// fixture passes in.
    /// </summary>
    protected RouteAccessTests(PortalService service) => _service = service;

    /// <summary>
    /// Own, Other and Spare must be different stands, since the test removes Spare and compares
    /// Other before and after the exhibitor's turn.
    /// </summary>
    private static readonly string Own = DemoCatalogue.Exhibitors[0].TargetId;
    private static readonly string Other = DemoCatalogue.Exhibitors[1].TargetId;
    private static readonly string Spare = DemoCatalogue.Exhibitors[5].TargetId; // the one the organiser removes

    // Route, then the status for: no one signed in, the exhibitor of {own}, an organiser.
    private static readonly (string Method, string Path, int Anonymous, int Exhibitor, int Organiser)[] Routes =
    [
        ("GET", "/portal/", SignIn, Redirect, Redirect),
        ("GET", "/portal/estilo.css", Ok, Ok, Ok),
        ("GET", "/portal/icono.svg", Ok, Ok, Ok),
        ("GET", "/portal/miniaturas/logo-no-existe.png", NotFound, NotFound, NotFound),
        ("GET", "/portal/entrar", Ok, Ok, Ok),
        ("POST", "/portal/entrar", Unauthorized, Unauthorized, Unauthorized),
        ("GET", "/portal/expositores", SignIn, Forbidden, Ok),
        ("GET", "/portal/expositores/nuevo", SignIn, Forbidden, Ok),
        ("POST", "/portal/expositores", SignIn, Forbidden, Refused),
        ("GET", "/portal/cuentas", SignIn, Forbidden, Ok),
        ("POST", "/portal/cuentas", SignIn, Forbidden, Refused),
        ("GET", "/portal/cifras", SignIn, Forbidden, Ok),
        ("GET", "/portal/cifras.csv", SignIn, Forbidden, Ok),
        ("GET", "/portal/carteles.pdf", SignIn, Forbidden, Ok),
        ("GET", "/portal/importar", SignIn, Forbidden, Ok),
        ("POST", "/portal/importar", SignIn, Forbidden, Refused),
        ("GET", "/portal/importar/no-such-import", SignIn, Forbidden, NotFound),
        ("GET", "/portal/exportar.zip", SignIn, Forbidden, Ok),
        ("GET", "/portal/registro", SignIn, Forbidden, Ok),
        ("GET", "/portal/registro.csv", SignIn, Forbidden, Ok),
        ("GET", "/portal/stands/{own}/registro.csv", SignIn, Ok, Ok),
        ("GET", "/portal/stands/{other}/registro.csv", SignIn, NotFound, Ok),
        ("GET", "/portal/stands/{own}/registro", SignIn, Ok, Ok),
        ("GET", "/portal/stands/{other}/registro", SignIn, NotFound, Ok),
        ("GET", "/portal/stands/no-such-target/registro", SignIn, NotFound, NotFound),
        ("POST", "/portal/cuentas/invitaciones/999999/revocar", SignIn, Forbidden, Conflict),
        ("GET", "/portal/feria", SignIn, Forbidden, Ok),
        ("POST", "/portal/feria", SignIn, Forbidden, Redirect),
        ("GET", "/portal/marca.css", Ok, Ok, Ok),
        ("GET", "/portal/logo-feria", NotFound, NotFound, NotFound),
        ("GET", "/portal/stands/{own}", SignIn, Ok, Ok),
        ("GET", "/portal/stands/{other}", SignIn, NotFound, Ok),
        ("GET", "/portal/stands/{own}/vista-previa", SignIn, Ok, Ok),
        ("GET", "/portal/stands/{other}/vista-previa", SignIn, NotFound, Ok),
        ("GET", "/portal/stands/{own}/cifras", SignIn, Ok, Ok),
        ("GET", "/portal/stands/{other}/cifras", SignIn, NotFound, Ok),
        ("GET", "/portal/stands/{own}/cifras.csv", SignIn, Ok, Ok),
        ("GET", "/portal/stands/{other}/cifras.csv", SignIn, NotFound, Ok),
        ("GET", "/portal/stands/{own}/cartel.pdf", SignIn, Ok, Ok),
        ("GET", "/portal/stands/{other}/cartel.pdf", SignIn, NotFound, Ok),
        ("GET", "/portal/stands/no-such-target", SignIn, NotFound, NotFound),
        ("POST", "/portal/stands/{own}/datos", SignIn, Refused, Refused),
        ("POST", "/portal/stands/{other}/datos", SignIn, NotFound, Refused),
        ("POST", "/portal/stands/{own}/logo", SignIn, Refused, Refused),
        ("POST", "/portal/stands/{other}/logo", SignIn, NotFound, Refused),
        ("POST", "/portal/stands/{own}/imagen", SignIn, Refused, Refused),
        ("POST", "/portal/stands/{other}/imagen", SignIn, NotFound, Refused),
        ("POST", "/portal/stands/{own}/logo/quitar", SignIn, Redirect, Redirect),
        ("POST", "/portal/stands/{other}/logo/quitar", SignIn, NotFound, Redirect),
        ("POST", "/portal/stands/{own}/imagen/quitar", SignIn, Redirect, Redirect),
        ("POST", "/portal/stands/{other}/imagen/quitar", SignIn, NotFound, Redirect),
        ("POST", "/portal/stands/{own}/productos", SignIn, Refused, Refused),
        ("POST", "/portal/stands/{other}/productos", SignIn, NotFound, Refused),
        ("POST", "/portal/stands/{own}/productos/{ownProduct}/editar", SignIn, Refused, Refused),
        ("POST", "/portal/stands/{other}/productos/{otherProduct}/editar", SignIn, NotFound, Refused),
        ("POST", "/portal/stands/{own}/productos/{ownProduct}/bajar", SignIn, Redirect, Redirect),
        ("POST", "/portal/stands/{other}/productos/{otherProduct}/bajar", SignIn, NotFound, Redirect),
        ("POST", "/portal/stands/{own}/productos/{ownProduct}/subir", SignIn, Redirect, Redirect),
        ("POST", "/portal/stands/{other}/productos/{otherProduct}/subir", SignIn, NotFound, Redirect),
        ("GET", "/portal/stands/{own}/productos/{ownProduct}/quitar", SignIn, Ok, Ok),
        ("GET", "/portal/stands/{other}/productos/{otherProduct}/quitar", SignIn, NotFound, Ok),
        ("POST", "/portal/stands/{own}/productos/{ownProduct}/quitar", SignIn, Redirect, Redirect),
        ("POST", "/portal/stands/{other}/productos/{otherProduct}/quitar", SignIn, NotFound, Redirect),
        ("GET", "/portal/olvide", Ok, Ok, Ok),
        ("POST", "/portal/olvide", Ok, Ok, Ok),
        ("GET", "/portal/clave/{token}", Gone, Gone, Gone),
        ("POST", "/portal/clave/{token}", Gone, Gone, Gone),
        ("GET", "/portal/cuenta", SignIn, Ok, Ok),
        ("POST", "/portal/cuenta/clave", SignIn, Refused, Refused),
        ("POST", "/portal/cuentas/invitar", SignIn, Forbidden, Refused),
        ("GET", "/portal/cuentas/{otherAccount}", SignIn, Forbidden, Ok),
        ("POST", "/portal/cuentas/{otherAccount}/cambiar", SignIn, Forbidden, Refused),
        ("POST", "/portal/cuentas/{otherAccount}/quitar-espera", SignIn, Forbidden, Redirect),
        ("POST", "/portal/cuentas/{otherAccount}/enlace", SignIn, Forbidden, Ok),
        ("GET", "/portal/cuentas/{otherAccount}/quitar", SignIn, Forbidden, Ok),
        ("POST", "/portal/cuentas/{otherAccount}/quitar", SignIn, Forbidden, Redirect),
        ("GET", "/portal/stands/{own}/quitar", SignIn, Forbidden, Ok),
        ("GET", "/portal/stands/{other}/quitar", SignIn, Forbidden, Ok),
        ("GET", "/portal/stands/no-such-target/quitar", SignIn, Forbidden, NotFound),
        ("POST", "/portal/stands/{own}/identificador", SignIn, Forbidden, Refused),
        ("POST", "/portal/stands/{other}/identificador", SignIn, Forbidden, Refused),
        ("POST", "/portal/stands/{spare}/quitar", SignIn, Forbidden, Redirect),
        ("POST", "/portal/salir", SignIn, SignIn, SignIn),
    ];

    /// <summary>
    /// The three turns run on the same store one after another, and what one changes the next one
    /// finds. The checks between them depend on that order.
    /// </summary>
    [Fact]
    public async Task Every_route_checks_the_role_and_the_stand_of_whoever_asks()
    {
        await AddExhibitorAccount(ExhibitorEmail, Own);
        await AddExhibitorAccount(OtherEmail, Other);
        var store = _service.Server.Store;
        // Taken before any request, to be compared strictly once the exhibitor's turn is over.
        var otherBefore = store.FindStand(Other);
        var ownBefore = store.FindStand(Own)!.Exhibitor;
        // The pictures themselves are kept along with their names, because the exhibitor's turn
        // removes them from the stand and both are needed to put them back.
        StoredPicture[] ownPictures = [store.FindPicture(ownBefore.Logo)!, store.FindPicture(ownBefore.StandPicture)!];
        // Mismatches are gathered and reported together at the end, so that one run names every
        // route that answered wrongly.
        var wrong = new List<string>();

        // In this order: the exhibitor changes nothing of the other stand, which is checked before the organiser's turn.
        await Check("no one signed in", null, r => r.Anonymous);
        await Check("exhibitor", (ExhibitorEmail, Password), r => r.Exhibitor);
        Assert.Equivalent(otherBefore, store.FindStand(Other), strict: true);
        // The exhibitor's turn has just posted the forms that remove this account and the stand
        // Spare, and the 403 must have come before any of that took effect.
        Assert.NotNull(store.FindAccount(OtherEmail));
        Assert.NotNull(store.FindStand(Own));
        Assert.NotNull(store.FindStand(Spare));
        // The exhibitor took their stand's pictures away: they come back for the organiser's turn (its posters need the logo).
        Assert.Equal("", store.FindStand(Own)!.Exhibitor.Logo);
        // Starts from the exhibitor as it is now and sets only the two picture names, so anything
        // else changed meanwhile stays.
        Assert.True(store.UpdateExhibitor(store.FindStand(Own)!.Exhibitor with { Logo = ownBefore.Logo, StandPicture = ownBefore.StandPicture }, ownPictures));
        await Check("organiser", (PortalService.OrganiserEmail, PortalService.OrganiserPassword), r => r.Organiser);
        // The counterpart of the check after the exhibitor's turn: the same form, sent by an
        // organiser, really removes the stand.
        Assert.Null(store.FindStand(Spare));
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));

        // Sends each row of the table as one visitor, where expected picks that visitor's column.
        // A null account means that no one signs in.
        async Task Check(string who, (string Email, string Password)? account, Func<(string, string, int Anonymous, int Exhibitor, int Organiser), int> expected)
        {
            // The first product of each stand as it is when this visitor's turn starts (the exhibitor removes one).
            var values = new Dictionary<string, string>
            {
                ["{own}"] = Own,
                ["{other}"] = Other,
                ["{spare}"] = Spare,
                ["{ownProduct}"] = store.FindStand(Own)!.Products[0].ProductId,
                ["{otherProduct}"] = store.FindStand(Other)!.Products[0].ProductId,
                ["{otherAccount}"] = store.FindAccount(OtherEmail)!.Id.ToString(System.Globalization.CultureInfo.InvariantCulture),
                ["{token}"] = UnknownToken,
            };
            // The order of the rows matters, because their changes stay. The posters are asked for
            // before the logo is removed, and the other account is shown, changed and given a link
            // before it is removed. A new row that needs something must come before the row that
            // takes it away.
            foreach (var route in Routes)
            {
                // A fresh session for every route, since some of them sign out.
                using var client = new PortalClient(_service.BaseAddress);
                // Signing in each time also means that a row's outcome doesn't depend on the
                // session an earlier row left behind.
                if (account is { } a) await client.SignIn(a.Email, a.Password);
                // The closing brace is part of each key, so replacing {own} leaves {ownProduct}
                // alone. The values are escaped, since an id may hold characters that a path
                // can't.
                var path = values.Aggregate(route.Path, (p, v) => p.Replace(v.Key, Uri.EscapeDataString(v.Value)));
                // PostAsync sends the form's token but no fields of its own, so a 400 here comes
                // from the form's checks on its fields.
                using var answer = route.Method == "GET" ? await client.GetAsync(path) : await client.PostAsync(path, []);
                var status = (int)answer.StatusCode;
                // The sign-in redirect is turned into -302, a number no real answer has, to tell
                // it from other redirects. Resolving against the base address takes both relative
                // and absolute locations, and AbsolutePath drops a query, so "/portal/entrar?x=1"
                // counts as well.
                if (status == Redirect && new Uri(_service.BaseAddress, answer.Headers.Location!).AbsolutePath == "/portal/entrar") status = SignIn;
                if (status != expected(route)) wrong.Add($"{who}: {route.Method} {path} answered {Describe(status)}, not {Describe(expected(route))}");
            }
        }
    }

    /// <summary>
    /// Keeps the table complete: a route added to the portal without a row here, or a row whose
    /// route is gone, fails this test.
    /// </summary>
    [Fact]
    public void The_table_holds_every_route_of_the_portal_and_each_stand_route_for_the_own_and_another_stand()
    {
        // The service's own routes under /portal, as "METHOD pattern", against the table's paths with their placeholders
        // put back as the route patterns name them.
        var served = _service.Server.Routes
            .Where(r => r.RoutePattern.RawText is { } text && text.StartsWith("/portal", StringComparison.Ordinal))
            .SelectMany(r => (r.Metadata.GetMetadata<Microsoft.AspNetCore.Routing.HttpMethodMetadata>()?.HttpMethods ?? ["ANY"])
                .Select(m => $"{m} {r.RoutePattern.RawText!.TrimEnd('/')}"))
            .ToHashSet();
        // Turns a table path into the service's pattern:
        // "/portal/stands/{own}/productos/{ownProduct}/quitar" becomes
        // "/portal/stands/{target}/productos/{product}/quitar". {token} is left as it is, since
        // the route uses the same name. The final slash goes on both sides, so "/portal/" and
        // "/portal" match.
        string Pattern(string path) => path.TrimEnd('/')
            .Replace("{own}", "{target}").Replace("{other}", "{target}").Replace("{spare}", "{target}").Replace("no-such-target", "{target}").Replace("logo-no-existe.png", "{picture}")
            .Replace("{ownProduct}", "{product}").Replace("{otherProduct}", "{product}").Replace("{otherAccount}", "{id:long}")
            .Replace("/importar/no-such-import", "/importar/{id}").Replace("/invitaciones/999999/", "/invitaciones/{id:long}/");
        // Rows for the own and the other stand fold into one pattern here, so a missing twin
        // doesn't show in this set; the groups below look for it.
        var tried = Routes.Select(r => $"{r.Method} {Pattern(r.Path)}").ToHashSet();
        Assert.Contains("POST /portal/stands/{target}/datos", served); // the patterns read as expected
        // The first check finds routes without a row, the second rows without a route. A route
        // that names no method was read as ANY, which no row uses, so it fails here too.
        Assert.Empty(served.Except(tried));
        Assert.Empty(tried.Except(served));
        // Every route of one stand is tried by the exhibitor on another stand, and on their own unless it is for organisers only.
        var standRoutes = Routes.Where(r => r.Path.StartsWith("/portal/stands/{", StringComparison.Ordinal)).ToList();
        // Groups the rows that stand for the same route, such as the {own} and {other} rows of
        // "POST /portal/stands/{target}/datos". Rows for no-such-target aren't among them, as the
        // filter asks for a placeholder.
        foreach (var group in standRoutes.GroupBy(r => $"{r.Method} {Pattern(r.Path)}"))
        {
            var another = group.Where(r => r.Path.Contains("{other}") || r.Path.Contains("{spare}")).ToList();
            Assert.True(another.Count > 0, $"{group.Key} is not tried on another exhibitor's stand");
            // An own-stand row may be missing only where the exhibitor gets 403 on the others.
            // Removing a stand is such a case: its POST has just the {spare} row, expected to be
            // Forbidden, while "datos" answers 404 on {other} and so needs its {own} row.
            Assert.True(another.All(r => r.Exhibitor == Forbidden) || group.Any(r => r.Path.Contains("{own}")), $"{group.Key} is not tried on the exhibitor's own stand");
        }
    }

    /// <summary>
    /// Covers the forms open to anyone as well, such as signing in and asking for a new password,
    /// since they are in the table too.
    /// </summary>
    [Fact]
    public async Task Every_form_sent_without_its_token_is_refused_before_anything_changes()
    {
        var store = _service.Server.Store;
        // An organiser passes every role and stand check, so the token is all that can stop these.
        using var client = new PortalClient(_service.BaseAddress);
        await client.SignIn(PortalService.OrganiserEmail, PortalService.OrganiserPassword);
        // The route test removes this account, so it is added again if that test ran first; the
        // values below need its id.
        await AddExhibitorAccount(OtherEmail, Other);
        // {spare} stands for Own here, because the route test may already have removed the real
        // one. Own comes to no harm as long as the forms are refused, and the comparison at the
        // end would show it if they weren't.
        var values = new Dictionary<string, string>
        {
            ["{own}"] = Own,
            ["{other}"] = Other,
            ["{spare}"] = Own,
            ["{ownProduct}"] = store.FindStand(Own)!.Products[0].ProductId,
            ["{otherProduct}"] = store.FindStand(Other)!.Products[0].ProductId,
            ["{otherAccount}"] = store.FindAccount(OtherEmail)!.Id.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["{token}"] = UnknownToken,
        };
        // The lists are filled at once, so the first snapshot keeps the state from before the
        // posts instead of reading the store again when compared.
        object Snapshot() => (store.ListExhibitors().Select(e => store.FindStand(e.TargetId)).ToList(), store.ListAccounts().ToList());
        var before = Snapshot();
        var wrong = new List<string>();
        // One signed-in client serves for all the forms, unlike in the route test, because none of
        // them should take effect, the sign-out included.
        foreach (var route in Routes.Where(r => r.Method == "POST" && !r.Path.Contains("no-such-target")))
        {
            var path = values.Aggregate(route.Path, (p, v) => p.Replace(v.Key, Uri.EscapeDataString(v.Value)));
            // The signed-in client's own cookies, but no token field: as another site's form would post.
            using var answer = await client.PostWithoutTokenAsync(path, [new("name", "Cambiado sin token"), new("email", "x@y.example"), new("password", "una-clave-larga-9")]);
            var page = await answer.Content.ReadAsStringAsync();
            // The status alone proves little, since a form with a valid token and bad fields also
            // answers 400. The message shows that the token was what stopped it.
            if (answer.StatusCode != HttpStatusCode.BadRequest || !page.Contains("no es válido o ha caducado", StringComparison.Ordinal))
                wrong.Add($"POST {path} answered {(int)answer.StatusCode}");
        }
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
        // Compares the stands and the accounts in full, so a form that answered 400 but saved
        // something first would still be caught.
        Assert.Equivalent(before, Snapshot(), strict: true);
        Assert.Equal(HttpStatusCode.OK, (await client.GetAsync("/portal/expositores")).StatusCode); // still signed in: the sign-out was refused too
    }

    // Made as a link's token is, but never handed out.
    private const string UnknownToken = "Q2VydGFtZW4tZGUtZXhwb3NpdG9yZXMtZGUtbGEtZmV";

    /// <summary>
    /// Puts the made-up -302 into words, so that a failure message doesn't show a status that HTTP
    /// doesn't have.
    /// </summary>
    private static string Describe(int status) => status == SignIn ? "a redirect to sign in" : status.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Adds the account with the admin command, giving it the fixture's StoreOptions so that it
    /// lands in the store this service uses, whichever kind that is. An account that exists is left
    /// as it is, so both tests can call this in any order.
    /// </summary>
    private async Task AddExhibitorAccount(string email, string target)
    {
        if (_service.Server.Store.FindAccount(email) is not null) return;
        var (status, _, error) = await PortalService.Admin(
            ["account", "add", "--email", email, "--role", "exhibitor", "--target", target, .. _service.StoreOptions], Password + "\n");
        Assert.True(status == 0, error);
    }
}

/// <summary>
/// The fixture is created once for this class and shared by its tests, so changes made here stay
/// out of the PostgreSQL run.
/// </summary>
public sealed class RouteAccessOnSqliteTests(PortalService service) : RouteAccessTests(service), IClassFixture<PortalService>;

/// <summary>
/// Runs the same tests and the same table on the other store, so a difference between the two in
/// finding or removing stands and accounts shows up as a failing row.
/// </summary>
public sealed class RouteAccessOnPostgresTests(PostgresPortalService service) : RouteAccessTests(service), IClassFixture<PostgresPortalService>;
