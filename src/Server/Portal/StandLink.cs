using Feria.Server.Catalogue;

namespace Feria.Server.Portal;

/// <summary>
/// One of the stand's links as the app turns it into a button: the editor's field, the button the visitor sees, and
/// what the address must hold for the app to make that button and for the visitor's phone to open it.
/// </summary>
public sealed record StandLink(string Field, string Label, string Button, string Kind, string? MustContain = null)
{
    /// <summary>In the order the app makes its buttons.</summary>
    public static IReadOnlyList<StandLink> All { get; } =
    [
        new("map", "Ubicación (mapa)", "Ubicación", "web"),
        new("twitter", "Twitter", "Twitter", "web", "twitter"),
        new("facebook", "Facebook", "Facebook", "web", "facebook"),
        new("video", "Video", "Video", "web"),
        new("youtube", "YouTube", "YouTube", "web", "youtube"),
        new("web", "Sitio web", "Sitio Web", "web"),
        new("email", "Correo electrónico", "Enviar Correo", "email", "@"),
        new("phone", "Teléfono", "Llamar", "phone"),
    ];

    /// <summary>What the visitor's phone opens when the button is pressed ("" for an empty value).</summary>
    public string Opens(string value) => value.Length == 0 ? "" : Kind switch
    {
        "email" => "mailto:" + value,
        "phone" => "tel://" + value,
        _ => value,
    };

    /// <summary>Why the app would give no button (or a broken one) for this value, in Spanish; null when it is fine or empty.</summary>
    public string? Problem(string value)
    {
        var problem = Kind switch
        {
            "email" => CatalogueRules.Email(value),
            "phone" => CatalogueRules.Phone(value),
            _ => CatalogueRules.WebAddress(Field, value),
        };
        return problem is null ? null : $"{Label} (botón «{Button}»): {problem.SpanishReason}.";
    }
}
