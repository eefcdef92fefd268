using System.Globalization;
using System.Text;
using Feria.Server.Content;
using Feria.Server.Storage;
using static Feria.Server.Portal.Html;

namespace Feria.Server.Portal;

/// <summary>
/// The stand canvas as the app draws it on a 540 x 960 screen, as inline SVG: the logo, the close button, the stand
/// picture, one button per link the app accepts (four to a row, in the app's order), the products and capture buttons.
/// A stand the app would show blank is drawn blank, with the app's message.
/// </summary>
public static class StandPreview
{
    private static readonly Dictionary<string, string> ButtonColours = new()
    {
        ["map"] = "#2e9e4f", ["twitter"] = "#1da1f2", ["facebook"] = "#3b5998", ["video"] = "#7b3fb5",
        ["youtube"] = "#e52d27", ["web"] = "#159088", ["email"] = "#f0902a", ["phone"] = "#3a8f2f",
    };

    public static string Svg(StandContent stand)
    {
        var e = stand.Exhibitor;
        var svg = new StringBuilder();
        svg.Append("""<svg class="preview" viewBox="0 0 540 960" role="img" aria-label="Vista previa del stand en la app" xmlns="http://www.w3.org/2000/svg">""");
        svg.Append("""<rect width="540" height="960" fill="#eef2f8"/>""");
        svg.Append("""<circle cx="487" cy="57" r="32" fill="#1f4f99"/><path d="M474 44 L500 70 M500 44 L474 70" stroke="#fff" stroke-width="6" stroke-linecap="round"/>""");
        if (BlankStand.IsBlank(e.Metadata, stand.Products.Count))
        {
            svg.Append("""<rect x="40" y="380" width="460" height="150" rx="18" fill="#ffffff" stroke="#c9d1df"/>""");
            svg.Append("""<text x="270" y="445" text-anchor="middle" font-size="22" fill="#172033">Esta empresa aún no cuenta</text>""");
            svg.Append("""<text x="270" y="477" text-anchor="middle" font-size="22" fill="#172033">con stand virtual.</text>""");
            svg.Append("</svg>");
            return svg.ToString();
        }
        Picture(svg, e.Logo, 20, 20, 80, 80, "Logotipo");
        Picture(svg, e.StandPicture, 20, 110, 500, 375, "Stand no disponible por el momento.");
        var values = new Dictionary<string, string>
        {
            ["map"] = e.UrlMap, ["twitter"] = e.UrlTwitter, ["facebook"] = e.UrlFacebook, ["video"] = e.UrlVideo,
            ["youtube"] = e.UrlYouTube, ["web"] = e.UrlWeb, ["email"] = e.Email, ["phone"] = e.Phone,
        };
        var shown = 0;
        foreach (var link in StandLink.All)
        {
            var value = values[link.Field];
            if (value.Length == 0 || (link.MustContain is not null && !value.Contains(link.MustContain, StringComparison.Ordinal))) continue;
            var x = 31 + shown % 4 * 130;
            var y = 500 + shown / 4 * 130;
            svg.Append(CultureInfo.InvariantCulture, $"""<g><title>{E(link.Button)}: {E(link.Opens(value))}</title>""");
            svg.Append(CultureInfo.InvariantCulture, $"""<rect x="{x}" y="{y}" width="88" height="88" rx="16" fill="{ButtonColours[link.Field]}"/>""");
            svg.Append(CultureInfo.InvariantCulture, $"""<text x="{x + 44}" y="{y + 57}" text-anchor="middle" font-size="34" font-weight="bold" fill="#fff">{E(link.Button[..1])}</text>""");
            svg.Append(CultureInfo.InvariantCulture, $"""<text x="{x + 44}" y="{y + 110}" text-anchor="middle" font-size="15" fill="#172033">{E(link.Button)}</text></g>""");
            shown++;
        }
        svg.Append("""<rect x="30" y="835" width="300" height="84" rx="42" fill="#1f4f99"/><text x="180" y="886" text-anchor="middle" font-size="24" font-weight="bold" fill="#fff">Productos</text>""");
        svg.Append("""<rect x="360" y="835" width="150" height="84" rx="42" fill="#f0902a"/><circle cx="435" cy="877" r="18" fill="none" stroke="#fff" stroke-width="6"/>""");
        svg.Append("</svg>");
        return svg.ToString();
    }

    private static void Picture(StringBuilder svg, string name, int x, int y, int width, int height, string missing)
    {
        if (name.Length == 0)
        {
            svg.Append(CultureInfo.InvariantCulture, $"""<rect x="{x}" y="{y}" width="{width}" height="{height}" fill="#dde3ee"/>""");
            svg.Append(CultureInfo.InvariantCulture, $"""<text x="{x + width / 2}" y="{y + height / 2 + 5}" text-anchor="middle" font-size="{(width > 100 ? 18 : 11)}" fill="#5b6478">{E(missing)}</text>""");
            return;
        }
        var href = StandDocuments.MediaPath + Uri.EscapeDataString(name);
        svg.Append(CultureInfo.InvariantCulture, $"""<image href="{E(href)}" x="{x}" y="{y}" width="{width}" height="{height}" preserveAspectRatio="xMidYMid meet"/>""");
    }
}
