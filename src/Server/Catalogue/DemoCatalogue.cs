/*
 * Holds a fixed table of made-up exhibitors and turns it into stored exhibitors, products and
 * drawn pictures. InstallOnce is the guarded way in: it looks for a marker setting, calls Install
 * only on a store without exhibitors, then writes the marker. Install paints each logo, reuses it
 * in the stand picture, and stores the exhibitor before its products. Logos paints the same logos
 * apart from any store and returns them as recognition targets. No pixels are kept between calls,
 * so both paths depend on the painters giving the same result for the same table entry.
 */
using Feria.Server.Media;
using Feria.Pictures;
using Feria.Server.Storage;

namespace Feria.Server.Catalogue;

/// <summary>
/// The demo fair: six fictitious exhibitors with drawn logos, stands and products, installed on a data
/// folder's first start so that a first run shows real stands with no set-up. Everything is drawn by
/// our own code from fixed seeds, so every install has the same pictures byte for byte.
/// One exhibitor's stand picture is named but left off the server, one has no products.
/// </summary>
public static class DemoCatalogue
{
    /// <summary>
    /// Key of the setting that records that the decision was made, whatever its outcome. Under
    /// another key, a store that was already handled would be examined again, and one whose
    /// exhibitors had all been removed would receive the demo.
    /// </summary>
    private const string InstalledSetting = "demo_catalogue";

    /// <summary>
    /// The table is built once and its order is the order of both Logos and Install. TargetId does
    /// more than identify: DemoExhibitor.Seed is computed from it, so a new id also changes the
    /// noise on the stand picture. Names are upper-cased and wrapped at 10 characters on the stand,
    /// 70 pixels a line from y = 146: "CAFÉ MONTAÑA AZUL" gives three lines, at 146, 216 and 286. A
    /// fourth would land at 356, below the accent bar drawn at 336.
    /// </summary>
    public static IReadOnlyList<DemoExhibitor> Exhibitors { get; } =
    [
        new(
            TargetId: "4c1f7a9e2b3d4e5f8a6b7c8d9e0f1a2b",
            Name: "Café Montaña Azul",
            Metadata: "stand=cafe-montana-azul",
            Logo: LogoDesign.MountainsAndSun,
            Primary: Rgba.FromHex("#123a6b"), Secondary: Rgba.FromHex("#f4f1e8"), Accent: Rgba.FromHex("#e8891c"),
            UrlMap: "https://www.google.com/maps/search/?api=1&query=Coatepec%2C+Veracruz",
            UrlTwitter: "https://twitter.com/cafemontanaazul",
            UrlFacebook: "",
            UrlVideo: "",
            UrlYouTube: "https://www.youtube.com/@cafemontanaazul",
            UrlWeb: "https://cafemontanaazul.example",
            Email: "ventas@cafemontanaazul.example",
            Phone: "5550101234",
            Products:
            [
                new("CMA-01", "Café de altura 500 g", ProductShape.Bag),
                new("CMA-02", "Taza de barro", ProductShape.Cup),
                new("CMA-03", "Café molido 250 g", ProductShape.Jar),
            ]),
        new(
            TargetId: "9d2e4b6a8c0f4a1b9e3d5c7a2f4b6d8e",
            Name: "Textiles Xóchitl",
            Metadata: "stand=textiles-xochitl",
            Logo: LogoDesign.WovenZigzags,
            Primary: Rgba.FromHex("#b0125b"), Secondary: Rgba.FromHex("#ffd23f"), Accent: Rgba.FromHex("#1b998b"),
            UrlMap: "https://www.google.com/maps/search/?api=1&query=San+Crist%C3%B3bal+de+las+Casas",
            UrlTwitter: "",
            UrlFacebook: "https://www.facebook.com/textilesxochitl",
            UrlVideo: "https://videos.textilesxochitl.example/telar-de-cintura",
            UrlYouTube: "",
            UrlWeb: "https://textilesxochitl.example",
            Email: "hola@textilesxochitl.example",
            Phone: "5550102345",
            Products:
            [
                new("TX-101", "Rebozo de seda", ProductShape.Cloth),
                new("TX-102", "Huipil bordado", ProductShape.Cloth),
                new("TX-103", "Bolsa tejida", ProductShape.Bag),
                new("TX-104", "Camino de mesa", ProductShape.Cloth, Status: 0),
                new("TX-105", "Cojín de telar", ProductShape.Tile),
            ]),
        new(
            TargetId: "2a7c9e1b3d5f4b6a8c0e2d4f6a8b0c1d",
            Name: "Talavera del Sol",
            Metadata: "stand=talavera-del-sol",
            Logo: LogoDesign.TiledStar,
            Primary: Rgba.FromHex("#1d3fa8"), Secondary: Rgba.FromHex("#ffffff"), Accent: Rgba.FromHex("#f2b705"),
            UrlMap: "https://www.google.com/maps/search/?api=1&query=Puebla%2C+Puebla",
            UrlTwitter: "https://twitter.com/talaveradelsol",
            UrlFacebook: "https://www.facebook.com/talaveradelsol",
            UrlVideo: "https://videos.talaveradelsol.example/horno",
            UrlYouTube: "https://www.youtube.com/@talaveradelsol",
            UrlWeb: "https://talaveradelsol.example",
            Email: "",
            Phone: "5550103456",
            Products:
            [
                new("TS-1", "Plato decorado", ProductShape.Plate),
                new("TS-2", "Azulejo poblano", ProductShape.Tile),
            ]),
        new(
            TargetId: "7e5a3c1b9d8f4e2a6b4c2d0e8f6a4b2c",
            Name: "Miel La Colmena",
            Metadata: "stand=miel-la-colmena",
            Logo: LogoDesign.Honeycomb,
            Primary: Rgba.FromHex("#e0a100"), Secondary: Rgba.FromHex("#3b2a14"), Accent: Rgba.FromHex("#fff4c2"),
            UrlMap: "",
            UrlTwitter: "",
            UrlFacebook: "https://www.facebook.com/miellacolmena",
            UrlVideo: "",
            UrlYouTube: "https://www.youtube.com/@miellacolmena",
            UrlWeb: "",
            Email: "pedidos@miellacolmena.example",
            Phone: "5550104567",
            Products:
            [
                new("MLC-A", "Miel de azahar", ProductShape.Jar),
                new("MLC-B", "Vela de cera", ProductShape.Candle),
                new("MLC-C", "Hidromiel", ProductShape.Bottle),
            ],
            StandPictureMissing: true),
        new(
            TargetId: "5b8d0f2a4c6e4d8b0a2c4e6f8b0d2a4c",
            Name: "Robótica Nopal",
            Metadata: "stand=robotica-nopal",
            Logo: LogoDesign.CircuitGear,
            Primary: Rgba.FromHex("#0f3d2e"), Secondary: Rgba.FromHex("#7bd389"), Accent: Rgba.FromHex("#f25f5c"),
            UrlMap: "https://www.google.com/maps/search/?api=1&query=Monterrey%2C+Nuevo+Le%C3%B3n",
            UrlTwitter: "https://twitter.com/roboticanopal",
            UrlFacebook: "https://www.facebook.com/roboticanopal",
            UrlVideo: "",
            UrlYouTube: "https://www.youtube.com/@roboticanopal",
            UrlWeb: "https://roboticanopal.example",
            Email: "contacto@roboticanopal.example",
            Phone: "5550105678",
            Products: []),
        new(
            TargetId: "3f6b9d2c5e8a4f1b7d0c3e6a9b2d5f8c",
            Name: "Librería El Faro",
            Metadata: "stand=libreria-el-faro",
            Logo: LogoDesign.Lighthouse,
            Primary: Rgba.FromHex("#3a1f5d"), Secondary: Rgba.FromHex("#f7f3e3"), Accent: Rgba.FromHex("#e63946"),
            UrlMap: "https://www.google.com/maps/search/?api=1&query=Guanajuato%2C+Guanajuato",
            UrlTwitter: "https://twitter.com/libreriaelfaro",
            UrlFacebook: "",
            UrlVideo: "",
            UrlYouTube: "",
            UrlWeb: "https://libreriaelfaro.example",
            Email: "libros@libreriaelfaro.example",
            Phone: "",
            Products:
            [
                new("LEF-001", "Novela del puerto", ProductShape.Book),
                new("LEF-002", "Cuentos de mar", ProductShape.Book),
                new("LEF-003", "Atlas de faros", ProductShape.Book),
                new("LEF-004", "Separador de latón", ProductShape.Tile),
            ]),
    ];

    /// <summary>The demo exhibitors' logos as recognition targets, in catalogue order.</summary>
    public static IReadOnlyList<DemoLogo> Logos() =>
        [.. Exhibitors.Select(e =>
        {
            // Painted anew on every call, for all exhibitors before the list is returned, so a
            // caller that needs the logos repeatedly should keep the result.
            var logo = LogoPainter.Paint(e);
            // Uses the same painter and PNG encoder as Install, so that the recognition target
            // shows the logo that visitors get; a change to one place belongs in the other too.
            // The size is taken from the raster, which spares callers from decoding the PNG.
            return new DemoLogo(e.TargetId, e.Name, e.Metadata, PictureEncoder.ToPng(logo), logo.Width, logo.Height);
        })];

    /// <summary>
    /// Installs the catalogue on a store's first start, when it holds no exhibitors yet; true when it
    /// installed it now. A store prepared with the admin commands before its first start stays as it was made.
    /// </summary>
    public static bool InstallOnce(IContentStore store)
    {
        // Any value counts as decided, "skipped" as much as "installed".
        if (store.GetSetting(InstalledSetting) is not null) return false;
        // Counted before Install runs, because the answer picks both the marker's value and the
        // result; afterwards the store would no longer be empty.
        var empty = store.ListExhibitors().Count == 0;
        if (empty) Install(store);
        // Written in both cases, and only after Install has returned. A store that had its own
        // exhibitors is thus marked as well, and deleting them later does not bring the demo in.
        store.SetSetting(InstalledSetting, empty ? "installed" : "skipped");
        return empty;
    }

    /// <summary>Draws and stores every demo exhibitor's pictures and adds the exhibitors that are not there yet.</summary>
    public static void Install(IContentStore store)
    {
        // Disposed when the method ends, also by an exception, so every AddExhibitor and
        // AddProduct call below runs inside this one batch.
        using var audit = AuditScope.BeginBatch(new AuditBatch(AuditKinds.CatalogueImported, [AuditChange.Of("source", null, "demo catalogue")]));
        foreach (var demo in Exhibitors)
        {
            // Kept as a raster because it is needed twice: encoded as the logo picture and drawn
            // into the stand's back panel.
            var logo = LogoPainter.Paint(demo);
            var logoPicture = MediaLibrary.Prepare("logo", PictureEncoder.ToPng(logo));
            // Prepared even for an exhibitor whose stand picture is left out, since the exhibitor
            // record below needs its name.
            var stand = MediaLibrary.Prepare("stand", PictureEncoder.ToJpeg(StandPainter.Paint(demo, logo)));
            // The missing stand picture still gets its proper name, so the document points at a real-looking address that answers 404.
            StoredPicture[] pictures = demo.StandPictureMissing ? [logoPicture] : [logoPicture, stand];
            // The stand's name goes before the logo's, and the links follow in a fixed order.
            // These neighbouring arguments share a type, so the compiler would not notice two of
            // them swapped.
            var added = store.AddExhibitor(new Exhibitor(
                demo.TargetId, demo.Name, demo.Metadata, stand.Name, logoPicture.Name,
                demo.UrlMap, demo.UrlTwitter, demo.UrlFacebook, demo.UrlVideo, demo.UrlYouTube, demo.UrlWeb,
                demo.Email, demo.Phone), pictures);
            // An exhibitor that was not added keeps its products untouched: running Install again
            // neither restores a removed demo product nor adds one newly listed in the table.
            if (!added) continue;
            // Runs zero times for an exhibitor with an empty product list, such as Robótica Nopal.
            for (var i = 0; i < demo.Products.Count; i++)
            {
                var product = demo.Products[i];
                // The index goes to the painter as well as into the stored product, so reordering
                // a product list changes the input of its drawings too.
                var picture = MediaLibrary.Prepare("product", PictureEncoder.ToJpeg(ProductPainter.Paint(demo, product, i)));
                // Must come after AddExhibitor, as the product is attached by TargetId. For
                // example, TX-104 is stored with status 0 and index 3, while its neighbours take
                // the default status 1.
                store.AddProduct(demo.TargetId, new Product(product.ProductId, picture.Name, product.Name, product.Status, i), picture);
            }
        }
    }
}
