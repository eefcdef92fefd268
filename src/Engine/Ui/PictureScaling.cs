namespace Feria.Engine.Ui;

/// <summary>How a raw image's texture fills its rectangle.</summary>
public enum PictureScaling
{
    /// <summary>Stretched to the rectangle, whatever its proportions.</summary>
    Stretch,

    /// <summary>As large as fits inside the rectangle, proportions kept, centred.</summary>
    Fit,

    /// <summary>Covering the whole rectangle, proportions kept, centred; what does not fit is cut off equally on both ends.</summary>
    Cover,
}
