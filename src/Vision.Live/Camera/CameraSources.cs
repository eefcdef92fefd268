using System.Globalization;
using Feria.Vision.Live.Hall;

namespace Feria.Vision.Live.Camera;

/// <summary>Makes the camera source a setting names: "virtual" (the default), "picture:FILE", "video:FILE", "webcam" or "webcam:N".</summary>
public static class CameraSources
{
    public const string Usage = "virtual | picture:FILE | video:FILE | webcam[:N]";

    /// <param name="setting">The setting's value; null or blank is the virtual hall.</param>
    /// <param name="hall">The hall the virtual camera shows; null hangs painted logos. The source does not own a hall it is given.</param>
    /// <exception cref="ArgumentException">The setting names no camera, or its picture cannot be read.</exception>
    public static CameraSource Create(string? setting, VirtualHall? hall = null)
    {
        var text = setting?.Trim() ?? "";
        var (kind, value) = text.IndexOf(':') is var colon and >= 0 ? (text[..colon], text[(colon + 1)..]) : (text, null);
        switch (kind.ToLowerInvariant())
        {
            case "" or "virtual" when value is null:
                return new VirtualHallCameraSource(hall);
            case "picture" when !string.IsNullOrWhiteSpace(value):
                try
                {
                    return PictureCameraSource.FromFile(value);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
                {
                    throw new ArgumentException($"The camera picture '{value}' cannot be read: {e.Message}", nameof(setting), e);
                }
            case "video" when !string.IsNullOrWhiteSpace(value):
                return new VideoFileCameraSource(value);
            case "webcam" when value is null:
                return new WebcamCameraSource();
            case "webcam" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var index):
                return new WebcamCameraSource(index);
            default:
                throw new ArgumentException($"'{setting}' names no camera; the camera is one of: {Usage}.", nameof(setting));
        }
    }
}
