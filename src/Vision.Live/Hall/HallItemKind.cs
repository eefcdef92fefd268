namespace Feria.Vision.Live.Hall;

/// <summary>What hangs on the hall's wall.</summary>
public enum HallItemKind
{
    /// <summary>The hall's welcome sign, where the visitor starts.</summary>
    Sign,

    /// <summary>An exhibitor's logo on a white card.</summary>
    Poster,

    /// <summary>A QR code on a white card.</summary>
    QrCode,
}
