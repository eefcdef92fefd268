/*
 * Turns the codes of audit entries into the Spanish that the trail's page and its filter show.
 * Kind looks up an entry's kind, and Change builds one line from a field's old and new values,
 * choosing between three ways of saying it: without values, as a bare count, or in quotes. A code
 * without a label is shown as it stands, so an entry still reads when its kind or field is missing
 * from the tables.
 */
using Feria.Server.Storage;

namespace Feria.Server.Portal;

/// <summary>The audit trail in the portal's Spanish: each kind of change, each field, and what a change did to it.</summary>
public static class AuditLabels
{
    /// <summary>
    /// A kind missing here still appears in AllKinds, which walks AuditKinds.All, but with its raw
    /// code as label.
    /// </summary>
    private static readonly Dictionary<string, string> Kinds = new(StringComparer.Ordinal)
    {
        [AuditKinds.ExhibitorAdded] = "Expositor añadido",
        [AuditKinds.ExhibitorEdited] = "Expositor editado",
        [AuditKinds.ExhibitorRemoved] = "Expositor quitado",
        [AuditKinds.ProductAdded] = "Producto añadido",
        [AuditKinds.ProductEdited] = "Producto editado",
        [AuditKinds.ProductMoved] = "Producto movido",
        [AuditKinds.ProductRemoved] = "Producto quitado",
        [AuditKinds.CatalogueImported] = "Importación",
        [AuditKinds.AccountCreated] = "Cuenta creada",
        [AuditKinds.AccountInvited] = "Invitación creada",
        [AuditKinds.AccountChanged] = "Cuenta cambiada",
        [AuditKinds.AccountRemoved] = "Cuenta quitada",
        [AuditKinds.AccountUnlocked] = "Espera quitada",
        [AuditKinds.PasswordChanged] = "Contraseña cambiada",
        [AuditKinds.PasswordLinkMade] = "Enlace de contraseña creado",
        [AuditKinds.PasswordReset] = "Contraseña restablecida",
        [AuditKinds.InvitationRevoked] = "Invitación revocada",
        [AuditKinds.FairChanged] = "Ajustes de la feria cambiados",
    };

    /// <summary>
    /// The keys are the field names as the audit changes carry them, spaces included ("smtp host"),
    /// compared by exact case. They are not the names of the settings form's fields, which use
    /// hyphens.
    /// </summary>
    private static readonly Dictionary<string, string> Fields = new(StringComparer.Ordinal)
    {
        ["name"] = "Nombre", ["metadata"] = "Metadatos", ["map"] = "Mapa", ["twitter"] = "Twitter", ["facebook"] = "Facebook",
        ["video"] = "Vídeo", ["youtube"] = "YouTube", ["web"] = "Web", ["email"] = "Correo", ["phone"] = "Teléfono",
        ["logo"] = "Logotipo", ["stand"] = "Imagen del stand", ["picture"] = "Imagen", ["place"] = "Lugar en la galería",
        ["role"] = "Rol", ["target"] = "Stand", ["expires"] = "Caduca", ["products"] = "Productos", ["accounts"] = "Cuentas",
        ["exhibitors"] = "Expositores", ["refused"] = "Filas rechazadas", ["source"] = "Origen", ["invited by"] = "Invitada por",
        ["made by"] = "Creada por", ["starts"] = "Empieza", ["ends"] = "Termina", ["time zone"] = "Zona horaria", ["colour"] = "Color",
        ["smtp host"] = "Servidor de correo", ["smtp port"] = "Puerto", ["smtp user"] = "Usuario del correo", ["smtp sender"] = "Remitente",
        ["smtp password"] = "Contraseña del correo",
    };

    private static readonly HashSet<string> MasculinePictures = new(StringComparer.Ordinal) { "logo" };

    // Fields whose value is a count, said without quotes.
    private static readonly HashSet<string> Counts = new(StringComparer.Ordinal) { "exhibitors", "products", "refused", "place" };

    /// <summary>Every kind with its label, in the order the filter offers them.</summary>
    public static IEnumerable<(string Kind, string Label)> AllKinds => AuditKinds.All.Select(k => (k, Kind(k)));

    public static string Kind(string kind) => Kinds.GetValueOrDefault(kind, kind);

    /// <summary>One change as a line of the page: «old» → «new», or what became of a picture or a secret.</summary>
    public static string Change(AuditChange change)
    {
        var field = Fields.GetValueOrDefault(change.Field, change.Field);
        // For these fields only the fact of the change is told, and the method returns before any
        // line that would print a value.
        if (AuditChanges.SaidWithoutValues(change.Field))
        {
            // The participle agrees with the field's noun: "Logotipo" is masculine, "Imagen" feminine.
            var ending = MasculinePictures.Contains(change.Field) ? "o" : "a";
            // The switch binds tighter than the plus, so it picks the ending and the field's label
            // goes before it: a logo with no old value reads "Logotipo: añadido", one with both
            // values "Logotipo: sustituido".
            return field + change switch
            {
                { Old: null } => ": añadid" + ending,
                { New: null } => ": quitad" + ending,
                _ => ": sustituid" + ending,
            };
        }
        // Roles are put into words before the values are quoted below. The change is replaced by a
        // copy, so the entry that the caller holds keeps its stored codes.
        if (change.Field == "role") change = change with { Old = Role(change.Old), New = Role(change.New) };
        string Said(string value) => Counts.Contains(change.Field) ? value : $"«{value}»";
        // The arm for two nulls has to come first, since the next one takes New as present. With
        // both values, a count reads "Productos: 12 → 15" and a text "Nombre: «A» → «B»"; a value
        // taken away reads "Nombre: era «A»".
        return change switch
        {
            { Old: null, New: null } => field,
            { Old: null } => $"{field}: {Said(change.New!)}",
            { New: null } => $"{field}: era {Said(change.Old)}",
            _ => $"{field}: {Said(change.Old)} → {Said(change.New)}",
        };
    }

    /// <summary>
    /// A null stays null, so that Change still sees a missing side as missing; a role that
    /// Account.RoleOf does not know keeps its stored text.
    /// </summary>
    private static string? Role(string? role) => role is null ? null : Account.RoleOf(role) is { } known ? PortalNavigation.RoleName(known) : role;
}
