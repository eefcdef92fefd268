namespace Feria.Server.Storage;

/// <summary>The stand's own pictures: the logo that is recognised, and the stand picture drawn behind it.</summary>
public enum StandPictureKind
{
    Logo,
    StandPicture,
}
