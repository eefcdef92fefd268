/*
 * Builds the HTML of the stand editor as one string. Render is the way in: it gathers the form
 * token, the stored values, the notices and the scan total, then sets the cards in a two-column
 * page, each card made by its own method. The cards change nothing themselves: their forms and
 * links lead to the stand's and products' own paths. After a refusal the caller passes what was
 * typed, which refills the fields, while the pictures, the preview and the list of visible buttons
 * keep showing the stored stand.
 */
using System.Text;
using Feria.Server.Content;
using Feria.Server.Storage;
using static Feria.Server.Portal.Html;

namespace Feria.Server.Portal;

/// <summary>The stand editor: the stand's details and links, logo with its recognition quality, stand picture, products, preview.</summary>
public static class StandEditorPage
{
    /// <summary>
    /// The details form's input names: two fixed ones and one per link. A dictionary of typed
    /// values needs each of them as a key, because DetailsCard reads them by indexer and a missing
    /// key throws.
    /// </summary>
    public static readonly string[] FieldNames = ["name", "metadata", .. StandLink.All.Select(l => l.Field)];

    /// <param name="values">What the visitor typed, shown again after a refusal; null shows the stored stand.</param>
    /// <param name="newProduct">The name and code typed into the new product's form, shown again after a refusal.</param>
    /// <param name="fieldProblems">Why each refused field of the stand's details was refused, shown at that field too.</param>
    public static string Render(HttpContext context, PortalUser user, StandContent stand, LogoReports quality, TimeProvider clock,
        string? done, IReadOnlyList<string>? problems, IReadOnlyDictionary<string, string>? values,
        IReadOnlyDictionary<string, string>? newProduct = null, IReadOnlyDictionary<string, string>? fieldProblems = null)
    {
        var e = stand.Exhibitor;
        // One token serves the whole page: it is handed to each card that posts a form.
        var token = PortalSetup.FormToken(context);
        // The keys must cover the Field of each entry in StandLink.All, since DetailsCard looks
        // the links up here by that name. A link added there without an entry here makes the page
        // throw KeyNotFoundException. Metadata may be null in the store and becomes an empty
        // string, so the field has a value to show.
        var stored = new Dictionary<string, string>
        {
            ["name"] = e.Name, ["metadata"] = e.Metadata ?? "", ["map"] = e.UrlMap, ["twitter"] = e.UrlTwitter,
            ["facebook"] = e.UrlFacebook, ["video"] = e.UrlVideo, ["youtube"] = e.UrlYouTube, ["web"] = e.UrlWeb,
            ["email"] = e.Email, ["phone"] = e.Phone,
        };
        // Typed values replace the stored ones as a whole and are not merged field by field, so a
        // field the visitor emptied stays empty instead of getting its stored text back.
        var shown = values ?? stored;
        var notices = PortalLayout.Notice(done) + string.Concat((problems ?? []).Select(p => PortalLayout.Notice(p, problem: true)));
        // A null reason means the stand is not blank, and no warning is shown. The test uses the
        // stored metadata and products, so metadata typed into a refused form does not lift the
        // warning: it tells what the app shows now.
        var blank = BlankStand.Reason(e.Metadata, stand.Products.Count) is { } reason
            ? $"""<div class="flag" id="blank-stand"><strong>La app mostrará este stand en blanco</strong>El stand {E(reason)}. Sin metadatos o sin ningún producto, la app no muestra la imagen del stand, el logotipo ni los botones.</div>"""
            : "";
        var fairClock = context.RequestServices.GetRequiredService<FairClock>();
        // Midnight in the fair's time zone 29 days before today, so that today is the thirtieth
        // day. On 30 June the count starts at 1 June, 00:00 local time, whatever the date is in
        // UTC at that moment.
        var since = ScanFigures.Since(fairClock.UtcNow, fairClock.Zone);
        // The store answers with counts by the hour; the page needs only their sum, and leaves the
        // breakdown to the "cifras" page it links to.
        var figures = new { Total = context.RequestServices.GetRequiredService<IContentStore>().ScanCounts(e.TargetId, since).Sum(c => c.Lookups) };
        // The heading and the title use the stored name even when a refused form holds another
        // one, so the page keeps naming the stand as it is. The notices and the cards are finished
        // HTML and go in as they are. The removal card is added for organisers only.
        var body = $"""
            <h1>{E(e.Name)}</h1>
            <p class="lead">Objetivo de reconocimiento <code>{E(e.TargetId)}</code></p>
            {notices}{blank}
            <div class="grid">
            <div>
            {DetailsCard(e.TargetId, shown, stored, token, fieldProblems ?? new Dictionary<string, string>(), BlankStand.IsBlank(e.Metadata, stand.Products.Count))}
            {LogoCard(stand, quality, token)}
            {StandPictureCard(stand, token)}
            {ProductsCard(stand, token, newProduct ?? new Dictionary<string, string>())}
            </div>
            <aside>
            <section class="card"><h2>Vista previa en la app</h2>{StandPreview.Svg(stand)}
            <div class="actions"><a class="button quiet small" href="{E(PortalPaths.StandPart(e.TargetId, "vista-previa"))}">Ver en grande</a></div></section>
            <section class="card"><h2>Escaneos</h2>
            <div class="kpi"><span>Últimos 30 días</span><b id="scan-total">{figures.Total}</b></div>
            <div class="actions"><a class="button quiet small" href="{E(PortalPaths.StandPart(e.TargetId, "cifras"))}">Ver cifras</a></div></section>
            {(user.IsOrganiser ? RemoveCard(e.TargetId) : "")}
            </aside>
            </div>
            """;
        return PortalLayout.Page(context, e.Name, user, body, user.IsOrganiser ? null : PortalPaths.Stand(e.TargetId));
    }

    // Organisers only: the way to take the exhibitor out of the fair, through a page that asks first.
    private static string RemoveCard(string target) => $"""
        <section class="card"><h2>Quitar expositor</h2><p class="hint">Quita el stand de la app, sus productos y sus cuentas.</p>
        <div class="actions"><a class="button danger small" href="{E(PortalPaths.StandPart(target, "quitar"))}">Quitar expositor…</a></div></section>
        """;

    /// <summary>
    /// Takes two sets of values on purpose: shown fills the inputs and may hold refused text, while
    /// stored decides which buttons the visitor sees. If a refused form had a mistyped web address,
    /// the input repeats the mistake and the list below still names the button of the address saved
    /// before.
    /// </summary>
    private static string DetailsCard(string target, IReadOnlyDictionary<string, string> shown, IReadOnlyDictionary<string, string> stored, string token,
        IReadOnlyDictionary<string, string> fieldProblems, bool blank)
    {
        // These two local functions bind fieldProblems so the template needs only the field's
        // name. The Html qualifier is required: inside them the bare name means the local
        // function, which hides the statically imported one.
        string Invalid(string field) => Html.Invalid(fieldProblems, field);
        string Reason(string field) => Html.Reason(fieldProblems, field);
        var links = new StringBuilder();
        foreach (var link in StandLink.All)
        {
            // The type picks the browser's keyboard and its check before sending: "url" wants an
            // absolute address and "email" an address with an @, while "tel" has no format check
            // of its own. A kind other than "email" or "phone" is treated as a web address.
            var type = link.Kind switch { "email" => "email", "phone" => "tel", _ => "url" };
            // The hint under the input tells the visitor what to type. A web link with a
            // MustContain text names that text; one without it asks for a full https address. For
            // e-mail and phone the hint says that the app adds the prefix, so the visitor leaves
            // it out.
            var rule = link.Kind switch
            {
                "email" => "La app añade «mailto:».",
                "phone" => "Solo cifras, espacios y + - ( ); la app añade «tel://».",
                _ => link.MustContain is null ? "Dirección completa con https://." : $"Debe contener «{link.MustContain}».",
            };
            // The input's name is the link's Field, the same key used in FieldNames, shown and
            // fieldProblems. Changing it in one place only would separate the posted value from
            // its field and its error.
            links.Append($"""
                <div><label for="f-{link.Field}">{E(link.Label)}</label>
                <input type="{type}" id="f-{link.Field}" name="{link.Field}" value="{E(shown[link.Field])}"{Invalid(link.Field)}>
                {Reason(link.Field)}<span class="hint">Botón «{E(link.Button)}». {E(rule)}</span></div>
                """);
        }
        // A link counts as seen when its stored value is not empty and has no problem, in the
        // order of StandLink.All. On a blank stand the list only announces what will come: one
        // link gives "aparecerá", two give "aparecerán", and none leaves that part of the sentence
        // out. On any other stand it becomes the pills, or a line saying there are no buttons.
        var seen = StandLink.All.Where(l => stored[l.Field].Length > 0 && l.Problem(stored[l.Field]) is null).ToList();
        // A blank stand shows no button at all: say so, not which ones the visitor would see.
        var buttons = blank
            ? $"""<p class="hint" id="buttons-blank">Mientras el stand esté en blanco, el visitante no verá ningún botón{(seen.Count == 0 ? "" : ": " + E(string.Join(", ", seen.Select(l => l.Button))) + (seen.Count == 1 ? " aparecerá" : " aparecerán") + " cuando tenga metadatos y productos")}.</p>"""
            : seen.Count == 0
            ? """<p class="hint">El visitante no verá ningún botón de enlace.</p>"""
            : $"""<p class="hint">El visitante verá estos botones:</p><div class="buttons-seen" id="buttons-seen">{string.Concat(seen.Select(l =>
                $"""<span class="pill good" title="{E(l.Opens(stored[l.Field]))}">{E(l.Button)}</span>"""))}</div>""";
        // The name is required but the metadata is not, so the browser lets a stand be saved
        // without metadata; the hint beside the field tells what that does in the app. The buttons
        // come after the form because they describe what is saved, not what is being typed.
        return $"""
            <section class="card" id="details">
            <h2>Datos del stand</h2>
            <form method="post" action="{E(PortalPaths.StandPart(target, "datos"))}">
            {Token(token)}
            <div class="field-row">
            <div><label for="f-name">Nombre del expositor</label><input type="text" id="f-name" name="name" value="{E(shown["name"])}" required maxlength="256"{Invalid("name")}>{Reason("name")}</div>
            <div><label for="f-metadata">Metadatos</label><input type="text" id="f-metadata" name="metadata" value="{E(shown["metadata"])}" maxlength="1024"{Invalid("metadata")}>
            {Reason("metadata")}<span class="hint">Sin metadatos la app muestra el stand en blanco.</span></div>
            </div>
            <div class="field-row">{links}</div>
            <div class="actions"><button type="submit">Guardar datos</button></div>
            </form>
            {buttons}
            </section>
            """;
    }

    /// <summary>
    /// The rating has three states: nothing without a logo, "calculando..." while there is a logo
    /// but no report, and the figures with their warnings once the report exists. The page does not
    /// refresh itself, so the middle state asks the visitor to load it again.
    /// </summary>
    private static string LogoCard(StandContent stand, LogoReports quality, string token)
    {
        var e = stand.Exhibitor;
        var report = quality.Of(e);
        // The stored file name is percent-encoded before it joins the media path, so a character
        // such as a space or # stays part of the name: "a b#1.png" becomes "a%20b%231.png".
        // Unencoded, the browser would cut the address at the #.
        var current = e.Logo.Length == 0
            ? """<div class="empty-picture">Sin logotipo</div>"""
            : $"""<img class="picture" src="{E(StandDocuments.MediaPath + Uri.EscapeDataString(e.Logo))}" alt="Logotipo actual">""";
        var rating = e.Logo.Length == 0 ? "" : report is null
            ? """<div class="quality" id="logo-quality"><div class="figure" id="logo-rating">calculando...</div><p class="hint">La calificación se calcula en segundo plano con vistas de prueba del logotipo; vuelve a cargar la página en un momento.</p></div>"""
            : $"""
            <div class="quality" id="logo-quality">
            <div><span class="stars" title="Calificación de seguimiento {report.Rating} de 5" id="logo-stars">{Stars(report.Rating)}</span>
            <div class="figure">Calificación de seguimiento <b id="logo-rating">{report.Rating} de 5</b></div></div>
            <div class="figure">Vistas de prueba reconocidas <b id="logo-views">{report.ViewsFound} de {report.ViewsTried}</b></div>
            <div class="figure">Rasgos detectados <b id="logo-features">{report.Features}</b></div>
            </div>
            {string.Concat(LogoQuality.Warnings(report).Select(w => $"""<div class="warning logo-warning">{E(w)}</div>"""))}
            """;
        // A file travels only in a multipart form; without that enctype the browser would post
        // just its name. The button that removes the logo appears only when there is one, and
        // stands outside the upload form, whose required file input would otherwise hold it back.
        return $"""
            <section class="card" id="logo">
            <h2>Logotipo</h2>
            <p class="hint">Es la imagen que el visitante escanea con la cámara. Cuantas más estrellas, mejor se reconoce.</p>
            <div class="cols"><div>{current}</div><div>{rating}</div></div>
            <form method="post" enctype="multipart/form-data" action="{E(PortalPaths.StandPart(e.TargetId, "logo"))}">
            {Token(token)}
            <label for="f-logo">Subir un logotipo nuevo (PNG o JPEG, hasta 16 MB)</label>
            <input type="file" id="f-logo" name="picture" accept="image/png,image/jpeg" required>
            <p class="hint unsaved">Guarda antes los datos del stand: este formulario vuelve a cargar la página y lo escrito sin guardar en «Datos del stand» se pierde.</p>
            <div class="actions"><button type="submit">Subir logotipo</button></div>
            </form>
            {(e.Logo.Length == 0 ? "" : PostButton(PortalPaths.StandPart(e.TargetId, "logo/quitar"), token, "Quitar logotipo", "button danger small"))}
            </section>
            """;
    }

    /// <summary>
    /// Built like LogoCard but without a rating, since the visitor's camera scans the logo and not
    /// this picture. Both upload inputs are named "picture"; the form's path, "imagen" or "logo",
    /// tells the uploads apart.
    /// </summary>
    private static string StandPictureCard(StandContent stand, string token)
    {
        var e = stand.Exhibitor;
        var current = e.StandPicture.Length == 0
            ? """<div class="empty-picture">Sin imagen del stand</div>"""
            : $"""<img class="picture" src="{E(StandDocuments.MediaPath + Uri.EscapeDataString(e.StandPicture))}" alt="Imagen del stand actual">""";
        return $"""
            <section class="card" id="stand-picture">
            <h2>Imagen del stand</h2>
            {current}
            <form method="post" enctype="multipart/form-data" action="{E(PortalPaths.StandPart(e.TargetId, "imagen"))}">
            {Token(token)}
            <label for="f-stand">Subir una imagen nueva (PNG o JPEG, hasta 16 MB)</label>
            <input type="file" id="f-stand" name="picture" accept="image/png,image/jpeg" required>
            <p class="hint unsaved">Guarda antes los datos del stand: este formulario vuelve a cargar la página y lo escrito sin guardar en «Datos del stand» se pierde.</p>
            <div class="actions"><button type="submit">Subir imagen del stand</button></div>
            </form>
            {(e.StandPicture.Length == 0 ? "" : PostButton(PortalPaths.StandPart(e.TargetId, "imagen/quitar"), token, "Quitar imagen del stand", "button danger small"))}
            </section>
            """;
    }

    /// <summary>
    /// The typed values refill only the form for a new product. The rows of existing products show
    /// their stored names, even after a refusal.
    /// </summary>
    private static string ProductsCard(StandContent stand, string token, IReadOnlyDictionary<string, string> typed)
    {
        var target = stand.Exhibitor.TargetId;
        var rows = new StringBuilder();
        for (var i = 0; i < stand.Products.Count; i++)
        {
            var p = stand.Products[i];
            // The first product has no way up and the last no way down. With three products the
            // first gets ↓, the second both and the third ↑; a single product gets neither.
            var up = i > 0 ? PostButton(PortalPaths.Product(target, p.ProductId, "subir"), token, "↑", "button quiet small", $"Subir {p.Name}") : "";
            var down = i < stand.Products.Count - 1 ? PostButton(PortalPaths.Product(target, p.ProductId, "bajar"), token, "↓", "button quiet small", $"Bajar {p.Name}") : "";
            // The edit form sits whole inside one cell because HTML does not let a form span the
            // cells of a row. Its file input is not required, unlike the new product's, so a name
            // can be sent without choosing a picture again. Moving posts at once with the token,
            // while "Quitar" is a link and carries none.
            rows.Append($"""
                <tr class="product" data-product="{E(p.ProductId)}">
                <td><img class="thumb" src="{E(StandDocuments.MediaPath + Uri.EscapeDataString(p.Picture))}" alt=""></td>
                <td><form method="post" enctype="multipart/form-data" action="{E(PortalPaths.Product(target, p.ProductId, "editar"))}" class="product-edit">
                {Token(token)}<input type="text" name="name" value="{E(p.Name)}" aria-label="Nombre de {E(p.ProductId)}" required maxlength="256">
                <input type="file" name="picture" accept="image/png,image/jpeg" aria-label="Imagen nueva de {E(p.ProductId)}">
                <button type="submit" class="button quiet small">Guardar</button></form>
                <span class="hint">Código {E(p.ProductId)}</span></td>
                <td class="order">{up} {down}</td>
                <td class="remove">{LinkButton(PortalPaths.Product(target, p.ProductId, "quitar"), "Quitar", "button danger small", $"Quitar {p.Name}")}</td>
                </tr>
                """);
        }
        // With no products the table and its headings give way to a hint, which also explains why
        // the stand is blank in the app.
        var table = stand.Products.Count == 0
            ? """<p class="hint">Todavía no hay productos. Sin productos la app muestra el stand en blanco.</p>"""
            : $"""<div class="table-scroll"><table id="products"><thead><tr><th><span class="visually-hidden">Imagen</span></th><th>Producto</th><th class="order">Orden</th><th class="remove"><span class="visually-hidden">Quitar</span></th></tr></thead><tbody>{rows}</tbody></table></div>""";
        // The name and code are empty on a normal visit and repeat what was typed after a refusal.
        // The picture has to be chosen again, because browsers do not let a page fill in a file
        // input.
        return $"""
            <section class="card" id="products-card">
            <h2>Productos ({stand.Products.Count})</h2>
            {table}
            <form method="post" enctype="multipart/form-data" action="{E(PortalPaths.StandPart(target, "productos"))}">
            {Token(token)}
            <h2>Añadir un producto</h2>
            <div class="field-row">
            <div><label for="f-product-name">Nombre</label><input type="text" id="f-product-name" name="name" value="{E(typed.GetValueOrDefault("name", ""))}" required maxlength="256"></div>
            <div><label for="f-product-code">Código (opcional)</label><input type="text" id="f-product-code" name="code" value="{E(typed.GetValueOrDefault("code", ""))}" maxlength="64"></div>
            </div>
            <label for="f-product-picture">Imagen (PNG o JPEG, hasta 16 MB)</label>
            <input type="file" id="f-product-picture" name="picture" accept="image/png,image/jpeg" required>
            <p class="hint unsaved">Guarda antes los datos del stand: este formulario vuelve a cargar la página y lo escrito sin guardar en «Datos del stand» se pierde.</p>
            <div class="actions"><button type="submit">Añadir producto</button></div>
            </form>
            </section>
            """;
    }
}
