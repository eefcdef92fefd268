/*
 * Answers requests to view and change one stand: its details, links, pictures, products and target
 * identifier. A handler that changes something looks up the account and the stand with Find or
 * FindAsync, reads the form, checks its values, writes to the store and finishes with
 * PortalResults.After. Refused input goes to EditorPage, which builds the editor again with the
 * reasons and an error status. SavePicture, RemovePicture and ChangeProduct hold the steps shared
 * by the short public routes. The class keeps no state between requests; RecognitionTargets is
 * told only once the store has taken a change to the details, a logo or the identifier.
 */
using System.Security.Cryptography;
using Feria.Server.Catalogue;
using Feria.Server.Media;
using Feria.Server.Recognition;
using Feria.Server.Storage;

namespace Feria.Server.Portal;

/// <summary>
/// The stand editor's routes. Every one first checks that the signed-in account may edit this stand (an organiser
/// any, an exhibitor their own); for any other stand the answer is 404, the same as for a stand that does not exist.
/// </summary>
public static class StandEndpoints
{
    /// <summary>
    /// A draft is looked up by account id and by this stand's path, so text typed for another stand
    /// does not turn up here. When there is one, its notice takes the place of the notice about a
    /// finished change.
    /// </summary>
    public static async Task<IResult> Editor(string target, HttpContext context, IContentStore store, FormDrafts drafts)
    {
        var (user, stand) = await FindAsync(context, store, target);
        if (stand is null) return PortalResults.NotFound(context, user);
        // What was typed before the sign-in ran out comes back, to be looked over and saved.
        if (drafts.Take(user!.Id, PortalPaths.Stand(target)) is { } typed)
            return await EditorPage(context, user, stand, DraftNotice, typed: typed);
        return await EditorPage(context, user, stand, PortalResults.DoneNotice(context.Request));
    }

    private const string DraftNotice = "La sesión había caducado: lo que escribiste ha vuelto al formulario sin guardarse. Revísalo y guárdalo.";

    /// <summary>
    /// The editor's one form: the stand's details with, when chosen, a new logo and stand picture, or one of them taken
    /// away, all saved in one change, so that what was typed is saved with the picture uploaded beside it.
    /// </summary>
    public static async Task<IResult> SaveDetails(string target, HttpContext context, IContentStore store, RecognitionTargets targets)
    {
        var (user, stand) = await FindAsync(context, store, target);
        if (stand is null) return PortalResults.NotFound(context, user);
        var (form, problem, status) = await PortalForm.ReadAsync(context, limit: StandFormBytes);
        if (form is null) return await Unread(context, user!, stand!, problem!, status);
        // Holds the text of each field in StandEditorView.FieldNames, keyed by field name. The
        // lookups below throw on a missing key, so a link added to StandLink.All also needs its
        // field in FieldNames, and a place in StandDetails if it is to be saved.
        var values = StandEditorView.FieldNames.ToDictionary(name => name, form.Text);
        var problems = new Dictionary<string, string>();
        var name = values["name"];
        // The lookalike check runs only on a name that passed the basic rule, and only for an
        // exhibitor who changed it. An exhibitor whose stored name already resembles another can
        // therefore still save the other fields, and an organiser may choose such a name.
        if (CatalogueRules.Name(name) is { } nameProblem) problems["name"] = "Nombre: " + nameProblem.SpanishReason + ".";
        // An exhibitor may not take a name that looks like another exhibitor's: the stand could pass for that one.
        else if (user!.Role == AccountRole.Exhibitor && name != stand.Exhibitor.Name
            && CatalogueRules.LookalikeOf(name, store.ListExhibitors().Where(e => e.TargetId != target).Select(e => e.Name)) is { } lookalike)
            problems["name"] = $"Nombre: se parece demasiado a «{lookalike}», el nombre de otro expositor de la feria.";
        var metadata = values["metadata"];
        if (CatalogueRules.Metadata(metadata) is { } metadataProblem) problems["metadata"] = "Metadatos: " + metadataProblem.SpanishReason + ".";
        foreach (var link in StandLink.All)
            if (link.Problem(values[link.Field]) is { } linkProblem) problems[link.Field] = linkProblem;
        // A kind missing from this dictionary is left as stored, a null value takes the picture
        // away and a non-null value replaces it. A picture that was refused must stay out of it
        // and be recorded in problems instead.
        var pictures = new Dictionary<StandPictureKind, StoredPicture?>();
        // One text value names the picture to take away, so a single request removes at most one
        // of the two.
        var removed = form.Text(StandEditorView.RemoveField);
        foreach (var (kind, field, use, what, removal) in PictureFields)
        {
            // An uploaded file wins over a removal of the same picture: with a new logo and the
            // removal value "logo" together, the new logo is used and the removal is ignored.
            if (form.File(field) is { } file)
            {
                var (picture, pictureProblem) = await PortalPictures.ReadAsync(context, file, use, what);
                if (pictureProblem is null) pictures[kind] = picture;
                else problems[field] = pictureProblem;
            }
            else if (removed == removal) pictures[kind] = null;
        }
        // The checks above collect their problems instead of stopping at the first, so one answer
        // shows them together, each keyed by its field. The return comes before SaveStand, so one
        // bad link also holds back a good picture, and the typed values go back into the form.
        if (problems.Count > 0)
            return await EditorPage(context, user!, stand, null, [PortalResults.FieldsRefused(problems.Count)], values,
                fieldProblems: problems, status: StatusCodes.Status400BadRequest);
        // Only the form's own fields change: a picture replaced meanwhile from another session stays unless one came with the form.
        var details = new StandDetails(name, metadata.Length == 0 ? null : metadata, values["map"], values["twitter"], values["facebook"],
            values["video"], values["youtube"], values["web"], values["email"], values["phone"]);
        // The stand was looked up before the form was read and may be gone by now; a false result
        // gets the same 404 as a stand that was never found. The cast needs a store that also
        // implements IPortalCatalogue.
        if (!((IPortalCatalogue)store).SaveStand(target, details, pictures)) return PortalResults.NotFound(context, user);
        // Called on every successful save from this form, even one without a logo, whereas the
        // single-picture routes call it only for a logo.
        targets.Changed();
        // This stand was read before the save, so it supplies the earlier values to compare with
        // what was submitted.
        var e = stand.Exhibitor;
        var detailsChanged = details != new StandDetails(e.Name, e.Metadata, e.UrlMap, e.UrlTwitter, e.UrlFacebook, e.UrlVideo, e.UrlYouTube,
            e.UrlWeb, e.Email, e.Phone);
        var done = (detailsChanged, pictures.Count, pictures.SingleOrDefault()) switch
        {
            (false, 1, (StandPictureKind.Logo, { })) => "logo",
            (false, 1, (StandPictureKind.Logo, null)) => "logo-quitado",
            (false, 1, (StandPictureKind.StandPicture, { })) => "imagen",
            (false, 1, (StandPictureKind.StandPicture, null)) => "imagen-quitada",
            (_, 0, _) => "datos",
            _ => "datos-e-imagenes",
        };
        return PortalResults.After(PortalPaths.Stand(target), done);
    }

    // The editor's form takes a logo and a stand picture at once.
    internal const long StandFormBytes = 2L * PortalForm.MaxPictureBytes + 1024 * 1024;

    /// <summary>
    /// Ties each picture to its upload field, its use, the words for its messages and the value
    /// that asks for its removal. Field and Removal are separate names: the stand picture is
    /// uploaded as "stand" but removed with "imagen". Field is also the key under which SaveDetails
    /// reports a refused file.
    /// </summary>
    private static readonly (StandPictureKind Kind, string Field, PictureUse Use, string What, string Removal)[] PictureFields =
    [
        (StandPictureKind.Logo, "logo", PictureUse.Logo, "Logotipo", "logo"),
        (StandPictureKind.StandPicture, "stand", PictureUse.Stand, "Imagen del stand", "imagen"),
    ];

    public static Task<IResult> SaveLogo(string target, HttpContext context, IContentStore store, RecognitionTargets targets) =>
        SavePicture(target, context, store, targets, PictureUse.Logo, "Logotipo", "logo", StandPictureKind.Logo);

    public static Task<IResult> SaveStandPicture(string target, HttpContext context, IContentStore store, RecognitionTargets targets) =>
        SavePicture(target, context, store, targets, PictureUse.Stand, "Imagen del stand", "imagen", StandPictureKind.StandPicture);

    public static Task<IResult> RemoveLogo(string target, HttpContext context, IContentStore store, RecognitionTargets targets) =>
        RemovePicture(target, context, store, targets, StandPictureKind.Logo, "logo-quitado");

    public static Task<IResult> RemoveStandPicture(string target, HttpContext context, IContentStore store, RecognitionTargets targets) =>
        RemovePicture(target, context, store, targets, StandPictureKind.StandPicture, "imagen-quitada");

    public static async Task<IResult> AddProduct(string target, HttpContext context, IContentStore store)
    {
        var (user, stand) = Find(context, store, target);
        if (stand is null) return PortalResults.NotFound(context, user);
        var (form, problem, status) = await PortalForm.ReadAsync(context, withPicture: true);
        if (form is null) return await Unread(context, user!, stand!, problem!, status);
        var name = form.Text("name");
        var code = form.Text("code");
        // Called even when no file came, unlike in EditProduct, because a new product must have a
        // picture. The later use of picture! relies on ReadAsync giving either a picture or a
        // problem.
        var (picture, pictureProblem) = await PortalPictures.ReadAsync(context, form.File("picture"), PictureUse.Product, "Producto");
        var typed = new Dictionary<string, string> { ["name"] = name, ["code"] = code };
        // Checks that pass yield null, and OfType drops the nulls, leaving only the refusals in
        // this order. An empty code is not a problem here, since one is made further down.
        List<string> problems =
        [
            .. new[]
            {
                ProductNameProblem(name),
                code.Length > 0 && CatalogueRules.ProductId(code) is { } codeProblem ? "Código: " + codeProblem.SpanishReason + "." : null,
                CatalogueRules.AnotherProduct(stand.Products.Count) is { } countProblem ? "Productos: " + countProblem.SpanishReason + "." : null,
                pictureProblem,
            }.OfType<string>(),
        ];
        if (problems.Count > 0)
            return await EditorPage(context, user!, stand, null, problems, newProduct: typed, status: StatusCodes.Status400BadRequest);
        // Four random bytes become eight upper-case hex digits: 0A 1F C3 07 gives "P-0A1FC307".
        // The typed dictionary was filled earlier and keeps the empty code, so if the made code is
        // already taken, sending the form again draws another.
        if (code.Length == 0) code = "P-" + Convert.ToHexString(RandomNumberGenerator.GetBytes(4));
        // The product count checked above came from a stand read earlier, and another request may
        // have added a product since. The outcome of the store therefore decides, and each refusal
        // needs its own answer before the success line.
        var outcome = store.AddProduct(target, new Product(code, picture!.Name, name, 1, store.NextProductOrder(target)), picture);
        if (outcome == ProductAddOutcome.DuplicateProduct)
            return await EditorPage(context, user!, stand, null, [$"Código: ya hay un producto con el código «{code}»."], newProduct: typed,
                status: StatusCodes.Status409Conflict);
        // Asking the rule about a stand already at MaxProducts gets the same wording as the
        // earlier count check; the ! relies on the rule refusing that count.
        if (outcome == ProductAddOutcome.TooManyProducts)
            return await EditorPage(context, user!, stand, null, ["Productos: " + CatalogueRules.AnotherProduct(CatalogueRules.MaxProducts)!.SpanishReason + "."],
                newProduct: typed, status: StatusCodes.Status409Conflict);
        if (outcome == ProductAddOutcome.NoSuchExhibitor) return PortalResults.NotFound(context, user);
        return PortalResults.After(PortalPaths.Stand(target), "producto");
    }

    public static async Task<IResult> EditProduct(string target, string product, HttpContext context, IContentStore store)
    {
        var (user, stand) = Find(context, store, target);
        // A missing stand, one the account may not edit and an unknown product all end in the same
        // 404. Past this line both user and stand are non-null.
        if (stand?.Products.FirstOrDefault(p => p.ProductId == product) is not { } existing) return PortalResults.NotFound(context, user);
        var (form, problem, status) = await PortalForm.ReadAsync(context, withPicture: true);
        if (form is null) return await Unread(context, user!, stand!, problem!, status);
        var name = form.Text("name");
        var file = form.File("picture");
        StoredPicture? picture = null;
        string? pictureProblem = null;
        // A picture is optional when editing. Without a file both variables stay null, and the
        // update below passes on the existing picture name with no new picture.
        if (file is not null) (picture, pictureProblem) = await PortalPictures.ReadAsync(context, file, PictureUse.Product, "Producto");
        // Only one refusal is shown, and a problem with the name comes before one with the
        // picture.
        if ((ProductNameProblem(name) ?? pictureProblem) is { } refusal)
            return await EditorPage(context, user!, stand, null, [refusal], status: StatusCodes.Status400BadRequest);
        if (!store.UpdateProduct(target, product, name, picture?.Name ?? existing.Picture, picture)) return PortalResults.NotFound(context, user);
        return PortalResults.After(PortalPaths.Stand(target), "producto-editado");
    }

    public static Task<IResult> MoveProductUp(string target, string product, HttpContext context, IContentStore store) =>
        ChangeProduct(target, product, context, store, () => store.MoveProduct(target, product, -1), "orden");

    public static Task<IResult> MoveProductDown(string target, string product, HttpContext context, IContentStore store) =>
        ChangeProduct(target, product, context, store, () => store.MoveProduct(target, product, +1), "orden");

    /// <summary>Asks before a product goes: its picture goes with it, and the last one leaves the stand blank in the app.</summary>
    public static IResult RemoveProductForm(string target, string product, HttpContext context, IContentStore store)
    {
        var (user, stand) = Find(context, store, target);
        if (stand?.Products.FirstOrDefault(p => p.ProductId == product) is not { } existing) return PortalResults.NotFound(context, user);
        return PortalResults.Component<Components.RemoveProductPage>(new()
        {
            ["User"] = user, ["Target"] = target, ["Product"] = existing, ["Last"] = stand.Products.Count == 1,
        });
    }

    public static Task<IResult> RemoveProduct(string target, string product, HttpContext context, IContentStore store) =>
        ChangeProduct(target, product, context, store, () => store.RemoveProduct(target, product), "producto-quitado");

    public static async Task<IResult> Preview(string target, HttpContext context, IContentStore store)
    {
        var (user, stand) = await FindAsync(context, store, target);
        if (stand is null) return PortalResults.NotFound(context, user);
        return PortalResults.Component<Components.StandPreviewPage>(new() { ["User"] = user, ["Stand"] = stand });
    }

    /// <summary>The signed-in account and the stand, or a null stand when there is none or the account may not edit it.</summary>
    internal static async Task<(PortalUser? User, StandContent? Stand)> FindAsync(HttpContext context, IContentStore store, string target)
    {
        var user = PortalUser.From(context.User);
        // The right to edit is checked before the store is read, so a refused account causes no
        // lookup. A non-null stand implies a non-null user, which is what the callers' user! rests
        // on.
        if (user is null || !user.MayEdit(target)) return (user, null);
        return (user, await store.FindStandAsync(target, context.RequestAborted));
    }

    /// <summary>The signed-in account and the stand, or a null stand when there is none or the account may not edit it.</summary>
    internal static (PortalUser? User, StandContent? Stand) Find(HttpContext context, IContentStore store, string target)
    {
        // Keep this check the same as in FindAsync, since handlers use either one. This version
        // reads the store synchronously and does not stop when the request is aborted.
        var user = PortalUser.From(context.User);
        if (user is null || !user.MayEdit(target)) return (user, null);
        return (user, store.FindStand(target));
    }

    private static async Task<IResult> SavePicture(string target, HttpContext context, IContentStore store, RecognitionTargets targets,
        PictureUse use, string what, string done, StandPictureKind kind)
    {
        var (user, stand) = Find(context, store, target);
        if (stand is null) return PortalResults.NotFound(context, user);
        var (form, problem, status) = await PortalForm.ReadAsync(context, withPicture: true);
        if (form is null) return await Unread(context, user!, stand!, problem!, status);
        // A null picture passed to SetStandPicture means removal, as RemovePicture does on
        // purpose. This route therefore depends on ReadAsync reporting a problem whenever it
        // returns no picture, including when no file was sent.
        var (picture, pictureProblem) = await PortalPictures.ReadAsync(context, form.File("picture"), use, what);
        if (pictureProblem is not null)
            return await EditorPage(context, user!, stand, null, [pictureProblem], status: StatusCodes.Status400BadRequest);
        // Only this picture changes: details typed and saved meanwhile from another session stay.
        if (!((IPortalCatalogue)store).SetStandPicture(target, kind, picture)) return PortalResults.NotFound(context, user);
        // Comes after the store has accepted the change, and only for a logo; a new stand picture
        // does not notify recognition.
        if (kind == StandPictureKind.Logo) targets.Changed();
        return PortalResults.After(PortalPaths.Stand(target), done);
    }

    private static async Task<IResult> RemovePicture(string target, HttpContext context, IContentStore store, RecognitionTargets targets,
        StandPictureKind kind, string done)
    {
        var (user, stand) = Find(context, store, target);
        if (stand is null) return PortalResults.NotFound(context, user);
        // No field is used from this form, but reading it is still a needed step: a form with a
        // stale token is refused here, before the picture is removed.
        var (form, problem, status) = await PortalForm.ReadAsync(context);
        if (form is null) return await Unread(context, user!, stand!, problem!, status);
        if (!((IPortalCatalogue)store).SetStandPicture(target, kind, null)) return PortalResults.NotFound(context, user);
        if (kind == StandPictureKind.Logo) targets.Changed();
        return PortalResults.After(PortalPaths.Stand(target), done);
    }

    /// <summary>
    /// The change arrives as a delegate so that it runs only after the account, the stand, the
    /// product and the form have passed; callers must not perform it themselves beforehand.
    /// </summary>
    private static async Task<IResult> ChangeProduct(string target, string product, HttpContext context, IContentStore store, Func<bool> change, string done)
    {
        var (user, stand) = Find(context, store, target);
        if (stand is null || stand.Products.All(p => p.ProductId != product)) return PortalResults.NotFound(context, user);
        var (form, problem, status) = await PortalForm.ReadAsync(context);
        if (form is null) return await Unread(context, user!, stand!, problem!, status);
        change();
        return PortalResults.After(PortalPaths.Stand(target), done);
    }

    /// <summary>
    /// Organisers: the stand under another target identifier, with everything it holds; the old identifier names no
    /// stand from then on, and recognition follows at once.
    /// </summary>
    public static async Task<IResult> RenameTarget(string target, HttpContext context, IContentStore store, RecognitionTargets targets)
    {
        var (user, stand) = Find(context, store, target);
        if (stand is null) return PortalResults.NotFound(context, user);
        var (form, problem, status) = await PortalForm.ReadAsync(context);
        if (form is null) return await Unread(context, user!, stand, problem!, status);
        var wanted = form.Text("target-id");
        // An unchanged identifier ends here with no store call, no recognition update and no done
        // notice. It comes before the rule check, so resubmitting the present identifier is never
        // refused. The comparison is case-sensitive: "a1" for "A1" counts as a rename.
        if (wanted == target) return PortalResults.After(PortalPaths.Stand(target));
        // A refused identifier is said at its field, with what was typed still in it.
        Task<IResult> Refused(string problem, int status) => EditorPage(context, user!, stand, null, [PortalResults.FieldsRefused(1)],
            fieldProblems: new Dictionary<string, string> { ["target-id"] = problem }, typedTargetId: wanted, status: status);
        if (CatalogueRules.TargetId(wanted) is { } refused)
            return await Refused($"Identificador: {refused.SpanishReason}.", StatusCodes.Status400BadRequest);
        // Only the failures have cases; any other outcome falls through to the success steps
        // below. A new failing outcome must get its own case, or it would be reported as a
        // finished rename.
        switch (store.RenameTarget(target, wanted))
        {
            case TargetRenameOutcome.NoSuchTarget:
                return PortalResults.NotFound(context, user);
            case TargetRenameOutcome.Taken:
                return await Refused($"Identificador: «{wanted}» ya es el de otro stand.", StatusCodes.Status409Conflict);
        }
        targets.Changed();
        // Must lead to the new identifier, because the path in this request no longer names the
        // stand.
        return PortalResults.After(PortalPaths.Stand(wanted), "identificador");
    }

    // A form that could not be read (too large, its token stale) shows the editor again with why, and a fresh token to retry with.
    private static Task<IResult> Unread(HttpContext context, PortalUser user, StandContent stand, string problem, int status) =>
        EditorPage(context, user, stand, null, [problem], status: status);

    /// <summary>
    /// Builds the editor for a first view and for refusals alike. Use problems for messages about
    /// the whole page and fieldProblems for those tied to a field name; typed, newProduct and
    /// typedTargetId carry back the input of three different forms. The status stays 200 unless the
    /// caller passes another, so a refusal must give its own.
    /// </summary>
    private static async Task<IResult> EditorPage(HttpContext context, PortalUser user, StandContent stand, string? done,
        IReadOnlyList<string>? problems = null, IReadOnlyDictionary<string, string>? typed = null, IReadOnlyDictionary<string, string>? newProduct = null,
        IReadOnlyDictionary<string, string>? fieldProblems = null, string? typedTargetId = null, int status = StatusCodes.Status200OK) =>
        PortalResults.Component<Components.StandEditorPage>(new()
        {
            ["View"] = await StandEditorView.LoadAsync(context, user, stand, done, problems, typed, newProduct, fieldProblems, typedTargetId),
        }, status);

    /// <summary>
    /// Products follow the same name rule as stands; only the prefix differs, so the message tells
    /// which name was refused.
    /// </summary>
    private static string? ProductNameProblem(string name) =>
        CatalogueRules.Name(name) is { } problem ? "Producto: " + problem.SpanishReason + "." : null;
}
