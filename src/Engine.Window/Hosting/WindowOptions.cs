using Feria.Engine.Graphics;
using Feria.Engine.Window.Overlay;

namespace Feria.Engine.Window.Hosting;

/// <summary>How the desktop window opens, what it writes with and what it shows under the scene.</summary>
public sealed record WindowOptions
{
    /// <summary>Width of the window's drawing area in pixels; the default is a phone's portrait shape.</summary>
    public int Width { get; init; } = 540;

    public int Height { get; init; } = 960;

    public string Title { get; init; } = "Feria";

    public bool Resizable { get; init; } = true;

    /// <summary>Frames a second the loop keeps to; 0 draws as fast as it can (for measurements).</summary>
    public int FramesPerSecond { get; init; } = 60;

    /// <summary>
    /// Whether a frame runs at once, between the ticks of <see cref="FramesPerSecond"/>, when a web request finishes or
    /// a routine's timed wait is over (<see cref="Engine.Hosting.FramePacer"/>), so that what the app does next shows
    /// without waiting for the next tick. Off, the frames keep to the ticks alone, as scripted runs do.
    /// </summary>
    public bool FramesOnFinishedWork { get; init; } = true;

    /// <summary>
    /// Seconds between the ticks when frames run on finished work, in place of one over <see cref="FramesPerSecond"/>:
    /// for ticks further apart than a second (the pace's tests keep them a minute apart, which no loaded machine reaches
    /// before the work it waits for is done).
    /// </summary>
    public double? TickSeconds { get; init; }

    /// <summary>A TrueType file to write with instead of the system's DejaVu Sans, Noto Sans or Liberation Sans.</summary>
    public string? FontPath { get; init; }

    /// <summary>
    /// Gives the camera's current picture, drawn under everything and covering the window; null (or a null
    /// picture) leaves the background plain. Called once a frame on the main thread; return the same texture
    /// again while the picture is unchanged, so that it is not uploaded again.
    /// </summary>
    public Func<Texture?>? CameraFeed { get; init; }

    /// <summary>The program's own keys for the F1 overlay, listed before the window's.</summary>
    public IReadOnlyList<KeyHelpLine> KeyHelp { get; init; } = [];

    /// <summary>Whether a small "F1: teclas" hint shows for the first seconds.</summary>
    public bool ShowKeyHint { get; init; } = true;
}
