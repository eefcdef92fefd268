namespace Feria.Vision.Tests.Support.Photos;

/// <summary>How a view reaches recognition: as the app sends it (640 pixels, JPEG 80), or with one of a phone's usual troubles besides.</summary>
public enum PhoneCondition
{
    AsSent,
    MotionBlur,
    Jpeg40,
    HalfLight,
    SmallInClutter,
}
