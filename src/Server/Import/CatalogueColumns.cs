namespace Feria.Server.Import;

/// <summary>
/// The columns of the catalogue's exchange files, named as the admin command names its options, so that a row reads
/// like an `exhibitor add` or `product add` command line.
/// </summary>
public static class CatalogueColumns
{
    /// <summary>The exhibitors' file: any of these, in any order; "name" is needed, "target" is made from it when left out.</summary>
    public static readonly IReadOnlyList<string> Exhibitor =
        ["target", "name", "metadata", "map", "twitter", "facebook", "video", "youtube", "web", "email", "phone", "logo", "stand"];

    /// <summary>The products' file: "target", "id", "name" and "picture" are needed; "order" and "status" may be left out.</summary>
    public static readonly IReadOnlyList<string> Product = ["target", "id", "name", "picture", "order", "status"];

    public static readonly IReadOnlyList<string> ProductRequired = ["target", "id", "name", "picture"];
}
