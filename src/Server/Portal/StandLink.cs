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
        if (value.Length == 0) return null;
        if (value.Length > 2048) return $"{Label}: la dirección es demasiado larga (máximo 2048 caracteres).";
        if (value.Any(c => char.IsControl(c) || char.IsWhiteSpace(c))) return $"{Label}: la dirección no puede tener espacios ni saltos de línea.";
        switch (Kind)
        {
            case "web":
                if (!Uri.TryCreate(value, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp)
                    || !value.StartsWith(uri.Scheme + "://", StringComparison.Ordinal) || uri.Host.Length == 0)
                    return $"{Label}: escribe la dirección completa, empezando por https:// (la app solo abre direcciones http y https).";
                if (MustContain is not null && !value.Contains(MustContain, StringComparison.Ordinal))
                    return $"{Label}: la app muestra el botón «{Button}» solo si la dirección contiene «{MustContain}» en minúsculas.";
                return null;
            case "email":
                if (value.StartsWith("mailto:", StringComparison.OrdinalIgnoreCase))
                    return $"{Label}: escribe solo la dirección; la app añade «mailto:» por sí misma.";
                var at = value.IndexOf('@');
                if (at <= 0 || at != value.LastIndexOf('@') || at == value.Length - 1 || value.Length > 254)
                    return $"{Label}: «{value}» no es una dirección de correo (nombre@dominio).";
                return null;
            default:
                if (value.StartsWith("tel:", StringComparison.OrdinalIgnoreCase))
                    return $"{Label}: escribe solo el número; la app añade «tel://» por sí misma.";
                if (value.Length > 32 || !value.Any(char.IsAsciiDigit) || value.Any(c => !(char.IsAsciiDigit(c) || c is '+' or '-' or '(' or ')')))
                    return $"{Label}: «{value}» no es un número de teléfono (solo cifras y + - ( ), sin espacios).";
                return null;
        }
    }
}
