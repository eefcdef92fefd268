using System.Diagnostics;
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

    /// <summary>Steps frames in real time (frame time measured) until <paramref name="condition"/> holds or time runs out.</summary>
    public bool RunRealTime(TimeSpan limit, Func<bool>? condition = null, double targetFrameTime = 1.0 / 60)
    {
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed;
        while (clock.Elapsed < limit)
        {
            if (condition?.Invoke() == true) return true;
            var now = clock.Elapsed;
            Runtime.RunFrame((now - last).TotalSeconds);
            last = now;
            var spare = targetFrameTime - (clock.Elapsed - now).TotalSeconds;
            if (spare > 0) Thread.Sleep(TimeSpan.FromSeconds(spare));
        }
        return condition?.Invoke() == true;
    }

    /// <summary>The object at a path of the current scene; fails clearly when there is none.</summary>
    public SceneObject Object(string path) =>
        Scene.Find(path) ?? throw new ArgumentException($"No object at path '{path}' in scene '{Scene.Name}'.", nameof(path));

    /// <summary>Clicks the button at <paramref name="path"/>, running its handlers as a pointer click would.</summary>
    public void Press(string path)
    {
        var button = Object(path).Get<Button>() ?? throw new ArgumentException($"The object '{path}' has no button.", nameof(path));
        button.Press();
    }
}
