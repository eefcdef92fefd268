using System.Text.Encodings.Web;
using System.Text.Unicode;

namespace Feria.Server.Portal;

/// <summary>Escaping for the portal's server-rendered HTML: every value from outside goes through <see cref="E"/>.</summary>
internal static class Html
{
    // Letters of every script stay as they are (the pages are UTF-8); what matters to HTML is escaped.
    private static readonly HtmlEncoder Encoder = HtmlEncoder.Create(UnicodeRanges.All);

    /// <summary>Text or attribute value, with &lt; &gt; &amp; and both quotes escaped.</summary>
    public static string E(string? text) => Encoder.Encode(text ?? "");

    /// <summary>A hidden field with the antiforgery token, for every form.</summary>
    public static string Token(string token) => $"""<input type="hidden" name="{PortalSetup.AntiforgeryField}" value="{E(token)}">""";

    /// <summary>A one-button form that posts to <paramref name="action"/>.</summary>
    public static string PostButton(string action, string token, string label, string css = "button", string? title = null) =>
        $"""<form method="post" action="{E(action)}" class="inline">{Token(token)}<button type="submit" class="{css}"{(title is null ? "" : $" title=\"{E(title)}\" aria-label=\"{E(title)}\"")}>{label}</button></form>""";

    /// <summary>A link dressed as a button, for what asks on a page of its own before it acts.</summary>
    public static string LinkButton(string href, string label, string css = "button", string? title = null) =>
        $"""<a class="{css}" href="{E(href)}"{(title is null ? "" : $" title=\"{E(title)}\" aria-label=\"{E(title)}\"")}>{label}</a>""";

    /// <summary>Marks a refused field for screen readers (and, through the stylesheet, by eye), pointing at its reason.</summary>
    public static string Invalid(IReadOnlyDictionary<string, string> problems, string field) =>
        problems.ContainsKey(field) ? $""" aria-invalid="true" aria-describedby="e-{field}" """ : "";

    /// <summary>Why a refused field was refused, to stand right under it.</summary>
    public static string Reason(IReadOnlyDictionary<string, string> problems, string field) =>
        problems.TryGetValue(field, out var problem) ? $"""<span class="field-problem" id="e-{field}">{E(problem)}</span>""" : "";

    public static string Stars(int rating) =>
        new string('★', Math.Clamp(rating, 0, 5)) + new string('☆', 5 - Math.Clamp(rating, 0, 5));
}
