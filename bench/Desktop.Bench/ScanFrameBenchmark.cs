using BenchmarkDotNet.Attributes;
using Feria.Window.Bench;

namespace Feria.Desktop.Bench;

/// <summary>One window frame of the app on the scan scene: input, the app's frame, drawing, the frame shown; each measured alone.</summary>
[Config(typeof(PerFrameConfig))]
public class ScanFrameBenchmark
{
    private ScanWindow? _window;

    /// <summary>Whether a logo is tracked, with its stand picture and logo drawn over the poster, or the scan screen waits.</summary>
    [Params(true, false)]
    public bool StandShown { get; set; }

    [GlobalSetup]
    public void Open() => _window = new ScanWindow(StandShown);

    [Benchmark]
    public void Frame() => _window!.Window.RunFrame();

    [GlobalCleanup]
    public void Close() => _window?.Dispose();
}
