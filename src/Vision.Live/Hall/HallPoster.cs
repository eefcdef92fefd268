namespace Feria.Vision.Live.Hall;

/// <summary>An exhibitor's logo to hang in the virtual hall: its name (for the visitor and for tests) and its PNG or JPEG picture.</summary>
/// <param name="Width">The logo's width on the wall, in metres; its height follows the picture's proportions.</param>
public sealed record HallPoster(string Name, byte[] Picture, double Width = HallPoster.DefaultWidth)
{
    public const double DefaultWidth = 0.6;
}
