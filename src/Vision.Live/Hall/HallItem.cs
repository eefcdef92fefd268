namespace Feria.Vision.Live.Hall;

/// <summary>
/// One thing on the wall: its kind, its name (a poster's exhibitor, a QR code's text) and where its picture lies on
/// the wall, in metres from the wall's top left corner (x to the right, y down). For a poster that is the logo
/// itself, without its card.
/// </summary>
public sealed record HallItem(HallItemKind Kind, string Name, double Left, double Top, double Width, double Height)
{
    public double CenterX => Left + Width / 2;

    public double CenterY => Top + Height / 2;
}
