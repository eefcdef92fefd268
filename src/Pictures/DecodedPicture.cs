namespace Feria.Pictures;

/// <summary>A decoded picture: RGBA bytes (not premultiplied), four per pixel, rows from the top.</summary>
public sealed record DecodedPicture(PictureFormat Format, int Width, int Height, byte[] Rgba);
