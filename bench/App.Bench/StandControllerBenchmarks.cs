using System.Reflection;
using BenchmarkDotNet.Attributes;
using Feria.Pictures;

namespace Feria.App.Bench;

/// <summary>The stand controller's per-frame work with no scan running, and showing a stored stand picture.</summary>
[MemoryDiagnoser]
[MedianColumn]
public class StandControllerBenchmarks
{
    private StandScene _scene = null!;
    private Action _frameHook = null!;

    [GlobalSetup]
    public void Setup()
    {
        _scene = new StandScene();
        var hook = typeof(Stand.Actions).GetMethod("OnFrame", BindingFlags.Instance | BindingFlags.NonPublic)!;
        _frameHook = hook.CreateDelegate<Action>(_scene.Actions);
        File.WriteAllBytes(_scene.Runtime.Data.Path + "/Images/stand.jpg", StandJpeg(1024));
    }

    [GlobalCleanup]
    public void Cleanup() => _scene.Dispose();

    /// <summary>The controller's own per-frame hook: two folder checks, one file check, the state checks.</summary>
    [Benchmark]
    public void PerFrameUpdateWithoutScan() => _frameHook();

    /// <summary>A whole engine frame of the idle scan scene, the controller's hook included.</summary>
    [Benchmark]
    public void WholeFrameOfTheIdleScanScene() => _scene.Runtime.RunFrame(1.0 / 60);

    /// <summary>The cache-or-download step finding a stored 1024 x 1024 JPEG: read and decoded once, for the surface and the sprite.</summary>
    [Benchmark]
    public void ShowStoredStandPicture() => _scene.Actions.DownloadOrReproduceImage("stand.jpg", "http://127.0.0.1:9/stand.jpg");

    // A photo-like picture: smooth gradients with detail, so that the JPEG is of a realistic size.
    private static byte[] StandJpeg(int size)
    {
        var rgba = new byte[size * size * 4];
        var random = new Random(12);
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var i = (y * size + x) * 4;
                rgba[i] = (byte)(128 + 100 * Math.Sin(x / 37.0) + random.Next(-12, 12));
                rgba[i + 1] = (byte)(128 + 100 * Math.Cos(y / 53.0) + random.Next(-12, 12));
                rgba[i + 2] = (byte)((x * y) >> 12);
                rgba[i + 3] = 255;
            }
        }
        return PictureEncoder.ToJpeg(size, size, rgba, 90);
    }
}
