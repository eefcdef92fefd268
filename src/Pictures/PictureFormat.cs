namespace Feria.Pictures;

/// <summary>The picture formats the solution reads and writes.</summary>
public enum PictureFormat
{
    Png,
    Jpeg,
}
