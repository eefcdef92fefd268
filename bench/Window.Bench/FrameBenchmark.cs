using BenchmarkDotNet.Attributes;

namespace Feria.Window.Bench;

/// <summary>One window frame of the demo scene: input, the engine's frame, drawing, the frame shown; each measured alone.</summary>
[Config(typeof(PerFrameConfig))]
public class FrameBenchmark
{
    private BenchWindow? _window;

    /// <summary>Whether the camera picture changes every frame (uploaded every frame) or stays (uploaded once).</summary>
    [Params(true, false)]
    public bool CameraChanges { get; set; }

    [GlobalSetup]
    public void Open()
    {
        _window = new BenchWindow(CameraChanges);
        for (var i = 0; i < 30; i++) _window.Host.RunFrame();
    }

    [Benchmark]
    public void Frame() => _window!.Host.RunFrame();

    [GlobalCleanup]
    public void Close() => _window?.Dispose();
}
