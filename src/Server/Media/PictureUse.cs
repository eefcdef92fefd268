namespace Feria.Server.Media;

/// <summary>What a picture of the catalogue is for, which tells the largest size it is shown at.</summary>
public enum PictureUse
{
    /// <summary>An exhibitor's logo: recognised, tracked and hung as a poster in the hall.</summary>
    Logo,

    /// <summary>The picture of an exhibitor's stand, shown across the stand canvas.</summary>
    Stand,

    /// <summary>A product's picture in the stand's gallery.</summary>
    Product,
}
