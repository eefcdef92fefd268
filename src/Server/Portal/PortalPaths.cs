namespace Feria.Server.Portal;

/// <summary>The portal's addresses, built in one place so that every link and redirect escapes a target the same way.</summary>
public static class PortalPaths
{
    public const string Root = "/portal";
    public const string Home = "/portal/";
    public const string SignIn = "/portal/entrar";
    public const string SignOut = "/portal/salir";
    public const string Exhibitors = "/portal/expositores";
    public const string NewExhibitor = "/portal/expositores/nuevo";
    public const string Accounts = "/portal/cuentas";
    public const string OwnAccount = "/portal/cuenta";
    public const string Forgot = "/portal/olvide";
    public const string Figures = "/portal/cifras";
    public const string FiguresCsv = "/portal/cifras.csv";
    public const string Import = "/portal/importar";
    public const string Export = "/portal/exportar.zip";
    public const string Audit = "/portal/registro";
    public const string Style = "/portal/estilo.css";
    public const string Icon = "/portal/icono.svg";
    public const string FairSettings = "/portal/feria";
    public const string BrandStyleRoot = "/portal/marca.css";
    public const string FairLogoRoot = "/portal/logo-feria";
    public const string ReturnParameter = "volver";

    /// <summary>The stylesheet of the fair's brand colour, named by the colour so that a change is fetched at once; null: none set.</summary>
    public static string? BrandStyle(Storage.FairSettings settings) =>
        settings.Colour is { } colour ? $"{BrandStyleRoot}?v={Uri.EscapeDataString(colour.TrimStart('#'))}" : null;

    /// <summary>The fair's logo, named by its digest; null: none set.</summary>
    public static string? FairLogo(Storage.FairSettings settings) =>
        settings.Logo is { } logo ? $"{FairLogoRoot}?v={Uri.EscapeDataString(logo)}" : null;

    public static string Thumbnail(string picture) => $"{Root}/miniaturas/{Uri.EscapeDataString(picture)}";

    public static string Stand(string targetId) => $"{Root}/stands/{Uri.EscapeDataString(targetId)}";
    public static string StandPart(string targetId, string part) => $"{Stand(targetId)}/{part}";
    public static string Product(string targetId, string productId, string action) =>
        $"{Stand(targetId)}/productos/{Uri.EscapeDataString(productId)}/{action}";

    /// <summary>The page a form of <paramref name="formPath"/> is sent from: a stand's forms from its editor, the new exhibitor's from its page.</summary>
    public static string PageOf(PathString formPath)
    {
        var path = formPath.Value ?? "";
        var stand = Root + "/stands/";
        if (path.StartsWith(stand, StringComparison.Ordinal) && path.IndexOf('/', stand.Length) is var end and > 0)
            return path[..end];
        if (path.StartsWith(Accounts + "/invitaciones/", StringComparison.Ordinal)) return Accounts;
        return path switch
        {
            Exhibitors => NewExhibitor,
            Accounts => Accounts,
            _ => Home,
        };
    }

    /// <summary>A return address from a query string when it is one of the portal's own pages, else the home page.</summary>
    public static string LocalReturn(string? path) =>
        path is { Length: > 0 and < 512 } && path.StartsWith(Root + "/", StringComparison.Ordinal) && !path.Contains("//") && !path.Contains('\\')
            && path.All(c => c > ' ' && c < 127)
            ? path
            : Home;
}
