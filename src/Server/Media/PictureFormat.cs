namespace Feria.Server.Media;

/// <summary>The picture formats the service keeps and serves.</summary>
public enum PictureFormat
{
    Png,
    Jpeg,
}
