namespace Feria.Pictures;

/// <summary>A picture written anew by <see cref="PictureShrinker"/>: its format, the size it now has, and its bytes.</summary>
public sealed record ShrunkPicture(PictureFormat Format, int Width, int Height, byte[] Bytes);
