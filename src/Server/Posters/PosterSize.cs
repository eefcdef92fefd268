namespace Feria.Server.Posters;

/// <summary>A paper size a poster is printed on, in PDF points (1/72 inch), portrait.</summary>
public sealed record PosterSize(string Name, float Width, float Height)
{
    public static readonly PosterSize A4 = new("A4", 595.28f, 841.89f);
    public static readonly PosterSize A3 = new("A3", 841.89f, 1190.55f);

    /// <summary>A4 or A3 by name (any case); null for any other.</summary>
    public static PosterSize? Named(string name) =>
        name.Equals("A4", StringComparison.OrdinalIgnoreCase) ? A4
        : name.Equals("A3", StringComparison.OrdinalIgnoreCase) ? A3
        : null;

    /// <summary>Millimetres in points.</summary>
    public static float Millimetres(float mm) => mm * 72f / 25.4f;
}
