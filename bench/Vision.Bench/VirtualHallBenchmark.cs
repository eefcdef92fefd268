using BenchmarkDotNet.Attributes;
using Feria.Vision.Geometry;
using Feria.Vision.Live.Hall;

namespace Feria.Vision.Bench;

/// <summary>Drawing one 480 x 640 frame of the virtual hall, as its camera source does 30 times a second: at the entrance and close to a poster.</summary>
public class VirtualHallBenchmark
{
    private readonly VirtualHall _hall = new();
    private readonly CameraModel _lens = new(480, 640, 60);
    private PhoneCameraPose _pose = null!;
    private int _seed;

    [Params("entrance", "poster")]
    public string View { get; set; } = "entrance";

    [GlobalSetup]
    public void Setup()
    {
        var poster = _hall.Posters.First();
        _pose = View == "entrance" ? _hall.Entrance : new PhoneCameraPose(poster.CenterX, poster.CenterY, 0.9, 15, 5, 3);
    }

    [Benchmark]
    public int RenderFrame() => _hall.Render(_pose, _lens, noiseSeed: _seed++).Width;
}
