/*
 * Draws a stand as one SVG string for the portal's preview page. Svg appends shapes from back to
 * front: background and close button, then either the blank-stand message and an early return, or
 * the pictures, the link buttons and the two bottom buttons. The link buttons follow
 * StandLink.All, with the address taken from the exhibitor and the icon from Icons. Stored texts
 * pass through Html.E before they enter the markup, while the icon figures are constants and go in
 * raw. Nothing is fetched here: pictures are only referred to by their media address.
 */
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
    // The app's link icons (tools/PictureMaker draws them): a badge of the link's colour with a white figure, on an
    // 88 x 88 tile whose figure is drawn in its own coordinates.
    private static readonly Dictionary<string, (string Colour, string Figure)> Icons = new()
    {
        ["map"] = ("#2e9e4f", """<path d="M44 16c-11 0-19 8-19 19 0 14 19 37 19 37s19-23 19-37c0-11-8-19-19-19z" fill="#fff"/><circle cx="44" cy="35" r="7" fill="#2e9e4f"/>"""),
        ["twitter"] = ("#1da1f2", """<path d="M68 29c-2 1-4 1-6 2 2-1 4-3 5-6-2 1-4 2-7 3-4-5-12-5-16 0-2 3-3 6-2 9-9 0-17-4-22-11-3 5-1 12 4 15-2 0-3 0-5-1 0 5 4 10 9 11-2 1-3 1-5 0 1 5 6 8 11 8-5 4-11 5-17 5 17 11 41 2 45-18 0-2 1-4 1-6 2-1 4-3 5-5z" fill="#fff"/>"""),
        ["facebook"] = ("#1877f2", """<path d="M48 72V49h8l1-9h-9v-6c0-3 1-5 5-5h5v-8c-1 0-4-1-8-1-8 0-13 5-13 13v7h-8v9h8v23z" fill="#fff"/>"""),
        ["video"] = ("#7b3fbf", """<rect x="16" y="28" width="40" height="32" rx="5" fill="#fff"/><path d="M58 40l14-9v26l-14-9z" fill="#fff"/>"""),
        ["youtube"] = ("#e62117", """<rect x="17" y="26" width="54" height="36" rx="10" fill="#fff"/><path d="M38 33l17 11-17 11z" fill="#e62117"/>"""),
        ["web"] = ("#118c8c", """<g fill="none" stroke="#fff"><circle cx="44" cy="44" r="23" stroke-width="4"/><ellipse cx="44" cy="44" rx="10" ry="23" stroke-width="3"/><path d="M44 21v46M21 44h46M25 31h38M25 57h38" stroke-width="3"/></g>"""),
        ["email"] = ("#f28c28", """<rect x="16" y="26" width="56" height="36" rx="4" fill="#fff"/><path d="M20 30l24 18 24-18" fill="none" stroke="#f28c28" stroke-width="4"/>"""),
        ["phone"] = ("#3c8d2f", """<rect x="30" y="14" width="28" height="60" rx="5" fill="#fff"/><rect x="34" y="21" width="20" height="40" fill="#3c8d2f"/><circle cx="44" cy="67" r="3" fill="#3c8d2f"/>"""),
    };

    /// <summary>
    /// A new entry in StandLink.All needs a key of the same name in Icons and in the values below,
    /// or the lookups throw as soon as they reach it.
    /// </summary>
    public static string Svg(StandContent stand)
    {
        var e = stand.Exhibitor;
        var svg = new StringBuilder();
        svg.Append("""<svg class="preview" viewBox="0 0 540 960" role="img" aria-label="Vista previa del stand en la app" xmlns="http://www.w3.org/2000/svg">""");
        svg.Append("""<rect width="540" height="960" fill="#eef2f8"/>""");
        // Drawn before the blank test, so a blank stand has its close button too. The cross spans
        // 474 to 500 and 44 to 70, centred on the circle at 487, 57.
        svg.Append("""<circle cx="487" cy="57" r="32" fill="#1f4f99"/><path d="M474 44 L500 70 M500 44 L474 70" stroke="#fff" stroke-width="6" stroke-linecap="round"/>""");
        // This branch returns early, so it has to close the svg element itself.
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
        // Ties each link's Field to the exhibitor property that holds its address.
        var values = new Dictionary<string, string>
        {
            ["map"] = e.UrlMap, ["twitter"] = e.UrlTwitter, ["facebook"] = e.UrlFacebook, ["video"] = e.UrlVideo,
            ["youtube"] = e.UrlYouTube, ["web"] = e.UrlWeb, ["email"] = e.Email, ["phone"] = e.Phone,
        };
        // Counts the buttons drawn, not the links looked at, so a skipped link leaves no gap in
        // the grid.
        var shown = 0;
        foreach (var link in StandLink.All)
        {
            var value = values[link.Field];
            // The match is case-sensitive: an address with "Twitter" but no lowercase "twitter"
            // gets no button.
            if (value.Length == 0 || (link.MustContain is not null && !value.Contains(link.MustContain, StringComparison.Ordinal))) continue;
            // Columns start at 31, 161, 291 and 421; the last 88-wide tile ends at 509, which
            // leaves the same 31 free on the right. The sixth button (shown = 5) falls in column 1
            // of row 1, at x = 161 and y = 630.
            var x = 31 + shown % 4 * 130;
            var y = 500 + shown / 4 * 130;
            // The title is what a browser shows on hovering, here the address that the phone would
            // open. The group opened on this line is closed after the label below.
            svg.Append(CultureInfo.InvariantCulture, $"""<g><title>{E(link.Button)}: {E(link.Opens(value))}</title>""");
            var (colour, figure) = Icons[link.Field];
            svg.Append(CultureInfo.InvariantCulture, $"""<g transform="translate({x} {y})"><rect width="88" height="88" rx="16" fill="{colour}"/>{figure}</g>""");
            // Centred under the tile, as 44 is half its width, with the baseline 22 below its
            // lower edge.
            svg.Append(CultureInfo.InvariantCulture, $"""<text x="{x + 44}" y="{y + 110}" text-anchor="middle" font-size="16" fill="#172033">{E(link.Button)}</text></g>""");
            shown++;
        }
        // The products button with its bag, and the capture button with its camera, as the app's pictures draw them.
        svg.Append("""<rect x="30" y="835" width="300" height="84" rx="14" fill="#1f4e9a"/><path d="M62 863h28l-3 32h-22z" fill="#fff"/><path d="M69 863a7 7 0 0 1 14 0" fill="none" stroke="#fff" stroke-width="4"/>""");
        // Centred at 215 and not at the button's middle, 180, to leave room for the bag on the
        // left.
        svg.Append("""<text x="215" y="886" text-anchor="middle" font-size="26" font-weight="bold" fill="#fff">Productos</text>""");
        svg.Append("""<rect x="360" y="835" width="150" height="84" rx="14" fill="#f28c28"/><rect x="412" y="864" width="46" height="31" rx="5" fill="#fff"/><rect x="426" y="858" width="18" height="8" rx="2" fill="#fff"/><circle cx="435" cy="880" r="8" fill="none" stroke="#1f4e9a" stroke-width="4"/>""");
        svg.Append("</svg>");
        return svg.ToString();
    }

    /// <summary>
    /// Draws a picture fitted to its box, or a grey box with the missing text when the name is
    /// empty. The name alone decides; the store is not asked.
    /// </summary>
    private static void Picture(StringBuilder svg, string name, int x, int y, int width, int height, string missing)
    {
        if (name.Length == 0)
        {
            svg.Append(CultureInfo.InvariantCulture, $"""<rect x="{x}" y="{y}" width="{width}" height="{height}" fill="#dde3ee"/>""");
            // The text sits at the middle of the box, with 5 added because y is the baseline: the
            // logo's lands at 60, 65 and the stand picture's at 270, 302. Boxes up to 100 wide get
            // the smaller font, so that the text suits the logo's 80.
            svg.Append(CultureInfo.InvariantCulture, $"""<text x="{x + width / 2}" y="{y + height / 2 + 5}" text-anchor="middle" font-size="{(width > 100 ? 18 : 11)}" fill="#5b6478">{E(missing)}</text>""");
            return;
        }
        // Two escapes for two layers: EscapeDataString makes the name a single path segment, and E
        // below makes the address fit for the attribute.
        var href = StandDocuments.MediaPath + Uri.EscapeDataString(name);
        // The "meet" setting scales the whole picture into the box without cropping or stretching,
        // and xMidYMid centres it in the space left over.
        svg.Append(CultureInfo.InvariantCulture, $"""<image href="{E(href)}" x="{x}" y="{y}" width="{width}" height="{height}" preserveAspectRatio="xMidYMid meet"/>""");
    }
}
