using Feria.Vision.Live.Hall;
using Feria.Vision.Pictures;
using Feria.Vision.Recognition;
using Feria.Vision.Service;

namespace Feria.Vision.Live.Tests.Driver;

/// <summary>The default virtual hall and a recognition service holding its posters' logos, shared by a test class.</summary>
public sealed class LiveHallFixture : IDisposable
{
    public LiveHallFixture()
    {
        Hall = new VirtualHall();
        Service = new RecognitionService();
        foreach (var poster in Hall.Posters)
        {
            var seed = int.Parse(poster.Name["Expositor ".Length..]);
            Service.Register(new RecognitionTarget(poster.Name, IdOf(poster), seed % 2 == 0 ? $"stand={seed}" : null, LogoPainter.Paint(seed).EncodePng()),
                targetSize: (float)poster.Width);
        }
    }

    public VirtualHall Hall { get; }

    public RecognitionService Service { get; }

    public static string IdOf(HallItem poster) => "logo-" + poster.Name["Expositor ".Length..];

    public void Dispose() => Hall.Dispose();
}
