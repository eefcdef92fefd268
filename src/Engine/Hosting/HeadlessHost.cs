using System.Diagnostics;
using System.Numerics;
using Feria.Engine.Scenes;
using Feria.Engine.Ui;

namespace Feria.Engine.Hosting;

/// <summary>
/// Runs a runtime without a window: frame by frame with a fixed frame time (tests), or in real time (scripted runs).
/// </summary>
public sealed class HeadlessHost(Runtime runtime, double frameTime = 1.0 / 60)
{
    public Runtime Runtime { get; } = runtime;

    public double FrameTime { get; set; } = frameTime;

    /// <summary>The pace of the latest real-time run: its frames between ticks and the duration of its last frame.</summary>
    public FramePacer? Pacer { get; private set; }

    public Scene Scene => Runtime.CurrentScene ?? throw new InvalidOperationException("No scene is loaded.");

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) Runtime.RunFrame(FrameTime);
    }

    /// <summary>Steps frames until <paramref name="condition"/> holds; fails after <paramref name="maxFrames"/> frames.</summary>
    public int StepUntil(Func<bool> condition, int maxFrames = 600, string? what = null)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return i;
            Runtime.RunFrame(FrameTime);
        }
        if (condition()) return maxFrames;
        throw new TimeoutException($"{what ?? "The condition"} did not hold within {maxFrames} frames.");
    }

    /// <summary>
    /// Steps frames of the fixed frame time until <paramref name="condition"/> holds, pausing a moment between frames
    /// so that work outside the frame loop (web requests, background scene loads) can go on; fails once
    /// <paramref name="limit"/> of real time has passed. Returns the number of frames stepped.
    /// </summary>
    public int StepUntil(Func<bool> condition, TimeSpan limit, string? what = null)
    {
        var clock = Stopwatch.StartNew();
        for (var frames = 0; ; frames++)
        {
            if (condition()) return frames;
            if (clock.Elapsed > limit) throw new TimeoutException($"{what ?? "The condition"} did not hold within {limit.TotalSeconds:0.###} s ({frames} frames).");
            Runtime.RunFrame(FrameTime);
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Runs frames in real time, as a visitor's app does (<see cref="FramePacer"/>: one a tick of
    /// <paramref name="targetFrameTime"/>, and one at once when a web request finishes or a timed wait is over),
    /// until <paramref name="condition"/> holds after a frame or time runs out. The frame time is measured; the first
    /// frame's is 0.
    /// </summary>
    public bool RunRealTime(TimeSpan limit, Func<bool>? condition = null, double targetFrameTime = 1.0 / 60)
    {
        var pacer = Pacer = new FramePacer(Runtime, targetFrameTime, firstFrameTime: 0);
        var clock = Stopwatch.StartNew();
        if (condition?.Invoke() == true) return true;
        while (clock.Elapsed < limit)
        {
            Runtime.RunFrame(pacer.BeginFrame());
            pacer.EndFrame();
            if (condition?.Invoke() == true) return true;
            pacer.WaitForNextFrame();
        }
        return condition?.Invoke() == true;
    }

    /// <summary>The object at a path of the current scene; fails clearly when there is none.</summary>
    public SceneObject Object(string path) =>
        Scene.Find(path) ?? throw new ArgumentException($"No object at path '{path}' in scene '{Scene.Name}'.", nameof(path));

    /// <summary>
    /// Taps the screen at the centre of the interface rectangle at <paramref name="path"/>, as a visitor would: the
    /// pointer goes down in one frame and up in the next. Whatever is drawn on top there takes the click.
    /// </summary>
    public void Click(string path)
    {
        var rect = Object(path).Get<UiRect>() ?? throw new ArgumentException($"The object '{path}' has no interface rectangle.", nameof(path));
        Tap(Runtime.Screen.ToScreen(rect.Area.Centre));
    }

    /// <summary>Taps the screen at <paramref name="screenPoint"/> (pixels, y up): down in one frame, up in the next.</summary>
    public void Tap(Vector2 screenPoint)
    {
        Runtime.Pointer.Press(screenPoint);
        Runtime.RunFrame(FrameTime);
        Runtime.Pointer.Release(screenPoint);
        Runtime.RunFrame(FrameTime);
    }

    /// <summary>Clicks the button at <paramref name="path"/>, running its handlers as a pointer click would.</summary>
    public void Press(string path)
    {
        var button = Object(path).Get<Button>() ?? throw new ArgumentException($"The object '{path}' has no button.", nameof(path));
        button.Press();
    }
}
